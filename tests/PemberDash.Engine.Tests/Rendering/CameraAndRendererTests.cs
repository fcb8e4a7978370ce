/*
 * Covers cameras, materials, the list of renderers to draw and the sky settings, without drawing a
 * picture. The camera tests look at listing order, pixel rectangles, projection and layer masks;
 * the material tests look at who shares an instance and who has a copy. The registry and sky tests
 * read objects fetched from the host's world, so each of them works on the world of its own host.
 */
using System.Numerics;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;

namespace PemberDash.Engine.Tests.Rendering;

public class CameraAndRendererTests
{
    [Fact]
    public void CamerasDrawInDepthOrderAndTheMainOneIsFoundByTag()
    {
        using var host = TestScene.Open();
        using var scope = host.World.Enter();
        var overlay = new SceneObject("Overlay").AddComponent<Camera>(c => c.Depth = 5f);
        var main = new SceneObject("Main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>(c => c.Depth = -1f);
        var second = new SceneObject("Second").AddComponent<Camera>(c => c.Depth = -1f);
        // The overlay was created first but has the greatest depth, so it comes last. The two at
        // depth -1 are expected in the order they were created.
        Assert.Equal([main, second, overlay], Camera.AllCameras);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        // There is no falling back to another enabled camera: without an enabled one carrying the
        // tag, Main is null.
        Assert.Null(Camera.Main);
        Assert.Equal([second, overlay], Camera.AllCameras);
        // Deactivating the object takes its camera off the list although the component itself
        // stays enabled.
        overlay.SceneObject.SetActive(false);
        Assert.Equal([second], Camera.AllCameras);
    }

    [Fact]
    public void ASplitScreenViewportMapsToItsHalfOfThePixels()
    {
        using var host = TestScene.Open();
        var cam = new SceneObject("Left").AddComponent<Camera>(c => c.Rect = new Rect(0f, 0f, 0.5f, 1f));
        Assert.Equal(new Rect(0f, 0f, 640f, 720f), cam.PixelRect(1280, 720));
        // This rectangle runs past the right edge: 0.75 + 0.5 is 1.25. It starts at 0.75 x 1280 =
        // 960, and its width is cut from 640 to the 320 pixels that remain.
        cam.Rect = new Rect(0.75f, 0.5f, 0.5f, 0.5f);
        Assert.Equal(new Rect(960f, 360f, 320f, 360f), cam.PixelRect(1280, 720));
    }

    [Fact]
    public void WorldPointsMapIntoTheViewportWithLeftOnTheLeft()
    {
        using var host = TestScene.Open();
        using var scope = host.World.Enter();
        var obj = new SceneObject("Eye");
        obj.Transform.Position = new Vector3(0f, 1f, -10f);
        var cam = obj.AddComponent<Camera>(c => c.FieldOfView = 60f);
        // The point lies 10 units straight ahead of the eye, so it lands in the middle of the
        // viewport, and Z carries the distance in world units.
        var ahead = cam.WorldToViewportPoint(new Vector3(0f, 1f, 0f));
        Assert.Equal(0.5f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
        Assert.Equal(10f, ahead.Z, 4);
        Assert.True(cam.WorldToViewportPoint(new Vector3(-2f, 1f, 0f)).X < 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0f, 3f, 0f)).Y > 0.5f);
        // A point at the top edge of a 60 degree view sits at y = 1.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(0f, 1f + 10f * MathF.Tan(MathF.PI / 6f), 0f)).Y, 3);
        var (origin, direction) = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(Vector3.UnitZ, direction) < 1e-4f);
        // The ray begins ahead of the eye, not at the eye's own position.
        Assert.True(origin.Z > -10f);
    }

    [Fact]
    public void CullingMaskPicksLayers()
    {
        using var host = TestScene.Open();
        var cam = new SceneObject("Cam").AddComponent<Camera>(c => c.CullingMask = 1 << 3);
        Assert.True(cam.DrawsLayer(3));
        Assert.False(cam.DrawsLayer(0));
        // Layer 40 has no bit in a 32-bit mask. A plain C# shift would wrap it round to bit 8.
        Assert.False(cam.DrawsLayer(40));
    }

    [Fact]
    public void ARendererGetsItsOwnMaterialsWhileSharedOnesStayShared()
    {
        using var host = TestScene.Open();
        var shared = new Material(Color.Red);
        var a = new SceneObject("A").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var b = new SceneObject("B").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        // Reading Material gives this renderer its own copy, so the change must not reach the
        // shared instance. Later reads return that same copy, as the check on Materials shows.
        a.Material!.EmissionColor = Color.White;
        Assert.Equal(Color.Black, shared.EmissionColor);
        Assert.Same(a.Material, a.Materials[0]);
        b.SharedMaterial!.Color = Color.Blue;
        Assert.Equal(Color.Blue, shared.Color);
        // The copy was taken before the shared colour turned blue, so it keeps the red it was made
        // with.
        Assert.Equal(Color.Red, a.Material.Color);
    }

    [Fact]
    public void MaterialsKeepValuesByPropertyName()
    {
        var m = new Material(Color.Green);
        m.SetTextureOffset(Material.MainTextureProperty, new Vector2(3f, -4f));
        Assert.Equal(new Vector2(3f, -4f), m.MainTextureOffset);
        m.SetColor(Material.EmissionProperty, Color.Yellow);
        Assert.Equal(Color.Yellow, m.EmissionColor);
        Assert.Equal(Color.Green, m.GetColor("_Color"));
        // A property that was never set reads as a scale of one.
        Assert.Equal(Vector2.One, m.GetTextureScale("_DetailTex"));
        var copy = new Material(m);
        copy.MainTextureOffset = Vector2.Zero;
        Assert.Equal(new Vector2(3f, -4f), m.MainTextureOffset);
    }

    [Fact]
    public void OnlyEnabledRenderersOnActiveObjectsAreListedForDrawing()
    {
        using var host = TestScene.Open();
        var registry = RenderRegistry.Of(host.World);
        var obj = new SceneObject("Box");
        var r = obj.AddComponent<MeshRenderer>(x => x.Mesh = Meshes.Cube());
        Assert.Contains(r, registry.Renderers);
        r.Enabled = false;
        Assert.DoesNotContain(r, registry.Renderers);
        r.Enabled = true;
        obj.SetActive(false);
        Assert.DoesNotContain(r, registry.Renderers);
        // The object is made active again first, so that its absence below is due to Destroy and
        // not to being inactive.
        obj.SetActive(true);
        SceneObject.Destroy(obj);
        host.Step();
        Assert.DoesNotContain(r, registry.Renderers);
    }

    [Fact]
    public void ASkyMaterialWinsOverTheSkyGradient()
    {
        using var host = new Hosting.HeadlessHost();
        var look = RenderSettings.Of(host.World);
        var night = new Sky(Color.Black, new Color(0.1f, 0.1f, 0.3f), Color.Black);
        Assert.Equal(Sky.Day, look.EffectiveSky);
        look.SkyMaterial = night.ToMaterial();
        // The gradient must survive the trip into a material and back with equal colours, and the
        // fog then follows its horizon colour.
        Assert.Equal(night, look.EffectiveSky);
        Assert.Equal(night.HorizonColor, look.EffectiveFogColor);
    }
}
