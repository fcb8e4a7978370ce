using System.Collections;
using System.Globalization;
using PemberDash.Engine;
using PemberDash.Engine.Diagnostics;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Routines;
using PemberDash.Engine.UI;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Race;

/// <summary>
/// The time trial's ghost. Every lap the player drives is recorded, a step at a time, from one
/// crossing of the line to the next (a crossing closes a lap once the car's lap count has gone up,
/// as the lap counter counts them); the best lap of the track (this layout of it) is kept in the
/// stored records and replaced only when beaten. The next time trials race it: a see-through car
/// that sets off from the line each time the player crosses it and drives the recorded lap,
/// waiting on the line when it gets there first. At each split of the lap and at the line the HUD
/// shows the gap to it, minus when the player is ahead. The stored "TimeTrialGhost" option hides
/// the ghost and its gaps; laps are recorded either way.
/// </summary>
public sealed class TimeTrialGhost : Behaviour
{
    public LapCounter? lapCounter;

    /// <summary>The panel the gaps are shown on (shown while a gap is up).</summary>
    public SceneObject? obj_GapPanel;

    /// <summary>What the gap is to: "SPLIT 2", "LAP", "BEST LAP".</summary>
    public TextLabel? Txt_GapCaption;

    public TextLabel? Txt_Gap;

    public float GhostOpacity = GhostCar.DefaultOpacity;
    public float GapShownSeconds = 3f;
    public Color AheadColor = new(0.35f, 0.9f, 0.45f);
    public Color BehindColor = new(1f, 0.4f, 0.35f);
    public Color BestColor = new(1f, 0.8f, 0.2f);

    /// <summary>The ghost and its gaps are shown (the stored option, read when the race is set up).</summary>
    public bool b_ShowGhost = true;

    /// <summary>The track the laps belong to; empty means the scene's own name (a showcase of a track races that track's ghost).</summary>
    public string trackName = "";

    /// <summary>A new best lap is stored; a showcase races the player's ghost but keeps its own laps in memory.</summary>
    public bool b_KeepLaps = true;

    private readonly List<GhostFrame> lap = new();
    private CarController? car;
    private CarPathFollow? follow;
    private CarRig? rig;
    private LapSplits? splits;
    private float[] bestSplits = [];
    private string track = "";
    private string layout = "";
    private string carTemplate = "";
    private float step;
    private bool canKeep;
    private TimingGate? line;
    private GhostFrame? previous;
    private bool lapOpen;
    private int lapStartLap;
    private float lapStartFraction;
    private int nextGate;
    private int ghostStep = -1;
    private float gapTimer;

    /// <summary>The lap the ghost drives: the best kept for the track, or a better one driven since.</summary>
    public GhostLap? Best { get; private set; }

    /// <summary>The last lap the player completed.</summary>
    public GhostLap? LastLap { get; private set; }

    public GhostCar? Ghost { get; private set; }

    /// <summary>The frame of the best lap the ghost shows (frame 0 while it waits for the first crossing); -1 with no ghost.</summary>
    public int ShownFrame { get; private set; } = -1;

    /// <summary>The gap last shown, in seconds (minus = the player is ahead).</summary>
    public float? LastGap { get; private set; }

    public string Layout => layout;

    /// <summary>
    /// Called by the race controller once the time trial's car stands on the grid: reads the kept
    /// lap and the option, places the ghost on the line and starts recording.
    /// </summary>
    public void InitGhost(CarController playerCar, string templateName)
    {
        car = playerCar;
        follow = playerCar.GetComponent<CarPathFollow>();
        rig = CarRig.Of(playerCar);
        carTemplate = templateName;
        lapCounter ??= SceneObject.Find("StartLine_lapCounter")?.GetComponent<LapCounter>();
        track = trackName.Length > 0 ? trackName : SceneObject.Scene?.Name ?? World.Scenes.ActiveName;
        layout = TrackFingerprint.OfScene(lapCounter);
        step = Time.FixedDeltaTime;
        b_ShowGhost = StoredSettings.GetInt(SettingKeys.TimeTrialGhost, 1) != 0;
        if (lapCounter is not null)
        {
            // The line's own width, a little wider, so a car along the wall still counts.
            var width = lapCounter.GetComponent<BoxCollider>() is { } box ? box.Size.X / 2f + 1f : 15f;
            line = TimingGate.Across(lapCounter.Transform.Position, lapCounter.Transform.Forward, width);
            if (SceneObject.Find("Track_Path")?.GetComponent<WaypointCircuit>() is { } path)
            {
                splits = new LapSplits(path, lapCounter.Transform.Position, width);
            }
        }
        else
        {
            Log.Warning("Ghost: the track has no lap counter; laps are not recorded.");
        }
        Best = GhostStore.Load(track, layout, step, out canKeep);
        canKeep &= b_KeepLaps;
        Log.Info(Best is null
            ? $"Ghost: no best lap kept for {track} (layout {layout}) yet."
            : FormattableString.Invariant($"Ghost: {track} (layout {layout}): the best lap is {Best.Seconds:0.00} s in {Best.Car}{(b_ShowGhost ? "" : "; the ghost is switched off")}."));
        TakeBest(Best);
        StopRoutine("I_FollowSteps");
        StartRoutine("I_FollowSteps");
    }

    /// <summary>Runs after every physics step, when the car has moved and the line has seen it.</summary>
    public IEnumerator I_FollowSteps()
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            AfterStep();
        }
    }

    private void AfterStep()
    {
        if (car is null || rig is null || !car.IsAlive() || lapCounter is { b_Pause: true })
        {
            return;
        }
        var frame = rig.Capture();
        var passed = previous is { } before && line is { } gate && lapCounter is { b_ActivateLapCounter: true } ? gate.Passes(before.Position, frame.Position) : null;
        previous = frame;
        // The first crossing opens the first lap; after that a crossing closes a lap only once the
        // car's lap count has gone up, so backing over the line and on again is no lap.
        var laps = follow?.iLapCounter ?? 0;
        if (passed is { } t && (!lapOpen || laps > lapStartLap))
        {
            if (lapOpen)
            {
                CloseLap(t);
            }
            // The finish (the lap counter's rule: the last lap is done) closes the last lap and opens none.
            lapOpen = !car.raceIsFinished && laps < lapCounter!.lapNumber + 1;
            if (lapOpen)
            {
                lap.Clear();
                lapStartLap = laps;
                lapStartFraction = t;
                nextGate = 0;
                ghostStep = 0;
            }
        }
        if (lapOpen)
        {
            Split(frame);
            lap.Add(frame);
        }
        DriveGhost();
    }

    private void Split(in GhostFrame frame)
    {
        if (splits is null || lap.Count == 0 || nextGate >= splits.Count || splits[nextGate].Passes(lap[^1].Position, frame.Position) is not { } t)
        {
            return;
        }
        var time = (lap.Count + t - lapStartFraction) * step;
        if (Best is not null && nextGate < bestSplits.Length && float.IsFinite(bestSplits[nextGate]))
        {
            ShowGap("SPLIT " + (nextGate + 1).ToString(CultureInfo.InvariantCulture), time - bestSplits[nextGate], best: false);
        }
        nextGate++;
    }

    private void CloseLap(float endFraction)
    {
        var done = new GhostLap(track, layout, carTemplate, step, lapStartFraction, endFraction, lap.ToArray(), DateTime.UtcNow);
        LastLap = done;
        var best = Best;
        var beaten = best is null || done.Seconds < best.Seconds;
        Log.Info(FormattableString.Invariant($"Ghost: lap of {done.Seconds:0.000} s on {track}")
            + (best is null ? "." : FormattableString.Invariant($", {done.Seconds - best.Seconds:+0.000;-0.000} s to the best lap.")));
        if (beaten)
        {
            if (canKeep && GhostStore.Save(done))
            {
                Log.Info("Ghost: kept as the best lap of " + track + ".");
            }
            TakeBest(done);
        }
        if (best is null)
        {
            ShowGap("BEST LAP", done.Seconds, best: true, asTime: true);
        }
        else
        {
            ShowGap(beaten ? "BEST LAP" : "LAP", done.Seconds - best.Seconds, beaten);
        }
    }

    /// <summary>Makes a lap the one the ghost drives from the next crossing on.</summary>
    private void TakeBest(GhostLap? best)
    {
        Best = best;
        bestSplits = best is not null && splits is not null ? splits.Times(best) : [];
        if (best is null || !b_ShowGhost)
        {
            return;
        }
        if (Ghost is null || Ghost.carName != best.Car)
        {
            if (Ghost is not null)
            {
                SceneObject.Destroy(Ghost.SceneObject);
                ShownFrame = -1;
            }
            var template = Templates.Find(best.Car) ?? Templates.Find(carTemplate);
            if (template is null)
            {
                Log.Warning($"Ghost: neither the lap's car '{best.Car}' nor '{carTemplate}' is known; the ghost is not shown.");
                Ghost = null;
                return;
            }
            if (template.Name != best.Car)
            {
                Log.Info($"Ghost: the lap's car '{best.Car}' is not in the game; it is shown as '{template.Name}'.");
            }
            Ghost = GhostCar.Create(template, GhostOpacity);
        }
        if (ghostStep < 0)
        {
            // Before the first crossing the ghost waits on the line.
            Show(0);
        }
    }

    private void DriveGhost()
    {
        if (Ghost is null || Best is null || ghostStep < 0 || ghostStep >= Best.Steps)
        {
            return;
        }
        Show(ghostStep);
        ghostStep++;
    }

    private void Show(int frame)
    {
        if (Ghost is not null && Best is not null)
        {
            Ghost.Show(Best.Frames[frame]);
            ShownFrame = frame;
        }
    }

    private void ShowGap(string caption, float seconds, bool best, bool asTime = false)
    {
        LastGap = asTime ? null : seconds;
        if (!b_ShowGhost)
        {
            return;
        }
        if (Txt_GapCaption is not null)
        {
            Txt_GapCaption.Text = caption;
        }
        if (Txt_Gap is not null)
        {
            Txt_Gap.Text = asTime ? LapCounter.FormatClock(seconds) : FormatGap(seconds);
            Txt_Gap.Color = best ? BestColor : seconds < 0f ? AheadColor : BehindColor;
        }
        obj_GapPanel?.SetActive(true);
        gapTimer = GapShownSeconds;
    }

    protected override void OnFrame()
    {
        if (gapTimer <= 0f || lapCounter is { b_Pause: true })
        {
            return;
        }
        gapTimer -= Time.DeltaTime;
        if (gapTimer <= 0f)
        {
            obj_GapPanel?.SetActive(false);
        }
    }

    /// <summary>A gap to the hundredth with its sign: "-0.31" ahead of the ghost, "+1.05" behind, "0.00" level.</summary>
    public static string FormatGap(float seconds)
    {
        var hundredths = (int)Math.Round(Math.Abs((double)seconds) * 100.0, MidpointRounding.AwayFromZero);
        var text = (hundredths / 100).ToString(CultureInfo.InvariantCulture) + "." + (hundredths % 100).ToString("00", CultureInfo.InvariantCulture);
        return hundredths == 0 ? text : (seconds < 0f ? "-" : "+") + text;
    }
}
