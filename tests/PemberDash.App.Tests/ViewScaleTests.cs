/*
 * Checks two decisions that need no window, by calling the static methods behind them with plain
 * values. One tells from a renderer's name whether the processor does the drawing. The other picks
 * the multiple of the window's size at which a quality level is drawn or captured.
 */
using PemberDash.App.Backends;
using PemberDash.Engine.Rendering;

namespace PemberDash.App.Tests;

public class ViewScaleTests
{
    /// <summary>
    /// The Radeon name contains LLVM yet is a graphics card, so a match on that word alone would
    /// fail here. An empty name counts as a card.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData("", false)]
    public void ARendererThatRunsOnTheProcessorIsKnownByItsName(string renderer, bool software) =>
        Assert.Equal(software, GraphicsDevice.IsSoftwareName(renderer));

    [Fact]
    public void SmoothEdgesComeFromMultisamplingOrACardDrawingTwiceTheSizeNeverFromTheProcessor()
    {
        // The levels run from lowest to highest, so the first and last stand for Low and High.
        var levels = QualitySettings.DefaultLevels;
        var low = levels[0];
        var high = levels[^1];
        // (multisampled window, processor-drawn) -> High's scale
        Assert.Equal(1f, RaylibSceneRenderer.ViewScale(high, multisampled: true, software: false));
        // Only a card without multisampling draws at 2; either flag alone brings High back to 1.
        Assert.Equal(2f, RaylibSceneRenderer.ViewScale(high, multisampled: false, software: false));
        Assert.Equal(1f, RaylibSceneRenderer.ViewScale(high, multisampled: false, software: true));
        Assert.Equal(1f, RaylibSceneRenderer.ViewScale(high, multisampled: true, software: true));
        // Low's own scale holds everywhere; nothing is ever drawn above the window's size on the processor.
        Assert.Equal(low.RenderScale, RaylibSceneRenderer.ViewScale(low, multisampled: false, software: false));
        Assert.Equal(low.RenderScale, RaylibSceneRenderer.ViewScale(low, multisampled: false, software: true));
        // The copy asks for 1.5 and is held to 1, while the level in the shared list keeps its own
        // scale.
        Assert.Equal(1f, RaylibSceneRenderer.ViewScale(high with { RenderScale = 1.5f }, multisampled: true, software: true));
        // A captured frame gets High's smooth edges wherever the window does not multisample; the other levels are captured as drawn.
        Assert.Equal(2f, RaylibSceneRenderer.CaptureScale(high, multisampled: false));
        // CaptureScale takes no processor flag, so High without multisampling is captured at 2
        // even where ViewScale would stay at 1.
        Assert.Equal(1f, RaylibSceneRenderer.CaptureScale(high, multisampled: true));
        Assert.Equal(low.RenderScale, RaylibSceneRenderer.CaptureScale(low, multisampled: false));
    }
}
