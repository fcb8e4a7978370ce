namespace PemberDash.Game.Audio;

/// <summary>A folder-playlist music player: its playback state, the current song's times and a move to the next song.</summary>
public interface IMusicPlayer
{
    /// <summary>Raised with the new state: 0 stopped, 1 playing, 2 paused.</summary>
    event Action<int>? PlaybackStateChanged;

    float CurrentTime { get; }

    float TotalTime { get; }
}

/// <summary>The playlist control of a folder-playlist music player.</summary>
public interface IFolderPlaylist
{
    void NextSong();
}
