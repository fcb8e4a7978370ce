using System.Runtime.InteropServices;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>
/// What draws the window: the graphics driver's name and maker, and how many samples a pixel of the
/// window holds (more than one when the driver smooths edges itself). The drawing library keeps the
/// OpenGL entry points it loaded in exported variables; the few questions asked here go through
/// them, and when they cannot be reached the device is simply unknown.
/// </summary>
internal sealed unsafe class GraphicsDevice
{
    private const uint GlVendor = 0x1F00;
    private const uint GlRenderer = 0x1F01;
    private const uint GlVersion = 0x1F02;
    private const uint GlSamples = 0x80A9;
    private const uint GlMultisample = 0x809D;

    // Rasterisers that run on the processor: every pixel costs main-processor time.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "swiftshader", "software", "microsoft basic render"];

    private readonly delegate* unmanaged<uint, void> enable;
    private readonly delegate* unmanaged<uint, void> disable;
    private readonly delegate* unmanaged<void> finish;
    private readonly delegate* unmanaged<void> flush;

    private GraphicsDevice(string renderer, string vendor, string version, int samples, delegate* unmanaged<uint, void> enable, delegate* unmanaged<uint, void> disable, delegate* unmanaged<void> finish, delegate* unmanaged<void> flush)
    {
        this.finish = finish;
        this.flush = flush;
        Renderer = renderer;
        Vendor = vendor;
        Version = version;
        Samples = samples;
        this.enable = enable;
        this.disable = disable;
        IsSoftware = IsSoftwareName(renderer);
    }

    /// <summary>The driver's name for the renderer ("" when unknown).</summary>
    public string Renderer { get; }

    public string Vendor { get; }

    public string Version { get; }

    /// <summary>Samples per pixel of the window; above 1 the driver smooths edges (multisampling).</summary>
    public int Samples { get; }

    /// <summary>True when the pictures are drawn by the processor rather than a graphics card.</summary>
    public bool IsSoftware { get; }

    /// <summary>True when the window smooths edges by multisampling.</summary>
    public bool Multisampled => Samples > 1;

    /// <summary>A renderer name that says it runs on the processor.</summary>
    public static bool IsSoftwareName(string renderer) =>
        SoftwareNames.Any(n => renderer.Contains(n, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// A guess, before any window is open, that the pictures will be drawn by the processor: the
    /// system asks for it, or there is no graphics device to draw with. Once the window is open the
    /// driver itself says (<see cref="IsSoftware"/>).
    /// </summary>
    public static bool LikelySoftware()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } always && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        if (Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is { } driver && IsSoftwareName(driver))
        {
            return true;
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // No device nodes: nothing but the processor to draw with.
            try
            {
                return !Directory.Exists("/dev/dri") || !Directory.EnumerateFileSystemEntries("/dev/dri").Any();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
        return false;
    }

    /// <summary>Asks the open window's driver; an unknown device when its entry points cannot be reached.</summary>
    public static GraphicsDevice Probe()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
        {
            return new GraphicsDevice("", "", "", 1, null, null, null, null);
        }
        var getString = (delegate* unmanaged<uint, byte*>)Entry(library, "glad_glGetString");
        var getInteger = (delegate* unmanaged<uint, int*, void>)Entry(library, "glad_glGetIntegerv");
        string Text(uint name) => getString is null ? "" : Marshal.PtrToStringUTF8((nint)getString(name)) ?? "";
        var samples = 1;
        if (getInteger is not null)
        {
            int value;
            getInteger(GlSamples, &value);
            samples = Math.Max(1, value);
        }
        return new GraphicsDevice(
            Text(GlRenderer),
            Text(GlVendor),
            Text(GlVersion),
            samples,
            (delegate* unmanaged<uint, void>)Entry(library, "glad_glEnable"),
            (delegate* unmanaged<uint, void>)Entry(library, "glad_glDisable"),
            (delegate* unmanaged<void>)Entry(library, "glad_glFinish"),
            (delegate* unmanaged<void>)Entry(library, "glad_glFlush"));
    }

    /// <summary>Turns the window's multisampling on or off for what is drawn next (when it has any).</summary>
    public void SetMultisampling(bool on)
    {
        if (!Multisampled)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (on && enable is not null)
        {
            enable(GlMultisample);
        }
        else if (!on && disable is not null)
        {
            disable(GlMultisample);
        }
    }

    /// <summary>Sends what is batched to the driver and waits until the driver has drawn all of it (for timing each part of a frame).</summary>
    public void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (finish is not null)
        {
            finish();
        }
    }

    /// <summary>Sends what is batched to the driver and lets it start drawing it, without waiting.</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (flush is not null)
        {
            flush();
        }
    }

    public override string ToString() =>
        Renderer.Length == 0 ? "an unknown graphics device" : $"{Renderer} ({Vendor}, OpenGL {Version}){(Multisampled ? $", {Samples} samples a pixel" : "")}";

    private static nint Entry(nint library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var slot) ? *(nint*)slot : 0;
}
