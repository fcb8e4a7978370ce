/*
 * Assembles an online race scene in code: Build sets the lighting, lays geometry around
 * KartTrack's centre line, then creates the camera and the GameManager that runs on the results.
 * Places along the lap are distances, or fractions multiplied by the lap length, which KartTrack
 * turns into world points; a positive side offset lies to the right of travel. The builders for
 * checkpoints, start grid and crates return what they made so that Build can wire it into
 * GameManager at the end, while the others only add objects. Object names matter, because Build
 * finds the still scenery by root name to mark it for batching.
 */
using System.Numerics;
using PemberDash.Content.Meshes;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Game.Online;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Online;

/// <summary>
/// The online race track "Race_Map_1": a walled kart circuit through a sunny park, with its start
/// grid of four, checkpoints around the loop, crate points, cone barriers that karts bounce off,
/// spiked mines that wreck them, the race controller, its camera rig and screen.
/// </summary>
public static class RaceMapScene
{
    /// <summary>Checkpoints around the loop (the list has one more: the reference before the line).</summary>
    public const int CheckpointStations = 16;

    /// <summary>The start grid, as distance behind the line and offset to the right.</summary>
    public static readonly (float Back, float Side)[] Grid = [(6f, -2.4f), (6f, 2.4f), (12f, -2.4f), (12f, 2.4f)];

    /// <summary>Crate rows: where along the lap, and the offsets across the road.</summary>
    public static readonly float[] CrateRows = [0.22f, 0.58f, 0.84f];

    /// <summary>
    /// Each row is crossed with these offsets, so three rows and four lanes give twelve crate
    /// points. The values are symmetric and 2.2 apart, which spaces the crates evenly about the
    /// centre line.
    /// </summary>
    public static readonly float[] CrateLanes = [-3.3f, -1.1f, 1.1f, 3.3f];

    /// <summary>Deadly mines: where along the lap and how far off the centre line.</summary>
    public static readonly (float At, float Side)[] Mines = [(0.12f, 5.6f), (0.34f, -5.6f), (0.47f, 5.7f), (0.71f, -5.6f), (0.93f, 5.6f)];

    /// <summary>Cone barriers (the karts' feelers see them): where along the lap and how far off the centre line.</summary>
    public static readonly (float At, float Side)[] Barriers = [(0.28f, 6f), (0.52f, -6f), (0.66f, 6f), (0.78f, -6f)];

    /// <summary>
    /// These materials are static and shared between objects, so changing one changes everything
    /// drawn with it. Code that needs its own texture scale copies the material first, as is done
    /// for the road and the ground.
    /// </summary>
    private static readonly Material Asphalt = new(new Color(0.3f, 0.3f, 0.33f), "Kart Asphalt") { MainTexture = Noise("Kart Asphalt", 8, 0.86f, 0.24f) };
    private static readonly Material Grass = new(new Color(0.4f, 0.68f, 0.3f), "Kart Grass") { MainTexture = Noise("Kart Grass", 5, 0.8f, 0.35f) };
    private static readonly Material Paint = new(new Color(0.96f, 0.96f, 0.92f), "Line Paint");
    private static readonly Material BarrierPaint = new(Color.White, "Barrier") { MainTexture = Stripes(), Shininess = 10f };
    private static readonly Material MineBody = new(new Color(0.15f, 0.15f, 0.17f), "Mine") { Shininess = 60f };
    private static readonly Material MineSpike = new(new Color(0.9f, 0.15f, 0.1f), "Mine Spikes") { EmissionColor = new Color(0.45f, 0.05f, 0.02f) };
    private static readonly Material Cone = new(Color.White, "Cones");
    private static readonly Material Props = new(Color.White, "Park Props") { Shininess = 4f };
    private static readonly Material Stand = new(new Color(0.55f, 0.58f, 0.64f), "Grandstand") { Shininess = 10f };
    private static readonly Material Crowd = new(Color.White, "Crowd") { MainTexture = CrowdTexture() };
    private static readonly Material Gantry = new(new Color(0.15f, 0.16f, 0.2f), "Gantry") { Shininess = 30f };

    /// <summary>
    /// The order matters: the track pieces must exist before the batching loop searches for them,
    /// and the spawn points before the camera is placed. GameManager comes last because it takes
    /// references to nearly everything built earlier.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Templates and layers are registered first because the steps below read OnlineLayers
        // values and fetch templates, one of them through Templates.Find.
        OnlineContent.RegisterTemplates();
        OnlineLayers.Register();
        // These are the active settings rather than a new set, so each value assigned here
        // replaces whatever was in force before the scene was built.
        var look = RenderSettings.Active;
        look.SkyMaterial = null;
        look.Sky = Sky.Day;
        look.SunDirection = new Vector3(-0.35f, -1f, 0.45f);
        look.Fog = true;
        look.FogStart = 90f;
        // Fog ends at 330, short of both the ground plane's half width of 350 and the camera's far
        // clip of 600, so the edge of the grass is hidden before it comes into view.
        look.FogEnd = 330f;

        var line = KartTrack.CentreLine;
        var length = KartTrack.Length;

        BuildGroundAndRoad(line);
        BuildBarriers(line);
        var checkpoints = BuildCheckpoints(length);
        var spawns = BuildStartGrid();
        var crates = BuildCratePoints(length);
        BuildMines(length);
        BuildConeBarriers(length);
        BuildScenery(line, length);
        // The road, barriers and scenery never move: they are drawn merged (the ground follows the kart).
        foreach (var still in new[] { "Road", "Road Edge Left", "Road Edge Right", "Road Centre", "Kerb Left", "Kerb Right", "StartLine", "Barrier Left", "Barrier Right", "ConeBarriers", "Trees", "Grandstand", "StartGantry", "TyreStacks" })
        {
            // Only the first root with a matching name is marked, and a name without a match is
            // skipped silently. Renaming an object in a builder therefore needs the same change in
            // this list, or it stays unbatched with no error.
            if (scene.Roots.FirstOrDefault(r => r.Name == still) is { } obj)
            {
                StaticBatching.MarkStatic(obj);
            }
        }

        // The holder starts on the first grid slot, facing along the track. GameManager receives
        // the holder, not the camera, so moving the holder carries the camera along at its fixed
        // offset.
        var holder = new SceneObject("CameraHolder");
        holder.Transform.Position = spawns[0].Position;
        holder.Transform.Rotation = spawns[0].Rotation;
        var cam = holder.AddChild("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0f, 7.5f, -11.5f);
        // LookAt is given a world point, so the holder must already be in place. The camera sits
        // 7.5 up and 11.5 back and aims 6 ahead at height 0.6: a drop of 6.9 over 17.5, or about
        // 21 degrees downwards.
        cam.Transform.LookAt(holder.Transform.TransformPoint(new Vector3(0f, 0.6f, 6f)));
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 58f;
            c.FarClip = 600f;
        });
        cam.AddComponent<AudioListener>();

        var groundPlane = new SceneObject("Ground");
        // Slightly below zero, so that the grass does not flicker through the road, which is
        // lifted to 0.01.
        groundPlane.Transform.Position = new Vector3(0f, -0.02f, 0f);
        // A copy, because the tile scale set below would otherwise alter the shared Grass
        // material.
        var groundMaterial = new Material(Grass);
        const float GroundSize = 700f;
        // 140 tiles over 700 metres makes each tile 5 metres wide, which gives GameManager a
        // texture speed of 0.2 tiles per metre. Both values come from these constants, so the
        // scrolling stays matched if either is changed.
        const float Tiles = 140f;
        groundMaterial.MainTextureScale = new Vector2(Tiles, Tiles);
        groundPlane.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(GroundSize, GroundSize, 8);
            r.SharedMaterial = groundMaterial;
        });

        // An empty, inactive object that gives GameManager's myPlayerCar something to refer to
        // from the start without showing anything.
        var placeholder = new SceneObject("PlayerCar_Placeholder");
        placeholder.SetActive(false);

        var manager = new SceneObject("GameManager");
        // The source itself is kept because GameManager takes it as DriftSFX. Unlike the music
        // source below, it is not told to play on start.
        var drift = manager.AddComponent<AudioSource>(a =>
        {
            a.Clip = OnlineSounds.Drift;
            a.Loop = true;
            a.Volume = 0.5f;
        });
        manager.AddComponent<AudioSource>(a =>
        {
            a.Clip = OnlineSounds.Music;
            a.Loop = true;
            a.Volume = 0.35f;
            a.PlayOnStart = true;
        });
        // The fields are filled inside the callback from the locals built above, so a new
        // reference must be created before this point.
        manager.AddComponent<GameManager>(g =>
        {
            g.cameraHolder = holder.Transform;
            g.cameraRotate = 4f;
            g.groundObject = groundPlane.Transform;
            // The grass keeps still under the kart: one texture tile per (size / tiles) metres.
            g.groundTextureSpeed = Tiles / GroundSize;
            g.sideLayer = OnlineLayers.SideMask;
            g.playerLayer = OnlineLayers.KartMask;
            g.playersSpawnPoint = spawns;
            g.myPlayerCar = placeholder;
            g.cratesSpawnPoint = crates;
            g.checkPoints = checkpoints;
            g.raceStartCounter = 3f;
            g.raceNumOfLaps = 3;
            g.CratePickupEffect = OnlineTemplates.CratePickupEffect;
            g.CrateRollCounter = 1f;
            g.bombItem = OnlineTemplates.Bomb;
            g.rocketItem = OnlineTemplates.Rocket;
            g.TNTItem = Templates.Find(OnlineWire.TNT);
            g.bombSpeed = 50f;
            g.rocketSpeed = 70f;
            g.bombSFX = OnlineSounds.Bomb;
            g.rocketSFX = OnlineSounds.Rocket;
            g.tntSFX = OnlineSounds.Tnt;
            g.shieldSFX = OnlineSounds.Shield;
            g.CrateSFX = OnlineSounds.Crate;
            g.DriftSFX = drift;
            g.CrashSFX = OnlineSounds.Crash;
            g.EngineSFX = OnlineSounds.Engine;
            g.EndRaceSFX = OnlineSounds.EndRace;
            g.respawnEffect = OnlineTemplates.RespawnEffect;
            // Called after the assignments so that the screen is built against a manager whose
            // fields are already set.
            OnlineRaceHud.Build(g);
        });
    }

    private static void BuildGroundAndRoad(IReadOnlyList<Vector3> line)
    {
        var ground = new SceneObject("GroundCollider");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 high and centred at -0.5, so its top face lies exactly at height 0.
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(700f, 1f, 700f));

        var asphalt = new Material(Asphalt) { MainTextureScale = new Vector2(2f, 1f) };
        Renderer("Road", EngineMeshes.Ribbon(line, -KartTrack.HalfWidth, KartTrack.HalfWidth, closed: true, lift: 0.01f, uvLength: 8f), asphalt);
        // Each edge line is 0.2 wide and starts 0.25 inside the road's edge; the right one mirrors
        // the left.
        Renderer("Road Edge Left", EngineMeshes.Ribbon(line, -KartTrack.HalfWidth + 0.25f, -KartTrack.HalfWidth + 0.45f, closed: true, lift: 0.02f), Paint);
        Renderer("Road Edge Right", EngineMeshes.Ribbon(line, KartTrack.HalfWidth - 0.45f, KartTrack.HalfWidth - 0.25f, closed: true, lift: 0.02f), Paint);
        // The first point is appended again to close the loop, since this call has no closed flag
        // as the ribbons do. The centre line must therefore hold at least one point.
        Renderer("Road Centre", PropMeshes.DashedLine(line.Append(line[0]).ToList(), 3f, 4f), Paint);
        var kerb = new Material(Color.White, "Kart Kerb") { MainTexture = KerbTexture() };
        Renderer("Kerb Left", EngineMeshes.Ribbon(line, -KartTrack.HalfWidth - 0.6f, -KartTrack.HalfWidth, closed: true, lift: 0.015f, uvLength: 3f), kerb);
        Renderer("Kerb Right", EngineMeshes.Ribbon(line, KartTrack.HalfWidth, KartTrack.HalfWidth + 0.6f, closed: true, lift: 0.015f, uvLength: 3f), kerb);

        // The start line: a chequered strip across the road.
        var start = new SceneObject("StartLine");
        start.Transform.Position = KartTrack.PointAt(0f) + new Vector3(0f, 0.025f, 0f);
        start.Transform.Rotation = Rotations.LookRotation(KartTrack.DirectionAt(0f), Vector3.UnitY);
        var checker = Texture.Checker(Color.White, new Color(0.08f, 0.08f, 0.08f), 64, 8);
        // Point filtering keeps the edges of the squares sharp instead of blending them.
        checker.Filter = TextureFilter.Point;
        start.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(KartTrack.HalfWidth * 2f, 1.6f);
            r.SharedMaterial = new Material(Color.White, "Start Line") { MainTexture = checker, MainTextureScale = new Vector2(7f, 0.8f) };
        });
    }

    /// <summary>
    /// What is seen and what is hit are built separately: two extruded meshes for show, and a chain
    /// of invisible boxes for collision. Both follow KartTrack.WallOffset, so changing that value
    /// moves them together.
    /// </summary>
    private static void BuildBarriers(IReadOnlyList<Vector3> line)
    {
        Renderer("Barrier Left", EngineMeshes.Extrude(Profile(-KartTrack.WallOffset), line, closedPath: true, uvLength: 4f), BarrierPaint);
        Renderer("Barrier Right", EngineMeshes.Extrude(Profile(KartTrack.WallOffset), line, closedPath: true, uvLength: 4f), BarrierPaint);
        var walls = new SceneObject("Walls");
        var step = 3f;
        var count = (int)(KartTrack.Length / step);
        for (var i = 0; i < count; i++)
        {
            var s = i * step;
            foreach (var side in new[] { -1f, 1f })
            {
                // The box is 1 wide and centred 0.3 beyond WallOffset, so its inner face lies 0.2
                // inside that offset, while the visible barrier's face lies 0.35 inside.
                var a = KartTrack.At(s, side * (KartTrack.WallOffset + 0.3f));
                var b = KartTrack.At(s + step, side * (KartTrack.WallOffset + 0.3f));
                var wall = walls.AddChild("Wall");
                // The tag and layer mark the box as a wall; the cone barriers carry the same pair,
                // and GameManager is given the matching side mask.
                wall.Tag = KillerBehaviour.WallTag;
                wall.Layer = OnlineLayers.Side;
                wall.Transform.Position = (a + b) / 2f + new Vector3(0f, 0.6f, 0f);
                // The height difference is dropped so that the box stays upright even if the two
                // ends differ in height.
                wall.Transform.Rotation = Rotations.LookRotation((b - a) with { Y = 0f }, Vector3.UnitY);
                var segment = Vector3.Distance(a, b);
                // The extra 0.8 makes each box reach 0.4 past both ends of its segment, so
                // neighbours overlap and a kart does not catch on a joint or slip through on a
                // bend.
                wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 2.4f, segment + 0.8f));
            }
        }
    }

    /// <summary>A barrier's cross-section: a low wall 0.7 thick beside the kerb.</summary>
    private static Vector2[] Profile(float offset)
    {
        var inner = offset - MathF.Sign(offset) * 0.35f;
        var outer = offset + MathF.Sign(offset) * 0.35f;
        // Both cases list the points from left to right, which keeps the faces turned the same way
        // on either side. With an offset of -10 the outline runs from -10.35 to -9.65, and with 10
        // from 9.65 to 10.35. The underside is left open.
        return offset < 0f
            ? [new(outer, 0f), new(outer, 0.9f), new(inner, 0.9f), new(inner, 0f)]
            : [new(inner, 0f), new(inner, 0.9f), new(outer, 0.9f), new(outer, 0f)];
    }

    /// <summary>
    /// Adds one child more than CheckpointStations, in lap order starting on the line. For a lap of
    /// 320 the spacing is 20, so child 15 stands at 300 and child 16 stands there too.
    /// </summary>
    private static SceneObject BuildCheckpoints(float length)
    {
        var root = new SceneObject("CheckPoints");
        var spacing = length / CheckpointStations;
        for (var i = 0; i <= CheckpointStations; i++)
        {
            // The last child stands on the one before it: it is only the reference while the line is next.
            var s = i < CheckpointStations ? i * spacing : (CheckpointStations - 1) * spacing;
            var cp = root.AddChild("CheckPoint_" + i);
            cp.Transform.Position = KartTrack.PointAt(s);
            cp.Transform.Rotation = Rotations.LookRotation(KartTrack.DirectionAt(s), Vector3.UnitY);
        }
        return root;
    }

    /// <summary>
    /// Slots are returned in the order of Grid, so index 0 is the front left one, which also sets
    /// where the camera starts.
    /// </summary>
    private static Transform[] BuildStartGrid()
    {
        var root = new SceneObject("SpawnPoints");
        var points = new Transform[Grid.Length];
        var marks = new Material(new Color(1f, 1f, 1f, 0.85f), "Grid Marks") { Unlit = true };
        for (var i = 0; i < Grid.Length; i++)
        {
            // Negative because the slots lie behind the line: 6 back becomes -6. This relies on
            // KartTrack accepting distances below zero.
            var s = -Grid[i].Back;
            var point = root.AddChild("SpawnPoint_" + i);
            point.Transform.Position = KartTrack.At(s, Grid[i].Side);
            point.Transform.Rotation = Rotations.LookRotation(KartTrack.DirectionAt(s), Vector3.UnitY);
            var mark = point.AddChild("Mark");
            // The mark is painted 1.5 ahead of the slot's centre, and at 0.03 it clears the road
            // and its lines.
            mark.Transform.LocalPosition = new Vector3(0f, 0.03f, 1.5f);
            mark.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = EngineMeshes.Plane(2.2f, 0.25f);
                r.SharedMaterial = marks;
            });
            points[i] = point.Transform;
        }
        return points;
    }

    /// <summary>
    /// Creates bare transforms, row by row across the lanes, and returns their parent, so
    /// GameManager reaches the points as its children.
    /// </summary>
    private static Transform BuildCratePoints(float length)
    {
        var root = new SceneObject("CratesSpawnPoint");
        foreach (var row in CrateRows)
        {
            foreach (var lane in CrateLanes)
            {
                var s = row * length;
                var point = root.AddChild("CratePoint");
                point.Transform.Position = KartTrack.At(s, lane);
                point.Transform.Rotation = Rotations.LookRotation(KartTrack.DirectionAt(s), Vector3.UnitY);
            }
        }
        return root.Transform;
    }

    /// <summary>
    /// Each mine is a trigger with the obstacle tag, so it reports contact without pushing a kart
    /// away, unlike the solid cone barriers. The ball and spike meshes are made once and shared by
    /// the mines.
    /// </summary>
    private static void BuildMines(float length)
    {
        var root = new SceneObject("Mines");
        var ball = EngineMeshes.Sphere(0.45f, 14, 10);
        var spike = EngineMeshes.Cone(0.12f, 0.35f, 8);
        foreach (var (at, side) in Mines)
        {
            var mine = root.AddChild("Mine");
            mine.Tag = Online_PlayerController.ObstacleTag;
            // Raised by the ball's radius of 0.45 so that the ball rests on the road.
            mine.Transform.Position = KartTrack.At(at * length, side) + new Vector3(0f, 0.45f, 0f);
            mine.AddComponent<SphereCollider>(c =>
            {
                // Larger than the 0.45 ball, so the trigger also takes in part of the spikes.
                c.Radius = 0.6f;
                c.IsTrigger = true;
            });
            OnlineTemplates.Part(mine, "Ball", ball, MineBody, Vector3.Zero, Vector3.One);
            for (var k = 0; k < 6; k++)
            {
                // One spike for each direction along the three axes; the default arm covers k = 5.
                var direction = k switch
                {
                    0 => Vector3.UnitX,
                    1 => -Vector3.UnitX,
                    2 => Vector3.UnitY,
                    3 => -Vector3.UnitY,
                    4 => Vector3.UnitZ,
                    _ => -Vector3.UnitZ,
                };
                var s = OnlineTemplates.Part(mine, "Spike", spike, MineSpike, direction * 0.45f, Vector3.One);
                // Turns the cone's upward axis to point outwards. This sets a world rotation,
                // which works here because the mine itself is never rotated. At k = 3 the two
                // directions are exact opposites, a case that FromTo has to handle.
                s.Transform.Rotation = Rotations.FromTo(Vector3.UnitY, direction);
            }
            var sign = mine.AddChild("Warning");
            sign.Transform.LocalPosition = new Vector3(0f, 1.1f, 0f);
            sign.AddComponent<TextMesh>(t =>
            {
                t.Text = "!";
                t.Size = 0.6f;
                t.Color = new Color(1f, 0.3f, 0.2f);
                t.FaceCamera = true;
            });
        }
    }

    /// <summary>
    /// Each barrier is a single solid box lined up with the track, with the cones only as
    /// decoration inside it.
    /// </summary>
    private static void BuildConeBarriers(float length)
    {
        var root = new SceneObject("ConeBarriers");
        var coneMesh = PropMeshes.TrafficCone(0.8f);
        foreach (var (at, side) in Barriers)
        {
            var s = at * length;
            var barrier = root.AddChild("ConeBarrier");
            barrier.Layer = OnlineLayers.Side;
            barrier.Tag = KillerBehaviour.WallTag;
            barrier.Transform.Position = KartTrack.At(s, side);
            barrier.Transform.Rotation = Rotations.LookRotation(KartTrack.DirectionAt(s), Vector3.UnitY);
            barrier.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(1.2f, 1.6f, 5f);
                // Half the height of 1.6, which puts the bottom of the box at road level.
                c.Center = new Vector3(0f, 0.8f, 0f);
            });
            // Five cones at -2.2, -1.1, 0, 1.1 and 2.2 along the track fit within the box, which
            // reaches 2.5 each way.
            for (var k = -2; k <= 2; k++)
            {
                OnlineTemplates.Part(barrier, "Cone", coneMesh, Cone, new Vector3(0f, 0f, k * 1.1f), Vector3.One);
            }
        }
    }

    private static void BuildScenery(IReadOnlyList<Vector3> line, float length)
    {
        // The fixed seed gives the same park on each build. Adding, removing or reordering a
        // random call shifts every tree placed after it.
        var random = new Random(4242);
        var fir = PropMeshes.FirTree(7f);
        var round = PropMeshes.RoundTree(5.5f);
        var trees = new SceneObject("Trees");
        var placed = 0;
        // Stops at 140 trees or 2000 attempts, whichever comes first, so a longer track or a wider
        // clearance can leave fewer trees but cannot hang the build.
        for (var tries = 0; tries < 2000 && placed < 140; tries++)
        {
            var p = new Vector3(random.NextSingle() * 320f - 140f, 0f, random.NextSingle() * 320f - 160f);
            // Measures flat distance to the nearest centre line point, not to the segments between
            // points, so the 14 metre clearance depends on the points being closely spaced. An
            // empty line would make Min throw.
            var near = line.Min(q => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z)));
            if (near < 14f)
            {
                continue;
            }
            var tree = trees.AddChild("Tree");
            tree.Transform.Position = p;
            tree.Transform.Rotation = Rotations.FromEuler(0f, random.NextSingle() * 360f, 0f);
            tree.Transform.LocalScale = new Vector3(0.7f + random.NextSingle() * 0.7f);
            tree.AddComponent<MeshRenderer>(r =>
            {
                // One tree in three, on average, is round.
                r.Mesh = random.Next(3) == 0 ? round : fir;
                r.SharedMaterial = Props;
                r.CastShadows = true;
            });
            placed++;
        }

        // A grandstand beside the start straight, and a gantry over the line.
        var s0 = 18f;
        var left = -KartTrack.RightAt(s0);
        var stand = new SceneObject("Grandstand");
        stand.Transform.Position = KartTrack.At(s0, -KartTrack.WallOffset - 9f);
        // Forward points from the stand towards the track, so the negative z offsets below step
        // away from it.
        stand.Transform.Rotation = Rotations.LookRotation(-left, Vector3.UnitY);
        for (var step = 0; step < 5; step++)
        {
            // Centre and height grow together so that each step still stands on the ground: step 2
            // is centred at 2.1 and is 4.2 high. Tops therefore rise by 1.6, and each crowd strip,
            // 0.8 high, sits exactly on its step.
            OnlineTemplates.Part(stand, "Step", EngineMeshes.Cube(), Stand, new Vector3(0f, 0.5f + step * 0.8f, -step * 1.4f), new Vector3(26f, 1f + step * 1.6f, 1.4f));
            OnlineTemplates.Part(stand, "Crowd", EngineMeshes.Cube(), Crowd, new Vector3(0f, 1.4f + step * 1.6f, -step * 1.4f), new Vector3(25f, 0.8f, 0.6f));
        }
        OnlineTemplates.Part(stand, "Roof", EngineMeshes.Cube(), Gantry, new Vector3(0f, 10.5f, -3.5f), new Vector3(27f, 0.3f, 8f));

        var gantry = new SceneObject("StartGantry");
        gantry.Transform.Position = KartTrack.PointAt(0f);
        gantry.Transform.Rotation = Rotations.LookRotation(KartTrack.DirectionAt(0f), Vector3.UnitY);
        var postX = KartTrack.WallOffset + 0.8f;
        OnlineTemplates.Part(gantry, "Post Left", EngineMeshes.Cube(), Gantry, new Vector3(-postX, 3f, 0f), new Vector3(0.5f, 6f, 0.5f));
        OnlineTemplates.Part(gantry, "Post Right", EngineMeshes.Cube(), Gantry, new Vector3(postX, 3f, 0f), new Vector3(0.5f, 6f, 0.5f));
        // The extra 0.5 is one post's width, so the beam ends flush with the outer faces of both
        // posts.
        OnlineTemplates.Part(gantry, "Beam", EngineMeshes.Cube(), Gantry, new Vector3(0f, 6.2f, 0f), new Vector3(postX * 2f + 0.5f, 1.4f, 0.5f));
        var sign = gantry.AddChild("Sign");
        // Just in front of the beam's face at -0.25, on the side that karts approach from, since
        // the gantry's forward is the direction of travel.
        sign.Transform.LocalPosition = new Vector3(0f, 6.2f, -0.3f);
        sign.AddComponent<TextMesh>(t =>
        {
            t.Text = "PEMBER DASH  ONLINE";
            t.Size = 0.8f;
            t.Color = new Color(1f, 0.82f, 0.3f);
        });
        var lights = new Material(new Color(1f, 0.2f, 0.15f), "Start Lights") { EmissionColor = new Color(1f, 0.15f, 0.1f) };
        for (var k = 0; k < 5; k++)
        {
            OnlineTemplates.Part(gantry, "Light", EngineMeshes.Sphere(0.25f, 10, 8), lights, new Vector3(-2f + k, 5.2f, -0.3f), Vector3.One);
        }

        // Tyre stacks outside the barriers at the corners.
        var tyre = EngineMeshes.Cylinder(0.5f, 0.35f, 14);
        var rubber = new Material(new Color(0.08f, 0.08f, 0.09f), "Tyre Stack");
        var stacks = new SceneObject("TyreStacks");
        for (var i = 0; i < 12; i++)
        {
            // Divides the lap into twelve equal slots and uses the middle of each, whatever the
            // bends: a lap of 240 gives 10, 30, 50 and so on. Even stacks stand on the right, odd
            // ones on the left.
            var s = (i + 0.5f) * length / 12f;
            var side = i % 2 == 0 ? 1f : -1f;
            var stack = stacks.AddChild("Stack");
            stack.Transform.Position = KartTrack.At(s, side * (KartTrack.WallOffset + 1.6f));
            for (var h = 0; h < 3; h++)
            {
                // Centres at 0.18, 0.54 and 0.90 leave a gap of 0.01 between tyres 0.35 high, so
                // their faces do not coincide.
                OnlineTemplates.Part(stack, "Tyre", tyre, rubber, new Vector3(0f, 0.18f + h * 0.36f, 0f), Vector3.One);
            }
        }
    }

    /// <summary>
    /// The object stays at the origin, so the mesh must already be in world coordinates, as those
    /// built from the centre line are. The name is what the batching list in Build looks for.
    /// </summary>
    private static void Renderer(string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
    }

    /// <summary>
    /// Makes a grey texture whose brightness varies by half the spread either side of the base:
    /// 0.86 with 0.24 gives 0.74 to 0.98. The seed makes the pattern repeatable.
    /// </summary>
    private static Texture Noise(string name, int seed, float baseValue, float spread)
    {
        var noise = new Random(seed);
        return Texture.Generate(name, 64, 64, (_, _) =>
        {
            var k = baseValue + spread * (noise.NextSingle() - 0.5f);
            return new Color(k, k, k);
        });
    }

    /// <summary>
    /// Two red columns and two near-white ones make equal stripes as the texture repeats; point
    /// filtering keeps their borders hard.
    /// </summary>
    private static Texture Stripes()
    {
        var t = Texture.Generate("Barrier Stripes", 4, 2, (x, _) => x < 2 ? new Color(0.9f, 0.12f, 0.1f) : new Color(0.96f, 0.96f, 0.96f));
        t.Filter = TextureFilter.Point;
        return t;
    }

    /// <summary>
    /// One red row and one near-white row, so the bands alternate along the texture's other axis
    /// from the barrier stripes.
    /// </summary>
    private static Texture KerbTexture()
    {
        var t = Texture.Generate("Kart Kerb", 2, 2, (_, y) => y == 0 ? new Color(0.9f, 0.12f, 0.1f) : new Color(0.96f, 0.96f, 0.96f));
        t.Filter = TextureFilter.Point;
        return t;
    }

    /// <summary>
    /// Picks a random shirt colour for each of 32 by 4 cells, with a fixed seed so that the crowd
    /// looks the same each time.
    /// </summary>
    private static Texture CrowdTexture()
    {
        var noise = new Random(77);
        Color[] shirts = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.4f, 0.9f), new(0.95f, 0.85f, 0.2f), new(0.2f, 0.75f, 0.3f), new(0.95f, 0.95f, 0.95f), new(0.6f, 0.3f, 0.7f)];
        var cells = new Color[32 * 4];
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = shirts[noise.Next(shirts.Length)];
        }
        // Each cell covers 2 by 2 pixels: pixel (5, 3) reads cell 1 * 32 + 2 = 34, and the last
        // pixel (63, 7) reads cell 127. The texture size must stay twice the cell grid, or the
        // index runs past the array.
        var t = Texture.Generate("Crowd", 64, 8, (x, y) => cells[(y / 2) * 32 + x / 2]);
        t.Filter = TextureFilter.Point;
        return t;
    }
}
