/*
 * Turns a track design into a complete race scene. The centre line becomes a WaypointCircuit,
 * which is sampled once into evenly spaced frames; the road, walls, scenery and map are built from
 * those frames, while checkpoints, triggers and the grid ask the circuit for a point at a given
 * distance. The HUD, lap counter, cameras and countdown are made next, because the race controller
 * is handed references to them. The pause page's buttons are wired last, when the components they
 * call exist. Distances run in driving direction from the start of the loop, and side offsets are
 * positive to the right.
 */
using System.Numerics;
using PemberDash.Content.Cars;
using PemberDash.Content.Meshes;
using PemberDash.Content.Race;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Paths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using PemberDash.Game.Audio;
using PemberDash.Game.Input;
using PemberDash.Game.Race;
using PemberDash.Game.State;
using PemberDash.Game.Vehicle;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Tracks;

/// <summary>
/// Builds a race track scene from a closed centre line: the road with its kerbs and run-off, the
/// walls, the ground and scenery, the race objects along the line (start line, grid, checkpoints,
/// markers, computer-driver helpers, run-off catchers), the cameras, the HUD and the race
/// controller.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Spacing of the samples the road is built from.</summary>
    public const float Step = 2f;

    /// <summary>The road surface sits this far above the centre line's points.</summary>
    public const float RoadLift = 0.05f;

    /// <summary>Where the start/finish line lies past the start of the loop.</summary>
    public const float StartLineDistance = 3f;

    /// <summary>
    /// Height of the barriers. A car that slides wide into a low wall rides up it on its front
    /// springs and over the top; this keeps even a car pitched nose-up against it on the road.
    /// </summary>
    public const float WallHeight = 1.8f;

    /// <summary>
    /// The materials are white so that the colours stored in the meshes set the look. They are
    /// static and shared by every track built, so changing one at run time would affect each
    /// renderer that uses it.
    /// </summary>
    private static readonly Material VertexColoured = new(Color.White, "Track") { Shininess = 4f };
    private static readonly Material WallMaterial = new(Color.White, "Walls") { Shininess = 12f };
    private static readonly Material SceneryMaterial = new(Color.White, "Scenery") { Shininess = 2f };

    /// <summary>Side of the squares of ground the trees are drawn in, in metres.</summary>
    private const float TreeCell = 60f;

    /// <summary>From how far (metres, in a view at the window's pixel size) trees are drawn with fewer sides.</summary>
    private const float TreeDetailDistance = 70f;

    private static readonly Color Asphalt = new(0.22f, 0.23f, 0.25f);
    private static readonly Color AsphaltDark = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Line = new(0.93f, 0.93f, 0.9f);
    private static readonly Color KerbRed = new(0.82f, 0.1f, 0.08f);

    /// <summary>
    /// The order of steps matters wherever one takes the result of another: the circuit before the
    /// frames, the grid before the cameras, the HUD before the lap counter, and the touch canvas
    /// before the pause components and the race controller.
    /// </summary>
    public static void Build(Scene scene, TrackDesign design)
    {
        GameLayers.Register();
        var look = RenderSettings.Active;
        look.Sky = Sky.Day;
        look.SunDirection = new Vector3(-0.45f, -1f, 0.35f);
        look.Fog = true;
        look.FogStart = 180f;
        // Fog is complete at 650, well inside the follow cameras' far clip of 900, so distant
        // scenery fades out before it would be cut off.
        look.FogEnd = 650f;

        var pathObject = new SceneObject("Track_Path");
        var circuit = pathObject.AddComponent<WaypointCircuit>();
        // The waypoints must be set before sampling, which reads the circuit's length.
        circuit.SetWaypoints(design.CentreLine);
        var frames = Sample(circuit);

        BuildGround(design);
        BuildRoad(design, frames, circuit);
        BuildWalls(design, frames);
        BuildScenery(design, frames);
        BuildCheckpoints(circuit);
        BuildRespawnZones(design, frames, circuit);
        RaceAimPoints.Build();
        BuildTriggersAI(design, circuit);
        var grid = BuildGrid(circuit);

        var hud = RaceHud.Build(design);
        var inventory = RaceInventory.Create();

        var line = new SceneObject("StartLine_lapCounter") { Tag = "TriggerStart" };
        var linePoint = circuit.GetRoutePoint(StartLineDistance);
        // The trigger is 3 high and centred 1.5 up, so it stands on the centre line's height. Its
        // width reaches from wall to wall, so a car cannot pass beside it on the road.
        line.Transform.Position = linePoint.Position + new Vector3(0f, 1.5f, 0f);
        line.Transform.Rotation = Flat(linePoint.Direction);
        line.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(TrackDesign.WallOffset * 2f, 3f, 1.5f);
            c.IsTrigger = true;
        });
        // PauseManager is created further down, so it is looked up when the button is pressed. If
        // it or its keys are missing, the press does nothing.
        var touch = RaceTouchButtons.Build(() => SceneObject.Find("PauseManager")?.GetComponent<RacePauseKeys>()?.TogglePause());
        var lapCounter = line.AddComponent<LapCounter>(l =>
        {
            l.lapNumber = design.Laps;
            l.inventoryItemCar = inventory;
            l.Txt_P1 = hud.Players[0].Position;
            l.Txt_P2 = hud.Players[1].Position;
            l.Txt_P3 = hud.Players[2].Position;
            l.Txt_P4 = hud.Players[3].Position;
            l.Txt_Timer = hud.Timer;
            l.Txt_P1_Lap = hud.Players[0].Lap;
            l.Txt_P2_Lap = hud.Players[1].Lap;
            l.Txt_P3_Lap = hud.Players[2].Lap;
            l.Txt_P4_Lap = hud.Players[3].Lap;
        });

        var back = grid[0];
        // Camera n starts behind grid slot n - 1, so slot order and player order must stay
        // matched. Only this camera covers the whole window and carries the audio listener; the
        // other three start switched off.
        var cam1 = FollowCamera("Camera_P1", new Rect(0f, 0f, 1f, 1f), 0f, back);
        cam1.SceneObject.AddComponent<AudioListener>();
        var cam2 = FollowCamera("Camera_P2", SplitScreen.Viewport(1, 2), 1f, grid[1]);
        cam2.SceneObject.SetActive(false);
        // Players 3 and 4 take the lower quarters; the race controller turns them on.
        var cam3 = FollowCamera("Camera_P3", SplitScreen.Viewport(2, 4), 2f, grid[2]);
        cam3.SceneObject.SetActive(false);
        var cam4 = FollowCamera("Camera_P4", SplitScreen.Viewport(3, 4), 3f, grid[3]);
        cam4.SceneObject.SetActive(false);
        var map = RaceMap.Build(frames, hud, lapCounter);

        var eventObject = new SceneObject("EventSystem");
        var events = eventObject.AddComponent<EventSystem>();

        var manager = new SceneObject("Game_Manager");
        manager.AddComponent<AudioSource>(a => a.Volume = 0.6f);
        var countdown = manager.AddComponent<Countdown>(c =>
        {
            c.txt_Countdown = hud.Countdown;
            // Texts and sounds are matched by position, so both lists need the same length: the
            // three numbers take the short beep and GO takes the long one.
            c.list_Txt = ["3", "2", "1", "GO"];
            c.list_Audio = [RaceSounds.Step, RaceSounds.Step, RaceSounds.Step, RaceSounds.Go];
        });
        var ghost = manager.AddComponent<TimeTrialGhost>(t =>
        {
            t.lapCounter = lapCounter;
            t.trackName = design.SceneName;
            t.obj_GapPanel = hud.GhostGapPanel;
            t.Txt_GapCaption = hud.GhostGapCaption;
            t.Txt_Gap = hud.GhostGap;
        });
        manager.AddComponent<Game_Manager>(g =>
        {
            g.timeTrialGhost = ghost;
            g.countdown = countdown;
            g.lapcounter = lapCounter;
            g.cam_P1 = cam1;
            g.cam_P2 = cam2;
            g.cam_P3 = cam3;
            g.cam_P4 = cam4;
            g.obj_LineSplitScreen_Part_01 = hud.SeparatorPart1;
            g.obj_LineSplitScreen_Part_02 = hud.SeparatorPart2;
            g.obj_LineSplitScreenFourWay_Part_01 = hud.FourWaySeparatorPart1;
            g.obj_LineSplitScreenFourWay_Part_02 = hud.FourWaySeparatorPart2;
            g.obj_FreeQuarter = map;
            g.Txt_Hint = hud.Hint;
            g.inventoryItemCar = inventory;
            g.defaultChoices = RaceChoices.QuickRace();
            g.canvas_MainMenu = hud.Pages;
            // One EventSystem component fills both the event system and the input module fields.
            g.eventSystem = events;
            g.inputModule = events;
            g.buttonRestartGame_FirstSelectedObject = hud.Results.RestartButton;
            g.buttonValidateLetter_FirstSelectedObject = hud.Results.ValidateLetterButton;
            g.leaderboard = hud.Results.Leaderboard;
            g.canvasMobileInputs = touch;
            g.Player1Position = hud.Players[0].PositionPanel;
            g.Player1PositionPart2 = hud.Players[0].PositionCaption;
            g.Player2Position = hud.Players[1].PositionPanel;
            g.Player2PositionPart2 = hud.Players[1].PositionCaption;
            g.Player3Position = hud.Players[2].PositionPanel;
            g.Player3PositionPart2 = hud.Players[2].PositionCaption;
            g.Player4Position = hud.Players[3].PositionPanel;
            g.Player4PositionPart2 = hud.Players[3].PositionCaption;
            g.Player1LapCounter = hud.Players[0].LapBlock;
            g.Player2LapCounter = hud.Players[1].LapBlock;
            g.Player3LapCounter = hud.Players[2].LapBlock;
            g.Player4LapCounter = hud.Players[3].LapBlock;
        });

        DifficultyPresets.Attach(manager);

        // The results board was built with the HUD, before the lap counter existed, so it gets its
        // reference here.
        hud.Results.Board.lapCounter = lapCounter;
        new SceneObject("AudioManager").AddComponent<AudioManager>();

        var pause = new SceneObject("PauseManager");
        pause.AddComponent<PauseManager>();
        var afterPause = pause.AddComponent<MobileInitAfterPause>(m => m.MobileInputCanvas = touch);
        var carInputs = pause.AddComponent<UpdateCarSettingInUI>();
        var keys = pause.AddComponent<RacePauseKeys>(k =>
        {
            k.touchCanvas = touch;
            k.touchAfterPause = afterPause;
            k.soundText = hud.Pause.SoundText;
            k.inputsBack = hud.Pause.InputsBackButton;
        });
        var menuKeys = new SceneObject("Check_GamepadInputs").AddComponent<CheckForInputs>(c =>
        {
            c.obj_Result = hud.Results.ArcadeBoard.SceneObject;
            c.obj_SaveYourScore = hud.Results.NameEntry.SceneObject;
        });
        // RacePausePage creates these buttons with empty actions, so without the listeners below
        // they would do nothing when pressed.
        var pausePage = hud.Pause;
        pausePage.Resume.OnClick.AddListener(keys.Resume);
        pausePage.Sound.OnClick.AddListener(keys.ToggleSound);
        pausePage.Quit.OnClick.AddListener(keys.QuitRace);
        // The remapping component is opened before its page is shown, and the selection then moves
        // to that page's first button so that keyboard and gamepad users do not stay on a hidden
        // one.
        pausePage.Controls.OnClick.AddListener(() =>
        {
            Menus.InputPage.Open(pausePage.Setup);
            hud.Pages.GoToOtherPageWithHisNumber(RacePausePage.InputsPage);
            events.SetSelected(pausePage.InputsFirst.SceneObject);
        });
        // Leaving the controls page first passes the changed inputs on to the cars and the menu
        // keys, then returns to the pause page and selects a button there.
        pausePage.InputsBack.AddListener(() =>
        {
            carInputs.updateAllCarInputsWhenExitInputMenu();
            menuKeys.updateInputs();
            hud.Pages.GoToOtherPageWithHisNumber(Game_Manager.PagePause);
            events.SetSelected(pausePage.Sound.SceneObject);
        });
    }

    /// <summary>A point of the road: where it is, which way it runs, and its right-hand side (level).</summary>
    public readonly record struct Frame(Vector3 Position, Vector3 Forward, Vector3 Right, float Distance);

    /// <summary>
    /// The spacing is adjusted so that a whole number of steps fits the loop, which lets the last
    /// sample join the first without a short or long piece. A 501 m loop gives 250 samples of 2.004
    /// m. At least 8 samples are taken, however short the loop.
    /// </summary>
    public static List<Frame> Sample(WaypointCircuit circuit)
    {
        var count = Math.Max(8, (int)MathF.Round(circuit.Length / Step));
        var step = circuit.Length / count;
        var frames = new List<Frame>(count);
        for (var i = 0; i < count; i++)
        {
            var d = i * step;
            var point = circuit.GetRoutePoint(d);
            // The direction comes from the points 1 m behind and 1 m ahead, which smooths the
            // joints between waypoints. For the first sample the distance behind is negative, so
            // this relies on the circuit wrapping distances round the loop.
            var ahead = circuit.GetRoutePosition(d + 1f) - circuit.GetRoutePosition(d - 1f);
            var flat = new Vector3(ahead.X, 0f, ahead.Z);
            // A direction with almost no level part cannot be normalised, so it falls back to +Z
            // instead of producing NaN.
            var forward = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            // Up crossed with forward gives the right-hand side: facing +Z, right is +X.
            var right = Vector3.Cross(Vector3.UnitY, forward);
            frames.Add(new Frame(point.Position, forward, right, d));
        }
        return frames;
    }

    /// <summary>The level rotation that looks along a direction.</summary>
    public static Quaternion Flat(Vector3 direction)
    {
        // The slope is dropped, so anything turned with this stands upright even on a hill.
        var flat = new Vector3(direction.X, 0f, direction.Z);
        return Rotations.LookRotation(flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ, Vector3.UnitY);
    }

    /// <summary>The distance from a point to the nearest road sample, on the ground plane.</summary>
    public static float DistanceToRoad(IReadOnlyList<Frame> frames, Vector3 point)
    {
        // Squared distances are compared and the root is taken once at the end. The result is
        // measured to samples, not to the line between them, so it can be slightly long: a point
        // 10 m to the side, halfway between samples 2 m apart, gives about 10.05. An empty list
        // gives a huge distance.
        var best = float.MaxValue;
        foreach (var f in frames)
        {
            var dx = f.Position.X - point.X;
            var dz = f.Position.Z - point.Z;
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        return MathF.Sqrt(best);
    }

    private static void BuildGround(TrackDesign design)
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0. The visual child is
        // raised by 0.5 to lie on that same surface. The ground stays flat under hills, which is
        // why raised road gets banks.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(1600f, 1f, 1600f));
        var visual = ground.AddChild("Visual");
        visual.IsStatic = true;
        visual.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(1600f, 1600f, 16, 80f);
            r.SharedMaterial = new Material(design.Grass, "Grass") { Shininess = 1f };
        });
    }

    /// <summary>
    /// The road is built twice: a plain ribbon for collisions and a detailed mesh for drawing.
    /// Kerbs and lines exist only in the drawn one, so they do not bump the cars. The drawn layers
    /// sit a few millimetres apart in height, from run-off through asphalt, kerbs and edge lines up
    /// to the chequers, to stop them flickering through each other.
    /// </summary>
    private static void BuildRoad(TrackDesign design, List<Frame> frames, WaypointCircuit circuit)
    {
        var road = new SceneObject("Road") { IsStatic = true };
        var half = TrackDesign.RoadWidth / 2f;
        var kerbOuter = half + TrackDesign.KerbWidth;
        var wall = TrackDesign.WallOffset;

        // The drivable surface: one ribbon from wall to wall.
        var surface = new MeshBuilder();
        Band(surface, frames, -wall, wall, RoadLift, _ => Asphalt);
        var collider = surface.ToMesh("Road Surface");
        road.AddComponent<MeshCollider>(c => c.SetMesh(collider.Vertices, collider.Triangles));

        var look = new MeshBuilder();
        var n = frames.Count;
        // The two greys swap every six samples, about every 12 m, which gives a sense of speed on
        // an otherwise even surface.
        Band(look, frames, -half, half, RoadLift + 0.01f, i => (i / 6) % 2 == 0 ? Asphalt : AsphaltDark);
        Band(look, frames, -wall, -kerbOuter, RoadLift + 0.005f, _ => design.RunOff);
        Band(look, frames, kerbOuter, wall, RoadLift + 0.005f, _ => design.RunOff);
        // Kerbs in the corners, white edge lines along the straights.
        var inCorner = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var d = frames[i].Distance;
            // Kerbs start 6 m before a corner and end 6 m after it: a corner from 100 to 180 marks
            // the samples from 94 to 186.
            inCorner[i] = design.Corners.Any(c => d >= c.From - 6f && d <= c.To + 6f);
        }
        // The kerb strip is drawn along the whole lap. Outside corners it takes the run-off
        // colour, because leaving it out would open a gap between asphalt and run-off.
        Band(look, frames, -kerbOuter, -half, RoadLift + 0.02f, i => inCorner[i] ? ((i % 2 == 0) ? KerbRed : Line) : design.RunOff, i => true);
        Band(look, frames, half, kerbOuter, RoadLift + 0.02f, i => inCorner[i] ? ((i % 2 == 0) ? KerbRed : Line) : design.RunOff, i => true);
        // Edge lines are 0.3 wide, set 0.3 in from the asphalt's edge, and drawn just where there
        // is no kerb.
        Band(look, frames, -half + 0.3f, -half + 0.6f, RoadLift + 0.025f, _ => Line, i => !inCorner[i]);
        Band(look, frames, half - 0.6f, half - 0.3f, RoadLift + 0.025f, _ => Line, i => !inCorner[i]);
        // The chequered start/finish line.
        var line = circuit.GetRoutePoint(StartLineDistance);
        var right = Vector3.Cross(Vector3.UnitY, Vector3.Normalize(new Vector3(line.Direction.X, 0f, line.Direction.Z)));
        var forward = Vector3.Cross(right, Vector3.UnitY);
        const float cell = 0.65f;
        // The count is rounded down so that no cell sticks out over the road's edge. A 12 m road
        // would get 18 cells and leave 0.3 m bare on the right.
        var cells = (int)(TrackDesign.RoadWidth / cell);
        for (var row = 0; row < 2; row++)
        {
            for (var k = 0; k < cells; k++)
            {
                var colour = (k + row) % 2 == 0 ? Color.White : new Color(0.05f, 0.05f, 0.05f);
                // Row 0 covers the 0.65 m before the line and row 1 the 0.65 m after it, so the
                // pattern is centred on the line.
                var a = line.Position + right * (-half + k * cell) + forward * (row * cell - cell) + Vector3.UnitY * (RoadLift + 0.03f);
                look.AddQuad(a, a + right * cell, a + right * cell + forward * cell, a + forward * cell, Vector3.UnitY, colour);
            }
        }
        // Embankments under a raised road.
        Skirt(look, frames, -wall, Shade(design.RunOff, 0.8f));
        Skirt(look, frames, wall, Shade(design.RunOff, 0.8f));
        road.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = look.ToMesh("Road");
            r.SharedMaterial = VertexColoured;
        });
    }

    /// <summary>A strip between two offsets from the centre line, coloured per sample.</summary>
    private static void Band(MeshBuilder b, List<Frame> frames, float from, float to, float lift, Func<int, Color> colour, Func<int, bool>? where = null)
    {
        var n = frames.Count;
        for (var i = 0; i < n; i++)
        {
            // Without a filter every sample gets its piece. A skipped sample leaves a hole in the
            // strip, not a longer piece.
            if (where is not null && !where(i))
            {
                continue;
            }
            var f0 = frames[i];
            // The wrap joins the last sample to the first and closes the loop.
            var f1 = frames[(i + 1) % n];
            var up = new Vector3(0f, lift, 0f);
            var c = colour(i);
            // Each piece has its own four vertices instead of sharing them with its neighbours, so
            // colours change sharply from one sample to the next and do not blend.
            var a = b.AddVertex(f0.Position + f0.Right * from + up, Vector3.UnitY, new Vector2(0f, 0f), c);
            var bb = b.AddVertex(f0.Position + f0.Right * to + up, Vector3.UnitY, new Vector2(1f, 0f), c);
            var cc = b.AddVertex(f1.Position + f1.Right * to + up, Vector3.UnitY, new Vector2(1f, 1f), c);
            var d = b.AddVertex(f1.Position + f1.Right * from + up, Vector3.UnitY, new Vector2(0f, 1f), c);
            b.AddFacingQuad(a, bb, cc, d, Vector3.UnitY);
        }
    }

    /// <summary>
    /// Adds the sloping bank from one edge of the road down to the flat ground. The sign of the
    /// offset tells the side, and with it which way the bank spreads.
    /// </summary>
    private static void Skirt(MeshBuilder b, List<Frame> frames, float offset, Color colour)
    {
        var n = frames.Count;
        var outward = MathF.Sign(offset);
        for (var i = 0; i < n; i++)
        {
            var f0 = frames[i];
            var f1 = frames[(i + 1) % n];
            // Where both ends are practically at ground level there is nothing to cover. If just
            // one end is raised the piece is still built, so the bank tapers off.
            if (f0.Position.Y < 0.05f && f1.Position.Y < 0.05f)
            {
                continue;
            }
            // The bank slopes out to the ground at one in two.
            var top0 = f0.Position + f0.Right * offset + new Vector3(0f, RoadLift, 0f);
            var top1 = f1.Position + f1.Right * offset + new Vector3(0f, RoadLift, 0f);
            // The foot moves out by twice the road's height: where the road is 7 m up, it lies 14
            // m beyond the edge.
            var foot0 = new Vector3(top0.X, 0f, top0.Z) + f0.Right * (outward * f0.Position.Y * 2f);
            var foot1 = new Vector3(top1.X, 0f, top1.Z) + f1.Right * (outward * f1.Position.Y * 2f);
            // One part outward to two parts up is at right angles to a slope that falls one for
            // every two out.
            var normal = Vector3.Normalize(f0.Right * outward + Vector3.UnitY * 2f);
            b.AddQuad(top0, top1, foot1, foot0, normal, colour);
        }
    }

    private static void BuildWalls(TrackDesign design, List<Frame> frames)
    {
        var group = new SceneObject("Walls");
        foreach (var side in new[] { -1f, 1f })
        {
            // Each side is one collider of many boxes: one entry for the physics world to keep in
            // step, not hundreds.
            var barrier = new SceneObject("Wall_" + (side < 0 ? "Left" : "Right"), group) { Tag = "Wall" };
            var solid = barrier.AddComponent<CompoundBoxCollider>();
            var look = new MeshBuilder();
            var n = frames.Count;
            const int span = 2;
            for (var i = 0; i < n; i += span)
            {
                var f0 = frames[i];
                // Each wall piece spans two samples. With an odd count the last piece is capped at
                // the end of the loop: for 373 samples, i = 372 gives 373, which wraps to frame 0.
                // Without the cap it would run past the start to frame 1.
                var f1 = frames[Math.Min(i + span, n) % n];
                // The wall is 0.6 thick, so moving its middle out by 0.3 puts the inner face
                // exactly at WallOffset.
                var offset = side * (TrackDesign.WallOffset + 0.3f);
                var a = f0.Position + f0.Right * offset;
                var b = f1.Position + f1.Right * offset;
                var along = b - a;
                var length = along.Length();
                // Two points in the same place have no direction, and the division by length below
                // would fail to give a usable one.
                if (length < 0.01f)
                {
                    continue;
                }
                var mid = (a + b) / 2f + new Vector3(0f, RoadLift + WallHeight / 2f, 0f);
                var rotation = Rotations.LookRotation(along / length, Vector3.UnitY);
                // The solid boxes are 0.25 longer than the gap they fill, so neighbours overlap
                // and leave no slit for a car to catch on at a bend. The drawn boxes overlap by
                // just 0.05.
                solid.AddBox(mid, rotation, new Vector3(0.6f, WallHeight, length + 0.25f));
                var colour = (i / span) % 2 == 0 ? design.WallA : design.WallB;
                look.Append(EngineMeshes.Box(new Vector3(0.6f, WallHeight, length + 0.05f)), Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(mid), colour);
            }
            var visual = new SceneObject("Wall_Visual_" + (side < 0 ? "Left" : "Right"), group) { IsStatic = true };
            visual.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = look.ToMesh("Walls");
                r.SharedMaterial = WallMaterial;
            });
        }
    }

    private static void BuildScenery(TrackDesign design, List<Frame> frames)
    {
        // The fixed seed gives a track the same trees each time it is built. The order of the
        // random calls is part of that: adding or moving one shifts the trees placed after it.
        var random = new Random(design.Seed);
        // The trees go in squares of the ground, each drawn whole, with sides enough up close and
        // fewer from afar, where a tree is a few pixels across and its triangles cost a
        // processor-drawn window the most.
        var near = new Dictionary<(int X, int Z), MeshBuilder>();
        var far = new Dictionary<(int X, int Z), MeshBuilder>();
        var fir = PropMeshes.FirTree(1f);
        var round = PropMeshes.RoundTree(1f);
        var firFar = PropMeshes.FirTree(1f, coarse: true);
        var roundFar = PropMeshes.RoundTree(1f, coarse: true);
        var min = frames.Min(f => f.Position.X) - 120f;
        var max = frames.Max(f => f.Position.X) + 120f;
        var minZ = frames.Min(f => f.Position.Z) - 120f;
        var maxZ = frames.Max(f => f.Position.Z) + 120f;
        var placed = 0;
        // Points too near the road are thrown away, so the number of tries is capped at 20 per
        // wanted tree. With 260 trees that is 5200 tries; after that the track simply has fewer
        // trees, and the loop cannot run forever.
        for (var tries = 0; placed < design.TreeCount && tries < design.TreeCount * 20; tries++)
        {
            var p = new Vector3(Lerp(min, max, random.NextSingle()), 0f, Lerp(minZ, maxZ, random.NextSingle()));
            if (DistanceToRoad(frames, p) < TrackDesign.WallOffset + 6f)
            {
                continue;
            }
            var height = Lerp(5f, 10f, random.NextSingle());
            var isRound = random.Next(3) == 0;
            // The order matters: the tree is scaled and turned about its own origin first and
            // moved into place last. Turning after the move would swing it round the world's
            // origin.
            var place = Matrix4x4.CreateScale(height) * Matrix4x4.CreateRotationY(random.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(p);
            // Floor keeps the squares equal on both sides of zero. At X = -10 it gives -1, while a
            // plain cast would give 0 and make the squares around the origin twice as wide.
            var cell = ((int)MathF.Floor(p.X / TreeCell), (int)MathF.Floor(p.Z / TreeCell));
            // Both dictionaries get their entry together, so a square found in near is also
            // present in far.
            if (!near.TryGetValue(cell, out var nearTrees))
            {
                near[cell] = nearTrees = new MeshBuilder();
                far[cell] = new MeshBuilder();
            }
            nearTrees.Append(isRound ? round : fir, place);
            far[cell].Append(isRound ? roundFar : firFar, place);
            placed++;
        }
        // Sorting makes the objects appear in a fixed order, which a dictionary does not promise.
        foreach (var (cell, nearTrees) in near.OrderBy(c => c.Key.X).ThenBy(c => c.Key.Z))
        {
            var treeObject = new SceneObject($"Scenery_Trees {cell.X},{cell.Z}") { IsStatic = true };
            treeObject.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = nearTrees.ToMesh("Trees");
                r.FarMesh = far[cell].ToMesh("Trees Far");
                r.FarDistance = TreeDetailDistance;
                r.SharedMaterial = SceneryMaterial;
            });
        }

        // A grandstand, the pit building and the gantry along the start straight.
        var start = frames[0];
        var stands = new MeshBuilder();
        var standColour = new Color(0.72f, 0.74f, 0.78f);
        var seatColours = new[] { new Color(0.15f, 0.35f, 0.75f), new Color(0.85f, 0.2f, 0.15f), new Color(0.95f, 0.8f, 0.2f) };
        // The grandstand goes on the left of the start straight and the pit building on the right.
        var outside = -start.Right;
        var baseLine = start.Position + outside * (TrackDesign.WallOffset + 6f);
        // Looking across the track turns a box's X side along the straight, so the 70 m length of
        // the stand runs beside the road.
        var facing = Flat(start.Right);
        for (var row = 0; row < 6; row++)
        {
            // Rows step back by 1.6 and their tops rise by 1.35, from 1 m for the first to 7.75 m
            // for the last, which stays under the roof at 9 m. The lower part of the taller rows
            // is sunk into the ground.
            var centre = baseLine + outside * (row * 1.6f) + new Vector3(0f, 0.5f + row * 0.9f, 0f);
            stands.Append(EngineMeshes.Box(new Vector3(70f, 1f + row * 1.8f, 1.6f)), Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(centre - new Vector3(0f, row * 0.9f * 0.5f, 0f)), row % 2 == 0 ? standColour : seatColours[row / 2 % 3]);
        }
        var roofCentre = baseLine + outside * 5f + new Vector3(0f, 9f, 0f);
        stands.Append(EngineMeshes.Box(new Vector3(74f, 0.4f, 11f)), Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(roofCentre), new Color(0.9f, 0.9f, 0.92f));
        for (var k = -2; k <= 2; k++)
        {
            var pillar = baseLine + outside * 9.5f + start.Forward * (k * 17f) + new Vector3(0f, 4.5f, 0f);
            stands.Append(EngineMeshes.Box(new Vector3(0.5f, 9f, 0.5f)), Matrix4x4.CreateTranslation(pillar), new Color(0.4f, 0.42f, 0.45f));
        }
        var pits = start.Position + start.Right * (TrackDesign.WallOffset + 9f) - start.Forward * 10f + new Vector3(0f, 2.5f, 0f);
        stands.Append(EngineMeshes.Box(new Vector3(60f, 5f, 10f)), Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(pits), new Color(0.92f, 0.92f, 0.9f));
        stands.Append(EngineMeshes.Box(new Vector3(60.4f, 0.8f, 10.4f)), Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(pits + new Vector3(0f, 2.6f, 0f)), design.WallA);
        // The gantry over the line.
        var linePos = start.Position + start.Forward * StartLineDistance;
        foreach (var s in new[] { -1f, 1f })
        {
            // The wall ends 0.6 beyond WallOffset and the post is 0.6 wide, so a middle at 0.9
            // places it directly behind the wall. The beam's extra 2.4 m of width brings its ends
            // level with the outer faces of the posts.
            var post = linePos + start.Right * (s * (TrackDesign.WallOffset + 0.9f)) + new Vector3(0f, 3.5f, 0f);
            stands.Append(EngineMeshes.Box(new Vector3(0.6f, 7f, 0.6f)), Matrix4x4.CreateTranslation(post), new Color(0.2f, 0.2f, 0.22f));
        }
        stands.Append(EngineMeshes.Box(new Vector3(TrackDesign.WallOffset * 2f + 2.4f, 1.4f, 0.6f)), Matrix4x4.CreateFromQuaternion(Flat(start.Forward)) * Matrix4x4.CreateTranslation(linePos + new Vector3(0f, 6.6f, 0f)), new Color(0.1f, 0.1f, 0.12f));
        var standsObject = new SceneObject("Scenery_Stands") { IsStatic = true };
        standsObject.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = stands.ToMesh("Stands");
            r.SharedMaterial = SceneryMaterial;
        });
        var banner = new SceneObject("Gantry_Text");
        // The beam is 0.6 deep, so 0.35 towards the oncoming cars puts the text 0.05 in front of
        // its face.
        banner.Transform.Position = linePos + new Vector3(0f, 6.6f, 0f) - start.Forward * 0.35f;
        banner.Transform.Rotation = Flat(start.Forward);
        banner.AddComponent<TextMesh>(t =>
        {
            t.Text = design.Title.ToUpperInvariant();
            t.Size = 1f;
            t.Color = new Color(1f, 0.85f, 0.2f);
        });
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Spaces the checkpoints evenly, about 20 m apart and at least four. A 750 m loop gets 37 of
    /// them, some 20.3 m apart. They are only tagged positions without colliders. The zero-padded
    /// numbers keep name order the same as lap order.
    /// </summary>
    private static void BuildCheckpoints(WaypointCircuit circuit)
    {
        var group = new SceneObject("Checkpoints");
        var count = Math.Max(4, (int)(circuit.Length / 20f));
        for (var i = 0; i < count; i++)
        {
            var point = circuit.GetRoutePoint(circuit.Length * i / count);
            var checkpoint = new SceneObject("Checkpoint_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture), group) { Tag = "Checkpoint" };
            checkpoint.Transform.Position = point.Position + new Vector3(0f, RoadLift, 0f);
            checkpoint.Transform.Rotation = Flat(point.Direction);
        }
    }

    private static void BuildRespawnZones(TrackDesign design, List<Frame> frames, WaypointCircuit circuit)
    {
        var group = new SceneObject("RespawnZones");
        var below = new SceneObject("RespawnZone_Below", group) { Tag = "RespawnZone" };
        // The box reaches from -14 to -10, below the ground's underside at -1, so it catches only
        // what has fallen out of the world.
        below.Transform.Position = new Vector3(0f, -12f, 0f);
        below.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(3000f, 4f, 3000f);
            c.IsTrigger = true;
        });
        // Beyond the outer wall of every corner: a car that jumps the wall there is put back. One
        // trigger of many boxes.
        var beyond = new SceneObject("RespawnZone_Corners", group) { Tag = "RespawnZone" };
        var zones = beyond.AddComponent<CompoundBoxCollider>(c => c.IsTrigger = true);
        foreach (var corner in design.Corners)
        {
            // Positive degrees mean a right-hand bend, whose outer side is the left.
            var outer = corner.Degrees > 0f ? -1f : 1f;
            // The step equals the length of the boxes, 12 m, so they follow one another round the
            // corner.
            for (var d = corner.From; d <= corner.To; d += 12f)
            {
                var point = circuit.GetRoutePoint(d);
                var rotation = Flat(point.Direction);
                var right = Vector3.Transform(Vector3.UnitX, rotation);
                // Well clear of the wall, so a car leaning on it or nosed into it is not taken
                // for one that has gone over.
                var centre = point.Position + right * (outer * (TrackDesign.WallOffset + 5.5f));
                // Where the track doubles back, a box could land on or near another stretch of
                // road and take cars that are driving properly. Its own stretch is 5.5 beyond
                // WallOffset and so passes this test.
                if (DistanceToRoad(frames, centre) < TrackDesign.WallOffset + 5f)
                {
                    continue;
                }
                zones.AddBox(centre + new Vector3(0f, 1.5f, 0f), rotation, new Vector3(5f, 3f, 12f));
            }
        }
    }

    private static void BuildTriggersAI(TrackDesign design, WaypointCircuit circuit)
    {
        var group = new SceneObject("TriggersAI");
        var index = 0;
        foreach (var corner in design.Corners.Where(c => c.IsTight))
        {
            // The trigger stands 18 m before the corner, so the cars have changed their aim before
            // they turn in.
            var point = circuit.GetRoutePoint(corner.From - 18f);
            var trigger = new SceneObject("TriggerAI_" + index++, group) { Tag = "TriggerAI" };
            trigger.Transform.Position = point.Position + new Vector3(0f, 1.5f, 0f);
            trigger.Transform.Rotation = Flat(point.Direction);
            trigger.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(TrackDesign.WallOffset * 2f, 3f, 2f);
                c.IsTrigger = true;
            });
            // Before a tight corner the computer cars move their aim towards the inside, each by its
            // own amount and with its own chance (slot 0 is player 1's car when a driver takes it).
            var inside = corner.Degrees > 0f ? 1f : -1f;
            trigger.AddComponent<TriggersAI>(t =>
            {
                // The three lists run in parallel with one entry per grid slot, so they must keep
                // the same length. In a right-hand corner slot 1 gets a target of +2 with a rate
                // of 70; in a left-hand one the target is -2.
                t.l_allowRandomValue.AddRange([true, true, true, true]);
                t.l_targetsValues.AddRange([inside * 1.5f, inside * 2f, inside * 1f, inside * 2.5f]);
                t.successRate_BestTargetPos.AddRange([60, 70, 50, 80]);
            });
        }
    }

    /// <summary>The grid behind the line: position 1 is the back row, position 4 the pole.</summary>
    private static Transform[] BuildGrid(WaypointCircuit circuit)
    {
        var grid = new Transform[4];
        for (var k = 0; k < 4; k++)
        {
            // Rows are 7 m apart: slot 0 stands 31 m before the end of the loop and slot 3 stands
            // 10 m before it. The line lies 3 m past the start, so the pole car has 13 m to go to
            // reach it.
            var back = 10f + (3 - k) * 7f;
            var point = circuit.GetRoutePoint(circuit.Length - back);
            var rotation = Flat(point.Direction);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            // Even slots stand to the right and odd ones to the left, so the grid is staggered.
            var side = k % 2 == 0 ? 2.6f : -2.6f;
            var start = new SceneObject("Start_Position_0" + (k + 1));
            start.Transform.Position = point.Position + right * side + new Vector3(0f, RoadLift + RaceCarBuilder.RideHeight, 0f);
            start.Transform.Rotation = rotation;
            grid[k] = start.Transform;
        }
        return grid;
    }

    /// <summary>A follow camera tagged "CarCamera", placed behind a point to start with.</summary>
    internal static Cam_Follow FollowCamera(string name, Rect viewport, float depth, Transform behind)
    {
        var obj = new SceneObject(name) { Tag = "CarCamera" };
        // This matches the follow distance set below and comes close to its height, so the camera
        // hardly moves when it starts to follow.
        obj.Transform.Position = behind.Position - behind.Forward * 7.5f + new Vector3(0f, 2.6f, 0f);
        obj.Transform.LookAt(behind.Position);
        obj.AddComponent<Camera>(c =>
        {
            c.Rect = viewport;
            c.Depth = depth;
            c.FieldOfView = 62f;
            c.FarClip = 900f;
            // The track map's road and markers are for the map's own camera.
            c.CullingMask = ~(1 << RaceMap.Layer);
        });
        return obj.AddComponent<Cam_Follow>(f =>
        {
            f.distance = 7.5f;
            f.height = 2.7f;
            f.rotationDamping = 3.5f;
            f.heightDamping = 2.5f;
        });
    }
}
