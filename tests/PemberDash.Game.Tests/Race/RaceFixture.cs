/*
 * Builds a whole race in code on a headless host, so tests can step it frame by frame and look at
 * its parts. The constructor makes the host and scripted input, lets the caller write settings,
 * then registers and loads a scene whose builder is Build, and steps once. Build fills the
 * properties that tests read, so they are usable only after the constructor has run. Tests then
 * advance time with Steps or Seconds and reach into the world through In. The fixture owns the
 * host, and disposing it ends the world.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Content.Tracks;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;

namespace PemberDash.Game.Tests.Race;

/// <summary>
/// A small race scene: flat ground, a rectangular loop of 400 along the z axis and back, the start
/// line, four grid places, two follow cameras and the race controller with its countdown. Each
/// frame is one physics step (0.02 s).
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    /// <summary>
    /// The sum of the four sides of the path set in Build: 190 out, 10 across, 190 back and 10 to
    /// close.
    /// </summary>
    public const float LoopLength = 400f;

    /// <summary>
    /// Both callbacks are optional and run at different times: settings before the scene loads,
    /// setup while the race controller is being added.
    /// </summary>
    public RaceFixture(Action<IStoredSettings>? settings = null, bool withStartPositions = true, Action<Game_Manager>? setup = null)
    {
        Host = new HeadlessHost(frameSeconds: 0.02f);
        Input = ScriptedInputBackend.For(Host.World);
        // Must come before the load, since the mode, player count and bindings are read from these
        // settings as the race is set up.
        settings?.Invoke(Host.World.Settings);
        Host.World.Scenes.Register(0, "RaceTest", _ => Build(withStartPositions, setup));
        Host.World.Scenes.Load(0);
        Host.Step(1);
    }

    public HeadlessHost Host { get; }

    public ScriptedInputBackend Input { get; }

    public Game_Manager Manager { get; private set; } = null!;

    public LapCounter Counter { get; private set; } = null!;

    public Countdown Countdown { get; private set; } = null!;

    public Cam_Follow Cam1 { get; private set; } = null!;

    public Cam_Follow Cam2 { get; private set; } = null!;

    public SceneObject Separator { get; private set; } = null!;

    public TextLabel P1Position { get; private set; } = null!;

    public TextLabel P2Position { get; private set; } = null!;

    public TextLabel CountdownText { get; private set; } = null!;

    public SceneObject P2Displays { get; private set; } = null!;

    /// <summary>
    /// Builds a new list on each read and leaves out empty slots, so it is a snapshot: its indexes
    /// need not match those of list_Cars, and changing it does not touch the race.
    /// </summary>
    public List<CarController> Cars => Manager.list_Cars.Where(c => c is not null).Select(c => c!).ToList();

    public void Steps(int count) => Host.Step(count);

    /// <summary>
    /// At 0.02 s a frame, 1 s is 50 steps.
    /// </summary>
    public void Seconds(float seconds) => Host.RunFor(seconds);

    /// <summary>
    /// Runs the delegate with the world entered and leaves it again even when the delegate throws,
    /// as a failed assertion inside it does. Static lookups such as SceneObject.FindAllWithTag are
    /// called this way.
    /// </summary>
    public T In<T>(Func<T> read)
    {
        using var scope = Host.World.Enter();
        return read();
    }

    public void In(Action act)
    {
        using var scope = Host.World.Enter();
        act();
    }

    public void Dispose() => Host.Dispose();

    private void Build(bool withStartPositions, Action<Game_Manager>? setup)
    {
        GameLayers.Register();
        var ground = new SceneObject("Ground");
        // The box is 1 thick and centred at -0.5, which puts its top at height 0; it reaches 300
        // from the origin along x and z.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(600f, 1f, 600f));

        var path = new SceneObject("Track_Path").AddComponent<WaypointCircuit>();
        path.Smooth = false;
        path.SetWaypoints([new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 190f), new Vector3(10f, 0f, 190f), new Vector3(10f, 0f, 0f)]);
        for (var i = 0; i < 8; i++)
        {
            // Eight checkpoints on the outward side only, at z 0, 20 and so on up to 140. The
            // first is at the origin, where the put-back tests expect the car.
            var checkpoint = new SceneObject("Checkpoint_" + i) { Tag = "Checkpoint" };
            checkpoint.Transform.Position = new Vector3(0f, 0f, 20f * i);
        }

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        P1Position = Label(canvas, "P1");
        P2Position = Label(canvas, "P2");
        CountdownText = Label(canvas, "Countdown");
        P2Displays = new SceneObject("P2_Displays", canvas);

        var line = new SceneObject("StartLine_lapCounter") { Tag = "TriggerStart" };
        Counter = line.AddComponent<LapCounter>(l =>
        {
            l.Txt_P1 = P1Position;
            l.Txt_P2 = P2Position;
        });
        if (withStartPositions)
        {
            for (var k = 0; k < 4; k++)
            {
                var start = new SceneObject("Start_Position_0" + (k + 1));
                // Places alternate left and right, 7 apart, with higher numbers further forward:
                // 01 is at x -3, z -30 and 04 at x 3, z -9. That makes 04 the pole, which the
                // time-trial tests rely on.
                start.Transform.Position = new Vector3(k % 2 == 0 ? -3f : 3f, RaceCarBuilder.RideHeight, -30f + k * 7f);
            }
        }
        Cam1 = Camera("Camera_P1", new Rect(0f, 0f, 1f, 1f));
        Cam2 = Camera("Camera_P2", new Rect(0.5f, 0f, 0.5f, 1f));
        // The second camera and the separator start switched off, so finding them on later shows
        // that the race set up a split screen.
        Cam2.SceneObject.SetActive(false);
        Separator = new SceneObject("Separator");
        Separator.SetActive(false);

        var manager = new SceneObject("Game_Manager");
        manager.AddComponent<PemberDash.Engine.Audio.AudioSource>();
        Countdown = manager.AddComponent<Countdown>(c =>
        {
            c.txt_Countdown = CountdownText;
            c.list_Txt = ["3", "2", "1", "GO"];
        });
        Manager = manager.AddComponent<Game_Manager>(g =>
        {
            g.inventoryItemCar = RaceInventory.Create();
            g.cam_P1 = Cam1;
            g.cam_P2 = Cam2;
            g.obj_LineSplitScreen_Part_01 = Separator;
            g.Player2Position = P2Displays;
            // Comes last so that a test can override any value set above; the inventory already
            // exists, and the tests' callbacks use it without a null check.
            setup?.Invoke(g);
        });
        new SceneObject("PauseManager").AddComponent<PauseManager>();
    }

    private static TextLabel Label(SceneObject canvas, string name)
    {
        var obj = new SceneObject(name, canvas);
        obj.AddComponent<UiRect>();
        return obj.AddComponent<TextLabel>();
    }

    private static Cam_Follow Camera(string name, Rect rect)
    {
        // Cam_Follow is what the fixture hands out, but the Camera sits on the same object, so
        // tests can get from one to the other to read the view rectangle.
        var obj = new SceneObject(name) { Tag = "CarCamera" };
        obj.AddComponent<Camera>(c => c.Rect = rect);
        return obj.AddComponent<Cam_Follow>();
    }
}
