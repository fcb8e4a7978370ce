namespace PemberDash.Engine.Rendering;

/// <summary>A sky drawn behind everything: a gradient from the colour overhead through the horizon to the colour below.</summary>
public sealed record Sky(Color TopColor, Color HorizonColor, Color BottomColor)
{
    public const string TopProperty = "_TopColor";
    public const string HorizonProperty = "_HorizonColor";
    public const string BottomProperty = "_BottomColor";

    /// <summary>A clear day.</summary>
    public static Sky Day { get; } = new(new Color(0.25f, 0.47f, 0.85f), new Color(0.78f, 0.87f, 0.95f), new Color(0.42f, 0.45f, 0.4f));

    /// <summary>Reads a sky from a material: its sky colour properties when set, otherwise its colour as horizon and its emission as the top.</summary>
    public static Sky FromMaterial(Material material)
    {
        var horizon = material.HasProperty(HorizonProperty) ? material.GetColor(HorizonProperty) : material.Color;
        var top = material.HasProperty(TopProperty) ? material.GetColor(TopProperty)
            : material.EmissionColor == Color.Black ? horizon : material.EmissionColor;
        var bottom = material.HasProperty(BottomProperty) ? material.GetColor(BottomProperty) : horizon.Scaled(0.6f);
        return new Sky(top, horizon, bottom);
    }

    /// <summary>A sky material holding this gradient.</summary>
    public Material ToMaterial(string name = "Sky")
    {
        var m = new Material(HorizonColor, name) { Unlit = true };
        m.SetColor(TopProperty, TopColor);
        m.SetColor(HorizonProperty, HorizonColor);
        m.SetColor(BottomProperty, BottomColor);
        return m;
    }

    /// <summary>The sky's colour in a direction with this up component (-1 straight down .. 1 straight up).</summary>
    public Color Sample(float up) => up >= 0f
        ? Color.Blend(HorizonColor, TopColor, MathF.Pow(up, 0.6f))
        : Color.Blend(HorizonColor, BottomColor, MathF.Pow(-up, 0.4f));
}
