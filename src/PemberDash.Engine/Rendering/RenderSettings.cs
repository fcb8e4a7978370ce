using System.Numerics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// The look of one world: sky, sun, ambient light, fog and shadows. Scenes set what they need when
/// they are built; what a scene leaves alone stays as the previous scene had it.
/// </summary>
public sealed class RenderSettings
{
    private Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    public static RenderSettings Of(World world) => WorldServices.GetOrAdd(world, _ => new RenderSettings());

    /// <summary>The current world's settings.</summary>
    public static RenderSettings Active => Of(World.Current);

    /// <summary>The sky gradient, used while no sky material is set.</summary>
    public Sky Sky { get; set; } = Sky.Day;

    /// <summary>A sky material (see <see cref="Rendering.Sky.FromMaterial"/>); it wins over <see cref="Sky"/>.</summary>
    public Material? SkyMaterial { get; set; }

    /// <summary>The way the sunlight travels, in the game frame.</summary>
    public Vector3 SunDirection
    {
        get => sunDirection;
        set => sunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : -Vector3.UnitY;
    }

    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public float SunIntensity { get; set; } = 1f;

    /// <summary>Light from the sky on surfaces facing up.</summary>
    public Color AmbientLight { get; set; } = new(0.42f, 0.46f, 0.55f);

    /// <summary>Light bounced from the ground on surfaces facing down.</summary>
    public Color AmbientGroundLight { get; set; } = new(0.25f, 0.24f, 0.2f);

    public bool Fog { get; set; } = true;

    /// <summary>The fog colour; null takes the sky's horizon.</summary>
    public Color? FogColor { get; set; }

    /// <summary>Distance where fog begins.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance where fog hides everything (capped by the quality level's draw distance).</summary>
    public float FogEnd { get; set; } = 400f;

    /// <summary>Darkness of the round shadows under objects, 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.5f;

    /// <summary>Height of the ground under a point, for shadows; null (or a null answer) means y = 0.</summary>
    public Func<Vector3, float?>? GroundHeight { get; set; }

    /// <summary>The sky as drawn: the sky material's when one is set.</summary>
    public Sky EffectiveSky => SkyMaterial is { } m ? Sky.FromMaterial(m) : Sky;

    public Color EffectiveFogColor => FogColor ?? EffectiveSky.HorizonColor;
}
