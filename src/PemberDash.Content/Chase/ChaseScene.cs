/*
 * Puts the whole chase together in code. Build sets the light and fog, has the private helpers
 * make the ground, cameras, minimap and showroom, creates the controller object and then the
 * screens that need it, and last fills in the fields that tie these together. From then on the
 * behaviours run the game; nothing here works per frame. The order matters, since later steps take
 * objects made by earlier ones. The ground texture is drawn once and kept for later builds.
 */
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Audio;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Physics;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Scenes;
using PemberDash.Engine.UI;
using PemberDash.Game.Chase;
using PemberDash.Game.State;
using static PemberDash.Content.UI.UiKit;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Chase;

/// <summary>
/// The endless chase: a concrete plain without end under a dusk sky, the player's car chased by
/// police, interceptors, trucks and wrecks, with rocks, spikes, barrels and cones in the way and
/// coins, stars, repair kits and the robot and VX1 power-ups to grab. A camera rig follows and
/// turns with the car, a minimap shows the pack, and the garage sells six cars.
/// </summary>
public static class ChaseScene
{
    public const string Name = "KestChase";

    /// <summary>Where the shop shows its cars, far from where the runs happen.</summary>
    public static readonly Vector3 Showroom = new(5000f, 0f, 5000f);

    /// <summary>The ground plane's size; its texture repeats every 20 units.</summary>
    public const float GroundSize = 600f;

    /// <summary>
    /// Texture repeats per world unit, one in 20. BuildGround scales the texture by it and the
    /// controller receives it as its scroll speed; if the two differed, the ground would seem to
    /// slide under the car.
    /// </summary>
    public const float GroundTextureSpeed = -0.05f;

    /// <summary>
    /// Drawing 256 by 256 pixels in code takes time, so it waits for the first Build and the result
    /// is reused after that.
    /// </summary>
    private static readonly Lazy<Texture> GroundTexture = new(MakeGroundTexture);

    /// <summary>
    /// Fills the scene and returns nothing: the objects live on in the world, linked through the
    /// fields set below.
    /// </summary>
    public static void Build(Scene scene)
    {
        GameLayers.Register();
        Look();

        new SceneObject("RestartGameHack").AddComponent<RestartGameHack>();
        var music = new SceneObject("GlobalMusic") { Tag = KestAudioControl.MusicTag };
        music.AddComponent<KestGlobalMusic>();
        // The chase's tune takes over from the menus' and goes when the chase does.
        music.AddComponent<ChaseMusicScope>();
        music.AddComponent<AudioSource>(s =>
        {
            s.Clip = ChaseSounds.Music;
            s.Loop = true;
            s.PlayOnStart = true;
        });
        var sound = new SceneObject("Sound") { Tag = "Sound" };
        sound.AddComponent<AudioSource>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();

        var ground = BuildGround();
        var (rig, _) = BuildCameraRig();
        var minimap = BuildMinimap();
        var shopCamera = BuildShowroom();
        var robot = ChaseProps.BuildRobot();
        var vx1 = ChaseProps.BuildVx1();

        var controllerObject = new SceneObject("GameController") { Tag = "GameController" };
        controllerObject.AddComponent<AudioSource>();
        // The skid loop gets a source of its own on a child, so its clip, looping and volume don't
        // disturb the source on the controller object.
        var drift = controllerObject.AddChild("DriftSFX").AddComponent<AudioSource>(s =>
        {
            s.Clip = ChaseSounds.Skid;
            s.Loop = true;
            s.Volume = 0.5f;
        });
        var controller = controllerObject.AddComponent<KestGameController>();
        var spawner = controllerObject.AddComponent<KestSpawnAroundObject>();
        // The chase hardens as the run goes on: chasers and obstacles come faster, chasers quicker and aiming tighter.
        controllerObject.AddComponent<ChaseDifficulty>();
        var toRobot = controllerObject.AddComponent<TurnToRobot>();
        var toVx1 = controllerObject.AddComponent<TurnToVX1>();

        // The screens come after the controller because they take it as an argument, and the menu
        // comes last because it needs the finished shop.
        var hud = ChaseUi.BuildHud(controller);
        var pause = ChaseUi.BuildPause(controller, ChaseEffects.Transition);
        var gameOver = ChaseUi.BuildGameOver(controller, ChaseEffects.Transition);
        var shop = ChaseUi.BuildShop(shopCamera, Showroom, ChaseEffects.Transition);
        ChaseUi.BuildMenu(World.Current, controller, shop.SceneObject, scene.Name, Menus.HubScene.Name, ChaseEffects.Transition);

        // The controller gets the outer rig, not the camera, so moving and turning the rig leaves
        // the shake's offsets on the child below intact.
        controller.cameraHolder = rig.Transform;
        controller.miniMap = minimap.Transform;
        controller.cameraRotate = 2.5f;
        // The first car in the shop list is the starting choice, so that list must never be empty.
        controller.playerTemplate = ChaseCars.Shop[0];
        controller.groundObject = ground.Transform;
        controller.groundLayer = LayerMask.Of(Layers.Default);
        controller.groundTextureSpeed = GroundTextureSpeed;
        controller.startDelay = 1.2f;
        controller.readyGoEffect = ChaseEffects.ReadyGo;
        controller.scoreText = hud.Score.Transform;
        controller.shopMenu = shop;
        controller.steeringWheel = hud.Wheel;
        controller.gameCanvas = hud.Canvas.Transform;
        controller.healthCanvas = hud.Health.Transform;
        controller.pauseCanvas = pause.Transform;
        controller.gameOverCanvas = gameOver.Transform;
        // The double score is paid after a rewarded house ad; the scene also loads interstitials and shows a banner.
        Services.ServiceBuilders.AddDoubleScoreOffer(gameOver);
        Services.ServiceBuilders.AddInterstitialLoader(showWhenReady: false);
        Services.ServiceBuilders.AddBanner();
        // Escape on the game-over screen goes where its MENU button goes: the chase's own menu.
        controller.mainMenuLevelName = scene.Name;
        controller.soundGameOver = ChaseSounds.GameOver;
        controller.DriftSFX = drift;

        // Repeating a template in a list raises its share: two of six chasers are police, and four
        // of nine pick-ups are coins against one star, one robot and one VX1. The distance pairs
        // give a near and a far limit; pick-ups may come as close as 14, chasers no nearer than
        // 26.
        spawner.spawnGroups =
        [
            new KestSpawnAroundObject.SpawnGroup
            {
                spawnObjects = [ChaseCars.Chaser("Chaser_Police"), ChaseCars.Chaser("Chaser_Zombie"), ChaseCars.Chaser("Chaser_Police"), ChaseCars.Chaser("Chaser_Interceptor"), ChaseCars.Chaser("Chaser_Zombie"), ChaseCars.Chaser("Chaser_Truck")],
                spawnRate = 1.7f,
                spawnObjectDistance = new Vector2(26f, 36f),
            },
            new KestSpawnAroundObject.SpawnGroup
            {
                spawnObjects = [ChaseProps.Rocks, ChaseProps.Cones, ChaseProps.Spikes, ChaseProps.Barrel],
                spawnRate = 1.3f,
                spawnObjectDistance = new Vector2(22f, 44f),
            },
            new KestSpawnAroundObject.SpawnGroup
            {
                spawnObjects = [ChaseProps.Coin, ChaseProps.Coin, ChaseProps.Health, ChaseProps.Coin, ChaseProps.StarItem, ChaseProps.RobotToken, ChaseProps.Coin, ChaseProps.Health, ChaseProps.Vx1Token],
                spawnRate = 2.2f,
                spawnObjectDistance = new Vector2(14f, 32f),
            },
        ];

        // The robot and VX1 bodies were built inactive, and each is handed over with the label and
        // display from the HUD that show its time.
        toRobot.robot = robot;
        toRobot.robotTimerText = hud.Robot.Label;
        toRobot.robotUIObject = hud.Robot.Display;
        toVx1.vx1 = vx1;
        toVx1.vx1Health = 99999999;
        toVx1.vx1Speed = 17;
        toVx1.vx1RotateSpeed = 170;
        toVx1.vx1TimerText = hud.Vx1.Label;
        toVx1.vx1UIObject = hud.Vx1.Display;

        // A patrol waits in the menu and joins the chase when the run starts.
        Park(ChaseCars.Chaser("Chaser_Police"), new Vector3(-7f, 0f, 15f), 205f);
        // Straight back is 180 degrees, so 205 and 150 turn the pair roughly towards the start,
        // each at a slightly different angle.
        Park(ChaseCars.Chaser("Chaser_Police"), new Vector3(6.5f, 0f, 17f), 150f);
        ChaseEffects.AddFadeIn();
        // Added only now because it needs the HUD's canvas, which did not exist when the minimap
        // was built.
        minimap.AddComponent<ChaseMinimapSwitch>(m => m.hud = hud.Canvas);
        // A variable that is unset or empty fails the length test, so a normal run gets no pilot.
        if (Environment.GetEnvironmentVariable(ChaseDemoPilot.Variable) is { Length: > 0 } plan)
        {
            new SceneObject("DemoPilot").AddComponent<ChaseDemoPilot>(p =>
            {
                p.plan = plan;
                p.controller = controller;
            });
        }
    }

    /// <summary>
    /// Writes to the active render settings, which are shared state and not part of an object, so
    /// these values hold until something else sets them.
    /// </summary>
    private static void Look()
    {
        var look = RenderSettings.Active;
        look.SkyMaterial = null;
        look.Sky = new Sky(new Color(0.16f, 0.27f, 0.55f), new Color(0.98f, 0.68f, 0.46f), new Color(0.4f, 0.33f, 0.3f));
        look.SunDirection = new Vector3(-0.55f, -0.6f, 0.6f);
        look.SunColor = new Color(1f, 0.9f, 0.78f);
        look.SunIntensity = 1.05f;
        look.AmbientLight = new Color(0.46f, 0.46f, 0.56f);
        // Fog is complete at 290 units, just short of the 300 from the ground's centre to its
        // edge, so the edge is never seen ahead. Shrinking GroundSize or raising FogEnd would
        // bring it into view.
        look.Fog = true;
        look.FogStart = 90f;
        look.FogEnd = 290f;
    }

    private static SceneObject BuildGround()
    {
        var ground = new SceneObject("Ground");
        var material = new Material(new Color(0.4f, 0.4f, 0.43f), "Ground") { MainTexture = GroundTexture.Value, Shininess = 2f };
        // With this scale the texture slides back exactly as far as the plane moves with the player.
        var tiles = GroundTextureSpeed * GroundSize;
        // The sum is -0.05 times 600, or -30: thirty repeats across the plane, with the sign
        // matching the scroll direction.
        material.MainTextureScale = new Vector2(tiles, tiles);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(GroundSize, GroundSize, 12);
            r.SharedMaterial = material;
        });
        // The box is 1 thick and centred at -0.5, which puts its top at height 0, level with the
        // drawn plane.
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, -0.5f, 0f);
            c.Size = new Vector3(GroundSize, 1f, GroundSize);
        });
        return ground;
    }

    /// <summary>
    /// Builds three nested objects: the rig that follows the car, a shake node that only moves when
    /// its clip plays, and the camera with its fixed offset. Keeping them apart lets the three
    /// movements add up.
    /// </summary>
    private static (SceneObject Rig, Camera Camera) BuildCameraRig()
    {
        var rig = new SceneObject("CameraHolder");
        var shake = rig.AddChild("CameraShake");
        // The shake waits to be started. Both curves begin and end at 0 within 0.3 seconds, so the
        // camera comes back exactly to its place.
        shake.AddComponent<AnimationPlayer>(p =>
        {
            p.PlayOnStart = false;
            p.AddClip(new AnimationClip("Shake")
                .Key("", AnimatedProperty.LocalPositionX, Curve.Polyline((0f, 0f), (0.04f, 0.35f), (0.09f, -0.3f), (0.14f, 0.22f), (0.2f, -0.12f), (0.3f, 0f)))
                .Key("", AnimatedProperty.LocalPositionY, Curve.Polyline((0f, 0f), (0.05f, -0.25f), (0.1f, 0.2f), (0.16f, -0.1f), (0.3f, 0f))));
        });
        var cam = shake.AddChild("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0f, 10.5f, -12.5f);
        // LookAt takes a point in the world, which matches the rig's own space only because the
        // rig is still at the origin. Aiming 3.5 ahead shows more of the road in front than
        // behind.
        cam.Transform.LookAt(new Vector3(0f, 0.6f, 3.5f));
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            c.FarClip = 420f;
            // Hides the minimap's icons from this view: the mask is the exact opposite of the
            // minimap camera's, which draws that layer alone.
            c.CullingMask = ~(1 << ChaseMinimap.IconLayer);
        });
        cam.AddComponent<AudioListener>();
        return (rig, camera);
    }

    private static SceneObject BuildMinimap()
    {
        var rig = new SceneObject("MiniMap");
        var cam = rig.AddChild("MiniMap Camera");
        cam.Transform.LocalPosition = new Vector3(0f, 80f, 0f);
        // Pitched 90 degrees to look straight down from 80 up, well inside the far clip of 200.
        cam.Transform.LocalRotation = Rotations.FromEuler(90f, 0f, 0f);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 42f;
            c.Rect = ChaseUi.MinimapViewport;
            c.Depth = 2f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = ChasePalette.Track;
            c.CullingMask = 1 << ChaseMinimap.IconLayer;
            c.FarClip = 200f;
        });
        return rig;
    }

    /// <summary>The garage's stage: a lit turntable under the shop camera.</summary>
    private static SceneObject BuildShowroom()
    {
        // The pieces are placed relative to this object, so moving Showroom moves the stage; the
        // shop camera is separate and adds Showroom itself.
        var room = new SceneObject("Showroom");
        room.Transform.Position = Showroom;
        var floorMaterial = new Material(new Color(0.16f, 0.18f, 0.24f), "Turntable") { Shininess = 70f };
        var rim = new Material(ChasePalette.Orange, "Turntable Rim") { Unlit = true };
        var floor = room.AddChild("Turntable");
        // Half of the 0.3 thickness below zero puts the turntable's top at height 0, where the
        // collider's top is as well.
        floor.Transform.LocalPosition = new Vector3(0f, -0.15f, 0f);
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Cylinder(3.5f, 0.3f, 48);
            r.SharedMaterial = floorMaterial;
        });
        var ring = room.AddChild("Rim");
        // The rim is 0.12 wider in radius and 0.05 lower than the turntable, so only a thin bright
        // ring shows around it.
        ring.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Cylinder(3.62f, 0.3f, 48);
            r.SharedMaterial = rim;
        });
        var stage = room.AddChild("Stage");
        stage.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
        stage.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Plane(80f, 80f, 4);
            r.SharedMaterial = new Material(new Color(0.07f, 0.08f, 0.12f), "Stage");
        });
        room.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0f, -0.5f, 0f);
            c.Size = new Vector3(12f, 1f, 12f);
        });
        var cam = new SceneObject("ShopCamera");
        cam.Transform.Position = Showroom + new Vector3(-1.9f, 3.2f, -10.5f);
        // The aim is 1.8 to the left of the turntable's centre, so the car appears right of the
        // middle of the picture.
        cam.Transform.LookAt(Showroom + new Vector3(-1.8f, 0.7f, 0f));
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 40f;
            c.Depth = 5f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.09f, 0.11f, 0.19f);
            c.FarClip = 120f;
            c.CullingMask = ~(1 << ChaseMinimap.IconLayer);
        });
        // Off from the start, so the chase's own camera has the screen until the shop is opened.
        cam.SetActive(false);
        return cam;
    }

    /// <summary>
    /// Uses the same templates as the spawner, so a parked car is an ordinary chaser; the new
    /// object isn't kept here.
    /// </summary>
    private static void Park(Template template, Vector3 position, float yaw)
    {
        template.Instantiate(position, Rotations.FromEuler(0f, yaw, 0f));
    }

    /// <summary>
    /// Paints one tile of 256 pixels, which covers 20 world units, so each slab is 10 units wide.
    /// Every pixel starts from its slab's brightness and is multiplied by grain, joint and stain
    /// factors.
    /// </summary>
    private static Texture MakeGroundTexture()
    {
        const int size = 256;
        // The fixed seed gives the same picture on each run. The grain draws from it before the
        // stains do, so changing the grain's size moves the stains.
        var noise = new Random(11);
        var grain = new float[size * size];
        for (var i = 0; i < grain.Length; i++)
        {
            grain[i] = noise.NextSingle();
        }
        // Two by two concrete slabs, each a little different, with dark joints and a few stains.
        float[] slab = [1f, 0.93f, 0.96f, 0.9f];
        // ToArray fixes the seven stains once. Without it, the query would run again for each
        // pixel and draw new random stains each time. Radii run from 6 to just under 22.
        var stains = Enumerable.Range(0, 7).Select(_ => (X: noise.Next(size), Y: noise.Next(size), R: 6f + noise.NextSingle() * 16f)).ToArray();
        return Texture.Generate("ChaseGround", size, size, (x, y) =>
        {
            var half = size / 2;
            // Column plus twice the row picks the slab: pixel (200, 40) gives 1 + 0, so 0.93.
            var k = slab[(x / half) + 2 * (y / half)];
            var g = 0f;
            for (var dy = -1; dy <= 1; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    // Averaging a 3 by 3 block softens the noise. Adding the size before the
                    // remainder wraps the edges, so x = 0 reads column 255 and the repeats join
                    // without a seam.
                    g += grain[((y + dy + size) % size) * size + (x + dx + size) % size];
                }
            }
            // The average lies between 0 and 1, so the factor runs from 0.86 to 1.08.
            k *= 0.86f + 0.22f * (g / 9f);
            // Distance to the nearest slab edge: offsets 0, 1 and 127 give 0, 1 and 1, all under
            // 2, so a joint is three pixels wide.
            var jx = Math.Min(x % half, half - x % half);
            var jy = Math.Min(y % half, half - y % half);
            if (Math.Min(jx, jy) < 2)
            {
                k *= 0.55f;
            }
            foreach (var (sx, sy, r) in stains)
            {
                var d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy));
                if (d < r)
                {
                    // Darkest at the centre with 0.88 and rising to 1 at the rim, so a stain fades
                    // out without a hard edge. Overlapping stains multiply.
                    k *= 0.88f + 0.12f * (d / r);
                }
            }
            // Slightly less green and blue than red turns the grey a little warm.
            return new Color(k, k * 0.98f, k * 0.95f);
        });
    }
}
