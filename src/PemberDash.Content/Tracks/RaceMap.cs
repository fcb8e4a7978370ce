using System.Globalization;
using System.Numerics;
using PemberDash.Content.UI;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Race;
using EngineMeshes = PemberDash.Engine.Rendering.Meshes;

namespace PemberDash.Content.Tracks;

/// <summary>
/// The quarter of the screen that three players leave free: the circuit seen from above with a
/// marker for every car (an arrow in each player's colour, a grey disc for the computer car), and
/// the standings beside it. The map is a camera of its own over a flat copy of the road on a layer
/// no other camera draws; the standings are text on the race HUD, shown while the map is.
/// </summary>
public sealed class RaceMap : Behaviour
{
    /// <summary>The layer of the map's road and markers, drawn by the map camera only.</summary>
    public const int Layer = 29;

    /// <summary>How high above the world the map's road lies (out of every other camera's way).</summary>
    public const float Height = 300f;

    /// <summary>The share of the quarter's width the road takes, from the left; the standings stand on the right.</summary>
    public const float MapShare = 0.6f;

    /// <summary>
    /// The map's copy of the circuit is this much smaller than the circuit, so that all of it lies
    /// far nearer its camera than the distance where the track's fog begins: drawn full size, the
    /// far side of a long circuit faded into the fog colour, and the markers on it with it.
    /// </summary>
    public const float Scale = 0.1f;

    /// <summary>How high above the map's road its camera looks down.</summary>
    public const float CameraHeight = 20f;

    private static readonly Color CpuColour = new(0.62f, 0.65f, 0.7f);
    private static readonly Mesh Arrow = EngineMeshes.Prism([new Vector2(0f, 1.3f), new Vector2(0.9f, -0.8f), new Vector2(0f, -0.4f), new Vector2(-0.9f, -0.8f)], 0.1f);
    private static readonly Mesh Disc = EngineMeshes.Cylinder(0.55f, 0.1f, 14);

    public Camera? mapCamera;
    public LapCounter? lapCounter;

    /// <summary>The standings panel on the HUD, shown exactly while the map is.</summary>
    public SceneObject? standingsPanel;

    public TextLabel? Txt_Ranks;
    public TextLabel? Txt_Names;
    public TextLabel? Txt_Laps;

    /// <summary>The road's extent on the ground (x, z): what the camera keeps in view.</summary>
    public Vector2 boundsMin;
    public Vector2 boundsMax;

    public float RefreshSeconds = 0.25f;

    private readonly List<(SceneObject Root, MeshRenderer Arrow, MeshRenderer Disc)> markers = new();
    private float sinceRefresh = float.MaxValue;

    /// <summary>The map of a track: its camera in the free quarter, the flat road and the four markers, all hidden until three players race.</summary>
    public static SceneObject Build(IReadOnlyList<TrackBuilder.Frame> frames, RaceHudParts hud, LapCounter counter)
    {
        var root = new SceneObject("TrackMap") { Layer = Layer };
        root.Transform.Position = new Vector3(0f, Height, 0f);
        var flat = frames.Select(f => new Vector3(f.Position.X, 0f, f.Position.Z)).ToList();
        var plan = root.AddChild("TrackMap_Plan");
        plan.Transform.LocalScale = new Vector3(Scale, 1f, Scale);
        var road = plan.AddChild("TrackMap_Road");
        road.AddComponent<MeshRenderer>(r =>
        {
            var b = new MeshBuilder();
            EngineMeshes.AddRibbon(b, flat, -TrackDesign.WallOffset - 2f, TrackDesign.WallOffset + 2f, true, 0f, 1f, new Color(0.05f, 0.06f, 0.08f));
            EngineMeshes.AddRibbon(b, flat, -TrackDesign.WallOffset, TrackDesign.WallOffset, true, 0.05f, 1f, new Color(0.42f, 0.44f, 0.48f));
            r.Mesh = b.ToMesh("TrackMap Road");
            r.SharedMaterial = new Material(Color.White, "TrackMap") { Unlit = true };
        });
        var line = plan.AddChild("TrackMap_StartLine");
        var start = frames[0];
        line.Transform.LocalPosition = new Vector3(start.Position.X, 0.1f, start.Position.Z) + start.Forward * TrackBuilder.StartLineDistance;
        line.Transform.Rotation = TrackBuilder.Flat(start.Forward);
        line.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = EngineMeshes.Box(new Vector3(TrackDesign.WallOffset * 2f + 2f, 0.05f, 2.5f));
            r.SharedMaterial = new Material(Color.White, "TrackMap Line") { Unlit = true };
        });

        var cam = root.AddChild("Camera_Map");
        cam.Transform.Rotation = Rotations.FromEuler(90f, 0f, 0f);
        var camera = cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.Rect = SplitScreen.FreeQuarter;
            c.Depth = 10f;
            c.ClearFlags = CameraClearFlags.SolidColor;
            c.BackgroundColor = new Color(0.1f, 0.16f, 0.12f);
            c.CullingMask = 1 << Layer;
            c.NearClip = 1f;
            c.FarClip = CameraHeight * 4f;
        });

        var map = root.AddComponent<RaceMap>(m =>
        {
            m.mapCamera = camera;
            m.lapCounter = counter;
            m.standingsPanel = hud.FreeQuarter;
            m.Txt_Ranks = hud.StandingsRanks;
            m.Txt_Names = hud.StandingsNames;
            m.Txt_Laps = hud.StandingsLaps;
            m.boundsMin = new Vector2(flat.Min(p => p.X), flat.Min(p => p.Z)) - new Vector2(TrackDesign.WallOffset + 6f);
            m.boundsMax = new Vector2(flat.Max(p => p.X), flat.Max(p => p.Z)) + new Vector2(TrackDesign.WallOffset + 6f);
        });
        for (var slot = 0; slot < RaceChoices.Slots; slot++)
        {
            var marker = plan.AddChild("TrackMap_Car_" + (slot + 1));
            var flatMesh = marker.AddChild("Arrow");
            // The arrow's outline is drawn in x-y; laid flat it points along the car.
            flatMesh.Transform.LocalRotation = Rotations.FromEuler(90f, 0f, 0f);
            var arrow = flatMesh.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Arrow;
                r.SharedMaterial = new Material(UiPalette.Players[slot], "TrackMap Player") { Unlit = true };
            });
            var disc = marker.AddChild("Disc").AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = Disc;
                r.SharedMaterial = new Material(CpuColour, "TrackMap Computer") { Unlit = true };
            });
            marker.SetActive(false);
            map.markers.Add((marker, arrow, disc));
        }
        root.SetActive(false);
        return root;
    }

    protected override void OnEnabled()
    {
        standingsPanel?.SetActive(true);
        sinceRefresh = float.MaxValue;
    }

    protected override void OnDisabled() => standingsPanel?.SetActive(false);

    protected override void OnAfterFrame()
    {
        var half = Frame();
        var manager = Game_Manager.instance;
        // Who is a player is settled when the lap counter takes the cars (a showcase hands them to drivers afterwards).
        var humans = lapCounter is null ? [] : Enumerable.Range(0, lapCounter.humanSlot.Count).Where(i => lapCounter.humanSlot[i]).ToList();
        for (var slot = 0; slot < markers.Count; slot++)
        {
            var (root, arrow, disc) = markers[slot];
            var car = manager is not null && slot < manager.list_Cars.Count ? manager.list_Cars[slot] : null;
            if (!car.IsAlive())
            {
                root.SetActive(false);
                continue;
            }
            root.SetActive(true);
            var human = humans.Contains(slot);
            arrow.SceneObject.SetActive(human);
            disc.SceneObject.SetActive(!human);
            var p = car!.Transform.Position;
            // Players over the computer car, player 1 on top (places on the plan are the circuit's).
            root.Transform.LocalPosition = new Vector3(p.X, 1f + (human ? 1f : 0f) + (4 - slot) * 0.1f, p.Z);
            root.Transform.Rotation = Rotations.FromEuler(0f, car.Transform.EulerAngles.Y, 0f);
            // Markers keep their size on screen whatever the size of the circuit.
            var size = half * 0.075f;
            root.Transform.LocalScale = new Vector3(size, 1f, size);
        }
        sinceRefresh += Time.DeltaTime;
        if (sinceRefresh >= RefreshSeconds)
        {
            sinceRefresh = 0f;
            ShowStandings(humans);
        }
    }

    /// <summary>Places the camera so that the road fills the left part of the quarter; returns the view's half height in the circuit's metres.</summary>
    private float Frame()
    {
        if (mapCamera is null)
        {
            return 1f;
        }
        var aspect = mapCamera.Aspect > 0f ? mapCamera.Aspect : 16f / 9f;
        var size = boundsMax - boundsMin;
        var centre = (boundsMin + boundsMax) / 2f;
        var half = MathF.Max(size.Y / 2f / 0.92f, size.X / (2f * aspect * MapShare));
        mapCamera.OrthographicSize = half * Scale;
        // The road's centre sits in the middle of its share: the view's centre lies to its right.
        var shift = half * aspect * (1f - MapShare);
        mapCamera.Transform.LocalPosition = new Vector3((centre.X + shift) * Scale, CameraHeight, centre.Y * Scale);
        return half;
    }

    /// <summary>Rank, who and how far: players in their colours, a finished car with its time.</summary>
    private void ShowStandings(List<int> humans)
    {
        if (lapCounter is null || Txt_Ranks is null || Txt_Names is null || Txt_Laps is null)
        {
            return;
        }
        var counter = lapCounter;
        var slots = counter.carController.Count;
        var rows = Enumerable.Range(0, slots)
            .Where(i => counter.carController[i].IsAlive())
            .Select(i => (Slot: i, Rank: counter.Timer == 0f || counter.carPosition[i] == 0 ? slots - i : counter.carPosition[i]))
            .OrderBy(r => r.Rank)
            .ToList();
        var ranks = new System.Text.StringBuilder();
        var names = new System.Text.StringBuilder();
        var laps = new System.Text.StringBuilder();
        foreach (var (slot, rank) in rows)
        {
            var human = humans.Contains(slot);
            var colour = human ? UiPalette.Players[slot] : CpuColour;
            ranks.Append(rank.ToString(CultureInfo.InvariantCulture)).Append('\n');
            names.Append("<color=").Append(Hex(colour)).Append('>').Append(human ? "P" + (slot + 1) : "CPU").Append("</color>\n");
            var lap = Math.Clamp(counter.carLap[slot], 1, counter.lapNumber);
            laps.Append(counter.raceFinished[slot] ? LapCounter.FormatClock(counter.carTime[slot]) : "Lap " + lap + "/" + counter.lapNumber).Append('\n');
        }
        Txt_Ranks.Text = ranks.ToString();
        Txt_Names.Text = names.ToString();
        Txt_Laps.Text = laps.ToString();
    }

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}FF");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
