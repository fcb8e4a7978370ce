/*
 * Checks when camera views count as tiling a 1280 by 720 window. Views that clear to a sky or a
 * colour must cover it without gap or overlap; views that keep what is under them neither help nor
 * spoil the result.
 */
using PemberDash.App.Backends;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.App.Tests;

public class WindowClearTests
{
    /// <summary>
    /// On the odd width both views share the edge at 640.4, and 640.4 + 639.6 gives 1280, so no
    /// column is missed. The gap case leaves x from 630 to 650 unpainted. The picture-in-picture
    /// covers every pixel but paints some twice, which also counts as not tiling.
    /// </summary>
    public static TheoryData<string, (CameraClearFlags, Rect)[], bool> Layouts => new()
    {
        { "one sky view", [(CameraClearFlags.Skybox, new Rect(0, 0, 1280, 720))], true },
        { "split screen", [(CameraClearFlags.Skybox, new Rect(0, 0, 640, 720)), (CameraClearFlags.Skybox, new Rect(640, 0, 640, 720))], true },
        { "split on an odd width", [(CameraClearFlags.SolidColor, new Rect(0, 0, 640.4f, 720)), (CameraClearFlags.Skybox, new Rect(640.4f, 0, 639.6f, 720))], true },
        { "an overlay on top changes nothing", [(CameraClearFlags.Skybox, new Rect(0, 0, 1280, 720)), (CameraClearFlags.DepthOnly, new Rect(0, 0, 300, 200))], true },
        { "a gap between the views", [(CameraClearFlags.Skybox, new Rect(0, 0, 630, 720)), (CameraClearFlags.Skybox, new Rect(650, 0, 630, 720))], false },
        { "a picture-in-picture view over the main one", [(CameraClearFlags.Skybox, new Rect(0, 0, 1280, 720)), (CameraClearFlags.SolidColor, new Rect(900, 500, 300, 200))], false },
        { "only views that keep what is under them", [(CameraClearFlags.DepthOnly, new Rect(0, 0, 1280, 720)), (CameraClearFlags.Nothing, new Rect(0, 0, 1280, 720))], false },
        { "no views (a menu)", [], false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheWindowKeepsItsColoursOnlyWhereViewsPaintingEveryPixelTileIt(string layout, (CameraClearFlags, Rect)[] views, bool tiles) =>
        Assert.True(tiles == RaylibSceneRenderer.ViewsTile(views, 1280, 720), layout);
}
