using System.Collections;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Routines;
using PemberDash.Engine.UI;
using PemberDash.Game.Input;
using PemberDash.Game.Menus;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>
/// The race controller of a track scene: reads the stored choices, creates the cars on the start
/// positions, hands them to players and computer drivers, sets up the cameras and runs the race.
/// </summary>
public sealed class Game_Manager : Behaviour
{
    // Pages of the race scene's page switcher.
    public const int PagePause = 0;
    public const int PageRace = 5;
    public const int PageArcadeResults = 6;
    public const int PageLoading = 7;
    public const int PageTimeTrialEntry = 9;
    public const int PageCongratulation = 10;

    private static readonly WorldStatic<Game_Manager> Current = new();

    public static Game_Manager? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public bool SeeInspector;
    public bool b_Pause;

    /// <summary>The race starts with a countdown.</summary>
    public bool b_UseCountdown = true;

    public Countdown? countdown;
    public LapCounter? lapcounter;
    public List<CarController?> list_Cars = new();
    public Cam_Follow? cam_P1;
    public Cam_Follow? cam_P2;
    public SceneObject? obj_LineSplitScreen_Part_01;
    public SceneObject? obj_LineSplitScreen_Part_02;
    public InventoryGlobalPrefs? inventoryItemList;
    public InventoryCar? inventoryItemCar;
    public Menu_Manager? canvas_MainMenu;
    public EventSystem? eventSystem;

    /// <summary>The event system whose submit input is reset at the end of the race.</summary>
    public EventSystem? inputModule;

    public SceneObject? buttonRestartGame_FirstSelectedObject;
    public SceneObject? buttonValidateLetter_FirstSelectedObject;
    public SceneObject? Player1Position;
    public SceneObject? Player1PositionPart2;
    public SceneObject? Player2Position;
    public SceneObject? Player2PositionPart2;
    public SceneObject? Player1LapCounter;
    public SceneObject? Player2LapCounter;
    public float TimeBetweenCongratulationAndResultBoard = 2f;

    /// <summary>The time-trial leaderboard; told to take the player's score when the name entry opens.</summary>
    public LeaderboardSystem? leaderboard;

    public SceneObject? canvasMobileInputs;
    public DefaultInputsValues? defaultInputsValues;

    /// <summary>The scene is a free-driving test area with the cars already placed.</summary>
    public bool b_TuningZone;

    /// <summary>What a race on this track is when the menus have stored no choice (the track opened directly); never stored.</summary>
    public RaceChoices? defaultChoices;

    /// <summary>The race's choices: read from the stored settings at set-up, unless a showcase has fixed them before.</summary>
    public RaceChoices? choices;

    /// <summary>The ghost of the track's best lap, handed the car of a time trial at set-up.</summary>
    public TimeTrialGhost? timeTrialGhost;

    // Players 3 and 4: with three or four players the screen is cut in four.
    public Cam_Follow? cam_P3;
    public Cam_Follow? cam_P4;
    public SceneObject? Player3Position;
    public SceneObject? Player3PositionPart2;
    public SceneObject? Player4Position;
    public SceneObject? Player4PositionPart2;
    public SceneObject? Player3LapCounter;
    public SceneObject? Player4LapCounter;

    /// <summary>The across parts of the separator, shown when the screen is cut in four.</summary>
    public SceneObject? obj_LineSplitScreenFourWay_Part_01;
    public SceneObject? obj_LineSplitScreenFourWay_Part_02;

    /// <summary>What fills the quarter no player takes when three race: the track map and the standings.</summary>
    public SceneObject? obj_FreeQuarter;

    /// <summary>The keys line of the race view, at the foot of the screen or, shared, of player 1's view.</summary>
    public TextLabel? Txt_Hint;

    /// <summary>The keys line for one view (one driver at the keyboard), with the respawn key as it is bound now.</summary>
    public static string HintAlone => "Esc or P  pause     " + RespawnHint(1) + "the pause button works with the mouse";

    /// <summary>The keys line for a screen shared by two players.</summary>
    public static string HintShared => SharedHint(2);

    /// <summary>The keys line for a shared screen: short enough for a half or a quarter, with the pads' pause and every player's respawn key.</summary>
    public static string SharedHint(int players) => ("Esc, P or Start  pause     " + RespawnHint(players)).TrimEnd();

    /// <summary>
    /// The respawn keys of the players on screen as the Controls page left them ("H  respawn
    /// (player 2: C)" with the built-in keys for two, "(players 2: C, 3: U)" when more have
    /// one), followed by a gap; nothing when none is bound.
    /// </summary>
    private static string RespawnHint(int players)
    {
        var p1 = InputDefaults.Read(1, InputActions.Desktop, InputActions.Respawn);
        var others = Enumerable.Range(2, Math.Max(0, Math.Min(players, RaceChoices.MaxPlayers) - 1))
            .Select(n => (Player: n, Key: InputDefaults.Read(n, InputActions.Desktop, InputActions.Respawn)))
            .Where(o => o.Key.Length > 0)
            .ToList();
        string said;
        if (p1.Length > 0)
        {
            said = others.Count switch
            {
                0 => p1 + "  respawn",
                1 => p1 + "  respawn (player " + others[0].Player + ": " + others[0].Key + ")",
                _ => p1 + "  respawn (players " + string.Join(", ", others.Select(o => o.Player + ": " + o.Key)) + ")",
            };
        }
        else
        {
            said = others.Count == 0 ? "" : "respawn: " + string.Join(", ", others.Select(o => "player " + o.Player + " " + o.Key));
        }
        return said.Length > 0 ? said + "     " : "";
    }

    /// <summary>The scene runs on its own with the cars already placed in it.</summary>
    public bool TestMode => inventoryItemList is { inventoryItem.Count: > 0 } prefs && prefs.inventoryItem[0].b_TestMode;

    private bool UsesPages => canvas_MainMenu is not null && !TestMode && !b_TuningZone;

    /// <summary>A time trial's car and the template it was made from, for the ghost.</summary>
    private (CarController Car, string Template)? timeTrialCar;

    protected override void OnCreated()
    {
        StoredSettings.SetInt(SettingKeys.WeAreOnTrack, 1);
        if (UsesPages)
        {
            canvas_MainMenu!.GoToOtherPageWithHisNumber(PageLoading);
        }
        if (!instance.IsAlive())
        {
            instance = this;
        }
        else if (instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (!StoredSettings.HasKey(SettingKeys.BindingsMarker))
        {
            DefaultInputsParameters();
        }
        else
        {
            // Bindings kept from before players 3 and 4 existed: theirs are added, nothing else changes.
            InputDefaults.AddMissingLaterPlayers(defaultInputsValues, null);
        }
        countdown ??= GetComponent<Countdown>();
        if (lapcounter is null && SceneObject.Find("StartLine_lapCounter")?.GetComponent<LapCounter>() is { } counter)
        {
            lapcounter = counter;
        }
        if (TestMode && inventoryItemList!.inventoryItem[0].Canvas_TestMode is { } canvas)
        {
            canvas.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).Name = "Canvas_TestMode";
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStarted()
    {
        if (lapcounter is not null)
        {
            var text = "Lap 1/" + lapcounter.lapNumber;
            SetText(Player1LapCounter, text);
            SetText(Player2LapCounter, text);
            SetText(Player3LapCounter, text);
            SetText(Player4LapCounter, text);
        }
        if (inventoryItemCar is not null)
        {
            b_UseCountdown = inventoryItemCar.b_Countdown;
        }
        if (!TestMode && !b_TuningZone)
        {
            InitGame();
            return;
        }
        CreateCarList();
        if (countdown is not null && b_UseCountdown)
        {
            countdown.b_ActivateCountdown = true;
        }
        else
        {
            foreach (var car in list_Cars)
            {
                if (car is not null)
                {
                    car.b_CountdownActivate = false;
                }
            }
        }
        if (b_TuningZone && list_Cars.Count > 0 && list_Cars[0] is { } first)
        {
            first.b_InitInputWhenGameStart = false;
            first.b_CountdownActivate = false;
        }
        SetUpCameras();
    }

    public void DefaultInputsParameters()
    {
        if (defaultInputsValues is not null)
        {
            InputsData();
        }
        else
        {
            InputsNoData();
        }
    }

    public void InputsData() => InputDefaults.InputsData(defaultInputsValues!, null);

    public static void InputsNoData() => InputDefaults.InputsNoData(null);

    public void InitGame() => StartRoutine("I_InitGame");

    /// <summary>The race set-up: the cars from the stored choices on the start positions, then the lap counter, countdown and cameras.</summary>
    public IEnumerator I_InitGame()
    {
        choices ??= RaceChoices.Read(defaultChoices);
        var mode = choices.Which_GameMode;
        var players = choices.HowManyPlayers;
        Log.Info("Race set-up: " + choices + ", DifficultyChoise = " + StoredSettings.GetInt(SettingKeys.DifficultyChoise)
            + (inventoryItemCar is { b_mobile: true } touch
                ? FormattableString.Invariant($", touch offsets on every car: speed {touch.mobileMaxSpeedOffset}, steering {touch.mobileWheelStearingOffsetReactivity}")
                : ""));

        foreach (var obj in SceneObject.FindAllWithTag("Car"))
        {
            if (obj.GetComponent<CarController>() is not null)
            {
                obj.SetActive(false);
                SceneObject.Destroy(obj);
            }
        }

        if (mode == SettingKeys.ModeArcade)
        {
            for (var k = 0; k < 4; k++)
            {
                var car = CreateCar(k, out _);
                if (car is null)
                {
                    continue;
                }
                var start = SceneObject.Find("Start_Position_0" + (k + 1));
                if (start is null)
                {
                    Log.Warning("The track has no Start_Position_0" + (k + 1) + "; car " + car.SceneObject.Name + " stays where it was made.");
                    continue;
                }
                car.playerNumber = k + 1;
                var driver = car.GetComponent<CarAI>();
                if (k == 0)
                {
                    SetDriver(driver, false);
                }
                else if (players >= 2 && k < players)
                {
                    // One of the other local players.
                    SetDriver(driver, false);
                    SetPlayerDisplays(k, true);
                }
                else if (players >= 1 || k >= 2)
                {
                    SetDriver(driver, true);
                    SetPlayerDisplays(k, false);
                }
                Place(car, start);
            }
        }
        else if (mode == SettingKeys.ModeTimeTrial)
        {
            var car = CreateCar(0, out var template);
            if (car is not null)
            {
                car.playerNumber = 1;
                SetDriver(car.GetComponent<CarAI>(), false);
                if (SceneObject.Find("Start_Position_04") is { } start)
                {
                    Place(car, start);
                }
                timeTrialCar = (car, template!.Name);
            }
            Player1Position?.SetActive(false);
            Player1PositionPart2?.SetActive(false);
            // The time trial is player 1's alone, whatever the player count: one car, the whole screen, the ghost.
            for (var k = 1; k < RaceChoices.MaxPlayers; k++)
            {
                SetPlayerDisplays(k, false);
            }
            if (players > 1)
            {
                Log.Info("A time trial is one car against the clock: player 1 drives it on the whole screen; the other " + (players - 1) + " player(s) watch.");
            }
        }
        else
        {
            Log.Warning("No game mode is stored (Which_GameMode = '" + mode + "'): the race has no cars.");
        }

        CreateCarList();
        lapcounter?.InitCar();
        if (countdown is not null && b_UseCountdown)
        {
            countdown.b_ActivateCountdown = true;
        }
        SetUpCameras();
        if (timeTrialCar is { } trial && timeTrialGhost is not null)
        {
            timeTrialGhost.InitGhost(trial.Car, trial.Template);
        }
        if (UsesPages)
        {
            canvas_MainMenu!.GoToOtherPageWithHisNumber(PageRace);
        }
        yield break;
    }

    /// <summary>
    /// A copy of the slot's chosen car, named after its template and its slot ("Car_Lime #2"), so
    /// that two slots on the same car are still two cars: the lap counter, the board and the logs
    /// each see the car that crossed the line, whatever the players picked.
    /// </summary>
    private CarController? CreateCar(int slot, out Engine.Template? template)
    {
        template = null;
        if (inventoryItemCar is null || slot >= inventoryItemCar.inventoryItem.Count)
        {
            Log.Warning("The car inventory has no slot " + slot + ".");
            return null;
        }
        var cars = inventoryItemCar.inventoryItem[slot].Cars;
        var index = choices!.CarLastSelection[slot];
        if (index < 0 || index >= cars.Count)
        {
            Log.Warning("The stored car " + index + " of slot " + slot + " is not in the inventory; the first car is used.");
            index = 0;
        }
        if (cars.Count == 0)
        {
            return null;
        }
        template = cars[index];
        var obj = template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        obj.Name = CarName(obj.Name.Replace("(Clone)", "", StringComparison.Ordinal), slot);
        return obj.GetComponent<CarController>();
    }

    /// <summary>The name of a race's car: its template's name and its slot number, from 1.</summary>
    public static string CarName(string templateName, int slot) => templateName + " #" + (slot + 1);

    private static void SetDriver(CarAI? driver, bool enabled)
    {
        if (driver is not null)
        {
            driver.Enabled = enabled;
        }
    }

    /// <summary>The position and lap displays of the player of a slot (1 to 3: players 2 to 4).</summary>
    private void SetPlayerDisplays(int slot, bool active)
    {
        var (position, part2, lap) = slot switch
        {
            1 => (Player2Position, Player2PositionPart2, Player2LapCounter),
            2 => (Player3Position, Player3PositionPart2, Player3LapCounter),
            3 => (Player4Position, Player4PositionPart2, Player4LapCounter),
            _ => (null, null, null),
        };
        position?.SetActive(active);
        part2?.SetActive(active);
        lap?.SetActive(active);
    }

    /// <summary>
    /// The slots driven by people: player 1's whenever it has a car; player 2's unless a computer
    /// driver drives it; players 3 and 4 when their car's computer driver is switched off.
    /// </summary>
    public List<int> HumanSlots()
    {
        var slots = new List<int>();
        for (var k = 0; k < list_Cars.Count && k < RaceChoices.MaxPlayers; k++)
        {
            if (list_Cars[k] is not { } car)
            {
                continue;
            }
            var driver = car.GetComponent<CarAI>();
            if (k == 0 || (k == 1 && driver is not { Enabled: true }) || driver is { Enabled: false })
            {
                slots.Add(k);
            }
        }
        return slots;
    }

    private static void Place(CarController car, SceneObject start)
    {
        var position = start.Transform.Position + new System.Numerics.Vector3(0f, 0.15f, 0f);
        var rotation = start.Transform.Rotation;
        car.Transform.Position = position;
        car.Transform.Rotation = rotation;
        if (car.GetComponent<Engine.Physics.RigidBody>() is { } body)
        {
            body.Position = position;
            body.Rotation = rotation;
        }
    }

    private static void SetText(SceneObject? obj, string text)
    {
        if (obj?.GetComponentInChildren<TextLabel>() is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>Fills the race's cars by player number, applies the phone offsets and hands the cars to the computer-driver triggers.</summary>
    public void CreateCarList()
    {
        for (var i = 0; i < 4; i++)
        {
            list_Cars.Add(null);
        }
        foreach (var obj in SceneObject.FindAllWithTag("Car"))
        {
            if (obj.GetComponent<CarController>() is not { } car)
            {
                continue;
            }
            if (inventoryItemCar is { b_mobile: true } inventory)
            {
                car.offsetSpeedForMobile = inventory.mobileMaxSpeedOffset;
                car.offsetRotationForMobile = inventory.mobileWheelStearingOffsetReactivity;
            }
            var index = car.playerNumber - 1;
            if (index >= 0 && index < list_Cars.Count)
            {
                list_Cars[index] = car;
            }
            else
            {
                Log.Warning("The car '" + obj.Name + "' has player number " + car.playerNumber + "; the race keeps players 1 to 4.");
            }
        }
        foreach (var trigger in SceneObject.FindAllWithTag("TriggerAI"))
        {
            trigger.GetComponent<TriggersAI>()?.InitTriggersAI(list_Cars);
        }
    }

    /// <summary>The countdown has reached its last step: the cars may drive and the clock runs.</summary>
    public void RaceStart()
    {
        foreach (var car in list_Cars)
        {
            if (car is not null)
            {
                car.b_CountdownActivate = false;
            }
        }
        if (lapcounter is not null)
        {
            lapcounter.startTimer = true;
        }
        Log.Info("Race started.");
    }

    /// <summary>The lap counter says the race is over: the result pages follow.</summary>
    public void RaceIsFinished()
    {
        if (inputModule is not null)
        {
            inputModule.SubmitInputName = "Submit";
        }
        canvasMobileInputs?.SetActive(false);
        var mode = choices?.Which_GameMode ?? StoredSettings.GetString(SettingKeys.WhichGameMode);
        StartRoutine(mode == SettingKeys.ModeArcade ? "WinProcessARcade" : "WinProcessTimeTrial");
    }

    public IEnumerator WinProcessARcade()
    {
        canvas_MainMenu?.GoToOtherPageWithHisNumber(PageCongratulation);
        yield return Wait.Seconds(TimeBetweenCongratulationAndResultBoard);
        canvas_MainMenu?.GoToOtherPageWithHisNumber(PageArcadeResults);
        if (eventSystem is not null)
        {
            eventSystem.SetSelected(buttonRestartGame_FirstSelectedObject);
        }
    }

    public IEnumerator WinProcessTimeTrial()
    {
        canvas_MainMenu?.GoToOtherPageWithHisNumber(PageCongratulation);
        yield return Wait.Seconds(TimeBetweenCongratulationAndResultBoard);
        canvas_MainMenu?.GoToOtherPageWithHisNumber(PageTimeTrialEntry);
        leaderboard?.InitPlayerScore();
        if (eventSystem is not null)
        {
            eventSystem.SetSelected(buttonValidateLetter_FirstSelectedObject);
        }
    }

    /// <summary>
    /// One follow camera per human, each in its share of the screen (Viewports of the split
    /// screen: halves for two, quarters for three or four), the separators that go with the cut,
    /// and the track map in the quarter left free by three players.
    /// </summary>
    private void SetUpCameras()
    {
        var humans = HumanSlots();
        var split = humans.Count >= 2;
        var fourWay = SplitScreen.IsFourWay(humans.Count);
        Cam_Follow?[] cameras = [cam_P1, cam_P2, cam_P3, cam_P4];
        for (var place = 1; place < humans.Count; place++)
        {
            var k = humans[place];
            if (cameras[k] is not { } cam)
            {
                continue;
            }
            cam.SceneObject.SetActive(true);
            if (!fourWay && k == 1)
            {
                // Two players: player 2's camera keeps the half the scene gave it.
                cam.InitCamera(list_Cars[k]!, false);
            }
            else
            {
                cam.InitCamera(list_Cars[k]!, SplitScreen.Viewport(place, humans.Count));
            }
        }
        if (list_Cars.Count > 0 && list_Cars[0] is { } first && cam_P1 is not null)
        {
            if (fourWay)
            {
                cam_P1.InitCamera(first, SplitScreen.Viewport(0, humans.Count));
            }
            else
            {
                cam_P1.InitCamera(first, split);
            }
            obj_LineSplitScreen_Part_01?.SetActive(split);
            obj_LineSplitScreen_Part_02?.SetActive(split);
        }
        obj_LineSplitScreenFourWay_Part_01?.SetActive(fourWay);
        obj_LineSplitScreenFourWay_Part_02?.SetActive(fourWay);
        obj_FreeQuarter?.SetActive(humans.Count == 3);
        PlaceHint(split ? SplitScreen.Viewport(0, humans.Count) : Engine.Maths.Rect.Unit, split ? humans.Count : 1);
        if (split)
        {
            Log.Info("Split screen for " + humans.Count + " players" + (humans.Count == 3 ? ", the track map in the fourth quarter." : "."));
        }
    }

    /// <summary>How many players share the screen the keys line is for (1: the whole screen is one player's).</summary>
    private int hintPlayers = 1;

    /// <summary>Writes the keys line again with the keys bound now (after the pause's controls page).</summary>
    public void RefreshKeysHint()
    {
        if (Txt_Hint is not null)
        {
            Txt_Hint.Text = hintPlayers > 1 ? SharedHint(hintPlayers) : HintAlone;
        }
    }

    /// <summary>
    /// Centres the keys line at the foot of a view (a viewport, y up) so that it never straddles a
    /// separator: the whole screen's foot for one player, player 1's half or quarter otherwise.
    /// </summary>
    private void PlaceHint(Engine.Maths.Rect view, int players)
    {
        if (Txt_Hint?.SceneObject.GetComponent<UiRect>() is not { } rect)
        {
            return;
        }
        var shared = view.Width < 1f;
        hintPlayers = shared ? Math.Max(2, players) : 1;
        RefreshKeysHint();
        rect.Place(new System.Numerics.Vector2(view.X + view.Width / 2f, 1f - view.Y), new System.Numerics.Vector2(0f, -12f), new System.Numerics.Vector2(shared ? 600f : 700f, 26f), new System.Numerics.Vector2(0.5f, 1f));
    }
}
