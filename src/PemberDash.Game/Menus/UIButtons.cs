/*
 * Runs the track page from one shared index, CurrentScene on the MainMenu that OnCreated looks up
 * by name. Step moves the index, redraws the three thumbnails, the background and the name, and
 * stores the choice. A track's lock is kept in StoredSettings under its scene name, while b_lock
 * is a copy held by each component, which LockDisplay pushes to the one on "TrackSelection". Play
 * loads at once when b_lock is clear; otherwise Unlock_A_Lock reads the store again before it
 * loads or refuses.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Routines;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Menus;

/// <summary>The menu buttons' operations: the difficulty cycle, the track carousel, play, unlock, loading the track and quitting.</summary>
public sealed class UIButtons : Behaviour
{
    /// <summary>The loading page of the main menu.</summary>
    public const int LoadingPage = 10;

    /// <summary>
    /// The stored difficulty is an index into this list, so the order matters and the 3 in
    /// chooseDifficulty has to match the count.
    /// </summary>
    public static readonly IReadOnlyList<string> DifficultyNames = ["Easy", "Medium", "Expert"];

    public MainMenu? obj_MainMenu;
    public bool RewardsAds;
    public SceneObject? Loading_Screen;
    public TextLabel? LoadingText;
    public SceneObject? S_CurrentBackground;
    public TextLabel? TextTableName;
    /// <summary>
    /// Starts locked, so a component nobody has updated still goes through the stored lock in
    /// Unlock_A_Lock before it loads.
    /// </summary>
    public bool b_lock = true;
    public TextLabel? TextDifficulty;
    public Menu_Manager? menuManager;

    /// <summary>Where a locked track says so when play is pressed (optional).</summary>
    public TextLabel? TextLocked;

    public const string LockedMessage = "This track is locked: unlock it first";

    private static readonly WorldStatic<Action> Quit = new();

    /// <summary>Raised when the player asks to quit; the window closes on it.</summary>
    public static Action? QuitRequested
    {
        get => Quit.Value;
        set => Quit.Value = value;
    }

    protected override void OnCreated()
    {
        obj_MainMenu = SceneObject.Find("ScrollMenu_Manager")?.GetComponent<MainMenu>();
        // Needs obj_MainMenu from the line above; without it nothing is shown or passed on.
        LockDisplay();
        // A difficulty never chosen reads as 0, as the computer drivers read it: the page names the race's difficulty.
        if (TextDifficulty is not null && StoredSettings.GetInt(SettingKeys.DifficultyChoise) is var d and >= 0 and <= 2)
        {
            // A stored value outside 0 to 2 fails the pattern, so the label keeps its text and the
            // list is not indexed out of range.
            TextDifficulty.Text = DifficultyNames[d];
        }
    }

    protected override void OnStarted()
    {
        // Only clears the lock. A track with no stored entry, or a menu without a ButtonLock,
        // leaves b_lock as it stands.
        if (obj_MainMenu?.ButtonLock is not null && StoredSettings.HasKey(SettingKeys.TrackLock(CurrentSceneName))
            && StoredSettings.GetString(SettingKeys.TrackLock(CurrentSceneName)) == SettingKeys.UnlockedValue)
        {
            b_lock = false;
        }
    }

    /// <summary>
    /// Stored 0, 1 and 2 become 1, 2 and 0. The second remainder covers negative values: -5 gives
    /// -4 % 3 = -1, then 2, still a valid index.
    /// </summary>
    public void chooseDifficulty()
    {
        // The step starts from the difficulty the page shows, a missing one being Easy, so every press changes it.
        var value = (((StoredSettings.GetInt(SettingKeys.DifficultyChoise) + 1) % 3) + 3) % 3;
        StoredSettings.SetInt(SettingKeys.DifficultyChoise, value);
        if (TextDifficulty is not null)
        {
            TextDifficulty.Text = DifficultyNames[value];
        }
    }

    public void NextScene() => Step(1);

    public void LastScene() => Step(-1);

    public void LoadASceneWhenPlayIsPressed_MainMenu()
    {
        if (b_lock)
        {
            Unlock_A_Lock();
        }
        else
        {
            StartRoutine("AsynchronousLoad");
        }
    }

    public void Unlock_A_Lock()
    {
        if (obj_MainMenu is null)
        {
            return;
        }
        if (obj_MainMenu.TextTableName is not null)
        {
            obj_MainMenu.TextTableName.Text = obj_MainMenu.TableName[obj_MainMenu.CurrentScene];
        }
        var unlocked = StoredSettings.GetString(SettingKeys.TrackLock(CurrentSceneName)) == SettingKeys.UnlockedValue;
        // A menu without a lock object counts as open here, even though LockDisplay leaves b_lock
        // set for it.
        if (obj_MainMenu.ButtonLock is null || unlocked)
        {
            b_lock = false;
            StartRoutine("AsynchronousLoad");
        }
        else
        {
            UnlockIfNo_RewardAds();
        }
    }

    /// <summary>The unlock hook of a locked track: logs, and tells the player the track is locked.</summary>
    public void UnlockIfNo_RewardAds()
    {
        Log.Info("Script your code to unlock this Scene");
        if (TextLocked is not null)
        {
            // Ends a message still showing, whose older timer would otherwise blank the new one
            // before its 2 seconds are up.
            StopRoutine("ShowLocked");
            StartRoutine("ShowLocked");
        }
    }

    /// <summary>Unlocks the current track for good.</summary>
    public void F_Reward()
    {
        if (obj_MainMenu is null)
        {
            return;
        }
        StoredSettings.SetString(SettingKeys.TrackLock(CurrentSceneName), SettingKeys.UnlockedValue);
        b_lock = false;
        if (TextLocked is not null)
        {
            // The stopped routine no longer reaches its own clearing step, so the text is blanked
            // here.
            StopRoutine("ShowLocked");
            TextLocked.Text = "";
        }
        obj_MainMenu.ButtonLock?.SetActive(false);
        if (obj_MainMenu.CurrentScene < obj_MainMenu.UnlockOrLock.Count)
        {
            obj_MainMenu.UnlockOrLock[obj_MainMenu.CurrentScene] = true;
        }
        // The play button may sit on another component with its own b_lock, which would stay
        // locked until the next LockDisplay.
        if (TrackSelectionButtons() is { } track && track != this)
        {
            track.b_lock = false;
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void ShowRewardedAd() => Log.Info("Ads not ready rewardedVideo");

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button's action: buttons call it on this component.")]
    public void ShowDefaultAd()
    {
    }

    public void UIButtonUpdateLeaderboardSystem()
    {
        if (SceneObject.Find("LeaderboardSystem") is { } board)
        {
            board.SendMessage("UpdateLeaderboard", CurrentSceneName);
        }
    }

    public void F_QuitGame()
    {
        Log.Info("Quit asked.");
        World.RequestQuit();
        QuitRequested?.Invoke();
    }

    /// <summary>
    /// An index outside SceneName gives an empty name instead of an exception.
    /// </summary>
    private string CurrentSceneName => obj_MainMenu is { } m && m.CurrentScene >= 0 && m.CurrentScene < m.SceneName.Count ? m.SceneName[m.CurrentScene] : "";

    private void Step(int direction)
    {
        var menu = obj_MainMenu;
        if (menu is null)
        {
            return;
        }
        var n = menu.SceneName.Count;
        if (n == 0)
        {
            return;
        }
        // With 5 tracks, forward from 4 makes the index 5 for now: the thumbnails show 4, 0 and 1,
        // and it wraps to 0 further down. Back from 0 wraps at once to 4, showing 3, 4 and 0.
        if (direction > 0)
        {
            menu.CurrentScene++;
        }
        else
        {
            menu.CurrentScene--;
            if (menu.CurrentScene == -1)
            {
                menu.CurrentScene = n - 1;
            }
        }
        var c = menu.CurrentScene;
        var previous = direction < 0 && c == 0 ? n - 1 : Mod(c - 1, n);
        SetThumbnail(menu.S_LastScene, menu, previous);
        SetThumbnail(menu.S_CurrentScene, menu, Mod(c, n));
        SetThumbnail(menu.S_NextScene, menu, Mod(c + 1, n));
        if (direction > 0)
        {
            // Has to come before LockDisplay and the stored choice, which both read CurrentScene
            // and need it in range.
            menu.CurrentScene = Mod(c, n);
        }
        LockDisplay();
        MainMenu.ShowBackground(S_CurrentBackground, menu, menu.CurrentScene);
        if (TextTableName is not null && menu.CurrentScene < menu.TableName.Count)
        {
            TextTableName.Text = menu.TableName[menu.CurrentScene];
        }
        StoredSettings.SetInt(SettingKeys.LastTableLoaded, menu.CurrentScene);
    }

    private static void SetThumbnail(SceneObject? target, MainMenu menu, int index)
    {
        // A missing image or a sprite list shorter than the track list leaves the old picture in
        // place.
        if (target?.GetComponent<UiImage>() is { } image && index >= 0 && index < menu.TableSpriteList.Count)
        {
            image.Sprite = menu.TableSpriteList[index];
        }
    }

    /// <summary>Shows the lock of the current track and tells the "TrackSelection" buttons whether it is locked.</summary>
    private void LockDisplay()
    {
        var menu = obj_MainMenu;
        if (menu is null)
        {
            return;
        }
        var unlocked = menu.ButtonLock is not null && StoredSettings.GetString(SettingKeys.TrackLock(CurrentSceneName)) == SettingKeys.UnlockedValue;
        menu.ButtonLock?.SetActive(!unlocked);
        if (TrackSelectionButtons() is { } track)
        {
            track.b_lock = !unlocked;
        }
    }

    private static UIButtons? TrackSelectionButtons() => SceneObject.Find("TrackSelection")?.GetComponent<UIButtons>();

    /// <summary>
    /// C#'s % keeps the sign of a, so Mod(-1, 5) goes -1, 4, 4. n must not be 0; Step returns
    /// earlier for an empty list.
    /// </summary>
    private static int Mod(int a, int n) => ((a % n) + n) % n;

    /// <summary>
    /// Relies on UnlockIfNo_RewardAds having checked TextLocked before starting it by name.
    /// </summary>
    private IEnumerator ShowLocked()
    {
        TextLocked!.Text = LockedMessage;
        yield return Wait.Seconds(2f);
        TextLocked.Text = "";
    }

    private IEnumerator AsynchronousLoad()
    {
        // The page changes first and the routine waits for the frame's end, so the loading page is
        // up before the load begins.
        menuManager?.GoToOtherPageWithHisNumber(LoadingPage);
        yield return Wait.EndOfFrame;
        if (obj_MainMenu is null)
        {
            yield break;
        }
        var op = World.Scenes.LoadInBackground(CurrentSceneName);
        if (op is null)
        {
            yield break;
        }
        // Holds the new scene back so the loop below decides when it takes over.
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            // Progress is scaled so that 0.9 reads as full: 0.45 shows 50%.
            var progress = Math.Clamp(op.Progress / 0.9f, 0f, 1f);
            if (LoadingText is not null)
            {
                LoadingText.Text = "Loading " + (progress * 100f).ToString("n0", CultureInfo.InvariantCulture) + "%";
            }
            // Comes after the label is set, so 100% is written before the scene may activate; the
            // loop then runs on until IsDone.
            if (op.Progress == 0.9f)
            {
                op.AllowSceneActivation = true;
            }
            yield return null;
        }
    }
}
