using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Maths;
using PemberDash.Engine.Rendering;
using Raylib_cs;
using TextureFilter = Raylib_cs.TextureFilter;
using EngineColor = PemberDash.Engine.Rendering.Color;
using EngineMaterial = PemberDash.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace PemberDash.App.Backends;

/// <summary>
/// Draws a world's enabled cameras, lowest depth first. Each camera renders into a picture of its
/// viewport's size (times the quality level's render scale) which is then laid into its viewport
/// rectangle, so split screens and overlay cameras work. A camera draws its sky or clear colour,
/// the opaque meshes, round shadows, see-through meshes far to near, particles and 3D text.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer : IDisposable
{
    private const float DefaultNear = 0.01f;
    private const float DefaultFar = 1000f;
    private const float MaxTargetSize = 4096f;

    private readonly LitShader shader;
    private readonly RaylibMeshCache meshes = new();
    private readonly RaylibTextureCache textures = new();
    private readonly RaylibFonts fonts;
    private readonly RaylibTextLabels labels;
    private readonly Dictionary<Camera, RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<(float Distance, MeshRenderer Renderer, int SubMesh, EngineMaterial Material)> seeThrough = new();
    private readonly Texture2D softDisc;
    private readonly Texture2D puff;
    private Raylib_cs.Material material;

    public RaylibSceneRenderer()
    {
        shader = new LitShader();
        if (!shader.IsValid)
        {
            Engine.Diagnostics.Log.Warning("The lit shader did not compile; meshes are drawn flat.");
        }
        material = Raylib.LoadMaterialDefault();
        if (shader.IsValid)
        {
            material.Shader = shader.Shader;
        }
        fonts = new RaylibFonts();
        labels = new RaylibTextLabels(fonts);
        softDisc = textures.Get(SoftDisc(0.45f)) ?? default;
        puff = textures.Get(SoftDisc(0.1f)) ?? default;
    }

    /// <summary>Number of meshes drawn in the last frame (all cameras).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Renders every camera into its picture; call before the window's drawing begins.</summary>
    public void RenderCameras(World world, int screenWidth, int screenHeight)
    {
        LastDrawCount = 0;
        var registry = RenderRegistry.Of(world);
        var quality = QualitySettings.Of(world).Level;
        var settings = RenderSettings.Of(world);
        var alive = new HashSet<Camera>(ReferenceEqualityComparer.Instance);
        foreach (var camera in registry.CamerasByDepth())
        {
            var rect = camera.PixelRect(screenWidth, screenHeight);
            if (rect.Width < 1f || rect.Height < 1f)
            {
                continue;
            }
            // Supersampling stops at a picture size every graphics card takes.
            var scale = MathF.Min(quality.RenderScale, MaxTargetSize / MathF.Max(rect.Width, rect.Height));
            var w = Math.Max(1, (int)MathF.Round(rect.Width * scale));
            var h = Math.Max(1, (int)MathF.Round(rect.Height * scale));
            alive.Add(camera);
            var target = Target(camera, w, h);
            Raylib.BeginTextureMode(target);
            DrawCamera(camera, registry, settings, quality, w, h);
            Raylib.EndTextureMode();
        }
        foreach (var camera in targets.Keys.ToArray())
        {
            if (!alive.Contains(camera))
            {
                Raylib.UnloadRenderTexture(targets[camera]);
                targets.Remove(camera);
            }
        }
        labels.Sweep();
        meshes.EndFrame();
    }

    /// <summary>Lays the camera pictures into their viewports; call inside the window's drawing.</summary>
    public void Compose(World world, int screenWidth, int screenHeight)
    {
        foreach (var camera in RenderRegistry.Of(world).CamerasByDepth())
        {
            if (!targets.TryGetValue(camera, out var target))
            {
                continue;
            }
            var rect = camera.PixelRect(screenWidth, screenHeight);
            var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
            var dest = new Rectangle(rect.X, screenHeight - rect.YMax, rect.Width, rect.Height);
            var opaque = camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
            if (opaque)
            {
                // Opaque views replace what is under them, whatever alpha the picture ended with.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
            }
            Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
            if (opaque)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in targets.Values)
        {
            Raylib.UnloadRenderTexture(t);
        }
        targets.Clear();
        meshes.Dispose();
        textures.Dispose();
        labels.Dispose();
        fonts.Dispose();
        shader.Dispose();
    }

    private RenderTexture2D Target(Camera camera, int w, int h)
    {
        if (targets.TryGetValue(camera, out var t) && t.Texture.Width == w && t.Texture.Height == h)
        {
            return t;
        }
        if (t.Id != 0)
        {
            Raylib.UnloadRenderTexture(t);
        }
        t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        targets[camera] = t;
        return t;
    }

    private void DrawCamera(Camera camera, RenderRegistry registry, RenderSettings settings, QualityLevel quality, int w, int h)
    {
        var sky = settings.EffectiveSky;
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(sky.HorizonColor.ToRl());
                DrawSky(camera, sky, w, h);
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(camera.BackgroundColor.WithAlpha(1f).ToRl());
                break;
            default:
                Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
                break;
        }
        var t = camera.Transform;
        var eye = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        var far = MathF.Min(camera.FarClip, quality.DrawDistance);
        var near = Math.Clamp(camera.NearClip, 0.01f, far * 0.5f);
        var view = new Camera3D
        {
            Position = eye.ToRl(),
            Target = (eye + forward).ToRl(),
            Up = up.ToRl(),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        var fog = settings.Fog && quality.Fog;
        var fogEnd = MathF.Min(settings.FogEnd, far);
        var fogStart = MathF.Min(settings.FogStart, fogEnd * 0.9f);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        shader.SetScene(settings, eye.ToRl(), fogStart, fogEnd, fog);
        var frustum = new Frustum(camera, w / (float)h, near, far);

        seeThrough.Clear();
        foreach (var renderer in registry.Renderers)
        {
            if (renderer.Mesh is not { } mesh || !camera.DrawsLayer(renderer.SceneObject.Layer))
            {
                continue;
            }
            var bounds = renderer.WorldBounds;
            if (!frustum.Sees(bounds))
            {
                continue;
            }
            var parts = meshes.Get(mesh);
            for (var s = 0; s < parts.Length; s++)
            {
                if (parts[s].VertexCount == 0 || renderer.MaterialFor(s) is not { } m)
                {
                    continue;
                }
                if (m.IsTransparent)
                {
                    seeThrough.Add((Vector3.DistanceSquared(bounds.Center, eye), renderer, s, m));
                    continue;
                }
                DrawPart(renderer, parts[s], m, quality);
            }
        }
        if (quality.Shadows)
        {
            DrawShadows(registry, settings, frustum);
        }
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (_, renderer, s, m) in seeThrough)
            {
                DrawPart(renderer, meshes.Get(renderer.Mesh!)[s], m, quality);
            }
        }
        DrawParticles(camera, registry, quality, frustum);
        DrawTexts(camera, registry, frustum);
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(DefaultNear, DefaultFar);
    }

    private void DrawPart(MeshRenderer renderer, Raylib_cs.Mesh part, EngineMaterial m, QualityLevel quality)
    {
        var world = renderer.Transform.LocalToWorld;
        var mirrored = FrameConversion.Mirrors(world);
        shader.SetMaterial(m, quality.Highlights);
        material.Maps[0].Color = m.Color.ToRl();
        var texture = m.MainTexture is { } tex ? textures.Get(tex) : null;
        material.Maps[0].Texture = texture ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (mirrored)
        {
            Rlgl.SetCullFace(0);
        }
        Raylib.DrawMesh(part, material, RaylibConvert.ModelMatrix(world));
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }
        LastDrawCount++;
    }

    private static void DrawSky(Camera camera, Sky sky, int w, int h)
    {
        var forward = camera.Transform.Forward;
        var pitchUp = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var focal = camera.Orthographic ? float.PositiveInfinity : h / 2f / MathF.Tan(camera.FieldOfView * MathOps.Deg2Rad / 2f);
        const int Bands = 24;
        for (var i = 0; i < Bands; i++)
        {
            var y0 = h * i / Bands;
            var y1 = h * (i + 1) / Bands;
            var c0 = SkyAt(sky, pitchUp, focal, h, y0);
            var c1 = SkyAt(sky, pitchUp, focal, h, y1);
            Raylib.DrawRectangleGradientV(0, y0, w, y1 - y0, c0, c1);
        }
    }

    private static RlColor SkyAt(Sky sky, float pitchUp, float focal, int h, float y)
    {
        var angle = float.IsInfinity(focal) ? pitchUp : pitchUp + MathF.Atan((h / 2f - y) / focal);
        return sky.Sample(MathF.Sin(Math.Clamp(angle, -MathF.PI / 2f, MathF.PI / 2f))).WithAlpha(1f).ToRl();
    }

    private void DrawShadows(RenderRegistry registry, RenderSettings settings, in Frustum frustum)
    {
        var strength = Math.Clamp(settings.ShadowStrength, 0f, 1f);
        if (strength <= 0f)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(softDisc.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var renderer in registry.Renderers)
        {
            if (!renderer.CastShadows || renderer.Mesh is null)
            {
                continue;
            }
            var b = renderer.WorldBounds;
            var ground = settings.GroundHeight?.Invoke(b.Center) ?? 0f;
            var height = b.Min.Y - ground;
            if (height < -0.5f || height > 30f)
            {
                continue;
            }
            // Higher objects cast a fainter, wider shadow.
            var fade = Math.Clamp(1f - height / 12f, 0f, 1f);
            var spread = 1.25f + height * 0.05f;
            var centre = new Vector3(b.Center.X, ground + 0.03f, b.Center.Z);
            var shadowBounds = new Bounds(centre, new Vector3(b.Extents.X * spread, 0.05f, b.Extents.Z * spread));
            if (!frustum.Sees(shadowBounds))
            {
                continue;
            }
            Rlgl.Color4ub(0, 0, 0, RaylibConvert.ToByte(strength * fade));
            var ex = b.Extents.X * spread;
            var ez = b.Extents.Z * spread;
            Quad(centre, new Vector3(ex, 0f, 0f), new Vector3(0f, 0f, ez));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(Camera camera, RenderRegistry registry, QualityLevel quality, in Frustum frustum)
    {
        if (registry.Particles.Count == 0)
        {
            return;
        }
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var density = Math.Clamp(quality.ParticleDensity, 0.01f, 1f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var system in registry.Particles)
        {
            if (system.ParticleCount == 0 || !camera.DrawsLayer(system.SceneObject.Layer))
            {
                continue;
            }
            var tint = system.Material?.Color ?? EngineColor.White;
            var texture = system.Material?.MainTexture is { } tex ? textures.Get(tex) ?? puff : puff;
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            var particles = system.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                if ((int)((i + 1) * density) == (int)(i * density))
                {
                    continue;
                }
                ref readonly var p = ref particles[i];
                var position = system.WorldPositionOf(p);
                var half = system.SizeOf(p) * 0.5f;
                if (!frustum.Sees(new Bounds(position, new Vector3(half))))
                {
                    continue;
                }
                var c = system.ColorOf(p);
                Rlgl.Color4ub(RaylibConvert.ToByte(c.R * tint.R), RaylibConvert.ToByte(c.G * tint.G), RaylibConvert.ToByte(c.B * tint.B), RaylibConvert.ToByte(c.A * tint.A));
                Quad(position, right * half, up * half);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawTexts(Camera camera, RenderRegistry registry, in Frustum frustum)
    {
        if (registry.Texts.Count == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var text in registry.Texts)
        {
            if (!camera.DrawsLayer(text.SceneObject.Layer) || labels.Get(text) is not { } label)
            {
                continue;
            }
            var t = text.Transform;
            var scale = t.LossyScale;
            var height = text.Size * label.Lines * MathF.Abs(scale.Y);
            var width = height * label.Texture.Width / MathF.Max(1f, label.Texture.Height) * MathF.Abs(scale.X) / MathF.Max(1e-6f, MathF.Abs(scale.Y));
            var right = text.FaceCamera ? camera.Transform.Right : t.Right;
            var up = text.FaceCamera ? camera.Transform.Up : t.Up;
            var pivot = text.AnchorPivot;
            var centre = t.Position + right * (width * (0.5f - pivot.X)) + up * (height * (0.5f - pivot.Y));
            if (!frustum.Sees(new Bounds(centre, new Vector3(MathF.Max(width, height) * 0.5f))))
            {
                continue;
            }
            Rlgl.SetTexture(label.Texture.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            var c = text.Color.ToRl();
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Quad(centre, right * (width / 2f), up * (height / 2f));
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A white disc, solid out to <paramref name="core"/> of its radius, fading to clear at the rim.</summary>
    private static Texture SoftDisc(float core) => Texture.Generate("Soft Disc", 64, 64, (x, y) =>
    {
        var dx = (x + 0.5f) / 32f - 1f;
        var dy = (y + 0.5f) / 32f - 1f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        var t = Math.Clamp((1f - r) / (1f - core), 0f, 1f);
        return new EngineColor(1f, 1f, 1f, t * t * (3f - 2f * t));
    });

    /// <summary>A textured quad in game coordinates: centre, half-width axis, half-height axis; v runs down the picture.</summary>
    private static void Quad(Vector3 centre, Vector3 halfRight, Vector3 halfUp)
    {
        var a = (centre - halfRight + halfUp).ToRl();
        var b = (centre - halfRight - halfUp).ToRl();
        var c = (centre + halfRight - halfUp).ToRl();
        var d = (centre + halfRight + halfUp).ToRl();
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>A camera's view volume in the game frame, for skipping what it cannot see.</summary>
    private readonly struct Frustum
    {
        private readonly Vector3 position;
        private readonly Quaternion inverse;
        private readonly float near;
        private readonly float far;
        private readonly float tanX;
        private readonly float tanY;
        private readonly bool orthographic;
        private readonly float halfHeight;
        private readonly float aspect;

        public Frustum(Camera camera, float aspect, float near, float far)
        {
            position = camera.Transform.Position;
            inverse = Quaternion.Inverse(camera.Transform.Rotation);
            this.near = near;
            this.far = far;
            this.aspect = aspect;
            orthographic = camera.Orthographic;
            halfHeight = camera.OrthographicSize;
            tanY = MathF.Tan(camera.FieldOfView * MathOps.Deg2Rad / 2f);
            tanX = tanY * aspect;
        }

        public bool Sees(Bounds b)
        {
            var r = b.Extents.Length();
            var c = Vector3.Transform(b.Center - position, inverse);
            if (c.Z + r < near || c.Z - r > far)
            {
                return false;
            }
            if (orthographic)
            {
                return MathF.Abs(c.X) - r <= halfHeight * aspect && MathF.Abs(c.Y) - r <= halfHeight;
            }
            // Distance to each side plane through the eye; outside by more than the radius means unseen.
            var kx = 1f / MathF.Sqrt(1f + tanX * tanX);
            var ky = 1f / MathF.Sqrt(1f + tanY * tanY);
            return (MathF.Abs(c.X) - c.Z * tanX) * kx <= r && (MathF.Abs(c.Y) - c.Z * tanY) * ky <= r;
        }
    }
}
