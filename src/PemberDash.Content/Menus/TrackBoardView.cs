/*
 * Looks up the stored records of the carousel's current track each frame and rebuilds two parallel
 * text columns, names and times, only when the stored string has changed. Row n of one column
 * belongs to row n of the other, so both are filled in the same loop.
 */
using System.Globalization;
using System.Text;
using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.Race;
using PemberDash.Game.State;

namespace PemberDash.Content.Menus;

/// <summary>Shows the best time-trial times of the track on the carousel, read from its stored records.</summary>
public sealed class TrackBoardView : Behaviour
{
    public MainMenu? Menu;
    public TextLabel? Names;
    public TextLabel? Times;
    /// <summary>
    /// A value unlike an empty record string, so a track without records still gets its "No times
    /// yet" on the first pass.
    /// </summary>
    private string shown = "\0";

    protected override void OnFrame()
    {
        if (Menu is null || Menu.CurrentScene < 0 || Menu.CurrentScene >= Menu.SceneName.Count)
        {
            return;
        }
        var records = StoredSettings.GetString(SettingKeys.TrackLeaderboard(Menu.SceneName[Menu.CurrentScene]));
        if (records == shown)
        {
            return;
        }
        shown = records;
        var names = new StringBuilder();
        var times = new StringBuilder();
        // Stored oldest first; the board shows the fastest first.
        var list = LeaderboardSystem.ReadRecords(records);
        list.Sort();
        var place = 0;
        foreach (var record in list)
        {
            if (place == 5)
            {
                break;
            }
            // Nameless records are skipped before the place is counted, so they leave no gap in
            // the numbering.
            if (record.name.Length == 0)
            {
                continue;
            }
            place++;
            names.Append(place).Append(".  ").Append(record.name).Append('\n');
            times.Append(Format(record.total)).Append('\n');
        }
        if (Names is not null)
        {
            Names.Text = place == 0 ? "No times yet" : names.ToString().TrimEnd('\n');
        }
        if (Times is not null)
        {
            Times.Text = times.ToString().TrimEnd('\n');
        }
    }

    public static string Format(int milliseconds)
    {
        var t = TimeSpan.FromMilliseconds(milliseconds);
        // Hundredths are cut, not rounded: 83456 ms gives 1:23.45. Minutes run past 59 instead of
        // turning into hours.
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 10:00}");
    }
}
