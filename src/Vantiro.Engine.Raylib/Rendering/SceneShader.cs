using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vantiro.Engine.Raylib;

/// <summary>One compiled mesh shader and the places of its uniforms and of the per-instance matrix.</summary>
internal sealed unsafe class SceneShader : IDisposable
{
    private const int FloatType = 0x1406;

    private readonly int _viewProj;
    private readonly int _baseColor;
    private readonly int _lightDir;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly int _viewPos;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _waterLevel;
    private readonly int _waterColor;
    private readonly int _deepColor;
    private readonly int _time;

    public SceneShader(string fragment)
    {
        Shader = Rl.LoadShaderFromMemory(ShaderSources.InstancedVertex, fragment);
        if (!Rl.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("A scene shader failed to compile; see the log above.");
        }

        InstanceLocation = Rl.GetShaderLocationAttrib(Shader, "instanceTransform");
        _viewProj = Rl.GetShaderLocation(Shader, "viewProj");
        _baseColor = Rl.GetShaderLocation(Shader, "baseColor");
        _lightDir = Rl.GetShaderLocation(Shader, "lightDir");
        _lightColor = Rl.GetShaderLocation(Shader, "lightColor");
        _ambient = Rl.GetShaderLocation(Shader, "ambientColor");
        _viewPos = Rl.GetShaderLocation(Shader, "viewPos");
        _fogColor = Rl.GetShaderLocation(Shader, "fogColor");
        _fogRange = Rl.GetShaderLocation(Shader, "fogRange");
        _waterLevel = Rl.GetShaderLocation(Shader, "waterLevel");
        _waterColor = Rl.GetShaderLocation(Shader, "waterColor");
        _deepColor = Rl.GetShaderLocation(Shader, "deepColor");
        _time = Rl.GetShaderLocation(Shader, "time");
    }

    public Shader Shader { get; }

    /// <summary>First of the four attribute slots of the instance matrix (−1 if the compiler dropped it).</summary>
    public int InstanceLocation { get; }

    public uint Id => Shader.Id;

    /// <summary>Binds the shader and sets what is the same for every draw of the frame.</summary>
    public void Begin(in FrameLighting frame)
    {
        Rlgl.EnableShader(Shader.Id);

        // rlgl reads the raw floats column by column: a System.Numerics row-vector matrix goes in transposed.
        Rlgl.SetUniformMatrix(_viewProj, Matrix4x4.Transpose(frame.ViewProjection));
        Set3(_lightDir, frame.TowardsLight);
        Set3(_lightColor, frame.LightColor);
        Set3(_ambient, frame.Ambient);
        Set3(_viewPos, frame.CameraPosition);
        Set3(_fogColor, frame.FogColor);
        var range = frame.FogRange;
        Rlgl.SetUniform(_fogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        var level = frame.WaterLevel;
        Rlgl.SetUniform(_waterLevel, &level, (int)ShaderUniformDataType.Float, 1);
        Set3(_waterColor, frame.WaterColor);
        if (_time >= 0)
        {
            var t = frame.Time;
            Rlgl.SetUniform(_time, &t, (int)ShaderUniformDataType.Float, 1);
        }
    }

    public void SetBaseColor(Color c)
    {
        var v = new Vector4(c.r, c.g, c.b, c.a);
        Rlgl.SetUniform(_baseColor, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>The colour the water's surface fades to with distance.</summary>
    public void SetDeepColor(Color deep)
    {
        var v = new Vector4(deep.r, deep.g, deep.b, deep.a);
        Rlgl.SetUniform(_deepColor, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    /// <summary>Points the instance matrix attribute at <paramref name="vbo"/>, starting at instance <paramref name="first"/>.</summary>
    public void BindInstances(uint vbo, int first)
    {
        if (InstanceLocation < 0)
        {
            return;
        }

        Rlgl.EnableVertexBuffer(vbo);
        var loc = (uint)InstanceLocation;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(loc + i);
            Rlgl.SetVertexAttribute(loc + i, 4, FloatType, false, sizeof(Matrix4x4), (first * sizeof(Matrix4x4)) + ((int)i * 16));
            Rlgl.SetVertexAttributeDivisor(loc + i, 1);
        }
    }

    public void Dispose() => Rl.UnloadShader(Shader);

    private static void Set3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
}
