/*
 * Holds the track data of the menu carousel and puts the last chosen track on screen when the
 * object is created. OnCreated first settles CurrentScene from the stored settings, seeding the
 * default leaderboards if no last track is stored yet, then stores unlocks, and only then fills
 * the lock button, title, background and the three track pictures. Those later steps depend on
 * CurrentScene and the stored locks being ready. ShowBackground is static and takes the menu as an
 * argument, so other code can show a background by the same rules.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.UI;
using PemberDash.Game.State;

namespace PemberDash.Game.Menus;

/// <summary>The track list of the carousel on "ScrollMenu_Manager": names, scenes, locks, pictures and default leaderboards.</summary>
public sealed class MainMenu : Behaviour, Race.ITrackMenuSelection
{
    /// <summary>
    /// The lists from here to LeadName run in parallel: one index means the same track in each.
    /// They may differ in length, so readers check the bounds of the list they use.
    /// </summary>
    public List<string> TableName = new();
    public List<string> SceneName = new();
    /// <summary>
    /// True stores the track as unlocked at start-up; false leaves the stored state alone, so it
    /// does not lock a track again.
    /// </summary>
    public List<bool> UnlockOrLock = new();
    public List<Sprite?> TableSpriteList = new();
    public List<Sprite?> TableBackgroundSpriteList = new();
    public List<Vector2> TableVector2SpriteList = new();
    public List<_LeadName> LeadName = new();
    public List<bool> ShowLeaderboard = new();
    public bool ShowParts;
    public bool ShowStoredSettingsInfos;
    public int CheckModification;
    public int CurrentScene;
    public SceneObject? ButtonLock;
    public SceneObject? S_LastScene;
    public SceneObject? S_CurrentScene;
    public SceneObject? S_NextScene;
    public SceneObject? S_CurrentBackground;
    public TextLabel? TextTableName;

    /// <summary>The scene of the track in the carousel's centre ("" when the list is empty).</summary>
    public string SelectedSceneName => CurrentScene >= 0 && CurrentScene < SceneName.Count ? SceneName[CurrentScene] : "";

    /// <summary>The title of the track in the carousel's centre.</summary>
    public string SelectedTableName => CurrentScene >= 0 && CurrentScene < TableName.Count ? TableName[CurrentScene] : SelectedSceneName;

    protected override void OnCreated()
    {
        // The missing key marks the first opening. It is written straight away, so later openings
        // skip the seeding and do not add the defaults twice.
        if (!StoredSettings.HasKey(SettingKeys.LastTableLoaded))
        {
            StoredSettings.SetInt(SettingKeys.LastTableLoaded, 0);
            Log.Info("Start for the first Time");
            for (var i = 0; i < LeadName.Count && i < SceneName.Count; i++)
            {
                var records = "";
                var lead = LeadName[i];
                // The shorter of the two lists sets the number of records.
                for (var j = 0; j < lead.Names.Count && j < lead.Score.Count; j++)
                {
                    // Each record is name, score, an empty field, then the score again, with a
                    // closing comma so that records can be joined directly. Name "Ann" with score
                    // 500 gives "Ann,500,,500,".
                    records += lead.Names[j] + "," + lead.Score[j] + ",," + lead.Score[j] + ",";
                }
                // Times set before the menu first opened (a track started on its own) are kept after the defaults.
                var key = SettingKeys.TrackLeaderboard(SceneName[i]);
                StoredSettings.SetString(key, records + StoredSettings.GetString(key));
            }
            CurrentScene = 0;
        }
        else
        {
            CurrentScene = StoredSettings.GetInt(SettingKeys.LastTableLoaded);
        }
        if (CurrentScene < 0 || CurrentScene >= SceneName.Count)
        {
            // A stored index from a longer track list would point past the end.
            CurrentScene = 0;
        }
        for (var i = 0; i < UnlockOrLock.Count && i < SceneName.Count; i++)
        {
            if (UnlockOrLock[i])
            {
                StoredSettings.SetString(SettingKeys.TrackLock(SceneName[i]), SettingKeys.UnlockedValue);
            }
        }
        // With no scenes CurrentScene is still 0, so the count has to be checked before indexing.
        if (ButtonLock is not null && SceneName.Count > 0)
        {
            // Read after the loop above, so a track unlocked there already shows without its lock.
            ButtonLock.SetActive(StoredSettings.GetString(SettingKeys.TrackLock(SceneName[CurrentScene])) != SettingKeys.UnlockedValue);
        }
        if (TextTableName is not null && CurrentScene < TableName.Count)
        {
            TextTableName.Text = TableName[CurrentScene];
        }
        ShowBackground(S_CurrentBackground, this, CurrentScene);
        var n = TableSpriteList.Count;
        if (n > 0)
        {
            // The remainder of a negative number is negative in C#, hence the added n. With
            // CurrentScene 0 and 5 pictures: -1 % 5 is -1, plus 5 is 4, so the last picture stands
            // before the first.
            SetImage(S_LastScene, TableSpriteList[((CurrentScene - 1) % n + n) % n]);
            // The remainder keeps the index valid when there are fewer pictures than scenes.
            SetImage(S_CurrentScene, TableSpriteList[CurrentScene % n]);
            SetImage(S_NextScene, TableSpriteList[(CurrentScene + 1) % n]);
        }
    }

    /// <summary>Shows a track's background at the picture's own pixel size, scaled by the track's (x, y).</summary>
    public static void ShowBackground(SceneObject? target, MainMenu menu, int index)
    {
        // An index without a background entry leaves the previous picture, size and scale in
        // place.
        if (target is null || index < 0 || index >= menu.TableBackgroundSpriteList.Count)
        {
            return;
        }
        var sprite = menu.TableBackgroundSpriteList[index];
        if (target.GetComponent<UiImage>() is { } image)
        {
            image.Sprite = sprite;
        }
        // A null sprite clears the picture above but has no size to give, so the rectangle keeps
        // its old one.
        if (sprite is not null && target.GetComponent<UiRect>() is { } rect)
        {
            rect.SizeDelta = sprite.Size;
        }
        var scale = index < menu.TableVector2SpriteList.Count ? menu.TableVector2SpriteList[index] : Vector2.One;
        target.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
    }

    private static void SetImage(SceneObject? target, Sprite? sprite)
    {
        if (target?.GetComponent<UiImage>() is { } image)
        {
            image.Sprite = sprite;
        }
    }

    /// <summary>A track's default leaderboard.</summary>
    public sealed class _LeadName
    {
        public List<string> Names = new();
        public List<int> Score = new();
        public List<string> Minutes = new();
        public List<string> Seconds = new();
        public List<string> Milli = new();
    }
}
