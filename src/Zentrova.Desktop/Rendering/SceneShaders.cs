using System.Numerics;
using Raylib_cs;
using Zentrova.Engine.Rendering;
using Material = Raylib_cs.Material;

namespace Zentrova.Desktop.Rendering;

/// <summary>The compiled scene shaders, each with a raylib material to draw meshes with.</summary>
public sealed unsafe class SceneShaders : IDisposable
{
    public sealed class Program
    {
        public required Shader Shader;
        public required Material Material;
        public int TexSt;
        public int NormalMatrix;
        public int Ambient;
        public int LightCount;
        public int LightDir;
        public int LightColor;
        public int LightType;
        public int LightPos;
        public int LightRange;
        public int LightCone;
        public int WorldMatrix;
        public int KeyingColor;
        public int Threshold;
        public int Slope;
    }

    public SceneShaders()
    {
        Unlit = Compile(ShaderSources.Unlit);
        Lit = Compile(ShaderSources.Lit);
        Chroma = Compile(ShaderSources.ChromaKey);
        Background = Raylib.LoadShaderFromMemory(ShaderSources.BackgroundVertex, ShaderSources.BackgroundFragment);
        Flat = Raylib.LoadShaderFromMemory(ShaderSources.FlatVertex, ShaderSources.FlatFragment);
    }

    /// <summary>The interface's pictures, panels and text (drawn in 2D).</summary>
    public Shader Flat { get; }

    /// <summary>The camera picture behind a view (opaque, drawn in 2D).</summary>
    public Shader Background { get; }

    public Program Unlit { get; }
    public Program Lit { get; }
    public Program Chroma { get; }

    public Program For(string shaderName) => shaderName switch
    {
        ShaderNames.Standard => Lit,
        ShaderNames.ChromaKeyShader => Chroma,
        _ => Unlit,
    };

    private static Program Compile(string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(ShaderSources.Vertex, fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new Program
        {
            Shader = shader,
            Material = material,
            TexSt = Raylib.GetShaderLocation(shader, "texST"),
            NormalMatrix = Raylib.GetShaderLocation(shader, "normalMatrix"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            LightCount = Raylib.GetShaderLocation(shader, "lightCount"),
            LightDir = Raylib.GetShaderLocation(shader, "lightDir"),
            LightColor = Raylib.GetShaderLocation(shader, "lightColor"),
            LightType = Raylib.GetShaderLocation(shader, "lightType"),
            LightPos = Raylib.GetShaderLocation(shader, "lightPos"),
            LightRange = Raylib.GetShaderLocation(shader, "lightRange"),
            LightCone = Raylib.GetShaderLocation(shader, "lightCone"),
            WorldMatrix = Raylib.GetShaderLocation(shader, "worldMatrix"),
            KeyingColor = Raylib.GetShaderLocation(shader, "_keyingColor"),
            Threshold = Raylib.GetShaderLocation(shader, "_thresh"),
            Slope = Raylib.GetShaderLocation(shader, "_slope"),
        };
    }

    public static void SetVec4(Shader s, int loc, Vector4 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4);
    }

    public static void SetVec3(Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    public static void SetFloat(Shader s, int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    public static void SetInt(Shader s, int loc, int v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int);
    }

    public void Dispose()
    {
        foreach (var p in new[] { Unlit, Lit, Chroma }) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(Background);
        Raylib.UnloadShader(Flat);
    }
}
