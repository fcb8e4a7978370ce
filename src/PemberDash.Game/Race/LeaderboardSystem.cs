using System.Globalization;
using System.Text;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Race;

/// <summary>
/// The time-trial leaderboard. In a race scene it is the name entry (a character wheel, add and
/// delete, validate); in the menu it shows a track's stored times, fastest first. Each track keeps
/// its records in one stored text value: name,ms,,ms, appended oldest first.
/// </summary>
public sealed class LeaderboardSystem : Behaviour
{
    private const string Row = "<color=#FFFFFFFF>";
    private const string RowEnd = "\n</color>";

    public EventSystem? eventSystem;
    public EventSystem? standaloneInputModule;
    public int MaxLetter = 5;
    public string[] arrChara = [];
    public TextLabel?[] txt_Center = [];
    public TextLabel? txt_PlayerName;
    public int OffsetLetter = 4;
    public int cmpt;
    public int StartChara;
    public TextLabel? txt_Leaderboard_Score;
    public SceneObject? obj_PauseButton;
    public SceneObject? obj_PanelLeaderboard;
    public TextLabel? txt_OnLeaderboard_LCD_Name;
    public TextLabel? txt_OnLeaderboard_Name;
    public TextLabel? txt_OnLeaderboard_Position;
    public TextLabel? txt_OnLeaderboard_Score;
    public TextLabel? txt_OnLeaderboard_Loop;
    public int MaxScoreDisplay = 50;

    protected override void OnStarted()
    {
        if (SceneObject.Find("EventSystem")?.GetComponent<EventSystem>() is { } events)
        {
            eventSystem = events;
            standaloneInputModule = events;
        }
        else
        {
            Log.Info("Info : An EventSystem is needed");
        }
        cmpt = StartChara < 0 ? Math.Max(arrChara.Length - 1, 0) : StartChara;
        ShowWheel();
        if (txt_PlayerName is not null)
        {
            txt_PlayerName.Text = StoredSettings.HasKey(SettingKeys.LastTimeTrialPlayer)
                ? StoredSettings.GetString(SettingKeys.LastTimeTrialPlayer)
                : "-";
        }
    }

    private void ShowWheel()
    {
        var n = arrChara.Length;
        if (n == 0)
        {
            return;
        }
        for (var i = 0; i < txt_Center.Length; i++)
        {
            if (txt_Center[i] is { } slot)
            {
                slot.Text = arrChara[Wrap(i + cmpt, n)];
            }
        }
    }

    private static int Wrap(int value, int n) => ((value % n) + n) % n;

    public void InitPlayerScore()
    {
        if (txt_Leaderboard_Score is not null)
        {
            txt_Leaderboard_Score.Text = F_Timer(PlayerScore() * 0.001f);
        }
    }

    public void Display_Next_Letter()
    {
        if (arrChara.Length == 0)
        {
            return;
        }
        cmpt = (cmpt + 1) % arrChara.Length;
        ShowWheel();
    }

    public void Display_Last_Letter()
    {
        if (arrChara.Length == 0)
        {
            return;
        }
        cmpt -= 1;
        if (cmpt < 0)
        {
            cmpt = arrChara.Length - 1;
        }
        ShowWheel();
    }

    /// <summary>The character in the wheel's selection slot.</summary>
    public string SelectedCharacter => arrChara.Length == 0 ? "" : arrChara[Wrap(OffsetLetter + cmpt, arrChara.Length)];

    public void AddLetter()
    {
        if (txt_PlayerName is null)
        {
            return;
        }
        var name = txt_PlayerName.Text;
        if (name.Length >= MaxLetter)
        {
            return;
        }
        if (name == "-")
        {
            name = "";
        }
        var c = SelectedCharacter;
        // A comma would split the stored record; the wheel should never offer one.
        name += c.Length == 0 ? " " : c.Replace(",", "");
        txt_PlayerName.Text = name;
    }

    public void SupprLetter()
    {
        if (txt_PlayerName is null)
        {
            return;
        }
        var name = txt_PlayerName.Text;
        txt_PlayerName.Text = name.Length > 1 ? name[..^1] : "-";
    }

    /// <summary>Appends the player's time under the typed name to this track's leaderboard.</summary>
    public void Validate()
    {
        var key = SettingKeys.TrackLeaderboard(World.Scenes.ActiveName);
        var name = PlayerName().Replace(",", "");
        var score = PlayerScore().ToString(CultureInfo.InvariantCulture);
        StoredSettings.SetString(key, StoredSettings.GetString(key) + name + "," + score + ",," + score + ",");
        StoredSettings.SetString(SettingKeys.LastTimeTrialPlayer, name);
    }

    /// <summary>Shows the leaderboard of the track selected in the menu.</summary>
    public void UpdateLeaderboard()
    {
        var menu = SceneObject.Find("ScrollMenu_Manager");
        ITrackMenuSelection? selection = null;
        if (menu is not null)
        {
            foreach (var component in menu.GetComponents<Component>())
            {
                if (component is ITrackMenuSelection s)
                {
                    selection = s;
                    break;
                }
            }
        }
        if (selection is null)
        {
            Log.Warning("LeaderboardSystem : no track menu on ScrollMenu_Manager");
            return;
        }
        UpdateLeaderboard(selection.SelectedSceneName, selection.SelectedTableName);
    }

    /// <summary>Shows the leaderboard stored for a track scene under its title.</summary>
    public void UpdateLeaderboard(string sceneName, string title)
    {
        var records = ReadRecords(StoredSettings.GetString(SettingKeys.TrackLeaderboard(sceneName)));
        records.Sort();
        if (txt_OnLeaderboard_LCD_Name is not null)
        {
            txt_OnLeaderboard_LCD_Name.Text = title;
        }
        var rank = new StringBuilder();
        var names = new StringBuilder();
        var times = new StringBuilder();
        var laps = new StringBuilder();
        for (var a = 1; a <= records.Count && a <= MaxScoreDisplay; a++)
        {
            var r = records[a - 1];
            rank.Append(Row).Append(a.ToString(CultureInfo.InvariantCulture)).Append(RowEnd);
            names.Append(Row).Append(r.name).Append(RowEnd);
            var ms = int.TryParse(r.score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : r.total;
            times.Append(Row).Append(F_Timer(ms * 0.001f)).Append(RowEnd);
            laps.Append(Row).Append(r._loop).Append(RowEnd);
        }
        SetText(txt_OnLeaderboard_Position, rank.ToString());
        SetText(txt_OnLeaderboard_Name, names.ToString());
        SetText(txt_OnLeaderboard_Score, times.ToString());
        SetText(txt_OnLeaderboard_Loop, laps.ToString());
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Splits a stored value into records of four fields (name, score, lap, total). A record whose
    /// total is not a whole number is skipped with a log line, so a damaged value never stops the board.
    /// </summary>
    public static List<PlayerScoreCompare> ReadRecords(string value)
    {
        var list = new List<PlayerScoreCompare>();
        if (string.IsNullOrEmpty(value))
        {
            return list;
        }
        var fields = value.Split(',');
        for (var k = 0; k + 3 < fields.Length; k += 4)
        {
            if (int.TryParse(fields[k + 3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var total))
            {
                list.Add(new PlayerScoreCompare(fields[k], fields[k + 1], fields[k + 2], total));
            }
            else
            {
                Log.Warning("LeaderboardSystem : skipped a damaged record '" + fields[k] + "," + fields[k + 1] + "," + fields[k + 2] + "," + fields[k + 3] + "'");
            }
        }
        return list;
    }

    public string PlayerName() => txt_PlayerName?.Text ?? "-";

    public static int PlayerScore() => StoredSettings.GetInt(SettingKeys.CurrentScore);

    /// <summary>The leaderboard time: mm:ss:fff, always with every field.</summary>
    public static string F_Timer(float seconds)
    {
        // Whole milliseconds first, as the race clock does, so a stored 65432 reads 01:05:432.
        var ms = Math.Max(0, LapCounter.Milliseconds(seconds));
        return (ms / 60000).ToString("00", CultureInfo.InvariantCulture) + ":" + (ms / 1000 % 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (ms % 1000).ToString("000", CultureInfo.InvariantCulture);
    }
}
