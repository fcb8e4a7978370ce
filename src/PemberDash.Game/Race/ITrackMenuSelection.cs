namespace PemberDash.Game.Race;

/// <summary>The track chosen in the menu: its scene name and the title the menu shows for it.</summary>
public interface ITrackMenuSelection
{
    string SelectedSceneName { get; }

    string SelectedTableName { get; }
}
