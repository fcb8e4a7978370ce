/*
 * Checks the decor components in a headless world: a spin, a scale animation, a two-state picture,
 * the sky drop-down and the debug markers. The constructor registers and loads a scene with one
 * Root object; each test hangs its own objects below that root, then advances time with Step or
 * RunFor and reads the result off the components. Expected values follow from the fixed frame
 * length, so a change to it shifts the step counts in the tests. xUnit builds a new instance for
 * each test, which gives each its own host and root.
 */
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;
using PemberDash.Game.Decor;

namespace PemberDash.Game.Tests.Decor;

public sealed class DecorTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, 20 steps make one second.
    /// </summary>
    private readonly HeadlessHost host = new(frameSeconds: 0.05f);
    private readonly SceneObject root;

    public DecorTests()
    {
        host.World.Scenes.Register("Decor", _ => new SceneObject("Root").AddComponent<UiRect>());
        host.World.Scenes.Load("Decor");
        host.Step();
        root = SceneObject.Find("Root")!;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void ASpinTurnsTenDegreesASecondAboutWorldUpByDefault()
    {
        var spinner = root.AddChild("Coin");
        // Tipping the coin by 90 degrees about X lays its local up axis along world Z, so the
        // angle from UnitZ starts at 0 and after one second is the turn itself.
        spinner.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        spinner.AddComponent<SimpleRotation>();
        host.RunFor(1f);
        // A world-up spin of a coin stood on its edge turns its face about the vertical.
        Assert.Equal(10f, MathOps.SignedAngle(Vector3.UnitZ, spinner.Transform.Up * new Vector3(1f, 0f, 1f), Vector3.UnitY), 2);
    }

    [Fact]
    public void AScaleAnimationAtSpeedTwoEndsInHalfASecondOnTheCurvesEndValues()
    {
        var element = root.AddChild("Badge");
        var rect = element.AddComponent<UiRect>();
        var scale = element.AddComponent<SimpleScale>(s =>
        {
            s.rectTransform = rect;
            s.curveX = Curve.Linear(0f, 0f, 1f, 1.4f);
            // The Y curve peaks at 1.6 halfway and ends on 1.2, so the final check can tell the
            // curve's last value from its highest one.
            s.curveY = Curve.Polyline((0f, 0f), (0.5f, 1.6f), (1f, 1.2f));
        });
        // Both curves start at 0, yet a step with startAnimation still unset leaves the scale at
        // one.
        host.Step();
        Assert.Equal(Vector3.One, element.Transform.LocalScale);

        scale.startAnimation = true;
        // Five steps are 0.25 s and bring tmpTime to 0.5, a rate of 2 a second; the next five
        // bring it to 1 and end the run.
        host.Step(5);
        Assert.True(scale.startAnimation);
        Assert.Equal(0.5f, scale.tmpTime, 3);
        host.Step(5);
        Assert.False(scale.startAnimation);
        Assert.Equal(1f, scale.tmpTime);
        Assert.Equal(new Vector3(1.4f, 1.2f, 1f), element.Transform.LocalScale);

        // Once only: starting it again finds the position already at its end.
        element.Transform.LocalScale = Vector3.One;
        scale.startAnimation = true;
        // One step is enough here: tmpTime still stands at 1, so the flag drops again and the end
        // scale replaces the reset one.
        host.Step();
        Assert.False(scale.startAnimation);
        Assert.Equal(new Vector3(1.4f, 1.2f, 1f), element.Transform.LocalScale);
    }

    [Fact]
    public void TheTwoStatePictureKeepsItsOwnSpriteAsOffAndIgnoresAMissingOn()
    {
        var own = Sprite.Solid("Own", 2, 2, Color.White);
        var on = Sprite.Solid("On", 2, 2, Color.Green);
        var button = root.AddChild("Music");
        var image = button.AddComponent<UiImage>();
        image.Sprite = own;
        // The image has its sprite before this component is added and stepped; that sprite is what
        // F_Sprite_OFF brings back, as the test assigns no off sprite.
        var picture = button.AddComponent<SelectASprite>();
        host.Step();

        // SpriteON is still unset, so this call must leave the image as it is.
        picture.F_Sprite_ON();
        Assert.Same(own, image.Sprite);
        picture.SpriteON = on;
        picture.F_Sprite_ON();
        Assert.Same(on, image.Sprite);
        picture.F_Sprite_OFF();
        Assert.Same(own, image.Sprite);
    }

    [Fact]
    public void TheSkyFollowsTheDropDownAndAnEntryWithoutAMaterialIsLogged()
    {
        var dusk = new Sky(Color.Red, Color.Yellow, Color.Black).ToMaterial("Dusk");
        var night = new Sky(Color.Black, Color.Blue, Color.Black).ToMaterial("Night");
        var option = root.AddChild("SkyOption");
        option.AddComponent<UiRect>();
        var dropdown = option.AddComponent<UiDropdown>();
        // Three options against two materials make index 2 the entry without a sky.
        dropdown.SetOptions(["Dusk", "Night", "Missing"]);
        var changer = option.AddComponent<SkyboxChanger>(c => c.Skyboxes = [dusk, night]);
        dropdown.OnValueChanged.AddListener(_ => changer.ChangeSkybox());

        dropdown.Value = 1;
        Assert.Same(night, RenderSettings.Active.SkyMaterial);
        // The choice without a material keeps the night sky in place and logs the index instead of
        // throwing or clearing the sky.
        dropdown.Value = 2;
        Assert.Same(night, RenderSettings.Active.SkyMaterial);
        Assert.Contains(host.World.Log.Lines, l => l.Contains("entry 2 has no sky material", StringComparison.Ordinal));
        dropdown.Value = 0;
        Assert.Same(dusk, RenderSettings.Active.SkyMaterial);
    }

    [Fact]
    public void TheMarkersDrawOnlyWhileDebugDrawingIsOn()
    {
        var box = root.AddChild("SpawnArea");
        box.Transform.LocalScale = new Vector3(4f, 1f, 2f);
        box.Transform.LocalPosition = new Vector3(3f, 0f, 5f);
        var cube = box.AddComponent<gizmosCube>();
        var point = root.AddChild("Waypoint");
        point.Transform.LocalPosition = new Vector3(-2f, 1f, 0f);
        point.Transform.LocalScale = new Vector3(5f, 5f, 5f);
        var name = point.AddComponent<gizmosName>();
        host.Step(2);
        Assert.Null(cube.Marker);
        Assert.Null(name.Marker);
        Assert.Empty(host.World.FindComponents<MeshRenderer>());

        // The switch goes on after both components have already run, so the markers have to appear
        // on a later step and not just at creation.
        DebugDraw.Enabled = true;
        host.Step(2);
        Assert.Equal(new Color(0f, 0.9f, 1f, 0.5f), cube.Marker!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color);
        // The cube marker takes over the box's whole transform, its 4 by 1 by 2 scale included;
        // the name marker below takes the position only and stays at scale one although its object
        // is scaled by 5.
        Assert.Equal(box.Transform.LocalToWorld, cube.Marker.Transform.LocalToWorld);
        Assert.Equal(13, cube.Marker.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.Equal(new Vector3(-2f, 1f, 0f), name.Marker!.Transform.Position);
        Assert.Equal(Vector3.One, name.Marker.Transform.LossyScale);
        // Extents are half sizes, so the name mesh is 0.5 units high.
        Assert.Equal(0.25f, name.Marker.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Extents.Y, 3);

        DebugDraw.Enabled = false;
        host.Step(2);
        Assert.Null(cube.Marker);
        Assert.Empty(host.World.FindComponents<MeshRenderer>());
    }
}
