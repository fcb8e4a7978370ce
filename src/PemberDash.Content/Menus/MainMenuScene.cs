/*
 * Builds the whole solo menu in one pass: the track data, the garage with its camera, a canvas
 * with eleven stacked pages, and the components that run them. Pages are known by number, and the
 * local function Go switches to one and highlights its first widget. Handlers capture locals that
 * later sections fill in, so the sections may refer to each other but must all have run before a
 * button is pressed. The track page comes before the welcome back page, which reuses its play
 * action. The back keys, garage camera and MainMenuInit are wired at the end, when the widgets
 * they need exist.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Content.Tracks;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using PemberDash.Game.State;
using static PemberDash.Content.UI.UiKit;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Menus;

/// <summary>
/// The solo racing menu (build index 0): title, player count, the page for returning racers, mode,
/// difficulty, cars shown live in a garage, the track carousel, options, controls, quitting and the
/// loading page. Every page answers the keyboard, the mouse and the pads.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>
    /// These numbers index the pages, names and firsts arrays in Build, the group list of the
    /// Menu_Manager and the table of back buttons. Inserting a page means renumbering the ones
    /// after it, and changing the names array and the array length to match.
    /// </summary>
    public const int TitlePage = 0;
    public const int PlayersPage = 1;
    public const int BackFromRacePage = 2;
    public const int ModePage = 3;
    public const int DifficultyPage = 4;
    public const int CarPage = 5;
    public const int TrackPage = 6;
    public const int OptionsPage = 7;
    public const int InputsPage = 8;
    public const int QuitPage = 9;
    public const int LoadingPage = 10;

    /// <summary>
    /// Keeps the order of RaceTracks.All, as TrackNames does, so one index finds a track's scene,
    /// title, pictures and scores.
    /// </summary>
    public static readonly IReadOnlyList<string> TrackScenes = RaceTracks.All.Select(t => t.SceneName).ToList();

    /// <summary>The tracks' own titles, the ones their loading pages and start gantries show.</summary>
    public static readonly IReadOnlyList<string> TrackNames = RaceTracks.All.Select(t => t.Title).ToList();
    /// <summary>
    /// Both colour tables are indexed by track and hold three entries, the number that the picture
    /// lists below ask for. A further track needs a colour in each table and a larger count in both
    /// ranges, or it will have no pictures.
    /// </summary>
    private static readonly Color[] TrackColors = [UiPalette.Sky, UiPalette.Gold, UiPalette.Accent];
    private static readonly Color[] TrackGround = [new(0.2f, 0.42f, 0.3f), new(0.5f, 0.42f, 0.3f), new(0.35f, 0.22f, 0.2f)];

    /// <summary>
    /// The thumbnails are drawn the first time Build asks for them and then kept, so coming back to
    /// the menu does not draw them again. Drawing reads indexes 0 to 2 of RaceTracks.All and would
    /// throw with fewer than three tracks.
    /// </summary>
    private static readonly Lazy<Sprite[]> Thumbs = new(() => Enumerable.Range(0, 3).Select(i => TrackPictures.Thumbnail("Thumb_" + TrackScenes[i], RaceTracks.All[i].CentreLine, TrackColors[i], TrackGround[i])).ToArray());
    /// <summary>
    /// The track's colour is scaled to 0.35 of its strength, so the backdrop stays darker than the
    /// thumbnail shown in front of it.
    /// </summary>
    private static readonly Lazy<Sprite[]> Backgrounds = new(() => Enumerable.Range(0, 3).Select(i => TrackPictures.Background("Back_" + TrackScenes[i], TrackColors[i].Scaled(0.35f), UiPalette.Background)).ToArray());

    /// <summary>
    /// The four pivots where the cars of the four slots are shown (x across the garage). Player 1's
    /// car turns on its stand, so it keeps a wider gap to its neighbour than the computer cars,
    /// which stand still, keep to each other.
    /// </summary>
    private static readonly float[] PivotX = [-6.1f, -1.65f, 2.1f, 5.85f];

    /// <summary>Canvas pixels per metre across the garage at the stands, for the slot captions (16:9).</summary>
    private const float CaptionScale = 64f;

    /// <summary>
    /// The order of the steps matters here. The garage must exist before the car page takes its
    /// pivots, the car page before the track page's handlers are used, and nearly everything before
    /// the back keys and MainMenuInit at the end.
    /// </summary>
    public static void Build(Scene scene)
    {
        GameLayers.Register();
        var look = RenderSettings.Active;
        look.Sky = new Sky(new Color(0.05f, 0.06f, 0.09f), new Color(0.12f, 0.13f, 0.18f), new Color(0.05f, 0.05f, 0.07f));
        look.SunDirection = new Vector3(-0.3f, -1f, 0.6f);
        // The render settings are the active ones rather than this scene's own, so fog is switched
        // off explicitly in case another scene left it on.
        look.Fog = false;

        MenuKit.MenuAudio();

        // The track list comes first so the buttons that look for it when they wake find it awake.
        var scroll = new SceneObject("ScrollMenu_Manager");
        var mainMenu = scroll.AddComponent<MainMenu>(m =>
        {
            // The lists filled here run parallel, with one entry per track in the order of
            // TrackScenes. The lock flags and picture sizes are written out for three tracks,
            // while the score loop follows the real count, so a new track must be added to the
            // former by hand.
            m.TableName.AddRange(TrackNames);
            m.SceneName.AddRange(TrackScenes);
            m.UnlockOrLock.AddRange([true, true, false]);
            m.TableSpriteList.AddRange(Thumbs.Value);
            m.TableBackgroundSpriteList.AddRange(Backgrounds.Value);
            m.TableVector2SpriteList.AddRange([new Vector2(8f, 8f), new Vector2(8f, 8f), new Vector2(8f, 8f)]);
            for (var i = 0; i < TrackScenes.Count; i++)
            {
                var lead = new MainMenu._LeadName();
                lead.Names.AddRange(["Rowan", "Ines", "Tomas"]);
                // Each score belongs to the name at the same position, and the whole set rises by
                // 7000 per track: the first track starts at 62000, the third at 76000.
                lead.Score.AddRange([62000 + i * 7000, 64500 + i * 7000, 68250 + i * 7000]);
                m.LeadName.Add(lead);
            }
        });

        // Also creates Camera_Menu, which is looked up by name near the end of Build, so this call
        // has to stay ahead of that lookup.
        var pivots = Garage();

        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = MenuKit.Canvas("Canvas_MainMenu");
        var menu = canvas.AddComponent<Menu_Manager>();
        // The length is the highest page number plus one. The names below must stand in the order
        // of the page constants, since the position in the array is what makes a page the title or
        // the track page.
        var pages = new CanvasGroup[11];
        var names = new[] { "Page_Title", "Page_Players", "Page_BackFromRace", "Page_Mode", "Page_Difficulty", "Page_Cars", "Page_Tracks", "Page_Options", "Page_Inputs", "Page_Quit", "Page_Loading" };
        for (var i = 0; i < pages.Length; i++)
        {
            // Only the title starts out shown. Each page is added to the menu's list as it is
            // made, so its place there equals its page number.
            pages[i] = MenuKit.Page(canvas, names[i], shown: i == 0);
            menu.List_GroupCanvas.Add(pages[i]);
        }
        // Filled page by page further down and read only when Go runs, so a button may lead to a
        // page that has not been built yet. The loading page gets no entry.
        var firsts = new Selectable?[pages.Length];
        // Nearly all page changes made by the buttons come through here, so that the highlight
        // moves along with the page. The page is switched first and its widget selected
        // afterwards. For a page without a first widget the selection is set to null, so the
        // highlight does not stay on a button of the page just left.
        void Go(int page)
        {
            menu.GoToOtherPageWithHisNumber(page);
            events.SetSelected(firsts[page]?.SceneObject);
        }

        var chooses = canvas.AddComponent<MainMenuManageChooses>();
        // The page that Back on the car page returns to. Both OpenCarPage and the "Other track"
        // button set it, and the Back handler reads it when pressed, not when built.
        var carsCameFrom = TitlePage;
        // These one-element arrays are slots for components that are created further down.
        // Handlers built before that keep the array and read its element when pressed, by which
        // time Build has filled it.
        var setupHolder = new SetupInputs?[1];
        var carSelection = new CarSelection?[1];
        var trackSelection = new TrackSelection?[1];

        // 0: title.
        {
            var page = pages[TitlePage].SceneObject;
            MenuKit.Veil(page, 0.55f);
            var panel = Panel(page, "Panel_Title", new Vector2(60f, 150f), new Vector2(420f, 434f), UiPalette.Panel.WithAlpha(0.94f));
            var logo = Node(page, "Logo", new Vector2(60f, 40f), new Vector2(700f, 80f));
            var logoLabel = Label(logo, "<color=#FF7A2F>PEMBER</color> DASH", 64f, UiPalette.Text, bold: true);
            logoLabel.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
            logoLabel.ShadowOffset = new Vector2(0f, 4f);
            var sub = Node(page, "Tagline", new Vector2(64f, 112f), new Vector2(700f, 30f));
            Label(sub, "Solo circuit racing", 22f, UiPalette.Muted);
            firsts[TitlePage] = MenuKit.Button(panel, "Btn_Play", new Vector2(30f, 30f), new Vector2(360f, 70f), "Race", UiPalette.Accent, () => Go(PlayersPage), Sprites.Play);
            MenuKit.Button(panel, "Btn_Options", new Vector2(30f, 116f), new Vector2(360f, 60f), "Options", UiPalette.Slate, () => Go(OptionsPage), Sprites.Gear);
            MenuKit.Button(panel, "Btn_Inputs", new Vector2(30f, 192f), new Vector2(360f, 60f), "Controls", UiPalette.Slate, () =>
            {
                // The remapping is prepared and switched on before the page appears. The Back
                // button of that page is the matching half that switches it off, so the controls
                // page should be opened by this pair of calls and not by Go alone.
                InputPage.Open(setupHolder[0]!);
                Go(InputsPage);
            }, Sprites.SteeringWheel);
            // The loader is added to the canvas only after this section. That works because the
            // handler searches for it on each press, and without one the press does nothing.
            MenuKit.Button(panel, "Btn_Hub", new Vector2(30f, 268f), new Vector2(360f, 60f), "Other modes", UiPalette.Slate, () => canvas.GetComponent<SceneLoader>()?.MultiplayerScene(1), Sprites.Home);
            MenuKit.Button(panel, "Btn_Quit", new Vector2(30f, 344f), new Vector2(360f, 60f), "Quit", UiPalette.Slate, () => Go(QuitPage), Sprites.Cross);
            MenuKit.Hints(page, "Arrows or pad to move  ·  Return or pad A to choose  ·  Esc or pad B back  ·  the mouse works everywhere");
        }
        canvas.AddComponent<SceneLoader>();

        // 1: player count.
        TextLabel? trialNote = null;
        {
            var page = pages[PlayersPage].SceneObject;
            MenuKit.Veil(page, 0.75f);
            MenuKit.Title(page, "How many players?", new Vector2(60f, 40f), subtitle: "Two players share the screen in halves, three or four in quarters.");
            (string Button, string Word, string Caption, string Note)[] counts =
            [
                ("Btn_Solo", "Solo", "Solo", "You against three computer drivers"),
                ("Btn_Multi", "Multi", "Two players", "Split screen, two computer drivers"),
                ("Btn_Multi3", "Multi3", "Three players", "Four views: yours and the track map, one computer driver"),
                ("Btn_Multi4", "Multi4", "Four players", "Four views, no computer drivers"),
            ];
            for (var i = 0; i < counts.Length; i++)
            {
                var (button, word, caption, note) = counts[i];
                // Declared inside the loop body, like the parts of the tuple above, so each card
                // keeps its own count and word. The loop variable itself would read 4 in all of
                // them by the time a card is pressed.
                var players = i + 1;
                var card = MenuKit.Card(page, button, new Vector2(70f + i * 290f, 180f), caption, note, Sprites.SteeringWheel, UiPalette.Players[i], () =>
                {
                    chooses.Choose_Solo_Or_Multi(word);
                    // The label belongs to the mode page, which is built after this one, so the
                    // variable is still null at this point and set by the time of a press. One
                    // player gets the plain note; two, three or four get the note that only player
                    // 1 drives.
                    if (trialNote is not null)
                    {
                        // A time trial is one car against the clock: with friends it is player 1's run.
                        trialNote.Text = players == 1 ? TrialNote : "Player 1 against the clock, the others watch";
                    }
                    Go(ModePage);
                }, width: 270f);
                // Only the first pass finds this empty, so the highlight starts on the Solo card.
                firsts[PlayersPage] ??= card;
            }
            var pads = Node(page, "PadsConnected", new Vector2(70f, 500f), new Vector2(1140f, 60f));
            page.AddComponent<PadsConnectedLabel>(l => l.Label = Label(pads, "", 18f, UiPalette.Muted, TextAnchor.MiddleCenter));
            MenuKit.Hints(page, MenuKit.BackHint);
            MenuKit.Button(page, "Btn_Back_Players", new Vector2(60f, 620f), new Vector2(220f, 50f), "Back", UiPalette.Slate, () => Go(TitlePage), Sprites.ChevronLeft);
        }

        // 3: mode (built before page 2, whose buttons lead here).
        var difficultyObjects = new List<SceneObject>();
        SceneObject? leaderboard = null;
        SceneObject? leaderboardShadow = null;
        MainMenuInit? init = null;
        {
            var page = pages[ModePage].SceneObject;
            MenuKit.Veil(page, 0.75f);
            MenuKit.Title(page, "Game mode", new Vector2(60f, 40f), subtitle: "A race for places, or one car against the clock.");
            firsts[ModePage] = MenuKit.Card(page, "Btn_Arcade", new Vector2(300f, 190f), "Arcade", "Three laps against the field", Sprites.Flag, UiPalette.Accent, () =>
            {
                // The mode is recorded first, then the controls that depend on it are refreshed,
                // then the page changes. An arcade race goes on to the difficulty page, while a
                // time trial has no computer drivers to tune and skips straight to the cars.
                chooses.Choose_GameMode(SettingKeys.ModeArcade);
                init?.ShowModeControls();
                Go(DifficultyPage);
            });
            var trial = MenuKit.Card(page, "Btn_TimeTrial", new Vector2(680f, 190f), "Time trial", TrialNote, Sprites.Star, UiPalette.Gold, () =>
            {
                chooses.Choose_GameMode(SettingKeys.ModeTimeTrial);
                init?.ShowModeControls();
                OpenCarPage();
            });
            // Keeps hold of the card's note so that the player count cards, built earlier, can
            // reword it.
            trialNote = trial.SceneObject.FindChild("Note")!.GetComponentInChildren<TextLabel>();
            MenuKit.Hints(page, MenuKit.BackHint);
            // Time trials race a see-through ghost of the track's best lap unless this is off.
            var ghost = Toggle(page, "Toggle_Ghost", new Vector2(700f, 512f), "Ghost of my best lap", isOn: true);
            ghost.SceneObject.AddComponent<StoredOptionToggle>(o =>
            {
                o.toggle = ghost;
                o.key = SettingKeys.TimeTrialGhost;
            });
            MenuKit.Button(page, "Btn_Back_Mode", new Vector2(60f, 620f), new Vector2(220f, 50f), "Back", UiPalette.Slate, () => Go(PlayersPage), Sprites.ChevronLeft);
        }

        // 4: difficulty.
        {
            var page = pages[DifficultyPage].SceneObject;
            MenuKit.Veil(page, 0.75f);
            MenuKit.Title(page, "Difficulty", new Vector2(60f, 40f), subtitle: "How hard the computer drivers push.");
            var panel = Panel(page, "Panel_Difficulty", new Vector2(390f, 200f), new Vector2(500f, 300f), UiPalette.Panel);
            var iconObj = Node(panel, "DifficultyIcon", new Vector2(0f, 30f), new Vector2(80f, 80f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
            Image(iconObj, UiPalette.Rose, Sprites.Gauge).RaycastTarget = false;
            var caption = Node(panel, "DifficultyCaption", new Vector2(0f, 120f), new Vector2(460f, 30f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
            Label(caption, "Press to change", 18f, UiPalette.Muted, TextAnchor.MiddleCenter);
            // The button starts with no text and an empty handler, because the component that
            // supplies the real handler sits on the button itself and can only be added once the
            // button exists.
            var cycle = MenuKit.Button(panel, "Btn_Difficulty", new Vector2(50f, 160f), new Vector2(400f, 70f), "", UiPalette.Slate, () => { }, Sprites.ChevronRight);
            var text = cycle.SceneObject.FindChild("Text")!.GetComponent<TextLabel>()!;
            text.FontSize = 30f;
            // Gives the label a first text, so the button is not blank before the difficulty is
            // first changed.
            text.Text = UIButtons.DifficultyNames[0];
            var buttons = cycle.SceneObject.AddComponent<UIButtons>(b => b.TextDifficulty = text);
            cycle.OnClick.AddListener(buttons.chooseDifficulty);
            firsts[DifficultyPage] = MenuKit.Button(page, "Btn_Next_Difficulty", new Vector2(1000f, 620f), new Vector2(220f, 50f), "Next", UiPalette.Accent, OpenCarPage, Sprites.ChevronRight);
            MenuKit.Hints(page, MenuKit.BackHint);
            MenuKit.Button(page, "Btn_Back_Difficulty", new Vector2(60f, 620f), new Vector2(220f, 50f), "Back", UiPalette.Slate, () => Go(ModePage), Sprites.ChevronLeft);
            // MainMenuInit receives these by position, 0 to 3, at the end of Build, so the order
            // must be kept. The first is the parent of the returned panel node, which takes the
            // frame along with the content.
            difficultyObjects.AddRange([panel.Transform.Parent!.SceneObject, iconObj, caption, cycle.SceneObject]);
        }

        // 5: cars.
        {
            var page = pages[CarPage].SceneObject;
            MenuKit.Title(page, "Choose your car", new Vector2(60f, 36f), subtitle: "Left and right (or your steering keys) change the car.");
            var selection = page.AddComponent<CarSelection>(c =>
            {
                c.parentMenu = page;
                c.inventoryItemCar = RaceInventory.Create();
                // One entry per pivot in slot order, so the slot number passed to lastCar and
                // NextCar matches the stand on which the car appears.
                foreach (var pivot in pivots)
                {
                    c.ListOfCars.Add(new CarSelection._ListOfCars { pivotToSpawnCar = pivot });
                }
            });
            carSelection[0] = selection;
            new SceneObject("GarageCars").AddComponent<GarageCars>(g => g.Selection = selection);
            string[] captions = ["P1", "CPU", "CPU", "CPU"];
            var slotBadges = new UiImage[4];
            var slotLabels = new TextLabel[4];
            var slotObjects = new SceneObject[4];
            for (var s = 0; s < 4; s++)
            {
                // Turns a stand's place in the garage into canvas pixels from the middle of the
                // 1280 wide page. Slot 0 gives 640 - 6.1 * 64 = 249.6, and slot 3 gives 640 + 5.85
                // * 64 = 1014.4. The tag is 140 wide, so it starts 70 to the left of that. Moving
                // the wide camera view or changing its field of view calls for a new scale.
                var x = 640f + PivotX[s] * CaptionScale;
                var tag = Node(page, "Slot_" + s, new Vector2(x - 70f, 150f), new Vector2(140f, 44f));
                slotBadges[s] = Image(tag, (s == 0 ? UiPalette.Accent : UiPalette.Slate).WithAlpha(0.92f), Sprites.RoundedPanel, ImageType.Sliced);
                slotBadges[s].RaycastTarget = false;
                slotLabels[s] = Label(Fill(tag, "Text"), captions[s], 24f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
                slotObjects[s] = tag;
                // Slots 1 to 3 can lose their car, so their captions follow the pivots. Slot 0 is
                // player 1's and needs no mirror. The callback reads the shared loop variable s,
                // so it has to run before the loop moves on.
                if (s > 0)
                {
                    page.AddComponent<ActiveMirror>(m =>
                    {
                        m.Source = pivots[s];
                        m.Target = tag;
                    });
                }
            }
            var bar = Panel(page, "Panel_CarButtons", new Vector2(60f, 560f), new Vector2(1160f, 100f), UiPalette.Panel.WithAlpha(0.92f));
            // A pair of buttons per player; players 2 to 4 have theirs in a group shown when they race.
            var carButtons = new List<UiButton>();
            var playerGroups = new SceneObject?[4];
            for (var p = 0; p < 4; p++)
            {
                // A copy for the two handlers below, which run long after the loop has ended and
                // would otherwise both see p as 4.
                var slot = p;
                // Player 1's buttons lie directly on the bar and the others get a group of their
                // own at x 190, 360 and 530, clear of the Back button at 700. Player 2's group
                // carries no number in its name, unlike those of players 3 and 4.
                var group = p == 0 ? bar : Node(bar, p == 1 ? "Buttons_Choose_Car" : "Buttons_Choose_Car_P" + (p + 1), new Vector2(20f + p * 170f, 0f), new Vector2(160f, 100f));
                var x = p == 0 ? 20f : 0f;
                var prev = MenuKit.Button(group, "Btn_P" + (p + 1) + "_Last", new Vector2(x, 20f), new Vector2(70f, 60f), "", UiPalette.Slate, () => selection.lastCar(slot), Sprites.ChevronLeft);
                var next = MenuKit.Button(group, "Btn_P" + (p + 1) + "_Next", new Vector2(x + 80f, 20f), new Vector2(70f, 60f), "", UiPalette.Slate, () => selection.NextCar(slot), Sprites.ChevronRight);
                Caption(prev, "Player " + (p + 1), UiPalette.Players[p]);
                carButtons.AddRange([prev, next]);
                // Player 1's entry stays null, because the group there is the bar itself, and
                // hiding that would take Back and Tracks away too.
                playerGroups[p] = p == 0 ? null : group;
            }
            var backCars = MenuKit.Button(bar, "Btn_Back_Cars", new Vector2(700f, 20f), new Vector2(200f, 60f), "Back", UiPalette.Slate, () => Go(carsCameFrom), Sprites.ChevronLeft);
            var toTracks = MenuKit.Button(bar, "Btn_Next_Cars", new Vector2(920f, 20f), new Vector2(220f, 60f), "Tracks", UiPalette.Accent, () => Go(TrackPage), Sprites.ChevronRight);
            // Left and right (and the steering keys and sticks) change the car on this page, so they
            // must not also walk the highlight along the row: it waits on "Tracks" for Return.
            foreach (var b in carButtons.Concat([backCars, toTracks]))
            {
                b.Navigation = NavigationMode.Vertical;
            }
            firsts[CarPage] = toTracks;
            MenuKit.Hints(page, "Left / Right or your steering keys change the car  ·  Return  tracks  ·  Esc or pad B back");
            // Only slots 1 to 3 are handed over, each with its pivot, caption and button group.
            // The three must come from the same index, or one player's buttons would appear with
            // another player's car.
            trackSelection[0] = page.AddComponent<TrackSelection>(t =>
            {
                t.J2 = pivots[1];
                t.J3 = pivots[2];
                t.J4 = pivots[3];
                t.carSelection = selection;
                t.TextPlayer2 = slotLabels[1];
                t.TextPlayer3 = slotLabels[2];
                t.TextPlayer4 = slotLabels[3];
                t.Buttons_Choose_Car = playerGroups[1];
                t.Buttons_Choose_Car_P3 = playerGroups[2];
                t.Buttons_Choose_Car_P4 = playerGroups[3];
            });
            // A player's slot wears the player's colour, a computer's the slate.
            page.AddComponent<SlotColours>(c =>
            {
                // Labels, badges and player colours are matched by position, so both lists are
                // added in slot order.
                c.Labels.AddRange(slotLabels);
                c.Badges.AddRange(slotBadges);
                c.PlayerColours.AddRange(UiPalette.Players);
                c.ComputerColour = UiPalette.Slate;
            });
        }

        // Opens the car page for a fresh choice from the difficulty page, the time trial card or
        // the welcome back page. The present page must be read before Go, which changes it. From
        // the difficulty page carsCameFrom becomes 4 and Back returns there; from the time trial
        // card it becomes 3. The check on the car and track pages keeps the car page from being
        // recorded as its own origin, which would leave Back going nowhere.
        void OpenCarPage()
        {
            // Back on the car page returns where the player came from: difficulty, mode or the welcome back.
            if (menu.CurrentPage != CarPage && menu.CurrentPage != TrackPage)
            {
                carsCameFrom = menu.CurrentPage;
            }
            Go(CarPage);
            trackSelection[0]?.BackFromTrackSelection();
            // Pads plugged in since the page was last open take part in browsing too.
            carSelection[0]?.updateInputs();
            // Starts the choice for the stored number of players, which the player count cards may
            // have changed since the last visit.
            carSelection[0]?.initCarSelection(Game.Race.RaceChoices.StoredHumans());
        }

        // 6: tracks.
        UIButtons trackButtons;
        TextLabel loadingText;
        Action playTrack;
        {
            var page = pages[TrackPage].SceneObject;
            var background = Node(page, "Background", Vector2.Zero, new Vector2(160f, 90f), anchor: new Vector2(0.5f, 0.5f));
            Image(background, Color.White).RaycastTarget = false;
            MenuKit.Veil(page, 0.35f);
            MenuKit.Title(page, "Choose a track", new Vector2(60f, 36f));
            var last = Node(page, "S_LastScene", new Vector2(70f, 210f), new Vector2(240f, 135f));
            Image(last, new Color(0.55f, 0.55f, 0.6f, 0.8f)).RaycastTarget = false;
            var next = Node(page, "S_NextScene", new Vector2(970f, 210f), new Vector2(240f, 135f));
            Image(next, new Color(0.55f, 0.55f, 0.6f, 0.8f)).RaycastTarget = false;
            // The outline stands 6 pixels out from the 560 by 320 picture on each side, hence 354
            // and 134 against 360 and 140, and 572 by 332 in size.
            var frame = Node(page, "CurrentFrame", new Vector2(354f, 134f), new Vector2(572f, 332f));
            Image(frame, UiPalette.Focus, Sprites.RoundedOutline, ImageType.Sliced).RaycastTarget = false;
            var current = Node(page, "S_CurrentScene", new Vector2(360f, 140f), new Vector2(560f, 320f));
            Image(current, Color.White).RaycastTarget = false;
            // Has the same place and size as the current picture and is made after it, so it
            // darkens exactly that picture and carries the unlock button on top.
            var lockObj = Node(page, "ButtonLock", new Vector2(360f, 140f), new Vector2(560f, 320f));
            Image(lockObj, new Color(0f, 0f, 0f, 0.62f)).RaycastTarget = false;
            var lockIcon = Node(lockObj, "LockIcon", new Vector2(0f, 70f), new Vector2(90f, 90f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
            Image(lockIcon, UiPalette.Gold, Sprites.Lock).RaycastTarget = false;
            var lockText = Node(lockObj, "LockText", new Vector2(0f, 170f), new Vector2(500f, 34f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
            Label(lockText, "Locked", 28f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
            var nameObj = Node(page, "TextTableName", new Vector2(360f, 474f), new Vector2(560f, 44f));
            var nameLabel = Label(nameObj, "", 34f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
            nameLabel.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
            var board = Panel(page, "Leaderboard", new Vector2(960f, 352f), new Vector2(260f, 160f), UiPalette.Panel.WithAlpha(0.92f));
            var boardHead = Node(board, "Head", new Vector2(16f, 8f), new Vector2(230f, 30f));
            Label(boardHead, "Best times", 20f, UiPalette.Gold, bold: true);
            var boardNames = Label(Node(board, "Names", new Vector2(16f, 40f), new Vector2(150f, 120f)), "", 16f, UiPalette.Text, TextAnchor.UpperLeft);
            var boardTimes = Label(Node(board, "Times", new Vector2(150f, 40f), new Vector2(94f, 120f)), "", 16f, UiPalette.Text, TextAnchor.UpperRight);
            page.AddComponent<TrackBoardView>(v =>
            {
                v.Menu = mainMenu;
                v.Names = boardNames;
                v.Times = boardTimes;
            });
            // As with the difficulty panel, the parent of the returned node is kept, so that
            // hiding the leaderboard hides its frame as well.
            leaderboard = board.Transform.Parent!.SceneObject;
            leaderboardShadow = null;

            // The MainMenu component was created at the start of Build, before any of these
            // widgets existed, so it gets them here. The background and the name label also go to
            // trackButtons below, and both components must refer to the same objects.
            mainMenu.ButtonLock = lockObj;
            mainMenu.S_LastScene = last;
            mainMenu.S_CurrentScene = current;
            mainMenu.S_NextScene = next;
            mainMenu.S_CurrentBackground = background;
            mainMenu.TextTableName = nameLabel;

            var loadingPage = pages[LoadingPage].SceneObject;
            // This label belongs to the loading page but is created here, because the button
            // component below needs it. The loading section later adds the bar that reads its
            // text.
            loadingText = Label(Node(loadingPage, "LoadingText", new Vector2(0f, 400f), new Vector2(600f, 50f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f)), "Loading 0%", 34f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
            // The loader lives outside the pages: its loading sequence must outlast the page it was started from.
            trackButtons = new SceneObject("TrackSelection").AddComponent<UIButtons>(b =>
            {
                b.menuManager = menu;
                b.LoadingText = loadingText;
                b.S_CurrentBackground = background;
                b.TextTableName = nameLabel;
            });
            var notice = Node(page, "TextLocked", new Vector2(360f, 606f), new Vector2(560f, 30f));
            trackButtons.TextLocked = Label(notice, "", 20f, UiPalette.Gold, TextAnchor.MiddleCenter, bold: true);
            var prev = MenuKit.Button(page, "Btn_LastScene", new Vector2(240f, 520f), new Vector2(100f, 64f), "", UiPalette.Slate, trackButtons.LastScene, Sprites.ChevronLeft);
            // Captured by playTrack while still null and set once the button has been made below,
            // which is why playTrack checks it.
            UiButton? unlock = null;
            var buttons = trackButtons;
            // Shared by the "Race!" button here and "Race again" on the welcome back page. It asks
            // for the load first and then looks at b_lock. When that is set, the player is taken
            // to the track page if not already there, and the highlight goes to the unlock button.
            // Go has to come before SetSelected, because Go puts the highlight on "Race!" itself.
            playTrack = () =>
            {
                buttons.LoadASceneWhenPlayIsPressed_MainMenu();
                if (buttons.b_lock && unlock is not null)
                {
                    // The track stays shut: show it with its lock, the way to open it one press away.
                    if (menu.CurrentPage != TrackPage)
                    {
                        Go(TrackPage);
                    }
                    events.SetSelected(unlock.SceneObject);
                }
            };
            var play = MenuKit.Button(page, "Btn_PlayTrack", new Vector2(490f, 530f), new Vector2(300f, 70f), "Race!", UiPalette.Accent, playTrack, Sprites.Play);
            MenuKit.Button(page, "Btn_NextScene", new Vector2(940f, 520f), new Vector2(100f, 64f), "", UiPalette.Slate, trackButtons.NextScene, Sprites.ChevronRight);
            unlock = MenuKit.Button(lockObj, "Btn_Unlock", new Vector2(0f, 220f), new Vector2(260f, 54f), "Unlock", UiPalette.Gold.Scaled(0.8f), () =>
            {
                trackButtons.F_Reward();
                // The button goes with the lock; the highlight moves on to what comes next.
                events.SetSelected(play.SceneObject);
            }, Sprites.Star);
            // Places the button again, this time from the top middle of the lock panel, so that it
            // is centred: 260 wide in 560 leaves 150 on each side. The position given to
            // MenuKit.Button above does not centre it.
            unlock.SceneObject.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 220f), new Vector2(260f, 54f), new Vector2(0.5f, 0f));
            MenuKit.Hints(page, MenuKit.BackHint);
            MenuKit.Button(page, "Btn_Back_Tracks", new Vector2(60f, 620f), new Vector2(220f, 50f), "Cars", UiPalette.Slate, () =>
            {
                // Uses Go and not OpenCarPage, so the chosen cars are not picked afresh and
                // carsCameFrom keeps the page the player first came from.
                Go(CarPage);
                trackSelection[0]?.BackFromTrackSelection();
            }, Sprites.ChevronLeft);
            _ = prev;
            firsts[TrackPage] = play;
        }

        // 2: back from a race.
        {
            var page = pages[BackFromRacePage].SceneObject;
            MenuKit.Veil(page, 0.6f);
            MenuKit.Title(page, "Welcome back", new Vector2(60f, 40f), subtitle: "Go again, or change the car or the track.");
            var panel = Panel(page, "Panel_Back", new Vector2(60f, 170f), new Vector2(420f, 390f), UiPalette.Panel.WithAlpha(0.94f));
            // When the last track is locked, this button ends on the track page with the unlock
            // button highlighted, through the check inside playTrack.
            firsts[BackFromRacePage] = MenuKit.Button(panel, "Btn_RaceAgain", new Vector2(30f, 30f), new Vector2(360f, 70f), "Race again", UiPalette.Accent, playTrack, Sprites.Play);
            MenuKit.Button(panel, "Btn_OtherTrack", new Vector2(30f, 116f), new Vector2(360f, 60f), "Other track", UiPalette.Slate, () =>
            {
                // The track page leads back to the cars, and the cars back here, where the player came from.
                carsCameFrom = BackFromRacePage;
                Go(TrackPage);
            }, Sprites.Flag);
            // OpenCarPage notes this page as the origin by itself, whereas the button above goes
            // straight to the tracks and has to set it by hand.
            MenuKit.Button(panel, "Btn_OtherCar", new Vector2(30f, 192f), new Vector2(360f, 60f), "Other car", UiPalette.Slate, OpenCarPage, Sprites.SteeringWheel);
            MenuKit.Button(panel, "Btn_Menu", new Vector2(30f, 268f), new Vector2(360f, 60f), "Main menu", UiPalette.Slate, () => Go(TitlePage), Sprites.Home);
            MenuKit.Hints(page, MenuKit.BackHint);
        }

        // 7: options.
        {
            var page = pages[OptionsPage].SceneObject;
            MenuKit.Veil(page, 0.8f);
            MenuKit.Title(page, "Options", new Vector2(60f, 40f));
            var gfx = Panel(page, "Panel_Graphics", new Vector2(60f, 150f), new Vector2(560f, 420f), UiPalette.Panel);
            Label(Node(gfx, "Head", new Vector2(24f, 14f), new Vector2(400f, 36f)), "Graphics", 26f, UiPalette.Text, bold: true);
            var selector = gfx.AddComponent<QualitySelector>();
            var levels = QualitySettings.DefaultLevels;
            UiButton? firstQuality = null;
            for (var i = 0; i < levels.Count; i++)
            {
                // Each button needs its own copy of the index, or they would all choose the value
                // i has after the loop.
                var level = i;
                // Buttons are 160 wide and 174 apart. Three end at 24 + 2 * 174 + 160 = 532 inside
                // the 560 wide panel, and a fourth would run past its edge.
                var b = MenuKit.Button(gfx, "Btn_Quality_" + levels[i].Name, new Vector2(24f + i * 174f, 64f), new Vector2(160f, 60f), levels[i].Name, UiPalette.Slate, () => selector.ChooseQualitySettings(level));
                firstQuality ??= b;
                var check = Node(b.SceneObject, "Checkmark", new Vector2(-8f, -8f), new Vector2(30f, 30f), anchor: new Vector2(1f, 0f), pivot: new Vector2(0.5f, 0.5f));
                Image(check, UiPalette.Good, Sprites.Check).RaycastTarget = false;
                // The button and its checkmark are added in the same pass, so one index in both
                // lists stands for one quality level.
                selector.l_QualityButtons.Add(b);
                selector.l_QualityCheckmarks.Add(check);
            }
            Label(Node(gfx, "ResolutionHead", new Vector2(24f, 150f), new Vector2(400f, 30f)), "Resolution", 22f, UiPalette.Muted);
            MenuKit.Button(gfx, "Btn_Resolution_Last", new Vector2(24f, 190f), new Vector2(80f, 60f), "", UiPalette.Slate, () => selector.ChooseResolution(-1), Sprites.ChevronLeft);
            var res = Node(gfx, "txt_Resolution", new Vector2(110f, 190f), new Vector2(200f, 60f));
            selector.txt_Resolution = Label(res, "", 28f, UiPalette.Gold, TextAnchor.MiddleCenter, bold: true);
            MenuKit.Button(gfx, "Btn_Resolution_Next", new Vector2(316f, 190f), new Vector2(80f, 60f), "", UiPalette.Slate, () => selector.ChooseResolution(1), Sprites.ChevronRight);
            MenuKit.Button(gfx, "Btn_Resolution_Apply", new Vector2(24f, 270f), new Vector2(372f, 56f), "Apply (full screen)", UiPalette.Slate, selector.ValidateResolution, Sprites.Check);
            // The starting state hardly matters, since FrameTimeToggle sets the switch from the
            // readout's real state each frame, including after F3.
            var frameTimes = Toggle(gfx, "Toggle_FrameTime", new Vector2(24f, 350f), "Show frame time (F3)", isOn: false);
            gfx.AddComponent<FrameTimeToggle>(t => t.Toggle = frameTimes);

            var snd = Panel(page, "Panel_Sound", new Vector2(660f, 150f), new Vector2(560f, 420f), UiPalette.Panel);
            Label(Node(snd, "Head", new Vector2(24f, 14f), new Vector2(400f, 36f)), "Sound", 26f, UiPalette.Text, bold: true);
            Label(Node(snd, "VolumeHead", new Vector2(24f, 70f), new Vector2(400f, 30f)), "Master volume", 22f, UiPalette.Muted);
            var iconLow = Node(snd, "VolumeIcon", new Vector2(24f, 114f), new Vector2(36f, 36f));
            Image(iconLow, UiPalette.Muted, Sprites.Speaker).RaycastTarget = false;
            var slider = Slider(snd, "Slider_Volume", new Vector2(76f, 112f), new Vector2(450f, 40f), 0f, 1f, 1f, wholeNumbers: false);
            var toggle = Toggle(snd, "Mute", new Vector2(24f, 186f), "Sound on", isOn: false);
            // Outside the hidden page, so the stored volume is in force from the moment the menu opens.
            var manager = new SceneObject("AudioManager").AddComponent<AudioManager>(m =>
            {
                m.tmpSliderVolume = slider;
                m.tmpToggleEnebleAudio = toggle;
            });
            // The listeners come after the manager because they are its methods, and the manager
            // comes after the slider and toggle because it is given both. This order cannot be
            // turned round.
            slider.OnValueChanged.AddListener(manager.ChangeGlobalVolume);
            toggle.OnValueChanged.AddListener(manager.MuteUnmuteAudio);
            toggle.SceneObject.AddComponent<ToggleSoundManager>(t =>
            {
                t.audioListener = manager;
                t.toggle = toggle;
            });
            Label(Node(snd, "SoundNote", new Vector2(24f, 246f), new Vector2(510f, 60f)), "Switching the sound back on starts at half volume.", 17f, UiPalette.Muted, TextAnchor.UpperLeft);
            // Stays null if there are no quality levels, in which case the page opens without a
            // highlight.
            firsts[OptionsPage] = firstQuality;
            MenuKit.Hints(page, MenuKit.BackHint);
            MenuKit.Button(page, "Btn_Back_Options", new Vector2(60f, 620f), new Vector2(220f, 50f), "Back", UiPalette.Slate, () => Go(TitlePage), Sprites.ChevronLeft);
        }

        // 8: controls.
        {
            // The setup component goes into the slot that the title page's "Controls" button
            // reads, and the way back is passed in, so the input page need not know about this
            // menu's page numbers.
            var (setup, first) = InputPage.Build(pages[InputsPage].SceneObject, () => Go(TitlePage));
            setupHolder[0] = setup;
            firsts[InputsPage] = first;
        }

        // 9: quit.
        {
            var page = pages[QuitPage].SceneObject;
            MenuKit.Veil(page, 0.8f);
            var panel = Panel(page, "Panel_Quit", new Vector2(440f, 240f), new Vector2(400f, 220f), UiPalette.Panel);
            Label(Node(panel, "Question", new Vector2(0f, 30f), new Vector2(400f, 50f)), "Leave the game?", 30f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
            var quitButtons = panel.AddComponent<UIButtons>();
            MenuKit.Button(panel, "Btn_QuitYes", new Vector2(30f, 120f), new Vector2(160f, 60f), "Quit", UiPalette.Rose.Scaled(0.8f), quitButtons.F_QuitGame, Sprites.Cross);
            MenuKit.Hints(page, "Return or pad A to choose  ·  Esc or pad B stay");
            // The highlight starts on "Stay", so pressing Return again by habit keeps the player
            // in the game. The same button serves as this page's back action.
            firsts[QuitPage] = MenuKit.Button(panel, "Btn_QuitNo", new Vector2(210f, 120f), new Vector2(160f, 60f), "Stay", UiPalette.Accent, () => Go(TitlePage), Sprites.Check);
        }

        // 10: loading.
        {
            var page = pages[LoadingPage].SceneObject;
            Image(Fill(page, "Back", -400f, -200f, -400f, -200f), UiPalette.Background).RaycastTarget = false;
            var flag = Node(page, "Flag", new Vector2(0f, 220f), new Vector2(120f, 120f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
            Image(flag, UiPalette.Accent, Sprites.Flag).RaycastTarget = false;
            var track = Node(page, "Track", new Vector2(0f, 470f), new Vector2(600f, 22f), anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f));
            var trackImage = Image(track, UiPalette.Field, Sprites.Circle, ImageType.Sliced);
            trackImage.BorderScale = 0.1f;
            // The fill is inset by 3 pixels on each side, which leaves 594 by 16 inside the 600 by
            // 22 track and lets the track show as a rim.
            var fill = Image(Fill(track, "Fill", 3f, 3f, 3f, 3f), UiPalette.Accent);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.Left;
            // Starts empty, and LoadingBar raises it as the number in the loading text grows.
            fill.FillAmount = 0f;
            page.AddComponent<LoadingBar>(l =>
            {
                l.Source = loadingText;
                l.Fill = fill;
            });
        }

        // Added once all the pages are built, because the buttons are looked up by name on them.
        // Going back by key is tied to the page's own button, so it follows the same route as a
        // click: the controls page ends its remapping, and the car page returns to carsCameFrom.
        // On the title the key leads to the quit question. The loading page has no entry, as there
        // is no button to leave it.
        canvas.AddComponent<PageBackKey>(k =>
        {
            k.Menu = menu;
            k.Events = events;
            (int Page, string Button)[] backs =
            [
                (TitlePage, "Btn_Quit"), (PlayersPage, "Btn_Back_Players"), (BackFromRacePage, "Btn_Menu"), (ModePage, "Btn_Back_Mode"),
                (DifficultyPage, "Btn_Back_Difficulty"), (CarPage, "Btn_Back_Cars"), (TrackPage, "Btn_Back_Tracks"), (OptionsPage, "Btn_Back_Options"),
                (InputsPage, "Btn_Back_Inputs"), (QuitPage, "Btn_QuitNo"),
            ];
            foreach (var (page, button) in backs)
            {
                // The name must match the one given when the button was built, so renaming a back
                // button means changing the table above too.
                k.BackButtons[page] = MenuKit.FindButton(pages[page].SceneObject, button);
            }
        });

        // The camera was made by Garage and is found by its name here. If it were missing, the
        // menu would still work, without the gliding view.
        SceneObject.Find("Camera_Menu")?.AddComponent<GarageCamera>(g =>
        {
            g.Menu = menu;
            // Only these pages use the close view; the others, such as the mode and difficulty
            // pages, get the wide one.
            g.CloseUpPages.AddRange([TitlePage, BackFromRacePage, QuitPage]);
            (g.WidePosition, g.WideTarget) = WideView;
            (g.ClosePosition, g.CloseTarget) = CloseView;
        });

        // After the input page, whose remapping component writes the default bindings on a first start.
        new SceneObject("Check_GamepadInputs").AddComponent<CheckForInputs>();
        // Comes last because it copies values out of firsts, leaderboard and difficultyObjects as
        // they stand now; an entry filled later would not reach it. Assigning init also completes
        // the two mode cards, whose handlers skip ShowModeControls while it is null.
        init = canvas.AddComponent<MainMenuInit>(i =>
        {
            i.menuManager = menu;
            i.eventSystem = events;
            i.Case01_FirstSelectedObject = firsts[BackFromRacePage]?.SceneObject;
            i.Case02_FirstSelectedObject = firsts[TitlePage]?.SceneObject;
            i.leaderboard = leaderboard;
            i.leaderboardShadow = leaderboardShadow;
            i.difficulty_01 = difficultyObjects[0];
            i.difficulty_02 = difficultyObjects[1];
            i.difficulty_03 = difficultyObjects[2];
            i.difficulty_04 = difficultyObjects[3];
        });
    }

    /// <summary>What the time trial card says when one player races.</summary>
    private const string TrialNote = "Beat the best times of the track";

    /// <summary>A small caption over a player's pair of car buttons, in the player's colour.</summary>
    private static void Caption(UiButton first, string text, Color colour)
    {
        // The caption is a child of the left button and sits 26 pixels above it. It is 160 wide,
        // enough to span the pair of buttons, which take 70 + 10 + 70 = 150, and it disappears
        // with the button when the player's group is hidden.
        var node = Node(first.SceneObject, "Caption", new Vector2(-4f, -26f), new Vector2(160f, 22f));
        Label(node, text, 16f, colour, TextAnchor.MiddleLeft);
    }

    /// <summary>A lit garage floor with the four display pivots and the camera that looks at them.</summary>
    private static SceneObject[] Garage()
    {
        var floor = new SceneObject("Garage_Floor");
        // The slab is 0.1 thick and centred at -0.05, so its upper face lies at height 0, the
        // level that the plates and pivots are measured from.
        floor.Transform.Position = new Vector3(0f, -0.05f, 1f);
        floor.Transform.LocalScale = new Vector3(44f, 0.1f, 30f);
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Cube();
            r.SharedMaterial = new Material(new Color(0.16f, 0.17f, 0.2f), "GarageFloor");
        });
        var back = new SceneObject("Garage_Wall");
        // At 10 high and centred at 5, the wall stands on the floor's level, behind the stands as
        // seen from the camera.
        back.Transform.Position = new Vector3(0f, 5f, 7f);
        back.Transform.LocalScale = new Vector3(44f, 10f, 0.2f);
        back.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Cube();
            r.SharedMaterial = new Material(new Color(0.1f, 0.11f, 0.14f), "GarageWall");
        });
        var pivots = new SceneObject[4];
        for (var s = 0; s < 4; s++)
        {
            var plate = new SceneObject("Plate_" + s);
            plate.Transform.Position = new Vector3(PivotX[s], 0.02f, 0.6f);
            // Player 1's plate is wider because its car turns and sweeps out a circle. With the
            // centres in PivotX, plate 0 ends at -6.1 + 2.3 = -3.8 and plate 1 begins at -1.65 -
            // 1.7 = -3.35, so they do not touch. A wider plate needs new centres.
            var across = s == 0 ? 4.6f : 3.4f;
            plate.Transform.LocalScale = new Vector3(across, 0.04f, across);
            plate.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = EngineMeshes.Cylinder();
                r.SharedMaterial = new Material(s == 0 ? UiPalette.Accent.Scaled(0.7f) : new Color(0.26f, 0.28f, 0.34f), "Plate");
            });
            // The pivot is kept apart from the plate, as a car placed under the plate would
            // inherit its flattened scale.
            var pivot = new SceneObject("Pivot_Slot_" + s);
            pivot.Transform.Position = new Vector3(PivotX[s], 0.1f, 0.6f);
            pivot.Transform.EulerAngles = new Vector3(0f, 205f, 0f);
            // Slot 0 makes a full turn in about 26 seconds. The others get a speed of 0 and keep
            // the heading of 205 degrees set above.
            pivot.AddComponent<Turntable>(t => t.DegreesPerSecond = s == 0 ? 14f : 0f);
            pivots[s] = pivot;
        }
        var cam = new SceneObject("Camera_Menu") { Tag = Camera.MainCameraTag };
        // This is only the opening position. Once GarageCamera is attached it sets the position
        // and aim after each frame, so moving the camera for good means changing WideView or
        // CloseView.
        cam.Transform.Position = WideView.Position;
        cam.Transform.LookAt(WideView.Target);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = UiPalette.Background;
        });
        // Returned in slot order, the order in which the car page, the captions and the track
        // selection index them.
        return pivots;
    }

    /// <summary>The garage camera looking at all four stands (the car page).</summary>
    private static readonly (Vector3 Position, Vector3 Target) WideView = (new Vector3(0f, 3.9f, -10.4f), new Vector3(0f, 0.3f, 0.8f));

    /// <summary>The garage camera looking past the left-hand menu panel at player 1's car.</summary>
    private static (Vector3 Position, Vector3 Target) CloseView => (new Vector3(PivotX[0] - 1.1f, 2.5f, -6.6f), new Vector3(PivotX[0] - 2.5f, 0.6f, 0.6f));
}
