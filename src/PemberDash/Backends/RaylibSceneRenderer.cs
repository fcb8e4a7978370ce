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
/// Draws a world's enabled cameras, lowest depth first, each into its viewport rectangle, so split
/// screens and overlay cameras work. A view drawn at the window's own pixel size goes straight into
/// the window; one drawn at another size (a coarse quality level, or smoothing by drawing at twice
/// the size on a graphics card that cannot multisample) is drawn into a picture first and laid into
/// its viewport. A camera draws its sky or clear colour, the opaque meshes near to far, round
/// shadows, see-through meshes far to near, particles and 3D text.
/// </summary>
internal sealed unsafe class RaylibSceneRenderer : IDisposable
{
    private const float MaxTargetSize = 4096f;

    /// <summary>
    /// Surfaces this matte or more (the ground, the road, the trees) are lit per corner on a
    /// processor-drawn window at every level: their light and broad sheen change slowly across a
    /// face, so blending them from the corners looks the same and costs the processor far less per
    /// pixel. Shinier surfaces (cars, walls) keep their light per pixel where the level has it.
    /// </summary>
    private const float BroadSheen = 4f;

    private readonly LitShader shader;
    private readonly RaylibMeshCache meshes = new();
    private readonly RaylibTextureCache textures = new();
    private readonly RaylibFonts fonts;
    private readonly RaylibTextLabels labels;
    private RenderTexture2D? picture;
    private readonly List<(float Distance, MeshRenderer Renderer, Raylib_cs.Mesh Part, EngineMaterial Material)> seeThrough = new();
    private readonly List<DrawItem> opaque = new();
    private readonly List<Rect> drawn = new();
    private readonly GraphicsDevice device;
    private Raylib_cs.Material material;
    private Shader defaultShader;
    private Shader? skyShader;
    private Texture2D? softDisc;
    private Texture2D? puff;
    private bool warnedShader;
    private int warnedVariants;

    private const string SkyFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
    private readonly LitMeshDrawer drawer = new();
    private float viewResolution = 1f;
    private LitShader.Variant? lastVariant;
    private EngineMaterial? lastMaterial;
    private int lastMaterialVersion;
    private bool lastHighlights;
    private bool lastPixelLighting;
    private bool? multisampling;

    public RaylibSceneRenderer(GraphicsDevice device)
    {
        this.device = device;
        // Shaders and pictures are made the first time a view needs them, so a first screen
        // without meshes or a sky (the splash) shows without waiting for the driver to compile them.
        shader = new LitShader();
        material = Raylib.LoadMaterialDefault();
        defaultShader = material.Shader;
        fonts = new RaylibFonts();
        labels = new RaylibTextLabels(fonts);
    }

    private Shader SkyShader
    {
        get
        {
            if (skyShader is null)
            {
                var made = Raylib.LoadShaderFromMemory(null, SkyFragmentSource);
                skyShader = Raylib.IsShaderValid(made) ? made : default;
            }
            return skyShader.Value;
        }
    }

    private Texture2D SoftDiscTexture => softDisc ??= textures.Get(SoftDisc(0.45f)) ?? default;

    private Texture2D PuffTexture => puff ??= textures.Get(SoftDisc(0.1f)) ?? default;

    /// <summary>The lit shader's variant for a surface, or its plain one; warns once when the driver takes neither.</summary>
    private LitShader.Variant Variant(bool textured, bool highlights, bool vertexLit, bool fog)
    {
        var variant = shader.For(textured, highlights, vertexLit, fog);
        if (!variant.IsValid)
        {
            var key = (textured ? 1 : 0) | (highlights ? 2 : 0) | (vertexLit ? 4 : 0) | (fog ? 8 : 0);
            if ((warnedVariants & (1 << key)) == 0)
            {
                warnedVariants |= 1 << key;
                Engine.Diagnostics.Log.Warning($"The lit shader's variant ({(textured ? "textured" : "plain")}, {(highlights ? "highlights" : "no highlights")}, lit {(vertexLit ? "per corner" : "per pixel")}, {(fog ? "fog" : "no fog")}) did not compile; its surfaces are drawn with the plain variant.");
            }
            variant = shader.For(false, false, false);
        }
        if (!variant.IsValid && !warnedShader)
        {
            warnedShader = true;
            Engine.Diagnostics.Log.Warning("The lit shader did not compile; meshes are drawn flat.");
        }
        return variant;
    }

    /// <summary>When set, each part of the views' drawing is timed on it (a diagnostic mode).</summary>
    public Hosting.FramePassTimes? Passes { get; set; }

    /// <summary>Number of meshes drawn in the last frame (all cameras).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>
    /// When the quality level draws views at another size than the window's, draws them all into
    /// one picture of the window at that size, each in its rectangle; call before the window's
    /// drawing begins. One picture for all views means one switch of drawing target a frame, and
    /// overlay views land on the views under them as they would in the window. A frame that is
    /// being captured to a file gets the smooth edges its level asks for even where the window's
    /// frames go without (a processor-drawn window): the one frame costs four times as much.
    /// </summary>
    public void PrepareViews(World world, int screenWidth, int screenHeight, bool capturing = false)
    {
        LastDrawCount = 0;
        var registry = RenderRegistry.Of(world);
        var quality = QualitySettings.Of(world).Level;
        var settings = RenderSettings.Of(world);
        var scale = capturing ? CaptureScale(quality, device.Multisampled) : ViewScale(quality);
        if (MathF.Abs(scale - 1f) < 1e-3f)
        {
            ReleasePicture();
            return;
        }
        // Pictures stop at a size every graphics card takes.
        scale = MathF.Min(scale, MaxTargetSize / MathF.Max(screenWidth, screenHeight));
        var w = Math.Max(1, (int)MathF.Round(screenWidth * scale));
        var h = Math.Max(1, (int)MathF.Round(screenHeight * scale));
        var target = Picture(w, h);
        viewResolution = scale;
        Raylib.BeginTextureMode(target);
        // See-through where no view draws, so laying the picture in leaves the rest of the window alone.
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Passes?.End("picture clear");
        DrawEachView(registry, settings, quality, w, h);
        Raylib.EndTextureMode();
        Passes?.End("3D picture finished");
    }

    /// <summary>
    /// Clears the window for the frame, as little as the views leave to clear; call first inside
    /// the window's drawing. Where views that paint every pixel of their own (a sky or a background
    /// colour) tile the whole window, its colours are left as they are, because each pixel is
    /// painted again: a processor-drawn window pays for a clear as for a full-window picture. Only
    /// the depth is cleared then, for views drawn straight into the window; views laid in from a
    /// picture need none.
    /// </summary>
    public void ClearWindow(World world, int screenWidth, int screenHeight)
    {
        if (!ViewsTile(RenderRegistry.Of(world), screenWidth, screenHeight))
        {
            Raylib.ClearBackground(RlColor.Black);
        }
        else if (picture is null)
        {
            ClearDepth();
        }
    }

    private static bool ViewsTile(RenderRegistry registry, int screenWidth, int screenHeight) =>
        ViewsTile(registry.CamerasByDepth().Select(c => (c.ClearFlags, c.PixelRect(screenWidth, screenHeight))), screenWidth, screenHeight);

    /// <summary>
    /// Whether the views that paint all their pixels (a sky or a background colour), on the whole
    /// pixels they are drawn at, cover a window of the given size between them without overlapping.
    /// </summary>
    public static bool ViewsTile(IEnumerable<(CameraClearFlags Clear, Rect Pixels)> views, int screenWidth, int screenHeight)
    {
        long area = 0;
        var boxes = new List<Rect>();
        foreach (var (clear, pixels) in views)
        {
            if (clear is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor) || pixels.Width < 1f || pixels.Height < 1f)
            {
                continue;
            }
            var box = PixelBox(pixels);
            if (box.X < 0f || box.Y < 0f || box.XMax > screenWidth || box.YMax > screenHeight || boxes.Any(b => b.Overlaps(box)))
            {
                return false;
            }
            boxes.Add(box);
            area += (long)box.Width * (long)box.Height;
        }
        return area >= (long)screenWidth * screenHeight;
    }

    /// <summary>A view rectangle on whole pixels, as it is drawn.</summary>
    private static Rect PixelBox(Rect rect)
    {
        var x = (int)MathF.Round(rect.X);
        var y = (int)MathF.Round(rect.Y);
        var w = Math.Max(1, (int)MathF.Round(rect.XMax) - x);
        var h = Math.Max(1, (int)MathF.Round(rect.YMax) - y);
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Draws every view into the window in depth order, or lays in its part of the picture; call
    /// inside the window's drawing, once <see cref="ClearWindow"/> has cleared it.
    /// </summary>
    public void DrawViews(World world, int screenWidth, int screenHeight)
    {
        var registry = RenderRegistry.Of(world);
        var quality = QualitySettings.Of(world).Level;
        var settings = RenderSettings.Of(world);
        SetMultisampling(quality.Antialiasing && !device.IsSoftware);
        if (picture is { } target)
        {
            foreach (var camera in registry.CamerasByDepth())
            {
                LayIn(camera, target, camera.PixelRect(screenWidth, screenHeight), camera.PixelRect(target.Texture.Width, target.Texture.Height), screenHeight);
            }
        }
        else
        {
            viewResolution = 1f;
            DrawEachView(registry, settings, quality, screenWidth, screenHeight);
        }
        labels.Sweep();
        meshes.EndFrame();
    }

    /// <summary>Draws the views in depth order into the current target, a window or picture of the given size.</summary>
    private void DrawEachView(RenderRegistry registry, RenderSettings settings, QualityLevel quality, int width, int height)
    {
        drawn.Clear();
        foreach (var camera in registry.CamerasByDepth())
        {
            var rect = camera.PixelRect(width, height);
            if (rect.Width < 1f || rect.Height < 1f)
            {
                continue;
            }
            if (drawn.Count > 0 && device.IsSoftware)
            {
                // A processor-drawn window draws what it was sent only once the frame is shown or its
                // target changes, while this thread waits; handing it each view as soon as it is sent
                // lets its drawing threads work on one view while this thread sends the next.
                device.Flush();
            }
            DrawInRect(camera, registry, settings, quality, rect, fresh: !drawn.Any(r => r.Overlaps(rect)), width, height);
            drawn.Add(rect);
        }
    }

    /// <summary>
    /// The size views are drawn at, against the window's pixels: the level's own scale, doubled for
    /// smooth edges on a graphics card that cannot multisample the window. A processor-drawn window
    /// never draws more pixels than it shows: four times the pixels would cost four times the frame.
    /// </summary>
    public float ViewScale(QualityLevel quality) => ViewScale(quality, device.Multisampled, device.IsSoftware);

    /// <inheritdoc cref="ViewScale(QualityLevel)"/>
    public static float ViewScale(QualityLevel quality, bool multisampled, bool software)
    {
        var scale = quality.RenderScale;
        if (quality.Antialiasing && !multisampled && !software)
        {
            scale *= 2f;
        }
        return software ? MathF.Min(scale, 1f) : scale;
    }

    /// <summary>The size views are drawn at for a frame captured to a file: smooth edges by drawing twice the size unless the window multisamples.</summary>
    public static float CaptureScale(QualityLevel quality, bool multisampled) =>
        quality.Antialiasing && !multisampled ? quality.RenderScale * 2f : quality.RenderScale;

    private void SetMultisampling(bool on)
    {
        if (multisampling != on)
        {
            multisampling = on;
            device.SetMultisampling(on);
        }
    }

    /// <summary>Lays a view's part of the picture into its rectangle of the window.</summary>
    private static void LayIn(Camera camera, RenderTexture2D target, Rect rect, Rect inPicture, int screenHeight)
    {
        if (rect.Width < 1f || rect.Height < 1f || inPicture.Width < 1f || inPicture.Height < 1f)
        {
            return;
        }
        // Picture rows count up from the bottom, as the view rectangles do; the window's rows count down.
        var source = new Rectangle(inPicture.X, inPicture.Y, inPicture.Width, -inPicture.Height);
        var dest = new Rectangle(rect.X, screenHeight - rect.YMax, rect.Width, rect.Height);
        var opaqueView = camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        if (opaqueView)
        {
            // Opaque views replace what is under them, whatever alpha the picture ended with.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, RlColor.White);
        if (opaqueView)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>Draws a view into its rectangle of the current target (of the given size), clipped to it.</summary>
    private void DrawInRect(Camera camera, RenderRegistry registry, RenderSettings settings, QualityLevel quality, Rect rect, bool fresh, int targetWidth, int targetHeight)
    {
        var x = (int)MathF.Round(rect.X);
        var y = (int)MathF.Round(rect.Y);
        var w = Math.Max(1, (int)MathF.Round(rect.XMax) - x);
        var h = Math.Max(1, (int)MathF.Round(rect.YMax) - y);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // The view's own pixel frame for its sky, as a picture of its size would have.
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        DrawView(camera, registry, settings, quality, w, h, fresh);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    public void Dispose()
    {
        ReleasePicture();
        meshes.Dispose();
        textures.Dispose();
        labels.Dispose();
        fonts.Dispose();
        shader.Dispose();
        if (skyShader is { Id: not 0 } sky)
        {
            Raylib.UnloadShader(sky);
        }
    }

    private RenderTexture2D Picture(int w, int h)
    {
        if (picture is { } p && p.Texture.Width == w && p.Texture.Height == h)
        {
            return p;
        }
        ReleasePicture();
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        picture = t;
        return t;
    }

    private void ReleasePicture()
    {
        if (picture is { } p)
        {
            Raylib.UnloadRenderTexture(p);
            picture = null;
        }
    }

    private void DrawView(Camera camera, RenderRegistry registry, RenderSettings settings, QualityLevel quality, int w, int h, bool fresh)
    {
        var sky = settings.EffectiveSky;
        // Clearing part of the target costs a processor-drawn window as much as painting it, and
        // the target was cleared whole at the start of the frame: a view on fresh pixels clears
        // only for a background colour. The sky needs no clear: it goes in behind the scenery
        // once that is drawn, painting exactly the pixels nothing else covered.
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox when !fresh:
                Raylib.ClearBackground(sky.HorizonColor.ToRl());
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(camera.BackgroundColor.WithAlpha(1f).ToRl());
                break;
            case CameraClearFlags.DepthOnly when !fresh:
                ClearDepth();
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
        var fogEnd = MathF.Min(settings.FogEnd, far);
        var fogStart = MathF.Min(settings.FogStart, fogEnd * 0.9f);
        // Without fog the shader leaves its sums out altogether, rather than skipping them per pixel.
        var fog = settings.Fog && quality.Fog && fogEnd > fogStart;
        var aspect = w / (float)h;
        var saved = Begin3D(view, aspect, near, far);
        shader.SetScene(settings, eye.ToRl(), fogStart, fogEnd, fog);
        lastMaterial = null;
        var frustum = new Frustum(camera, aspect, near, far);

        seeThrough.Clear();
        opaque.Clear();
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
            var distance = Vector3.DistanceSquared(bounds.Center, eye);
            var radius = bounds.Extents.Length();
            // Near to far by each thing's far side, so the big ground and sky-high scenery come after
            // the cars and kerbs in front of them.
            var reach = MathF.Sqrt(distance) + radius;
            var parts = meshes.Get(renderer.MeshSeenFrom(MathF.Max(0f, MathF.Sqrt(distance) - radius), viewResolution) ?? mesh);
            for (var s = 0; s < parts.Length; s++)
            {
                if (parts[s].VertexCount == 0 || renderer.MaterialFor(s) is not { } m)
                {
                    continue;
                }
                if (m.IsTransparent)
                {
                    seeThrough.Add((distance, renderer, parts[s], m));
                    continue;
                }
                opaque.Add(new DrawItem(reach, renderer, parts[s], m));
            }
        }
        // Near to far: whatever is hidden behind a drawn surface fails the depth test before it is
        // shaded, which is most of a frame's work when the processor draws the pixels.
        opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        Passes?.End("3D culling and sorting");
        // Opaque surfaces replace what is behind them: without blending, no pixel is read back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        drawer.Begin();
        foreach (var item in opaque)
        {
            DrawPart(item.Renderer, item.Part, item.Material, quality, fog);
        }
        drawer.End();
        lastMaterial = null;
        Passes?.End("3D opaque");
        Rlgl.EnableColorBlend();
        if (camera.ClearFlags == CameraClearFlags.Skybox)
        {
            DrawSkyBehind(camera, sky, w, h);
            Passes?.End("sky");
        }
        if (quality.Shadows)
        {
            DrawShadows(registry, settings, frustum);
        }
        if (seeThrough.Count > 0)
        {
            seeThrough.Sort((a, b) => b.Distance.CompareTo(a.Distance));
            drawer.Begin();
            foreach (var (_, renderer, part, m) in seeThrough)
            {
                DrawPart(renderer, part, m, quality, fog);
            }
            drawer.End();
            lastMaterial = null;
        }
        DrawParticles(camera, registry, quality, frustum);
        DrawTexts(camera, registry, frustum);
        End3D(saved);
        Passes?.End("3D see-through, particles and labels");
    }

    /// <summary>
    /// The library's 3D mode with the view's own aspect (the library's own takes the whole window's,
    /// which a view straight into part of the window does not have); the matrices it replaced come back.
    /// </summary>
    private static (Matrix4x4 Projection, Matrix4x4 ModelView) Begin3D(Camera3D view, float aspect, float near, float far)
    {
        Rlgl.DrawRenderBatchActive();
        var saved = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        if (view.Projection == CameraProjection.Perspective)
        {
            var top = near * Math.Tan(view.FovY * 0.5 * MathOps.Deg2Rad);
            Rlgl.SetMatrixProjection(Raymath.MatrixFrustum(-top * aspect, top * aspect, -top, top, near, far));
        }
        else
        {
            var top = view.FovY / 2.0;
            Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(-top * aspect, top * aspect, -top, top, near, far));
        }
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
        return saved;
    }

    private static void End3D((Matrix4x4 Projection, Matrix4x4 ModelView) saved)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(saved.Projection);
        Rlgl.SetMatrixModelView(saved.ModelView);
        Rlgl.DisableDepthTest();
    }

    /// <summary>Clears only the depth of the view's rectangle, keeping the colours of the views under it.</summary>
    private static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    private void DrawPart(MeshRenderer renderer, Raylib_cs.Mesh part, EngineMaterial m, QualityLevel quality, bool fog)
    {
        var world = renderer.Transform.LocalToWorld;
        var mirrored = FrameConversion.Mirrors(world);
        if (!ReferenceEquals(m, lastMaterial) || m.Version != lastMaterialVersion || quality.Highlights != lastHighlights || quality.PixelLighting != lastPixelLighting)
        {
            // Draws come in runs of one material (the merged scenery, a car's parts): its values go to the shader once a run.
            var texture = m.MainTexture is { } tex ? textures.Get(tex) : null;
            var vertexLit = !quality.PixelLighting || (device.IsSoftware && m.Shininess <= BroadSheen);
            var highlights = quality.Highlights && m.Shininess > 0f;
            var variant = Variant(texture is not null, highlights, vertexLit, fog);
            lastVariant = variant.IsValid ? variant : null;
            if (lastVariant is { } lit)
            {
                drawer.Use(lit.Shader);
                if (lit.Textured && texture is { } bound)
                {
                    drawer.Bind(bound.Id);
                }
                shader.SetMaterial(lit, m, highlights, m.Color.ToRl());
            }
            else
            {
                drawer.End();
                material.Maps[0].Color = m.Color.ToRl();
                material.Maps[0].Texture = texture ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                material.Shader = defaultShader;
            }
            lastMaterial = m;
            lastMaterialVersion = m.Version;
            lastHighlights = quality.Highlights;
            lastPixelLighting = quality.PixelLighting;
        }
        if (mirrored)
        {
            Rlgl.SetCullFace(0);
        }
        if (lastVariant is { } variantNow)
        {
            drawer.Draw(part, variantNow.Shader, RaylibConvert.ModelMatrix(world));
        }
        else
        {
            Raylib.DrawMesh(part, material, RaylibConvert.ModelMatrix(world));
        }
        if (mirrored)
        {
            Rlgl.SetCullFace(1);
        }
        LastDrawCount++;
    }

    /// <summary>
    /// The sky's bands across the view at the far end of the depth range: drawn after the opaque
    /// scenery, they fill only the pixels nothing else covered.
    /// </summary>
    private void DrawSkyBehind(Camera camera, Sky sky, int w, int h)
    {
        var forward = camera.Transform.Forward;
        var pitchUp = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var focal = camera.Orthographic ? float.PositiveInfinity : h / 2f / MathF.Tan(camera.FieldOfView * MathOps.Deg2Rad / 2f);
        // In a frame of the view's pixels with depths 0 to 1, this is just in front of the far end.
        const float Far = -0.99999f;
        const int Bands = 24;
        Rlgl.DrawRenderBatchActive();
        var saved = (Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, w, h, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // The sky is opaque: no blending and no texture lookup, so each of its pixels is one write.
        Rlgl.DisableColorBlend();
        var skyShading = SkyShader;
        if (skyShading.Id != 0)
        {
            Raylib.BeginShaderMode(skyShading);
        }
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i < Bands; i++)
        {
            var y0 = h * i / (float)Bands;
            var y1 = h * (i + 1) / (float)Bands;
            var c0 = SkyAt(sky, pitchUp, focal, h, y0);
            var c1 = SkyAt(sky, pitchUp, focal, h, y1);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, 255);
            Rlgl.Vertex3f(0f, y0, Far);
            Rlgl.Color4ub(c1.R, c1.G, c1.B, 255);
            Rlgl.Vertex3f(0f, y1, Far);
            Rlgl.Vertex3f(w, y1, Far);
            Rlgl.Color4ub(c0.R, c0.G, c0.B, 255);
            Rlgl.Vertex3f(w, y0, Far);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (skyShading.Id != 0)
        {
            Raylib.EndShaderMode();
        }
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(saved.Item1);
        Rlgl.SetMatrixModelView(saved.Item2);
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
        Rlgl.SetTexture(SoftDiscTexture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var renderer in registry.Renderers)
        {
            if (!renderer.CastShadows || renderer.Mesh is null)
            {
                continue;
            }
            if (renderer.ShadowShapes is { } shapes)
            {
                foreach (var shape in shapes)
                {
                    Shadow(shape, settings, strength, frustum);
                }
            }
            else
            {
                Shadow(renderer.WorldBounds, settings, strength, frustum);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>One round shadow on the ground under a box, as a quad into the open batch.</summary>
    private static void Shadow(Bounds b, RenderSettings settings, float strength, in Frustum frustum)
    {
        var ground = settings.GroundHeight?.Invoke(b.Center) ?? 0f;
        var height = b.Min.Y - ground;
        if (height < -0.5f || height > 30f)
        {
            return;
        }
        // Higher objects cast a fainter, wider shadow.
        var fade = Math.Clamp(1f - height / 12f, 0f, 1f);
        var spread = 1.25f + height * 0.05f;
        var centre = new Vector3(b.Center.X, ground + 0.03f, b.Center.Z);
        var shadowBounds = new Bounds(centre, new Vector3(b.Extents.X * spread, 0.05f, b.Extents.Z * spread));
        if (!frustum.Sees(shadowBounds))
        {
            return;
        }
        Rlgl.Color4ub(0, 0, 0, RaylibConvert.ToByte(strength * fade));
        var ex = b.Extents.X * spread;
        var ez = b.Extents.Z * spread;
        Quad(centre, new Vector3(ex, 0f, 0f), new Vector3(0f, 0f, ez));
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
            var texture = system.Material?.MainTexture is { } tex ? textures.Get(tex) ?? PuffTexture : PuffTexture;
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

    private readonly record struct DrawItem(float Distance, MeshRenderer Renderer, Raylib_cs.Mesh Part, EngineMaterial Material);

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
