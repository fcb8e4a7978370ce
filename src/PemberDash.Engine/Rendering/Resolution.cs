namespace PemberDash.Engine.Rendering;

/// <summary>A screen size in pixels, with a refresh rate when known (0 otherwise).</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRate = 0)
{
    public override string ToString() => $"{Width}x{Height}";
}
