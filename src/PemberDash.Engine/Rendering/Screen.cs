namespace PemberDash.Engine.Rendering;

/// <summary>
/// The current world's screen (<see cref="IScreen"/> in its services; a <see cref="HeadlessScreen"/>
/// is made on first use when nothing registered one).
/// </summary>
public static class Screen
{
    public static IScreen Of(World world) => WorldServices.GetOrAdd<IScreen>(world, _ => new HeadlessScreen());

    private static IScreen Current => Of(World.Current);

    public static int Width => Current.Width;

    public static int Height => Current.Height;

    public static bool FullScreen
    {
        get => Current.FullScreen;
        set => Current.FullScreen = value;
    }

    public static IReadOnlyList<Resolution> Resolutions => Current.Resolutions;

    /// <summary>The size the screen has now.</summary>
    public static Resolution CurrentResolution => new(Current.Width, Current.Height);

    public static void SetResolution(int width, int height, bool fullScreen) => Current.SetResolution(width, height, fullScreen);
}
