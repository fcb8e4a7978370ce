using System.Numerics;
using PemberDash.Engine.Rendering;
using Raylib_cs;
using Color = PemberDash.Engine.Rendering.Color;
using Material = PemberDash.Engine.Rendering.Material;

namespace PemberDash.App.Backends;

/// <summary>
/// The one shader every mesh is drawn with: a sun (directional light) with soft highlights, sky and
/// ground ambient light, emission, a texture with offset and scale, and distance fog.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform vec4 uvTransform;
        uniform float shininess;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord * uvTransform.zw + uvTransform.xy;
            uv.y = 1.0 - uv.y;
            vec4 base = texture(texture0, uv) * colDiffuse * fragColor;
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
                vec3 toEye = normalize(viewPosition - fragPosition);
                float highlight = 0.0;
                if (shininess > 0.0 && diffuse > 0.0)
                {
                    highlight = pow(max(dot(n, normalize(toSun + toEye)), 0.0), shininess) * 0.35;
                }
                // A little light wraps round the edges so shaded sides keep their shape.
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.12;
                color = base.rgb * (ambient + sunColor * diffuse + rim) + sunColor * highlight + emission;
            }
            if (fogRange.y > fogRange.x)
            {
                float d = length(viewPosition - fragPosition);
                float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor.rgb, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(color, base.a);
        }
        """;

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

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader);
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
    }

    public Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>Sets the light, fog and eye of one camera's drawing (all in the library's frame).</summary>
    public void SetScene(RenderSettings settings, Vector3 eye, float fogStart, float fogEnd, bool fog)
    {
        var sun = FrameConversion.Point(settings.SunDirection);
        SetVec3(sunDirection, sun);
        SetVec3(sunColor, ToVec3(settings.SunColor) * settings.SunIntensity);
        SetVec3(ambientSky, ToVec3(settings.AmbientLight));
        SetVec3(ambientGround, ToVec3(settings.AmbientGroundLight));
        SetVec3(viewPosition, eye);
        Raylib.SetShaderValue(Shader, fogColor, settings.EffectiveFogColor.ToVector4(), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, fogRange, fog ? new Vector2(fogStart, fogEnd) : Vector2.Zero, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets the values of one material.</summary>
    public void SetMaterial(Material material, bool highlights)
    {
        SetVec3(emission, ToVec3(material.EmissionColor));
        var offset = material.MainTextureOffset;
        var scale = material.MainTextureScale;
        Raylib.SetShaderValue(Shader, uvTransform, new Vector4(offset.X, offset.Y, scale.X, scale.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, shininess, highlights ? material.Shininess : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, unlit, material.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private void SetVec3(int location, Vector3 v) => Raylib.SetShaderValue(Shader, location, v, ShaderUniformDataType.Vec3);

    private static Vector3 ToVec3(Color c) => new(c.R, c.G, c.B);
}
