using System.Numerics;
using Raylib_cs;
using Zentrova.Engine.Rendering;
using Material = Raylib_cs.Material;

namespace Zentrova.Desktop.Rendering;

/// <summary>What a surface shader variant computes; see <see cref="ShaderSources.VariantFragment"/>.</summary>
[Flags]
public enum SceneVariant
{
    None = 0,
    Textured = 1,
    VertexColours = 2,
    Lit = 4,
    PointLights = 8,
}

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

        /// <summary>Whether the program adds up the scene's lights (which it must be given before drawing).</summary>
        public bool Lit;

        /// <summary>The lights last given to this program (see <see cref="SceneShaders.LightsVersion"/>).</summary>
        public int LightsVersion = -1;
    }

    public SceneShaders()
    {
        Chroma = Compile(ShaderSources.Vertex, ShaderSources.ChromaKey);
        Background = Raylib.LoadShaderFromMemory(ShaderSources.BackgroundVertex, ShaderSources.BackgroundFragment);
        Flat = Raylib.LoadShaderFromMemory(ShaderSources.FlatVertex, ShaderSources.FlatFragment);
        Solid = Raylib.LoadShaderFromMemory(ShaderSources.SolidVertex, ShaderSources.SolidFragment);
    }

    /// <summary>The interface's flat panels, which need no texture.</summary>
    public Shader Solid { get; }

    /// <summary>The interface's pictures, panels and text (drawn in 2D).</summary>
    public Shader Flat { get; }

    /// <summary>The camera picture behind a view (opaque, drawn in 2D).</summary>
    public Shader Background { get; }

    public Program Chroma { get; }

    /// <summary>The most lights a lit surface adds up; the renderer passes no more.</summary>
    public const int MaxLights = 8;

    private readonly Program?[] _variants = new Program?[16 * (MaxLights + 1)];

    /// <summary>
    /// The program of a surface variant, compiled the first time it is asked for; a lit one adds up
    /// exactly <paramref name="lights"/> lights (1 to <see cref="MaxLights"/>).
    /// </summary>
    public Program Variant(SceneVariant options, int lights)
    {
        var lit = (options & SceneVariant.Lit) != 0;
        lights = lit ? Math.Clamp(lights, 1, MaxLights) : 0;
        ref var slot = ref _variants[(int)options + 16 * lights];
        if (slot is null)
        {
            slot = Compile(ShaderSources.WithOptions(ShaderSources.VariantVertex, options, lights),
                ShaderSources.WithOptions(ShaderSources.VariantFragment, options, lights));
            slot.Lit = lit;
        }
        return slot;
    }

    /// <summary>The variant a material's shader draws with, given what it draws.</summary>
    public static SceneVariant VariantFor(string shaderName, bool textured, bool vertexColours, bool pointLights)
    {
        var v = (textured ? SceneVariant.Textured : 0) | (vertexColours ? SceneVariant.VertexColours : 0);
        if (shaderName == ShaderNames.Standard) v |= SceneVariant.Lit | (pointLights ? SceneVariant.PointLights : 0);
        return v;
    }

    /// <summary>Moves whenever the scene's lights are set anew; a lit program whose own mark differs needs them.</summary>
    public int LightsVersion { get; set; }

    private static Program Compile(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new Program
        {
            Shader = shader,
            Material = material,
            TexSt = Raylib.GetShaderLocation(shader, "texST"),
            NormalMatrix = Raylib.GetShaderLocation(shader, "normalMatrix"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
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
        Raylib.UnloadShader(Chroma.Shader);
        foreach (var p in _variants)
            if (p is not null) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(Background);
        Raylib.UnloadShader(Flat);
        Raylib.UnloadShader(Solid);
    }
}
