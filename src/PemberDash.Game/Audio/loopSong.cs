using PemberDash.Engine;

namespace PemberDash.Game.Audio;

/// <summary>Moves the music player to the next song of its folder when a song has played to its end.</summary>
public sealed class loopSong : Behaviour
{
    public const int Stopped = 0;

    public object? my_musicPlayer_UI;
    public IFolderPlaylist? my_playlist_UI;
    public IMusicPlayer? my_musicPlayer;

    protected override void OnStarted()
    {
        if (my_musicPlayer is not null)
        {
            my_musicPlayer.PlaybackStateChanged += songDone;
        }
    }

    protected override void OnDestroyed()
    {
        if (my_musicPlayer is not null)
        {
            my_musicPlayer.PlaybackStateChanged -= songDone;
        }
    }

    public void songDone(int valIN)
    {
        // A stop by the user leaves the time short of the end; only a song that ran out moves on.
        if (valIN == Stopped && my_musicPlayer is not null && my_musicPlayer.CurrentTime == my_musicPlayer.TotalTime)
        {
            my_playlist_UI?.NextSong();
        }
    }
}
