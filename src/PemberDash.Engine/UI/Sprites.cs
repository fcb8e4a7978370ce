/*
 * Draws the shared UI panels and icons from the distance formulas in Sdf, painted through
 * SpritePainter. Each picture sits in a lazy field that paints when its property is first read;
 * later reads return the same Sprite, so a change to its pixels shows wherever it is used.
 * Coordinates are pixels with y growing downwards, and a shape is negative inside. Icons share one
 * canvas size through the Lazy helper, while panels, the disc and the ring choose their own size
 * and border. The dictionary holds functions, so building it paints nothing.
 */
using System.Numerics;

namespace PemberDash.Engine.UI;

/// <summary>
/// The game's generated UI sprites, drawn once on first use and shared: rounded panels (for sliced
/// images), outlines, a soft shadow, a shaded button face, circles and rings, and white icons
/// (check mark, cross, plus, minus, chevrons, arrows, play, pause, star, heart, speaker, gear,
/// home, lock, coin, flag, steering wheel, gauge). White pictures take the image's colour.
/// </summary>
public static class Sprites
{
    /// <summary>
    /// The icon shapes below use literal coordinates for a canvas of 64, so changing this alone
    /// would resize the canvas without scaling them.
    /// </summary>
    private const int Icon = 64;
    private static readonly Vector2 Mid = new(Icon / 2f, Icon / 2f);

    /// <summary>
    /// The corner curve ends 16.5 pixels in, inside the border of 20, so slicing stretches only
    /// straight edges.
    /// </summary>
    private static readonly Lazy<Sprite> RoundedPanelSprite = new(() =>
        new SpritePainter(64, 64).Fill(p => Sdf.RoundedBox(p, new Vector2(32f), new Vector2(31.5f), 16f)).ToSprite("RoundedPanel", new Vector4(20f)));

    /// <summary>
    /// The cut is 3 pixels smaller on each side and its radius is 3 less, which keeps the band
    /// equally wide round the corners. Cut only reduces alpha already there, so it has to follow
    /// Fill.
    /// </summary>
    private static readonly Lazy<Sprite> RoundedOutlineSprite = new(() =>
        new SpritePainter(64, 64)
            .Fill(p => Sdf.RoundedBox(p, new Vector2(32f), new Vector2(31.5f), 16f))
            .Cut(p => Sdf.RoundedBox(p, new Vector2(32f), new Vector2(28.5f), 13f))
            .ToSprite("RoundedOutline", new Vector4(20f)));

    /// <summary>
    /// The box spans 16 to 48 and fades over 16 pixels, so the blur reaches zero just at the canvas
    /// edge. The pixels are white; the image's colour has to make them dark.
    /// </summary>
    private static readonly Lazy<Sprite> ShadowSprite = new(() =>
        new SpritePainter(64, 64).Soft(p => Sdf.RoundedBox(p, new Vector2(32f), new Vector2(16f), 8f), 16f, 0.55f).ToSprite("Shadow", new Vector4(28f)));

    /// <summary>
    /// Shading changes only the colour channels, from 255 in the top row to about 204 in the bottom
    /// one; the rounded alpha stays as filled.
    /// </summary>
    private static readonly Lazy<Sprite> ButtonFaceSprite = new(() =>
        new SpritePainter(64, 64)
            .Fill(p => Sdf.RoundedBox(p, new Vector2(32f), new Vector2(31.5f), 16f))
            .VerticalShade(1f, 0.8f)
            .ToSprite("ButtonFace", new Vector4(20f)));

    /// <summary>
    /// A border of 63 leaves a 2-pixel middle to stretch, so the sliced ends remain half discs.
    /// </summary>
    private static readonly Lazy<Sprite> CircleSprite = new(() =>
        new SpritePainter(128, 128).Fill(p => Sdf.Circle(p, new Vector2(64f), 63.5f)).ToSprite("Circle", new Vector4(63f)));

    /// <summary>
    /// The band runs from radius 53 to 63, one pixel short of the canvas edge.
    /// </summary>
    private static readonly Lazy<Sprite> RingSprite = new(() =>
        new SpritePainter(128, 128).Fill(p => Sdf.Ring(p, new Vector2(64f), 58f, 10f)).ToSprite("Ring"));

    /// <summary>
    /// With y pointing down, the middle point at 46 is the low corner of the tick.
    /// </summary>
    private static readonly Lazy<Sprite> CheckSprite = Lazy("Check", p => Sdf.Polyline(p, 8f, new(14f, 34f), new(27f, 46f), new(50f, 20f)));

    private static readonly Lazy<Sprite> CrossSprite = Lazy("Cross", p => Sdf.Union(Sdf.Segment(p, new(18f, 18f), new(46f, 46f), 8f), Sdf.Segment(p, new(46f, 18f), new(18f, 46f), 8f)));

    private static readonly Lazy<Sprite> PlusSprite = Lazy("Plus", p => Sdf.Union(Sdf.Segment(p, new(32f, 14f), new(32f, 50f), 8f), Sdf.Segment(p, new(14f, 32f), new(50f, 32f), 8f)));

    private static readonly Lazy<Sprite> MinusSprite = Lazy("Minus", p => Sdf.Segment(p, new(14f, 32f), new(50f, 32f), 8f));

    private static readonly Lazy<Sprite> ChevronRightSprite = Lazy("ChevronRight", p => Sdf.Polyline(p, 8f, new(24f, 14f), new(42f, 32f), new(24f, 50f)));

    private static readonly Lazy<Sprite> ChevronLeftSprite = Lazy("ChevronLeft", p => Sdf.Polyline(p, 8f, new(40f, 14f), new(22f, 32f), new(40f, 50f)));

    private static readonly Lazy<Sprite> ChevronUpSprite = Lazy("ChevronUp", p => Sdf.Polyline(p, 8f, new(14f, 40f), new(32f, 22f), new(50f, 40f)));

    private static readonly Lazy<Sprite> ChevronDownSprite = Lazy("ChevronDown", p => Sdf.Polyline(p, 8f, new(14f, 24f), new(32f, 42f), new(50f, 24f)));

    private static readonly Lazy<Sprite> ArrowRightSprite = Lazy("ArrowRight", p => Arrow(p, 0f));

    private static readonly Lazy<Sprite> ArrowDownSprite = Lazy("ArrowDown", p => Arrow(p, 90f));

    private static readonly Lazy<Sprite> ArrowLeftSprite = Lazy("ArrowLeft", p => Arrow(p, 180f));

    private static readonly Lazy<Sprite> ArrowUpSprite = Lazy("ArrowUp", p => Arrow(p, 270f));

    /// <summary>
    /// Taking 2 off the distance grows the triangle by 2 pixels and rounds its corners; the other
    /// icons that subtract from a polygon use the same trick.
    /// </summary>
    private static readonly Lazy<Sprite> PlaySprite = Lazy("Play", p => Sdf.Polygon(p, new(20f, 12f), new(52f, 32f), new(20f, 52f)) - 2f);

    private static readonly Lazy<Sprite> PauseSprite = Lazy("Pause", p => Sdf.Union(
        Sdf.RoundedBox(p, new(22f, 32f), new(6f, 19f), 3f),
        Sdf.RoundedBox(p, new(42f, 32f), new(6f, 19f), 3f)));

    private static readonly Lazy<Sprite> StarSprite = Lazy("Star", p => Sdf.Polygon(p, StarPoints()) - 1f);

    /// <summary>
    /// The two discs overlap between x 30 and 34, and the triangle fills in below them down to the
    /// point.
    /// </summary>
    private static readonly Lazy<Sprite> HeartSprite = Lazy("Heart", p => Sdf.Union(
        Sdf.Union(Sdf.Circle(p, new(22f, 24f), 12f), Sdf.Circle(p, new(42f, 24f), 12f)),
        Sdf.Polygon(p, new(11.5f, 29f), new(52.5f, 29f), new(32f, 52f)) - 1.5f));

    /// <summary>
    /// The waves are whole rings about (30, 32), clipped by a wedge that opens to the right at 45
    /// degrees above and below, so only two arcs remain.
    /// </summary>
    private static readonly Lazy<Sprite> SpeakerSprite = Lazy("Speaker", p => Sdf.Union(
        SpeakerShape(p),
        Sdf.Intersect(Sdf.Union(Sdf.Ring(p, new(30f, 32f), 12f, 5f), Sdf.Ring(p, new(30f, 32f), 21f, 5f)), Sdf.Polygon(p, new(34f, 32f), new(64f, 2f), new(64f, 62f)))));

    private static readonly Lazy<Sprite> SpeakerMutedSprite = Lazy("SpeakerMuted", p => Sdf.Union(
        SpeakerShape(p),
        Sdf.Union(Sdf.Segment(p, new(40f, 24f), new(54f, 40f), 5f), Sdf.Segment(p, new(54f, 24f), new(40f, 40f), 5f))));

    private static readonly Lazy<Sprite> GearSprite = Lazy("Gear", GearShape);

    /// <summary>
    /// The door reaches y 55 while the walls end at 54, so the cut opens through the bottom edge.
    /// </summary>
    private static readonly Lazy<Sprite> HomeSprite = Lazy("Home", p => Sdf.Subtract(
        Sdf.Union(Sdf.Polygon(p, new(32f, 10f), new(56f, 32f), new(8f, 32f)), Sdf.RoundedBox(p, new(32f, 41f), new(15f, 13f), 2f)),
        Sdf.RoundedBox(p, new(32f, 46f), new(5f, 9f), 1f)));

    /// <summary>
    /// The term p.Y - 30 is a half plane, negative above that line, and keeps the upper part of the
    /// ring as the shackle. The body starts at y 29, so the two join without a gap.
    /// </summary>
    private static readonly Lazy<Sprite> LockSprite = Lazy("Lock", p => Sdf.Subtract(
        Sdf.Union(
            Sdf.RoundedBox(p, new(32f, 42f), new(17f, 13f), 4f),
            Sdf.Intersect(Sdf.Ring(p, new(32f, 26f), 11f, 6f), p.Y - 30f)),
        Sdf.Circle(p, new(32f, 41f), 4f)));

    /// <summary>
    /// The thin ring is cut out as a transparent groove between radius 17.5 and 20.5.
    /// </summary>
    private static readonly Lazy<Sprite> CoinSprite = Lazy("Coin", p => Sdf.Subtract(Sdf.Circle(p, Mid, 26f), Sdf.Ring(p, Mid, 19f, 3f)));

    /// <summary>
    /// The point at (42, 21) notches the free edge. The pole is solid to x 18.5, so cloth starting
    /// at 18 touches it.
    /// </summary>
    private static readonly Lazy<Sprite> FlagSprite = Lazy("Flag", p => Sdf.Union(
        Sdf.Segment(p, new(16f, 10f), new(16f, 56f), 5f),
        Sdf.Polygon(p, new(18f, 11f), new(50f, 11f), new(42f, 21f), new(50f, 31f), new(18f, 31f))));

    /// <summary>
    /// The spokes end inside the rim's band, which hides their round ends.
    /// </summary>
    private static readonly Lazy<Sprite> SteeringWheelSprite = Lazy("SteeringWheel", p => Sdf.Union(
        Sdf.Ring(p, Mid, 24f, 6f),
        Sdf.Union(
            Sdf.Union(Sdf.Segment(p, new(9f, 32f), new(55f, 32f), 6f), Sdf.Segment(p, Mid, new(32f, 55f), 6f)),
            Sdf.Circle(p, Mid, 7f))));

    // A rev counter: the dial's upper arc, its needle swung well over and the hub.
    private static readonly Lazy<Sprite> GaugeSprite = Lazy("Gauge", p => Sdf.Union(
        Sdf.Union(
            Sdf.Intersect(Sdf.Ring(p, new(32f, 40f), 23f, 6f), p.Y - 44f),
            Sdf.Segment(p, new(32f, 40f), new(45f, 23f), 5f)),
        Sdf.Circle(p, new(32f, 40f), 6.5f)));

    /// <summary>
    /// Value runs the painter once, even when several threads ask together, and then hands out the
    /// same instance.
    /// </summary>
    public static Sprite RoundedPanel => RoundedPanelSprite.Value;

    public static Sprite RoundedOutline => RoundedOutlineSprite.Value;

    /// <summary>A soft dark blur to put under a panel (draw it sliced, a little larger than the panel).</summary>
    public static Sprite Shadow => ShadowSprite.Value;

    /// <summary>A rounded panel shaded from top to bottom, for buttons.</summary>
    public static Sprite ButtonFace => ButtonFaceSprite.Value;

    /// <summary>A disc; sliced, it makes pills and round-ended bars.</summary>
    public static Sprite Circle => CircleSprite.Value;

    public static Sprite Ring => RingSprite.Value;

    public static Sprite Check => CheckSprite.Value;

    public static Sprite Cross => CrossSprite.Value;

    public static Sprite Plus => PlusSprite.Value;

    public static Sprite Minus => MinusSprite.Value;

    public static Sprite ChevronLeft => ChevronLeftSprite.Value;

    public static Sprite ChevronRight => ChevronRightSprite.Value;

    public static Sprite ChevronUp => ChevronUpSprite.Value;

    public static Sprite ChevronDown => ChevronDownSprite.Value;

    public static Sprite ArrowLeft => ArrowLeftSprite.Value;

    public static Sprite ArrowRight => ArrowRightSprite.Value;

    public static Sprite ArrowUp => ArrowUpSprite.Value;

    public static Sprite ArrowDown => ArrowDownSprite.Value;

    public static Sprite Play => PlaySprite.Value;

    public static Sprite Pause => PauseSprite.Value;

    public static Sprite Star => StarSprite.Value;

    public static Sprite Heart => HeartSprite.Value;

    public static Sprite Speaker => SpeakerSprite.Value;

    public static Sprite SpeakerMuted => SpeakerMutedSprite.Value;

    public static Sprite Gear => GearSprite.Value;

    public static Sprite Home => HomeSprite.Value;

    public static Sprite Lock => LockSprite.Value;

    public static Sprite Coin => CoinSprite.Value;

    public static Sprite Flag => FlagSprite.Value;

    public static Sprite SteeringWheel => SteeringWheelSprite.Value;

    public static Sprite Gauge => GaugeSprite.Value;

    /// <summary>Every generated sprite by name.</summary>
    public static IReadOnlyDictionary<string, Func<Sprite>> All { get; } = new Dictionary<string, Func<Sprite>>
    {
        ["RoundedPanel"] = () => RoundedPanel,
        ["RoundedOutline"] = () => RoundedOutline,
        ["Shadow"] = () => Shadow,
        ["ButtonFace"] = () => ButtonFace,
        ["Circle"] = () => Circle,
        ["Ring"] = () => Ring,
        ["Check"] = () => Check,
        ["Cross"] = () => Cross,
        ["Plus"] = () => Plus,
        ["Minus"] = () => Minus,
        ["ChevronLeft"] = () => ChevronLeft,
        ["ChevronRight"] = () => ChevronRight,
        ["ChevronUp"] = () => ChevronUp,
        ["ChevronDown"] = () => ChevronDown,
        ["ArrowLeft"] = () => ArrowLeft,
        ["ArrowRight"] = () => ArrowRight,
        ["ArrowUp"] = () => ArrowUp,
        ["ArrowDown"] = () => ArrowDown,
        ["Play"] = () => Play,
        ["Pause"] = () => Pause,
        ["Star"] = () => Star,
        ["Heart"] = () => Heart,
        ["Speaker"] = () => Speaker,
        ["SpeakerMuted"] = () => SpeakerMuted,
        ["Gear"] = () => Gear,
        ["Home"] = () => Home,
        ["Lock"] = () => Lock,
        ["Coin"] = () => Coin,
        ["Flag"] = () => Flag,
        ["SteeringWheel"] = () => SteeringWheel,
        ["Gauge"] = () => Gauge,
    };

    /// <summary>
    /// Passes no border, so icons carry a zero one.
    /// </summary>
    private static Lazy<Sprite> Lazy(string name, Func<Vector2, float> shape) =>
        new(() => new SpritePainter(Icon, Icon).Fill(shape).ToSprite(name));

    /// <summary>
    /// Degrees turn clockwise on screen: 0 points right, 90 down. The sample point is turned the
    /// opposite way, which turns the shape forwards. For 90 degrees, (32, 54) maps to (54, 32), the
    /// tip of the right-pointing arrow.
    /// </summary>
    private static float Arrow(Vector2 p, float degrees)
    {
        // Drawn pointing right, then turned about the middle.
        var r = -degrees * MathF.PI / 180f;
        var d = p - Mid;
        var q = Mid + new Vector2(d.X * MathF.Cos(r) - d.Y * MathF.Sin(r), d.X * MathF.Sin(r) + d.Y * MathF.Cos(r));
        // The shaft runs on past the back of the head, so no seam shows between them.
        return Sdf.Union(
            Sdf.Segment(q, new(12f, 32f), new(36f, 32f), 8f),
            Sdf.Polygon(q, new(32f, 14f), new(54f, 32f), new(32f, 50f)) - 1f);
    }

    /// <summary>
    /// Traced from the small box at the left out to the cone, whose mouth spans y 12 to 52 at x 32.
    /// </summary>
    private static float SpeakerShape(Vector2 p) => Sdf.Polygon(p, new(10f, 24f), new(20f, 24f), new(32f, 12f), new(32f, 52f), new(20f, 40f), new(10f, 40f)) - 1f;

    private static float GearShape(Vector2 p)
    {
        var body = Sdf.Circle(p, Mid, 17f);
        for (var i = 0; i < 8; i++)
        {
            var angle = i * 45f;
            var r = angle * MathF.PI / 180f;
            // Sine and negated cosine start at the top and go clockwise, matching RotatedBox, so
            // each tooth faces outwards. A tooth covers radius 15 to 27, and its root is buried in
            // the body of radius 17.
            var c = Mid + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * 21f;
            body = Sdf.Union(body, Sdf.RotatedBox(p, c, new Vector2(5f, 6f), angle, 1.5f));
        }
        return Sdf.Subtract(body, Sdf.Circle(p, Mid, 8f));
    }

    /// <summary>
    /// Ten corners, 36 degrees apart, starting at the top and alternating between tips and notches.
    /// </summary>
    private static Vector2[] StarPoints()
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = (i * 36f) * MathF.PI / 180f;
            var radius = i % 2 == 0 ? 27f : 11f;
            // The lower tips reach only about 22 pixels below the centre while the top one rises
            // 27, so the shift of 2 balances the star: it spans about y 7 to 56.
            points[i] = Mid + new Vector2(MathF.Sin(r), -MathF.Cos(r)) * radius + new Vector2(0f, 2f);
        }
        return points;
    }
}
