using System.Numerics;
using Raylib_cs;

namespace PemberDash.App.Backends;

/// <summary>
/// Draws uploaded meshes with the lit shader straight through the library's thin GL layer, keeping
/// the program, the texture and the material's values bound from one draw to the next. The
/// library's own mesh draw binds its program, every matrix and the textures for each mesh and
/// unbinds them all after it; on a processor-drawn window every such switch makes the driver check
/// its whole state again, which cost more than drawing a small mesh (a wheel, a lamp) itself. Here a
/// mesh costs its three matrices and the draw; a new program, texture or material only when it
/// changes. Call <see cref="Begin"/> once the view's 3D matrices are set, <see cref="End"/> before
/// the library draws anything of its own.
/// </summary>
internal sealed unsafe class LitMeshDrawer
{
    private Matrix4x4 viewProjection;
    private uint program;
    private uint texture;
    private bool drawing;

    /// <summary>Takes the view's matrices as they stand; nothing is bound yet.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        viewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        program = 0;
        texture = 0;
        drawing = true;
    }

    /// <summary>
    /// Binds a program for the draws that follow; true when it was not bound already (its values
    /// must then be set again, as they are kept per program).
    /// </summary>
    public bool Use(Shader shader)
    {
        if (!drawing)
        {
            Begin();
        }
        if (shader.Id == program)
        {
            return false;
        }
        Rlgl.EnableShader(shader.Id);
        program = shader.Id;
        return true;
    }

    /// <summary>Binds a texture to the first slot, when it is not bound already.</summary>
    public void Bind(uint textureId)
    {
        if (textureId == texture)
        {
            return;
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        texture = textureId;
    }

    /// <summary>Sets a vec4 of the bound program.</summary>
    public static void Set(int location, Vector4 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>Sets a vec3 of the bound program.</summary>
    public static void Set(int location, Vector3 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    /// <summary>Sets a vec2 of the bound program.</summary>
    public static void Set(int location, Vector2 value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    /// <summary>Sets a float of the bound program.</summary>
    public static void Set(int location, float value)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);
        }
    }

    /// <summary>Draws one uploaded mesh with the bound program, placed by a model matrix in the library's layout.</summary>
    public void Draw(Raylib_cs.Mesh mesh, Shader shader, Matrix4x4 model)
    {
        var locations = shader.Locs;
        var mvp = locations[(int)ShaderLocationIndex.MatrixMvp];
        if (mvp >= 0)
        {
            Rlgl.SetUniformMatrix(mvp, Raymath.MatrixMultiply(model, viewProjection));
        }
        var modelAt = locations[(int)ShaderLocationIndex.MatrixModel];
        if (modelAt >= 0)
        {
            Rlgl.SetUniformMatrix(modelAt, model);
        }
        var normalAt = locations[(int)ShaderLocationIndex.MatrixNormal];
        if (normalAt >= 0)
        {
            Rlgl.SetUniformMatrix(normalAt, NormalMatrix(model));
        }
        if (!Rlgl.EnableVertexArray(mesh.VaoId))
        {
            return;
        }
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }
    }

    /// <summary>Unbinds what the draws bound, so the library's own drawing finds its state as it left it.</summary>
    public void End()
    {
        if (!drawing)
        {
            return;
        }
        drawing = false;
        Rlgl.DisableVertexArray();
        if (texture != 0)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        program = 0;
        texture = 0;
    }

    /// <summary>
    /// The matrix that turns normals: the model's own when it only turns and scales alike along every
    /// axis (the shader normalises them), else the inverse's transpose.
    /// </summary>
    private static Matrix4x4 NormalMatrix(Matrix4x4 model)
    {
        var ax = new Vector3(model.M11, model.M21, model.M31);
        var ay = new Vector3(model.M12, model.M22, model.M32);
        var az = new Vector3(model.M13, model.M23, model.M33);
        var x = ax.LengthSquared();
        var y = ay.LengthSquared();
        var z = az.LengthSquared();
        var largest = MathF.Max(x, MathF.Max(y, z));
        var square = largest * 1e-4f;
        if (largest > 0f && largest - MathF.Min(x, MathF.Min(y, z)) <= square
            && MathF.Abs(Vector3.Dot(ax, ay)) <= square && MathF.Abs(Vector3.Dot(ay, az)) <= square && MathF.Abs(Vector3.Dot(az, ax)) <= square)
        {
            return model;
        }
        return Matrix4x4.Invert(model, out var inverse) ? Matrix4x4.Transpose(inverse) : model;
    }
}
