using System.Numerics;
using PemberDash.Engine.Rendering;
using Raylib_cs;
using Color = PemberDash.Engine.Rendering.Color;
using Material = PemberDash.Engine.Rendering.Material;

namespace PemberDash.App.Backends;

/// <summary>
/// The shader every mesh is drawn with: a sun (directional light) with soft highlights, sky and
/// ground ambient light, emission, a texture with offset and scale, and distance fog. It comes in
/// variants, made the first time one is needed: with or without a texture, with or without
/// highlights. A variant leaves out what a surface does not use, because on a processor-drawn window
/// every instruction of the pixel shader runs for every pixel of every surface.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Lit per corner (VERTEX_LIT), a surface's whole colour but its texture is worked out at the
    // corners: the material's colour times the light, and what is added on top of it (its glow and
    // sheen), blended across each triangle as one or two values, with the distance for the fog. A
    // processor-drawn window pays for every value it blends across a triangle at every pixel, and
    // the product of the blended colour and the blended light is the blend of their products where
    // a face has one colour, as these models' faces do.
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPosition;
        out vec2 fragTexCoord;
        #ifdef VERTEX_LIT
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float unlit;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        #ifdef HIGHLIGHTS
        uniform float shininess;
        #endif
        out vec4 fragShade;
        #ifdef TEXTURED
        out vec3 fragAdded;
        #endif
        #ifdef FOG
        out float fragDistance;
        #endif
        #else
        out vec3 fragPosition;
        out vec4 fragColor;
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #ifdef VERTEX_LIT
            vec3 toEye = normalize(viewPosition - position);
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float edge = 1.0 - max(dot(n, toEye), 0.0);
            vec3 light = unlit > 0.5 ? vec3(1.0) : ambient + sunColor * diffuse + edge * edge * edge * 0.12;
            vec3 added = emission;
        #ifdef HIGHLIGHTS
            vec3 halfway = normalize(-sunDirection + toEye);
            added += unlit > 0.5 || diffuse <= 0.0 ? vec3(0.0) : sunColor * (pow(max(dot(n, halfway), 0.0), shininess) * 0.35);
        #endif
            vec4 tint = colDiffuse * vertexColor;
        #ifdef TEXTURED
            fragShade = vec4(tint.rgb * light, tint.a);
            fragAdded = added;
        #else
            fragShade = vec4(tint.rgb * light + added, tint.a);
        #endif
        #ifdef FOG
            fragDistance = length(viewPosition - position);
        #endif
        #else
            fragPosition = position;
            fragColor = vertexColor;
            fragNormal = n;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec2 fragTexCoord;
        #ifdef VERTEX_LIT
        in vec4 fragShade;
        #ifdef TEXTURED
        in vec3 fragAdded;
        #endif
        #ifdef FOG
        in float fragDistance;
        #endif
        #else
        in vec3 fragPosition;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float shininess;
        uniform float unlit;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 viewPosition;
        #endif
        uniform sampler2D texture0;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform vec4 uvTransform;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec2 uv = fragTexCoord * uvTransform.zw + uvTransform.xy;
            uv.y = 1.0 - uv.y;
            vec4 texel = texture(texture0, uv);
        #endif
        #ifdef VERTEX_LIT
        #ifdef TEXTURED
            vec3 color = texel.rgb * fragShade.rgb + fragAdded;
            float alpha = texel.a * fragShade.a;
        #else
            vec3 color = fragShade.rgb;
            float alpha = fragShade.a;
        #endif
        #ifdef FOG
            float d = fragDistance;
        #endif
        #else
        #ifdef TEXTURED
            vec4 base = texel * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            float alpha = base.a;
            vec3 toEyeFar = viewPosition - fragPosition;
            vec3 color;
            if (unlit > 0.5)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 toSun = -sunDirection;
                float diffuse = max(dot(n, toSun), 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 toEye = normalize(toEyeFar);
                // A little light wraps round the edges so shaded sides keep their shape.
                float edge = 1.0 - max(dot(n, toEye), 0.0);
                float rim = edge * edge * edge * 0.12;
                color = base.rgb * (ambient + sunColor * diffuse + rim) + emission;
        #ifdef HIGHLIGHTS
                if (diffuse > 0.0)
                {
                    color += sunColor * (pow(max(dot(n, normalize(toSun + toEye)), 0.0), shininess) * 0.35);
                }
        #endif
            }
        #ifdef FOG
            float d = length(toEyeFar);
        #endif
        #endif
        #ifdef FOG
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 1e-4), 0.0, 1.0);
            color = mix(color, fogColor.rgb, f * f * (3.0 - 2.0 * f));
        #endif
            finalColor = vec4(color, alpha);
        }
        """;

    private readonly Variant?[] variants = new Variant?[16];
    private readonly SceneValues scene = new();
    private int sceneVersion;

    private bool? isValid;

    /// <summary>
    /// Whether this driver takes the shader at all, told by the plain variant, made the first time
    /// this is asked: a first screen without meshes (the splash) does not wait for a compile.
    /// </summary>
    public bool IsValid => isValid ??= For(textured: false, highlights: false, vertexLit: false).IsValid;

    /// <summary>
    /// The variant for a surface: textured or not, with highlights or not, lit per pixel or per
    /// corner (the cheapest: light worked out at the corners of each triangle and blended across it,
    /// which on flat-faced models loses only the view's play on the faces: the rim light and the
    /// highlights, whose broad sheens survive the blending and whose sharp glints do not).
    /// </summary>
    public Variant For(bool textured, bool highlights, bool vertexLit, bool fog = false)
    {
        var index = (textured ? 1 : 0) | (highlights ? 2 : 0) | (vertexLit ? 4 : 0) | (fog ? 8 : 0);
        return variants[index] ??= new Variant(textured, highlights, vertexLit, fog);
    }

    /// <summary>Sets the light, fog and eye of one camera's drawing (all in the library's frame); each variant takes them when it is next used.</summary>
    public void SetScene(RenderSettings settings, Vector3 eye, float fogStart, float fogEnd, bool fog)
    {
        scene.SunDirection = FrameConversion.Point(settings.SunDirection);
        scene.SunColor = ToVec3(settings.SunColor) * settings.SunIntensity;
        scene.AmbientSky = ToVec3(settings.AmbientLight);
        scene.AmbientGround = ToVec3(settings.AmbientGroundLight);
        scene.Eye = eye;
        scene.FogColor = settings.EffectiveFogColor.ToVector4();
        scene.FogRange = fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero;
        sceneVersion++;
    }

    /// <summary>Makes a variant ready for a material: the scene's values if it has not had them yet, then the material's; its program must be bound.</summary>
    public void SetMaterial(Variant variant, Material material, bool highlights, Raylib_cs.Color color)
    {
        if (variant.SceneVersion != sceneVersion)
        {
            variant.SetScene(scene);
            variant.SceneVersion = sceneVersion;
        }
        variant.SetMaterial(material, highlights, color);
    }

    public void Dispose()
    {
        foreach (var v in variants)
        {
            v?.Dispose();
        }
    }

    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);

    internal sealed class SceneValues
    {
        public Vector3 SunDirection;
        public Vector3 SunColor;
        public Vector3 AmbientSky;
        public Vector3 AmbientGround;
        public Vector3 Eye;
        public Vector4 FogColor;
        public Vector2 FogRange;
    }

    /// <summary>One compiled variant with its uniform locations.</summary>
    internal sealed class Variant : IDisposable
    {
        private readonly int sunDirection;
        private readonly int sunColor;
        private readonly int ambientSky;
        private readonly int ambientGround;
        private readonly int emission;
        private readonly int viewPosition;
        private readonly int fogColor;
        private readonly int fogRange;
        private readonly int uvTransform;
        private readonly int shininess;
        private readonly int unlit;
        private readonly int colorDiffuse;
        private readonly int sampler;

        public Variant(bool textured, bool highlights, bool vertexLit, bool fog)
        {
            var defines = "#version 330\n" + (textured ? "#define TEXTURED\n" : "") + (highlights ? "#define HIGHLIGHTS\n" : "") + (vertexLit ? "#define VERTEX_LIT\n" : "") + (fog ? "#define FOG\n" : "");
            Shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
            IsValid = Raylib.IsShaderValid(Shader);
            Textured = textured;
            sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
            sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            ambientSky = Raylib.GetShaderLocation(Shader, "ambientSky");
            ambientGround = Raylib.GetShaderLocation(Shader, "ambientGround");
            emission = Raylib.GetShaderLocation(Shader, "emission");
            viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
            fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
            uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
            shininess = Raylib.GetShaderLocation(Shader, "shininess");
            unlit = Raylib.GetShaderLocation(Shader, "unlit");
            colorDiffuse = Raylib.GetShaderLocation(Shader, "colDiffuse");
            sampler = Raylib.GetShaderLocation(Shader, "texture0");
        }

        public Shader Shader { get; }

        public bool IsValid { get; }

        public bool Textured { get; }

        public int SceneVersion { get; set; } = -1;

        /// <summary>Sets the scene's values; the variant's program must be bound.</summary>
        public void SetScene(SceneValues values)
        {
            LitMeshDrawer.Set(sunDirection, values.SunDirection);
            LitMeshDrawer.Set(sunColor, values.SunColor);
            LitMeshDrawer.Set(ambientSky, values.AmbientSky);
            LitMeshDrawer.Set(ambientGround, values.AmbientGround);
            LitMeshDrawer.Set(viewPosition, values.Eye);
            LitMeshDrawer.Set(fogColor, values.FogColor);
            LitMeshDrawer.Set(fogRange, values.FogRange);
            if (sampler >= 0)
            {
                var slot = 0;
                Rlgl.SetUniform(sampler, &slot, (int)ShaderUniformDataType.Int, 1);
            }
        }

        /// <summary>Sets a material's values, its colour as the given bytes; the variant's program must be bound.</summary>
        public void SetMaterial(Material material, bool highlights, Raylib_cs.Color color)
        {
            LitMeshDrawer.Set(colorDiffuse, new Vector4(color.R, color.G, color.B, color.A) / 255f);
            LitMeshDrawer.Set(emission, ToVec3(material.EmissionColor));
            if (Textured)
            {
                var offset = material.MainTextureOffset;
                var scale = material.MainTextureScale;
                LitMeshDrawer.Set(uvTransform, new Vector4(offset.X, offset.Y, scale.X, scale.Y));
            }
            LitMeshDrawer.Set(shininess, highlights ? material.Shininess : 0f);
            LitMeshDrawer.Set(unlit, material.Unlit ? 1f : 0f);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);

        private void SetVec3(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);
    }
}
