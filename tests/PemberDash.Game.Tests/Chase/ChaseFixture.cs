/*
 * Builds a chase scene in code and wraps the headless host, so that a test can start a run, step
 * frames and inspect the result in a few calls. The constructor registers one builder under each
 * scene name, loads the first and steps a frame. That builder lays the ground, then the controller
 * with its screens, and lastly runs the test's own build action. A load or reload runs it again
 * and points Controller, ScoreLabel and the screen properties at the new objects, so references a
 * test kept from before belong to the old scene.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Input;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;

namespace PemberDash.Game.Tests.Chase;

/// <summary>
/// A headless world with a small chase scene: a ground box, a controller tagged "GameController"
/// with the labels and screens it writes, and a plain test car as the player's car. Scores per
/// second are off unless a test turns them on, so the score moves only when a test moves it.
/// </summary>
internal sealed class ChaseFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// The build action runs during the load, when Host, Input and the controller are already set,
    /// and runs again on later loads. With withController false, Controller stays null, and Player
    /// cannot be read either.
    /// </summary>
    public ChaseFixture(Action<ChaseFixture>? build = null, string sceneName = "ChaseTest", bool withController = true, params string[] moreScenes)
    {
        Host = new HeadlessHost(frameSeconds: Frame);
        Input = ScriptedInputBackend.For(World);
        SceneName = sceneName;
        foreach (var name in moreScenes.Prepend(sceneName))
        {
            // The scenes differ only in name, which is enough to test settings whose keys are made
            // from the scene's name.
            World.Scenes.Register(name, _ => BuildScene(build, withController));
        }
        World.Scenes.Load(sceneName);
        Step();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public ScriptedInputBackend Input { get; }

    public string SceneName { get; }

    /// <summary>
    /// Replaced whenever the scene is built with a controller; keep the old value in a local to
    /// compare runs across a reload.
    /// </summary>
    public KestGameController Controller { get; private set; } = null!;

    public TextLabel ScoreLabel { get; private set; } = null!;

    public SceneObject HealthCanvas { get; private set; } = null!;

    public SceneObject GameOver { get; private set; } = null!;

    public SceneObject Pause { get; private set; } = null!;

    /// <summary>
    /// Read through the controller on each access, so it follows the current scene and is null
    /// while no car has been spawned.
    /// </summary>
    public KestCar? Player => Controller.playerObject;

    /// <summary>
    /// The path is relative to the game-over screen, as in "Base/TextScore"; a missing object or
    /// label makes the test fail with an exception.
    /// </summary>
    public string GameOverText(string path) => GameOver.FindChild(path)!.GetComponent<TextLabel>()!.Text;

    public void Step(int frames = 1) => Host.Step(frames);

    public void RunFor(float seconds) => Host.RunFor(seconds);

    public bool RunUntil(Func<bool> condition, int maxFrames = 600) => Host.RunUntil(condition, maxFrames);

    /// <summary>Starts the run and waits out the start delay.</summary>
    public KestCar StartRun()
    {
        // Calls StartGame directly, so no start button is needed in the scene. The delay must run
        // out within 300 frames, which is 5 seconds.
        Controller.StartGame();
        Step();
        Assert.True(RunUntil(() => Controller.startDelay <= 0f, 300));
        return Player!;
    }

    /// <summary>
    /// Matches the exact name, so a spawned object counts only when the clone suffix is part of the
    /// name given.
    /// </summary>
    public int Count(string name) => World.Scenes.ActiveObjects().Count(o => o.Name == name);

    /// <summary>A plain chase car: a kinematic body with a trigger box, a body "Base" with "Chasis" and the car component.</summary>
    public static Template Car(string name, Action<KestCar>? setup = null, string tag = SceneObject.Untagged) => new(name, root =>
    {
        root.Tag = tag;
        root.AddComponent<RigidBody>(b => b.IsKinematic = true);
        root.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // With a height of 1.2 around 0.7 the box reaches from 0.1 to 1.3, which keeps it
            // clear of the ground, whose top is at 0.
            c.Center = new Vector3(0f, 0.7f, 0f);
            c.Size = new Vector3(1.8f, 1.2f, 4f);
        });
        var body = root.AddChild("Base");
        body.AddChild("Chasis").AddComponent<MeshRenderer>(r => r.SharedMaterials = [new Material(Color.Red), new Material(Color.White)]);
        root.AddComponent<KestCar>(c =>
        {
            // Cars stand still by default, so positions change only when a test wants them to. The
            // setup action runs after these lines and can override them.
            c.speed = 0f;
            c.speedVariation = 0f;
            setup?.Invoke(c);
        });
    });

    /// <summary>A car placed in the scene now (a chaser unless it is the controller's player car).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "It places the car in the fixture's world, the current one while the fixture lives.")]
    public KestCar Place(Template car, Vector3 position, float yaw = 0f)
    {
        var obj = car.Instantiate(position, Rotations.FromEuler(0f, yaw, 0f));
        return obj.GetComponent<KestCar>()!;
    }

    /// <summary>A static trigger box with a component on it.</summary>
    public static T Trigger<T>(string name, Vector3 position, Vector3 size, Action<T>? setup = null)
        where T : Behaviour, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            // Raises the box by half its height so that it stands on the given position: a height
            // of 2 reaches from 0 to 2 above it.
            c.Center = new Vector3(0f, size.Y / 2f, 0f);
            c.Size = size;
        });
        // Added after the collider, so the component finds the trigger box already in place.
        return obj.AddComponent<T>(c => setup?.Invoke(c));
    }

    private void BuildScene(Action<ChaseFixture>? build, bool withController)
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, -0.5f, 0f);
            c.Size = new Vector3(400f, 1f, 400f);
        });
        if (withController)
        {
            BuildController();
        }
        // Runs last so that a test can change the controller's defaults or look up objects built
        // above.
        build?.Invoke(this);
    }

    private void BuildController()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        var hud = canvas.AddChild("HUD");
        var score = hud.AddChild("Score");
        ScoreLabel = score.AddComponent<TextLabel>();
        HealthCanvas = hud.AddChild("Health");
        HealthCanvas.AddChild("Full").AddComponent<UiImage>(i => i.Type = ImageType.Filled);
        HealthCanvas.AddChild("Text").AddComponent<TextLabel>();
        Pause = canvas.AddChild("Pause");
        GameOver = canvas.AddChild("GameOver");
        var gameOverBase = GameOver.AddChild("Base");
        gameOverBase.AddChild("TextScore").AddComponent<TextLabel>();
        gameOverBase.AddChild("TextHighScore").AddComponent<TextLabel>();
        gameOverBase.AddChild("DoubleScoreBTN").AddComponent<UiButton>();

        var obj = new SceneObject("GameController") { Tag = "GameController" };
        obj.AddComponent<AudioSource>();
        Controller = obj.AddComponent<KestGameController>(c =>
        {
            // The health of 10 is what tests count on: a hit of 20 is deadly.
            c.playerTemplate = Car("TestPlayer", k => k.health = 10f);
            // The ground box is given no layer of its own, so the default layer is the one to look
            // for.
            c.groundLayer = LayerMask.Of(Layers.Default);
            c.scorePerSecond = 0;
            c.scoreText = score.Transform;
            c.gameCanvas = hud.Transform;
            c.healthCanvas = HealthCanvas.Transform;
            c.pauseCanvas = Pause.Transform;
            c.gameOverCanvas = GameOver.Transform;
            c.soundGameOver = ClipFactory.Beep();
        });
    }

    public void Dispose() => Host.Dispose();
}
