/*
 * Wraps one linked GLSL program so that callers set uniforms by name. Load builds it or gives
 * null; after that Use must bind it before any Set, because OpenGL writes uniforms to the program
 * currently in use. Every Set goes through Loc, which asks the driver for a name once and
 * remembers the answer.
 */
using System.Numerics;
using Legions.Engine.Core;
using Raylib_cs;
using Color = Legions.Engine.Core.Color;

namespace Legions.Engine.Rendering.Gl;

/// <summary>A compiled GLSL program with its uniform locations looked up once.</summary>
internal sealed unsafe class GlProgram
{
    private readonly Shader shader;
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    private GlProgram(Shader shader) => this.shader = shader;

    public uint Id => shader.Id;

    /// <summary>Compiles a program; none (logged) when the driver rejects it.</summary>
    public static GlProgram? Load(string name, string vertex, string fragment)
    {
        var s = Raylib.LoadShaderFromMemory(vertex, fragment);
        // A failed compile can come back as rlgl's default shader with a non-zero id, so testing
        // for 0 alone would let it pass as this program.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() || !Raylib.IsShaderValid(s))
        {
            Log.Error($"The {name} shader did not compile; 3D drawing is off (see the GL log above)");
            return null;
        }
        return new GlProgram(s);
    }

    public void Use() => Rlgl.EnableShader(shader.Id);

    private int Loc(string name)
    {
        if (!locations.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(shader, name);
            // A missing uniform's -1 is kept too, so a name the compiler dropped costs one lookup
            // and the setters then skip it.
            locations[name] = loc;
        }
        return loc;
    }

    /// <summary>Sets a matrix given in System.Numerics' row-vector form; GLSL multiplies column vectors.</summary>
    public void Set(string name, Matrix4x4 m)
    {
        int loc = Loc(name);
        // The transpose moves a translation from M41, M42, M43 to M14, M24, M34.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
    }

    public void Set(string name, Vector3 v)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Set(string name, Vector2 v)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    }

    /// <summary>
    /// Alpha is dropped, so the uniform must be a vec3.
    /// </summary>
    public void Set(string name, Color c) => Set(name, new Vector3(c.R, c.G, c.B));

    public void Set(string name, float f)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
    }

    public void Set(string name, int i)
    {
        int loc = Loc(name);
        if (loc >= 0) Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
    }

    public void Set(string name, ReadOnlySpan<Vector4> values)
    {
        int loc = Loc(name);
        // An empty span would pin to a null pointer; skipping it leaves the uniform's earlier
        // values.
        if (loc < 0 || values.IsEmpty) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    public void Set(string name, ReadOnlySpan<Vector3> values)
    {
        int loc = Loc(name);
        if (loc < 0 || values.IsEmpty) return;
        fixed (Vector3* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec3, values.Length);
    }

    public void Unload() => Raylib.UnloadShader(shader);
}
