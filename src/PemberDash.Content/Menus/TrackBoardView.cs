using System.Globalization;
using System.Text;
using PemberDash.Engine;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.State;

namespace PemberDash.Content.Menus;

/// <summary>Shows the best time-trial times of the track on the carousel, read from its stored records.</summary>
public sealed class TrackBoardView : Behaviour
{
    public MainMenu? Menu;
    public TextLabel? Names;
    public TextLabel? Times;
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
        var parts = records.Split(',');
        var place = 0;
        // Each record is name, time, an empty field, time again.
        for (var i = 0; i + 1 < parts.Length && place < 5; i += 4)
        {
            if (parts[i].Length == 0 || !int.TryParse(parts[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ms))
            {
                continue;
            }
            place++;
            names.Append(place).Append(".  ").Append(parts[i]).Append('\n');
            times.Append(Format(ms)).Append('\n');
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
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}.{t.Milliseconds / 10:00}");
    }
}
