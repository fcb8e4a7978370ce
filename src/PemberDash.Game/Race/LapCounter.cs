using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Menus;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>
/// The start line's lap counter: ranks the four car slots by the distance they have driven,
/// runs and shows the race clock, shows the human players' positions and laps (up to four), and
/// notices when a car crosses the line after its last lap.
/// </summary>
public sealed class LapCounter : Behaviour
{
    public const int Slots = 4;

    public Game_Manager? gameManager;
    public bool SeeInspector;
    public bool b_Pause;
    public Color GizmoColor = new(1f, 0.92f, 0.016f, 0.5f);
    public bool b_ActivateLapCounter = true;
    public int lapNumber = 3;
    public List<CarPathFollow?> car = [null, null, null, null];
    public List<CarController?> carController = [null, null, null, null];
    public List<float> carProgressDistance = [0f, 0f, 0f, 0f];
    public List<int> carLap = [0, 0, 0, 0];
    public List<float> carTime = [0f, 0f, 0f, 0f];
    public List<bool> raceFinished = [false, false, false, false];
    public List<int> carPosition = [0, 0, 0, 0];
    public float Timer;
    public bool startTimer;
    public WaypointCircuit? Track;
    public float trackLengthReference;
    public TextLabel? Txt_P1;
    public TextLabel? Txt_P2;
    public TextLabel? Txt_Timer;
    public TextLabel? Txt_P1_Lap;
    public TextLabel? Txt_P2_Lap;
    public float RefreshPosTime_ = 0.2f;
    public float RefreshPositionTimer;
    public bool player2IsManageByCPU = true;
    public bool initDone;
    public InventoryCar? inventoryItemCar;

    // Players 3 and 4, on the lower quarters of a four-way split screen.
    public TextLabel? Txt_P3;
    public TextLabel? Txt_P4;
    public TextLabel? Txt_P3_Lap;
    public TextLabel? Txt_P4_Lap;

    /// <summary>Which slots people drive (slot 0 always); the race is over when all of them are home.</summary>
    public List<bool> humanSlot = [false, false, false, false];

    private readonly List<progressionCompare> standings = new(Slots);
    private readonly List<progressionCompare> records = new(Slots);

    /// <summary>The time the clock stops at on screen once the race is over (the clock itself runs on).</summary>
    private float? shownFinish;

    protected override void OnStarted()
    {
        if (inventoryItemCar is not null)
        {
            b_ActivateLapCounter = inventoryItemCar.b_LapCounter;
        }
        if (SceneObject.Find("Track_Path")?.GetComponent<WaypointCircuit>() is { } path)
        {
            Track = path;
        }
        if (SceneObject.Find("Game_Manager")?.GetComponent<Game_Manager>() is { } manager)
        {
            gameManager = manager;
        }
        if (gameManager is not null && gameManager.TestMode)
        {
            InitCar();
        }
        for (var i = 0; i < Slots; i++)
        {
            ShowLap(i, LapLabel(i));
        }
    }

    /// <summary>Fills the slots from the cars in the scene, by player number.</summary>
    public void InitCar()
    {
        foreach (var obj in SceneObject.FindAllWithTag("Car"))
        {
            if (obj.GetComponent<CarController>() is not { } controller)
            {
                continue;
            }
            var index = controller.playerNumber - 1;
            if (index < 0 || index >= car.Count)
            {
                Log.Warning($"The car '{obj.Name}' has player number {controller.playerNumber}; the lap counter keeps slots 1 to {car.Count}.");
                continue;
            }
            car[index] = obj.GetComponent<CarPathFollow>();
            carController[index] = controller;
            var human = index == 0 || obj.GetComponent<CarAI>() is { Enabled: false };
            if (index < humanSlot.Count)
            {
                humanSlot[index] = human;
            }
            if (controller.playerNumber == 2 && human)
            {
                player2IsManageByCPU = false;
            }
        }
        initDone = true;
    }

    /// <summary>How many slots people drive.</summary>
    public int HumanCount => humanSlot.Count(h => h);

    /// <summary>Every human car has crossed the line after its last lap: the race is over.</summary>
    public bool HumansHome()
    {
        var any = false;
        for (var i = 0; i < humanSlot.Count && i < raceFinished.Count; i++)
        {
            if (humanSlot[i])
            {
                any = true;
                if (!raceFinished[i])
                {
                    return false;
                }
            }
        }
        return any;
    }

    /// <summary>The position text of a slot's player (none for slots past player 4).</summary>
    public TextLabel? PositionLabel(int slot) => slot switch
    {
        0 => Txt_P1,
        1 => Txt_P2,
        2 => Txt_P3,
        3 => Txt_P4,
        _ => null,
    };

    /// <summary>The lap text of a slot's player.</summary>
    public TextLabel? LapLabel(int slot) => slot switch
    {
        0 => Txt_P1_Lap,
        1 => Txt_P2_Lap,
        2 => Txt_P3_Lap,
        3 => Txt_P4_Lap,
        _ => null,
    };

    public void Pause() => b_Pause = !b_Pause;

    /// <summary>Called when a car's progress wraps; the standings are worked out every frame instead.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Cars call it on the race's lap counter, when there is one.")]
    public void displayLap(CarPathFollow car)
    {
    }

    protected override void OnFrame()
    {
        if (b_Pause || !initDone)
        {
            return;
        }
        for (var i = 0; i < car.Count; i++)
        {
            if (car[i] is { } follow && follow.IsAlive())
            {
                carLap[i] = follow.iLapCounter;
                carProgressDistance[i] = follow.progressDistance;
            }
        }
        if (Track is not null && trackLengthReference == 0f)
        {
            trackLengthReference = Track.Length;
        }
        Standings();
        if (startTimer)
        {
            Timer += Time.DeltaTime;
            if (Txt_Timer is not null)
            {
                Txt_Timer.Text = FormatClock(shownFinish ?? Timer);
            }
        }
    }

    /// <summary>
    /// A time in whole milliseconds, to the nearest one: the unit of the stored score and of every
    /// time the race shows, so the clock, the board and the leaderboard never disagree by one.
    /// </summary>
    public static int Milliseconds(float seconds) => (int)Math.Round((double)seconds * 1000.0, MidpointRounding.ToEven);

    /// <summary>The race clock as seconds:thousandths, with the minutes in front from one minute on (65.432 s reads 1:05:432).</summary>
    public static string FormatClock(float timer)
    {
        var ms = Math.Max(0, Milliseconds(timer));
        var m = ms / 60000;
        // Written digit by digit into one string: the clock is shown anew every frame.
        var minutes = m == 0 ? 0 : m.ToString(CultureInfo.InvariantCulture).Length + 1;
        return string.Create(minutes + 6, (ms, m, minutes), static (span, x) =>
        {
            if (x.minutes > 0)
            {
                x.m.TryFormat(span, out _, default, CultureInfo.InvariantCulture);
                span[x.minutes - 1] = ':';
            }
            var tail = span[x.minutes..];
            var seconds = x.ms / 1000 % 60;
            var thousandths = x.ms % 1000;
            tail[0] = (char)('0' + seconds / 10);
            tail[1] = (char)('0' + seconds % 10);
            tail[2] = ':';
            tail[3] = (char)('0' + thousandths / 100);
            tail[4] = (char)('0' + thousandths / 10 % 10);
            tail[5] = (char)('0' + thousandths % 10);
        });
    }

    private void Standings()
    {
        RefreshPositionTimer = MathOps.StepTowards(RefreshPositionTimer, RefreshPosTime_, Time.DeltaTime);
        var refresh = RefreshPositionTimer >= RefreshPosTime_;
        standings.Clear();
        for (var i = 0; i < car.Count; i++)
        {
            var total = MathOps.RoundToInt((trackLengthReference * carLap[i] + carProgressDistance[i]) * 1000f);
            // The slots' records are kept from frame to frame and filled in again.
            if (i == records.Count)
            {
                records.Add(new progressionCompare(null, 0));
            }
            var record = records[i];
            record.car = car[i];
            record.total = total;
            standings.Add(record);
        }
        standings.Sort((a, b) => a.CompareTo(b));
        standings.Reverse();
        var slots = car.Count;
        for (var a = 1; a <= standings.Count; a++)
        {
            var record = standings[a - 1].car;
            if (record is null)
            {
                continue;
            }
            for (var i = 0; i < slots; i++)
            {
                if (raceFinished[i] || car[i] != record)
                {
                    continue;
                }
                var label = PositionLabel(i);
                if ((i <= 1 || (i < humanSlot.Count && humanSlot[i])) && Timer == 0f)
                {
                    // Before the clock starts the players stand where the grid put them: player 1
                    // last, player 2 third, players 3 and 4 second and on pole.
                    if (label is not null)
                    {
                        label.Text = (slots - i) + "/" + slots;
                    }
                    continue;
                }
                carPosition[i] = a;
                if (label is not null && refresh)
                {
                    label.Text = a + "/" + slots;
                }
            }
        }
        if (refresh)
        {
            RefreshPositionTimer = 0f;
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        // A car's colliders sit on children of its body: the car is the body they belong to.
        if (other.CompareTag("Car") || other.BodyObject.CompareTag("Car"))
        {
            CarCrossedLine(other.BodyObject.GetComponent<CarPathFollow>() is not null ? other.BodyObject : other.SceneObject);
        }
    }

    /// <summary>A car has reached the line: its lap text is refreshed, or, after its last lap, it finishes.</summary>
    public void CarCrossedLine(SceneObject carObject)
    {
        var follow = carObject.GetComponent<CarPathFollow>();
        if (follow is null || !b_ActivateLapCounter)
        {
            return;
        }
        follow.CatchUp();
        if (follow.iLapCounter < lapNumber + 1)
        {
            for (var i = 0; i < carController.Count; i++)
            {
                if (carController[i] is { } c && c.SceneObject == carObject)
                {
                    ShowLap(i, LapLabel(i));
                }
            }
            return;
        }
        for (var i = 0; i < carController.Count; i++)
        {
            // The crossing car itself, not another car of the same make (two players may pick one car).
            if (carController[i] is not { } c || c.SceneObject != carObject || raceFinished[i])
            {
                continue;
            }
            raceFinished[i] = true;
            carTime[i] = Timer;
            c.raceIsFinished = true;
            var alone = player2IsManageByCPU && HumanCount <= 1;
            if (i == 0 && alone)
            {
                StoredSettings.SetInt(SettingKeys.CurrentScore, Milliseconds(carTime[0]));
                RaceOver(carTime[0]);
            }
            else if (!alone && i < humanSlot.Count && humanSlot[i] && HumansHome())
            {
                // Several players: the last of them home ends the race, whatever the computer cars do.
                RaceOver(carTime[i]);
            }
        }
    }

    /// <summary>The players are home: the clock on screen stops at the finish that ended the race, and the results follow.</summary>
    private void RaceOver(float finish)
    {
        shownFinish = finish;
        if (Txt_Timer is not null)
        {
            Txt_Timer.Text = FormatClock(finish);
        }
        gameManager?.RaceIsFinished();
    }

    private void ShowLap(int slot, TextLabel? label)
    {
        if (label is not null && carController[slot] is not null && car[slot] is { } follow)
        {
            label.Text = "Lap " + follow.iLapCounter + "/" + lapNumber;
        }
    }
}
