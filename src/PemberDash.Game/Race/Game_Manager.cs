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
                else if (k == 1)
                {
                    if (players == 2)
                    {
                        SetDriver(driver, false);
                        SetPlayer2Displays(true);
                    }
                    else if (players == 1)
                    {
                        SetDriver(driver, true);
                        SetPlayer2Displays(false);
                    }
                }
                else
                {
                    SetDriver(driver, true);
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
            SetPlayer2Displays(false);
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

    private void SetPlayer2Displays(bool active)
    {
        Player2Position?.SetActive(active);
        Player2PositionPart2?.SetActive(active);
        Player2LapCounter?.SetActive(active);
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

    private void SetUpCameras()
    {
        var second = list_Cars.Count > 1 ? list_Cars[1] : null;
        var twoPlayers = second is not null && second.GetComponent<CarAI>() is not { Enabled: true };
        if (second is not null && cam_P2 is not null && twoPlayers)
        {
            cam_P2.SceneObject.SetActive(true);
            cam_P2.InitCamera(second, false);
        }
        if (list_Cars.Count > 0 && list_Cars[0] is { } first && cam_P1 is not null)
        {
            cam_P1.InitCamera(first, twoPlayers);
            obj_LineSplitScreen_Part_01?.SetActive(twoPlayers);
            obj_LineSplitScreen_Part_02?.SetActive(twoPlayers);
        }
    }
}
