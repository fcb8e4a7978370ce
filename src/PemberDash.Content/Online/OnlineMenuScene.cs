/*
 * Builds the whole online menu in code: lighting, a garage with parked karts, two cameras, a
 * canvas of panels, and the components that run them. Build is the entry point and calls one
 * builder per panel; each makes its widgets and leaves those needed later in a shared UiParts.
 * Build then hands these to the screen controller, the network manager and OnlineMenuControls,
 * which all sit on one scene object. Buttons call into those components when clicked, so panels
 * can be built before the components are wired. The menu panel starts visible; the other panels
 * start hidden.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;
using PemberDash.Game.Online;
using static PemberDash.Content.UI.UiKit;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Online;

/// <summary>
/// The online menu: the mode buttons and the nickname, the room server to go online with (this
/// computer, this computer hosting its network, or an address), going online, the kart chooser
/// with the owned shop cars on a turntable, the quick-game waiting panel, the friends lobby with
/// four slots, ready marks, the invite button and the host's computer karts, the loading screen
/// and the notifications.
/// </summary>
public static class OnlineMenuScene
{
    /// <summary>
    /// Shares its name with the Panel method imported from UiKit: followed by an argument list it
    /// means the method, passed as a value it means this colour. The two cards that stand beside
    /// the garage use it to let a little of the scene through; cards over a dimmed screen take
    /// UiPalette.Panel unchanged.
    /// </summary>
    private static readonly Color Panel = UiPalette.Panel.WithAlpha(0.94f);

    /// <summary>
    /// The order matters in three places: templates before anything that looks a kart up by name,
    /// the controls and server choice before the panels whose buttons bind to their methods, and
    /// the wiring after the panels have filled the shared parts.
    /// </summary>
    public static void Build(Scene scene)
    {
        // BuildShowroom and IdleKart find showcase karts by name, and a name not yet registered
        // would just leave the kart out without an error.
        OnlineContent.RegisterTemplates();
        // The active settings are changed in place, so the sky material and fog are switched off
        // explicitly rather than relying on their present values.
        var look = RenderSettings.Active;
        look.SkyMaterial = null;
        look.Sky = new Sky(new Color(0.07f, 0.09f, 0.16f), new Color(0.2f, 0.16f, 0.24f), new Color(0.05f, 0.05f, 0.08f));
        look.SunDirection = new Vector3(-0.3f, -1f, -0.4f);
        look.AmbientLight = new Color(0.45f, 0.45f, 0.55f);
        look.Fog = false;

        // Needs the kart templates registered above, because it parks two of them.
        BuildShowroom();
        var menuCam = new SceneObject("Menu Camera");
        menuCam.Tag = Camera.MainCameraTag;
        // Looking down -z, the camera's right is -x: standing at +x puts the turntable right of the panels.
        menuCam.Transform.Position = new Vector3(3.6f, 3f, 10.5f);
        // The target has the camera's own x, so the view runs straight along z and only tips down,
        // by 1.9 over 10.5 units or about 10 degrees. Moving one x without the other would swing
        // the view sideways.
        menuCam.Transform.LookAt(new Vector3(3.6f, 1.1f, 0f));
        menuCam.AddComponent<Camera>(c => c.FieldOfView = 45f);
        menuCam.AddComponent<AudioListener>();
        // A closer view of the turntable for the kart chooser, which receives this object in
        // BuildMultiplayerPanel. It starts inactive, so the menu camera has the screen to itself
        // at first.
        var selectionCam = new SceneObject("Selection Camera");
        selectionCam.Transform.Position = new Vector3(2.9f, 2.6f, 8.2f);
        selectionCam.Transform.LookAt(new Vector3(2.9f, 0.9f, 0f));
        selectionCam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 42f;
            // Puts this camera after the menu camera in drawing order, so its picture is the one
            // seen while both are active.
            c.Depth = 1f;
        });
        selectionCam.SetActive(false);

        // Carries the kart list for the chooser and is never shown by this builder; it must exist
        // before BuildMultiplayerPanel, which passes it on.
        var shopCanvas = new SceneObject("ShopCanvas");
        shopCanvas.AddComponent<KestShop>(s => s.items = KartTemplates.ShopItems());
        shopCanvas.SetActive(false);

        var canvasObject = new SceneObject("Canvas_OnlineMenu");
        canvasObject.AddComponent<UiRect>();
        var canvas = canvasObject.AddComponent<Canvas>();
        // Positions and sizes in the panel builders are in these units. A card at x 390 that is
        // 500 wide, for example, leaves 390 on its right and so is centred in 1280.
        canvas.ReferenceResolution = new Vector2(1280f, 720f);
        canvas.ScreenMatch = ScreenMatchMode.Expand;
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var shade = Node(canvasObject, "Shade", Vector2.Zero, new Vector2(620f, 720f), anchor: Vector2.Zero);
        // Darkens the left side behind the cards without taking part in pointer hits.
        Image(shade, new Color(0.03f, 0.04f, 0.08f, 0.55f)).RaycastTarget = false;
        BuildLogo(canvasObject);

        var managerObject = new SceneObject("Online_NetworkManager");
        // Created before the panels because their buttons bind to its methods on this very
        // instance. Its Manager and Ui are still null at this point; the methods read them only
        // when a button is clicked, by which time they are set below.
        var controls = managerObject.AddComponent<OnlineMenuControls>();
        var ui = new UiParts();

        // Also needed before the panels: the menu card and the server panel both write their
        // labels and fields into it and bind buttons to it.
        var serverChoice = managerObject.AddComponent<OnlineServerChoice>();
        var menu = BuildMenuPanel(canvasObject, controls, ui, serverChoice);
        var online = BuildMultiplayerPanel(canvasObject, controls, ui, selectionCam, shopCanvas);
        var quick = BuildQuickPanel(canvasObject, controls, ui);
        // One label per lobby slot, empty until BuildLobbyPanel fills it and then given to the
        // network manager as its player list. The length also decides how many rows the lobby
        // draws, so keep it equal to maxPlayers below.
        var slots = new TextLabel?[4];
        var lobby = BuildLobbyPanel(canvasObject, controls, ui, slots);
        BuildServerPanel(canvasObject, serverChoice);
        var loading = BuildLoadingPanel(canvasObject, controls, ui);
        var notification = BuildNotification(canvasObject, ui);

        managerObject.AddComponent<Beacon_InviteFriends>();
        managerObject.AddComponent<BeaconMessaging>();
        var manager = managerObject.AddComponent<Online_NetworkManager>(m =>
        {
            m.maxPlayers = 4;
            m.maxTimeForSearch = 30f;
            m.playersList = slots;
        });
        // Added after the panels so that it can be given them. Buttons made earlier reach it
        // through UIManager.Instance inside a lambda, which is evaluated at the click and does
        // nothing while there is no instance.
        var uiManager = managerObject.AddComponent<UIManager>(u =>
        {
            u.notificationText = ui.NotificationText;
            u.playerNameText = ui.PlayerNameText;
            u.notificationPanel = notification;
            u.multiplayerPanel = online;
            u.menuPanel = menu;
            u.loadingPanel = loading;
            u.lobbyPanel = lobby;
            u.randomlobbyPanel = quick;
            u.InputPlayerName = ui.NameField;
            u.waitingIndicator = ui.WaitingIndicator;
            u.waitingIndicator2 = ui.WaitingIndicator2;
            u.cancelBtn = ui.CancelButton;
            u.longSearchNotification = ui.LongSearch;
        });
        // From here the controls get what their frame update reads. It checks these single
        // references for null or a live object before use, so a missing one switches off its own
        // feature and leaves the rest working.
        controls.Manager = manager;
        controls.Ui = uiManager;
        controls.CarName = ui.CarName;
        controls.OneKartHint = ui.OneKartHint;
        controls.Selection = ui.Selection;
        controls.ReadyCaption = ui.ReadyCaption;
        // Both spinners, the quick game's and the loading screen's, are turned by the controls,
        // and only while they are visible in the hierarchy.
        controls.Spinners.AddRange(ui.Spinners);
        // The controls hide this kart while the online panel is open and turn it slowly otherwise.
        // It may be null, which they allow for.
        controls.IdleKart = IdleKart();
        controls.HostOnly.AddRange(ui.HostOnly);
        // Keyboard or gamepad selection begins on the Race online button, which BuildMenuPanel
        // stored.
        events.FirstSelected = ui.FirstButton;

        managerObject.AddComponent<AudioSource>(a =>
        {
            a.Clip = OnlineSounds.Music;
            a.Loop = true;
            a.Volume = 0.3f;
            a.PlayOnStart = true;
        });
    }

    /// <summary>The widgets the screen controller is wired to, gathered while the panels are built.</summary>
    private sealed class UiParts
    {
        /// <summary>
        /// Every reference stays null until the builder of its panel has run, so read these only
        /// after all the panels are built. A builder that stops setting one causes no compile
        /// error, only a widget that no longer updates.
        /// </summary>
        public TextLabel? NotificationText;
        public TextLabel? PlayerNameText;
        public UiInputField? NameField;
        public TextLabel? WaitingIndicator;
        public TextLabel? WaitingIndicator2;
        public SceneObject? CancelButton;
        public SceneObject? LongSearch;
        public TextLabel? CarName;
        public SceneObject? OneKartHint;
        public MultiplayerCarSelection? Selection;
        public TextLabel? ReadyCaption;
        public SceneObject? FirstButton;
        /// <summary>
        /// Lists rather than single references because builders add to them: the quick panel and
        /// the loading panel each contribute a spinner.
        /// </summary>
        public List<Transform> Spinners { get; } = new();
        public List<SceneObject> HostOnly { get; } = new();
    }

    private static void BuildLogo(SceneObject canvas)
    {
        // Logo and tagline hang on the canvas itself, not on the menu panel, so they stay when the
        // menu gives way to another panel.
        var logo = Node(canvas, "Logo", new Vector2(48f, 30f), new Vector2(560f, 70f));
        var title = Label(logo, "PEMBER DASH <color=#FF7A2F>ONLINE</color>", 46f, UiPalette.Text, bold: true);
        title.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        Label(Node(canvas, "Tagline", new Vector2(50f, 94f), new Vector2(560f, 30f)), "Kart battles for two to four racers", 19f, UiPalette.Muted);
    }

    /// <summary>
    /// Builds the first screen and returns its root. Unlike the other panel builders it does not
    /// deactivate the root, which is what makes this the screen the player starts on.
    /// </summary>
    private static SceneObject BuildMenuPanel(SceneObject canvas, OnlineMenuControls controls, UiParts ui, OnlineServerChoice serverChoice)
    {
        var root = Fill(canvas, "MenuPanel");
        var card = Panel(root, "Card", new Vector2(48f, 140f), new Vector2(500f, 540f), Panel);
        Header(card, "Your racer", Sprites.SteeringWheel, UiPalette.Accent);
        Label(Node(card, "RacingAs", new Vector2(28f, 62f), new Vector2(130f, 34f)), "Racing as", 20f, UiPalette.Muted);
        ui.PlayerNameText = Label(Node(card, "PlayerName", new Vector2(150f, 62f), new Vector2(320f, 34f)), "", 26f, UiPalette.Gold, bold: true);
        // The limit of 11 is repeated in the hint text below; change both together.
        var field = Field(card, "InputPlayerName", new Vector2(28f, 106f), new Vector2(300f, 52f), "Type a nickname…", 11);
        ui.NameField = field;
        Button(card, "Btn_SaveName", new Vector2(340f, 106f), new Vector2(132f, 52f), "Save", UiPalette.Slate, () => UIManager.Instance?.ChangeNickName(), Sprites.Check);
        // Pressing Enter in the field does the same as the Save button. The submitted text is
        // ignored here because the controller has the field itself, through InputPlayerName.
        field.OnSubmit.AddListener(_ => UIManager.Instance?.ChangeNickName());
        Label(Node(card, "NameHint", new Vector2(28f, 164f), new Vector2(440f, 24f)), "Up to 11 characters. Friends see it above your kart.", 16f, UiPalette.Muted);

        // The second heading of the same card, placed 200 units down instead of at the top.
        Header(card, "Play", Sprites.Flag, UiPalette.Gold, 200f);
        var online = Button(card, "Btn_Online", new Vector2(28f, 246f), new Vector2(444f, 60f), "Race online", UiPalette.Accent, controls.GoOnline, Sprites.Play);
        ui.FirstButton = online.SceneObject;
        var server = Node(card, "ServerRow", new Vector2(28f, 314f), new Vector2(444f, 48f));
        Image(server, UiPalette.Field, Sprites.RoundedPanel, ImageType.Sliced).BorderScale = 0.5f;
        Label(Node(server, "Caption", new Vector2(14f, 0f), new Vector2(70f, 48f)), "Server", 16f, UiPalette.Muted);
        // The caption is only a starting text; the server choice holds the label and can rewrite
        // it.
        serverChoice.serverText = Label(Node(server, "ServerText", new Vector2(82f, 0f), new Vector2(236f, 48f)), "This computer", 17f, UiPalette.Text, bold: true);
        // A long host name shrinks to fit the row rather than run under the button.
        serverChoice.serverText.BestFit = true;
        serverChoice.serverText.MinSize = 11f;
        serverChoice.serverText.MaxSize = 17f;
        Button(server, "Btn_ChangeServer", new Vector2(322f, 6f), new Vector2(116f, 36f), "Change", UiPalette.Slate, serverChoice.OpenPanel);
        Button(card, "Btn_Solo", new Vector2(28f, 374f), new Vector2(444f, 52f), "Solo racing", UiPalette.Slate, controls.LoadSolo, Sprites.SteeringWheel);
        Button(card, "Btn_Chase", new Vector2(28f, 436f), new Vector2(444f, 52f), "Endless chase", UiPalette.Slate, controls.LoadChase, Sprites.Heart);
        Label(Node(card, "Footer", new Vector2(28f, 496f), new Vector2(444f, 32f)), "Winnings online fill the same purse as the chase.", 16f, UiPalette.Muted, TextAnchor.MiddleCenter);
        return root;
    }

    /// <summary>The room server: an address and a port to join, this computer, or this computer hosting its network.</summary>
    private static void BuildServerPanel(SceneObject canvas, OnlineServerChoice choice)
    {
        // This panel is owned by OnlineServerChoice, not by the screen controller: the choice
        // opens and closes it, so the root is stored there at the end instead of being returned.
        var root = Fill(canvas, "ServerPanel");
        Image(Fill(root, "Dim"), new Color(0.02f, 0.03f, 0.06f, 0.6f));
        var card = Panel(root, "Card", new Vector2(330f, 100f), new Vector2(620f, 540f), UiPalette.Panel);
        Header(card, "Room server", Sprites.Gear, UiPalette.Sky);
        // Starts empty, as does the share text further down; both are handed to the server choice
        // to fill.
        choice.panelServerText = Label(Node(card, "Now", new Vector2(28f, 58f), new Vector2(564f, 30f)), "", 18f, UiPalette.Gold, bold: true);
        Label(Node(card, "AddressCaption", new Vector2(28f, 98f), new Vector2(380f, 26f)), "Address", 16f, UiPalette.Muted);
        Label(Node(card, "PortCaption", new Vector2(420f, 98f), new Vector2(172f, 26f)), "Port", 16f, UiPalette.Muted);
        choice.addressField = Field(card, "InputServerAddress", new Vector2(28f, 126f), new Vector2(380f, 52f), "e.g. 192.168.1.20", OnlineServerChoice.AddressLimit);
        // Five characters are enough for the highest port number, 65535. The text in the empty
        // field is a hint, not a value that has been entered.
        choice.portField = Field(card, "InputServerPort", new Vector2(420f, 126f), new Vector2(172f, 52f), "47620", 5);
        // Enter in either field acts like the Join button, and the handler takes both fields from
        // the choice, so the text passed in is not needed.
        choice.addressField.OnSubmit.AddListener(_ => choice.UseTypedServer());
        choice.portField.OnSubmit.AddListener(_ => choice.UseTypedServer());
        Button(card, "Btn_UseServer", new Vector2(28f, 192f), new Vector2(564f, 56f), "Join this server", UiPalette.Accent, choice.UseTypedServer, Sprites.Check);
        Label(Node(card, "Or", new Vector2(28f, 258f), new Vector2(564f, 26f)), "or race on a server of this game:", 16f, UiPalette.Muted);
        Button(card, "Btn_ThisComputer", new Vector2(28f, 290f), new Vector2(274f, 56f), "This computer", UiPalette.Slate, choice.UseThisComputer, Sprites.Home);
        Button(card, "Btn_HostNetwork", new Vector2(318f, 290f), new Vector2(274f, 56f), "Host on my network", UiPalette.Sky.Scaled(0.75f), choice.HostOnMyNetwork, Sprites.Star);
        choice.shareText = Label(Node(card, "Share", new Vector2(28f, 356f), new Vector2(564f, 56f)), "", 18f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // A computer on several networks lists an address for each: they shrink to fit.
        choice.shareText.BestFit = true;
        choice.shareText.MinSize = 12f;
        choice.shareText.MaxSize = 18f;
        Label(Node(card, "Hint", new Vector2(28f, 414f), new Vector2(564f, 44f)), "This computer is the default. Hosting opens it to your network: friends type the address shown.", 15f, UiPalette.Muted, TextAnchor.UpperLeft);
        Button(card, "Btn_CloseServer", new Vector2(28f, 468f), new Vector2(564f, 52f), "Back", UiPalette.Slate, choice.ClosePanel, Sprites.ArrowLeft);
        root.SetActive(false);
        choice.serverPanel = root;
    }

    /// <summary>
    /// Builds the panel shown once the player goes online: the two kinds of game on the card at the
    /// left, the kart chooser at the right. The selection component sits on the panel's root, so it
    /// is active only together with the panel.
    /// </summary>
    private static SceneObject BuildMultiplayerPanel(SceneObject canvas, OnlineMenuControls controls, UiParts ui, SceneObject selectionCam, SceneObject shopCanvas)
    {
        var root = Fill(canvas, "MultiplayerPanel");
        var card = Panel(root, "Card", new Vector2(48f, 140f), new Vector2(500f, 540f), Panel);
        Header(card, "Online", Sprites.Star, UiPalette.Good);
        Image(Node(card, "StatusDot", new Vector2(30f, 69f), new Vector2(12f, 12f)), UiPalette.Good, Sprites.Circle).RaycastTarget = false;
        Label(Node(card, "Status", new Vector2(50f, 60f), new Vector2(420f, 30f)), "Connected to the room service", 18f, UiPalette.Muted);
        Button(card, "Btn_QuickGame", new Vector2(28f, 110f), new Vector2(444f, 70f), "Quick game", UiPalette.Accent, () => UIManager.Instance?.CreateOrJoinRandom(), Sprites.Play);
        Label(Node(card, "QuickHint", new Vector2(28f, 184f), new Vector2(444f, 26f)), "Race whoever is online now; computer karts fill free places.", 16f, UiPalette.Muted);
        Button(card, "Btn_Friends", new Vector2(28f, 226f), new Vector2(444f, 64f), "Play with friends", UiPalette.Sky.Scaled(0.75f), () => UIManager.Instance?.CreateRoomWithInvites(), Sprites.Heart);
        Label(Node(card, "FriendsHint", new Vector2(28f, 294f), new Vector2(444f, 26f)), "A private room and a link to invite them.", 16f, UiPalette.Muted);
        Button(card, "Btn_Back", new Vector2(28f, 452f), new Vector2(444f, 56f), "Back", UiPalette.Slate, controls.BackToMenu, Sprites.ArrowLeft);

        // The kart chooser, over the turntable on the right.
        var chooser = Node(root, "CarChooser", new Vector2(640f, 560f), new Vector2(600f, 120f));
        Label(Node(chooser, "Caption", new Vector2(0f, 0f), new Vector2(600f, 28f)), "YOUR KART", 18f, UiPalette.Muted, TextAnchor.MiddleCenter, bold: true);
        // Left blank because OnlineMenuControls writes it each frame: the display name of the
        // design whose car name is stored, or the stored name itself when no design matches.
        ui.CarName = Label(Node(chooser, "CarName", new Vector2(100f, 30f), new Vector2(400f, 64f)), "", 40f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
        ui.CarName.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        var oneKart = Node(chooser, "OneKartHint", new Vector2(0f, 94f), new Vector2(600f, 24f));
        Label(oneKart, OnlineMenuControls.OneKartText, 16f, UiPalette.Muted, TextAnchor.MiddleCenter);
        // The controls show this line while the player owns one kart or none and hide it from two
        // upwards.
        ui.OneKartHint = oneKart;
        // Created before the arrows because their click handlers capture it.
        var selection = root.AddComponent<MultiplayerCarSelection>(s =>
        {
            s.selectionCamera = selectionCam;
            s.shopCanvas = shopCanvas;
        });
        // The arrows step through the karts by -1 and +1. What happens at either end of the list
        // is left to the selection component.
        ArrowButton(chooser, "Btn_Previous", new Vector2(20f, 30f), Sprites.ChevronLeft, () => selection.ChangeCar(-1));
        var right = ArrowButton(chooser, "Btn_Next", new Vector2(516f, 30f), Sprites.ChevronRight, () => selection.ChangeCar(1));
        // The component gets the right arrow only after creation, since the arrow's own handler
        // needs the component first.
        selection.rightB = right;
        ui.Selection = selection;
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildQuickPanel(SceneObject canvas, OnlineMenuControls controls, UiParts ui)
    {
        var root = Fill(canvas, "RandomLobbyPanel");
        Image(Fill(root, "Dim"), new Color(0.02f, 0.03f, 0.06f, 0.55f));
        var card = Panel(root, "Card", new Vector2(390f, 150f), new Vector2(500f, 430f), UiPalette.Panel);
        Header(card, "Quick game", Sprites.Play, UiPalette.Accent);
        // Centred by hand: a spinner 80 wide in a card 500 wide starts at (500 - 80) / 2 = 210.
        ui.Spinners.Add(Spinner(card, new Vector2(210f, 74f), 80f));
        ui.WaitingIndicator2 = Label(Node(card, "WaitingIndicator2", new Vector2(28f, 170f), new Vector2(444f, 40f)), "Searching for players...", 24f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
        var notice = Node(card, "LongSearchNotification", new Vector2(28f, 218f), new Vector2(444f, 62f));
        Image(notice, UiPalette.Gold.WithAlpha(0.15f), Sprites.RoundedPanel, ImageType.Sliced).BorderScale = 0.5f;
        Label(Fill(notice, "Text", 14f, 4f, 14f, 4f), "Few racers around right now: computer karts fill the grid!", 17f, UiPalette.Gold, TextAnchor.MiddleCenter);
        // Hidden at first and given to the screen controller, which decides when a search has
        // become long.
        notice.SetActive(false);
        ui.LongSearch = notice;
        // Switching takes the client offline for a moment; OnlineMenuControls sees the switch flag
        // together with the disconnected state and connects again.
        Button(card, "Btn_SwitchToFriends", new Vector2(28f, 292f), new Vector2(444f, 54f), "Play with friends instead", UiPalette.Sky.Scaled(0.75f), () => UIManager.Instance?.SwitchToPlayWithFriends(), Sprites.Heart);
        Button(card, "Btn_CancelQuick", new Vector2(28f, 356f), new Vector2(444f, 54f), "Cancel", UiPalette.Slate, controls.CancelQuickGame, Sprites.Cross);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Fills the caller's slots array with one name label per row, so the array must come in with
    /// its final length. The ready marks are children of those labels, which makes a label enough
    /// to reach its marks.
    /// </summary>
    private static SceneObject BuildLobbyPanel(SceneObject canvas, OnlineMenuControls controls, UiParts ui, TextLabel?[] slots)
    {
        var root = Fill(canvas, "LobbyPanel");
        Image(Fill(root, "Dim"), new Color(0.02f, 0.03f, 0.06f, 0.55f));
        var card = Panel(root, "Card", new Vector2(330f, 60f), new Vector2(620f, 630f), UiPalette.Panel);
        Header(card, "Friends lobby", Sprites.Heart, UiPalette.Rose);
        var how = Node(card, "howToFriends", new Vector2(28f, 58f), new Vector2(564f, 50f));
        Label(how, "Press Invite to copy the link and send it to up to three friends; the host may add computer karts. The race starts when everybody is ready.", 17f, UiPalette.Muted, TextAnchor.UpperLeft);
        var names = Node(card, "playerNames", new Vector2(28f, 112f), new Vector2(564f, 290f));
        for (var i = 0; i < slots.Length; i++)
        {
            // Rows are 64 high at steps of 72, which leaves a gap of 8. Four rows start at 0, 72,
            // 144 and 216 and end at 280, inside the 290 of their parent; a fifth would run over
            // the buttons below.
            var row = Node(names, "Slot_" + (i + 1), new Vector2(0f, i * 72f), new Vector2(564f, 64f));
            Image(row, UiPalette.Field, Sprites.RoundedPanel, ImageType.Sliced).BorderScale = 0.5f;
            var badge = Node(row, "Number", new Vector2(12f, 12f), new Vector2(40f, 40f));
            // The badge takes the tag colour of the same index, and white when that index has
            // none.
            Image(badge, Online_PlayerController.TagColor(i) ?? Color.White, Sprites.Circle).RaycastTarget = false;
            Label(Fill(badge, "Text"), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 20f, UiPalette.Field, TextAnchor.MiddleCenter, bold: true);
            var nameObj = Node(row, "Name", new Vector2(68f, 0f), new Vector2(380f, 64f));
            var label = Label(nameObj, "Empty", 26f, UiPalette.Text, bold: true);
            // The label's children: the ready mark first, then the not-ready mark.
            var readyMark = Node(nameObj, "Ready", new Vector2(400f, 14f), new Vector2(84f, 36f));
            // Both marks occupy the same spot, so only one may be active at a time. Their x of 400
            // counts from the label, which starts at 68, so they span 468 to 552 in a row 564
            // wide, clear of the name.
            Image(readyMark, UiPalette.Good, Sprites.RoundedPanel, ImageType.Sliced).BorderScale = 0.4f;
            Label(Fill(readyMark, "Text"), "READY", 17f, UiPalette.Field, TextAnchor.MiddleCenter, bold: true);
            var notReady = Node(nameObj, "NotReady", new Vector2(400f, 14f), new Vector2(84f, 36f));
            Image(notReady, UiPalette.Slate, Sprites.RoundedPanel, ImageType.Sliced).BorderScale = 0.4f;
            Label(Fill(notReady, "Text"), "WAITING", 15f, UiPalette.Muted, TextAnchor.MiddleCenter, bold: true);
            // An empty slot starts as waiting: the ready mark is hidden and the other stays on.
            readyMark.SetActive(false);
            slots[i] = label;
        }
        // The host fills free slots with computer karts (the others see them appear).
        var computers = Node(card, "ComputerKarts", new Vector2(28f, 402f), new Vector2(564f, 50f));
        Button(computers, "Btn_AddComputer", new Vector2(0f, 0f), new Vector2(380f, 50f), "Add computer kart", UiPalette.Gold.Scaled(0.7f), () => Online_NetworkManager.Instance?.AddComputerKart(), Sprites.Plus);
        Button(computers, "Btn_RemoveComputer", new Vector2(392f, 0f), new Vector2(172f, 50f), "Remove", UiPalette.Slate, () => Online_NetworkManager.Instance?.RemoveComputerKart(), Sprites.Minus);
        // The controls show this row while the client is its room's master client and hide it
        // otherwise, checking each frame.
        ui.HostOnly.Add(computers);
        var ready = Button(card, "readyBtn", new Vector2(28f, 464f), new Vector2(274f, 62f), "I'm ready", UiPalette.Good.Scaled(0.8f), () => UIManager.Instance?.UpdateMyReadyState(), Sprites.Check);
        // Looks up the label that the button helper names Text. If that child were renamed, the
        // result would be null and the caption would stay as it was built instead of following the
        // ready state.
        ui.ReadyCaption = ready.SceneObject.FindChild("Text")?.GetComponent<TextLabel>();
        Button(card, "InviteBtn", new Vector2(318f, 464f), new Vector2(274f, 62f), "Invite", UiPalette.Sky.Scaled(0.75f), () => Beacon_InviteFriends.Instance?.SendInvite(), Sprites.Plus);
        Button(card, "Btn_LeaveLobby", new Vector2(28f, 540f), new Vector2(564f, 56f), "Leave the lobby", UiPalette.Slate, controls.LeaveFriendsLobby, Sprites.ArrowLeft);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Covers the whole screen during a wait. The dimming is stronger here than behind the lobby,
    /// 0.82 against 0.55, as there is nothing beneath to read meanwhile.
    /// </summary>
    private static SceneObject BuildLoadingPanel(SceneObject canvas, OnlineMenuControls controls, UiParts ui)
    {
        var root = Fill(canvas, "LoadingPanel");
        Image(Fill(root, "Dim"), new Color(0.02f, 0.03f, 0.06f, 0.82f));
        ui.Spinners.Add(Spinner(root, new Vector2(600f, 250f), 80f));
        ui.WaitingIndicator = Label(Node(root, "WaitingIndicator", new Vector2(240f, 350f), new Vector2(800f, 50f)), "Loading...", 30f, UiPalette.Text, TextAnchor.MiddleCenter, bold: true);
        var cancel = Button(root, "cancelBtn", new Vector2(540f, 430f), new Vector2(200f, 54f), "Cancel", UiPalette.Slate, controls.CancelLoading, Sprites.Cross);
        // Hidden until the controls have seen the loading screen up for more than CancelAfter, 4
        // seconds, so short waits never offer it.
        cancel.SceneObject.SetActive(false);
        ui.CancelButton = cancel.SceneObject;
        root.SetActive(false);
        return root;
    }

    private static SceneObject BuildNotification(SceneObject canvas, UiParts ui)
    {
        // Anchored to the middle of the top edge, so the message stays centred when the canvas is
        // wider than 1280.
        var root = Node(canvas, "NotificationPanel", new Vector2(0f, 24f), new Vector2(560f, 64f), anchor: new Vector2(0.5f, 0f));
        Image(root, UiPalette.Slate.WithAlpha(0.96f), Sprites.RoundedPanel, ImageType.Sliced).BorderScale = 0.6f;
        Image(Node(root, "Icon", new Vector2(18f, 16f), new Vector2(32f, 32f)), UiPalette.Gold, Sprites.Star).RaycastTarget = false;
        ui.NotificationText = Label(Node(root, "NotificationText", new Vector2(62f, 0f), new Vector2(480f, 64f)), "", 20f, UiPalette.Text, bold: true);
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Draws an icon and a title in capitals; y is the top of the title. The icon is 28 high and
    /// the title 36, so the icon sits 4 lower to share its middle: with y at 200 it starts at 204.
    /// </summary>
    private static void Header(SceneObject panel, string text, Sprite icon, Color color, float y = 16f)
    {
        Image(Node(panel, "HeaderIcon", new Vector2(28f, y + 4f), new Vector2(28f, 28f)), color, icon).RaycastTarget = false;
        Label(Node(panel, "Header", new Vector2(66f, y), new Vector2(400f, 36f)), text.ToUpperInvariant(), 24f, UiPalette.Text, bold: true);
    }

    /// <summary>
    /// Makes a still ring with a coloured arc over it and returns the arc's transform, not the
    /// holder's, so only the arc turns. The fill of 0.3 gives an arc of 108 degrees, and at the
    /// controls' 240 degrees a second one turn takes 1.5 seconds.
    /// </summary>
    private static Transform Spinner(SceneObject parent, Vector2 position, float size)
    {
        var holder = Node(parent, "Spinner", position, new Vector2(size, size));
        Image(holder, UiPalette.Field, Sprites.Ring).RaycastTarget = false;
        var arc = Fill(holder, "Arc");
        var image = Image(arc, UiPalette.Accent, Sprites.Ring);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.3f;
        image.RaycastTarget = false;
        return arc.Transform;
    }

    /// <summary>
    /// A round button with an icon in place of a caption. The 16 inset on each side leaves 32 of
    /// the 64 for the icon, which takes no pointer hits, so clicks land on the button's own disc.
    /// </summary>
    private static UiButton ArrowButton(SceneObject parent, string name, Vector2 position, Sprite icon, Action onClick)
    {
        var obj = Node(parent, name, position, new Vector2(64f, 64f));
        Image(obj, UiPalette.Slate.WithAlpha(0.9f), Sprites.Circle);
        var button = obj.AddComponent<UiButton>();
        button.Colors = ButtonColors;
        button.OnClick.AddListener(onClick);
        Image(Fill(obj, "Icon", 16f, 16f, 16f, 16f), UiPalette.Text, icon).RaycastTarget = false;
        SelectionFrame(obj, button);
        return button;
    }

    /// <summary>
    /// Sets up the scenery around the origin, where the turntable stands. Things on the back wall
    /// have their centre at z -11.7 or slightly nearer, just in front of the wall's face at -12 +
    /// 0.25 = -11.75; further back they would sink into it.
    /// </summary>
    private static void BuildShowroom()
    {
        var floor = new SceneObject("Showroom Floor");
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(80f, 80f, 4);
            r.SharedMaterial = new Material(new Color(0.16f, 0.17f, 0.21f), "Showroom Floor") { Shininess = 60f, MainTexture = Texture.Checker(new Color(0.9f, 0.9f, 0.9f), new Color(0.75f, 0.75f, 0.78f), 64, 32), MainTextureScale = new Vector2(20f, 20f) };
        });
        var wall = new Material(new Color(0.13f, 0.14f, 0.2f), "Garage Wall");
        Block("Back Wall", new Vector3(0f, 6f, -12f), new Vector3(70f, 12f, 0.5f), wall);
        // Unlit as well as emissive, so the band keeps its full colour whatever the dim lighting
        // set in Build.
        var neon = new Material(UiPalette.Accent, "Neon") { EmissionColor = UiPalette.Accent, Unlit = true };
        var neonBlue = new Material(UiPalette.Sky, "Neon Blue") { EmissionColor = UiPalette.Sky, Unlit = true };
        Block("Neon Band", new Vector3(0f, 2.2f, -11.7f), new Vector3(70f, 0.12f, 0.1f), neon);
        Block("Neon Band High", new Vector3(0f, 7.6f, -11.7f), new Vector3(70f, 0.08f, 0.1f), neonBlue);
        for (var i = 0; i < 9; i++)
        {
            // Nine panels, 4 apart and centred on the wall: x runs from -16 + 0 to -16 + 32 = 16.
            // Each is 2.6 wide, which leaves 1.4 of wall between neighbours.
            Block("Light Panel", new Vector3(-16f + i * 4f, 5f, -11.7f), new Vector3(2.6f, 2.6f, 0.08f), new Material(new Color(0.2f, 0.22f, 0.3f), "Panel") { EmissionColor = new Color(0.05f, 0.06f, 0.1f) });
        }
        var sign = new SceneObject("Showroom Sign");
        sign.Transform.Position = new Vector3(-3f, 9.3f, -11.6f);
        // The half turn makes the text read from positive z, where both cameras stand.
        sign.Transform.Rotation = Rotations.FromEuler(0f, 180f, 0f);
        sign.AddComponent<TextMesh>(t =>
        {
            t.Text = "PEMBER GARAGE";
            t.Size = 1.1f;
            t.Color = UiPalette.Gold;
        });
        var ring = new SceneObject("Turntable Glow");
        // Raised by 0.01 so the disc does not lie in the same plane as the floor, where the two
        // would flicker through each other.
        ring.Transform.Position = new Vector3(0f, 0.01f, 0f);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Cylinder(2.6f, 0.01f, 48);
            r.SharedMaterial = new Material(UiPalette.Accent.WithAlpha(0.35f), "Turntable Glow") { Unlit = true };
        });
        (string Car, Vector3 At, float Yaw)[] parked = [(KartTemplates.Designs[4].CarName, new Vector3(-5f, 0f, -6f), 35f), (KartTemplates.Designs[2].CarName, new Vector3(-9.5f, 0f, -3.5f), 60f)];
        foreach (var (car, at, yaw) in parked)
        {
            // A kart without a showcase template is simply not parked. The design indexes 4 and 2
            // above have no such guard, so the list must keep at least five designs.
            if (Templates.Find(KartTemplates.ShowcaseName(car)) is { } template)
            {
                template.Instantiate(at, Rotations.FromEuler(0f, yaw, 0f)).Name = "Parked Kart";
            }
        }
    }

    /// <summary>The kart on the turntable while the chooser is closed: the player's last choice.</summary>
    private static SceneObject? IdleKart()
    {
        // With no stored choice the first design is used. A stored name that has no template falls
        // back to the first design as well, in the next step; if that is missing too, the result
        // is null and the turntable stays empty.
        var chosen = StoredSettings.GetString(Game.State.SettingKeys.MultiplayerCarName, KartTemplates.Designs[0].CarName);
        var template = Templates.Find(KartTemplates.ShowcaseName(chosen)) ?? Templates.Find(KartTemplates.ShowcaseName(KartTemplates.Designs[0].CarName));
        var kart = template?.Instantiate(Vector3.Zero, Rotations.FromEuler(0f, 25f, 0f));
        if (kart is not null)
        {
            kart.Name = "Idle Kart";
        }
        return kart;
    }

    /// <summary>
    /// Places a plain box with its middle at the position. The wall, 12 high, therefore stands at y
    /// 6 to reach from the floor to 12. The material is shared, not copied, so a later change to it
    /// shows on each block that was given it.
    /// </summary>
    private static void Block(string name, Vector3 position, Vector3 size, Material material)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Box(size);
            r.SharedMaterial = material;
        });
    }
}
