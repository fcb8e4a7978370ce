using System.Numerics;

namespace PemberDash.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an emission colour (light of its own, unaffected by shading), an
/// optional texture with offset and scale, and shininess. Values are also reachable by property
/// name: "_Color", "_EmissionColor", "_MainTex"; any other name keeps its own colour, texture, offset, scale or number.
/// A material is shared by every renderer that holds it; copy it with the copy constructor for one
/// object of its own.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private float shininess;
    private bool unlit;

    public Material(Color color, string name = "Material")
    {
        Name = name;
        colors[ColorProperty] = color;
        colors[EmissionProperty] = Color.Black;
    }

    public Material()
        : this(Color.White)
    {
    }

    /// <summary>A copy with its own values.</summary>
    public Material(Material other)
    {
        Name = other.Name;
        foreach (var (k, v) in other.colors)
        {
            colors[k] = v;
        }
        foreach (var (k, v) in other.textures)
        {
            textures[k] = v;
        }
        foreach (var (k, v) in other.offsets)
        {
            offsets[k] = v;
        }
        foreach (var (k, v) in other.scales)
        {
            scales[k] = v;
        }
        foreach (var (k, v) in other.floats)
        {
            floats[k] = v;
        }
        shininess = other.shininess;
        unlit = other.unlit;
    }

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Color EmissionColor
    {
        get => GetColor(EmissionProperty);
        set => SetColor(EmissionProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    /// <summary>Highlight sharpness; 0 is matte.</summary>
    public float Shininess
    {
        get => shininess;
        set
        {
            shininess = MathF.Max(0f, value);
            Version++;
        }
    }

    /// <summary>Drawn in its colour without light or shade (signs, glows, the sky).</summary>
    public bool Unlit
    {
        get => unlit;
        set
        {
            unlit = value;
            Version++;
        }
    }

    /// <summary>True when the colour lets the background through.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || textures.ContainsKey(name) || floats.ContainsKey(name) || offsets.ContainsKey(name) || scales.ContainsKey(name);

    /// <summary>A colour by property name; white when it was never set.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color color)
    {
        colors[name] = color;
        Version++;
    }

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? texture)
    {
        textures[name] = texture;
        Version++;
    }

    /// <summary>The texture offset of a property; texture coordinates become uv * scale + offset.</summary>
    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var v) ? v : Vector2.Zero;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        offsets[name] = offset;
        Version++;
    }

    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var v) ? v : Vector2.One;

    public void SetTextureScale(string name, Vector2 scale)
    {
        scales[name] = scale;
        Version++;
    }

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public override string ToString() => $"{Name} {Color.ToHex()}";
}
