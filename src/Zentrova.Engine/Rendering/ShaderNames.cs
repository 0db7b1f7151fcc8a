namespace Zentrova.Engine.Rendering;

/// <summary>The shaders the renderers know. An unknown name draws as <see cref="Unlit"/>.</summary>
public static class ShaderNames
{
    /// <summary>Lit by the scene's lights, main texture times colour.</summary>
    public const string Standard = "Standard";
    /// <summary>Main texture times colour, no lighting, opaque.</summary>
    public const string Unlit = "Unlit/Texture";
    /// <summary>Main texture times colour, no lighting, alpha-blended.</summary>
    public const string UnlitTransparent = "Unlit/Transparent";
    /// <summary>Colour only.</summary>
    public const string UnlitColor = "Unlit/Color";
    /// <summary>A video frame as it is; the plain video material.</summary>
    public const string Video = "Zentrova/Video";
    /// <summary>A video frame whose pixels near "_keyingColor" become transparent; see <see cref="ChromaKey"/>.</summary>
    public const string ChromaKeyShader = "Zentrova/ChromaKey";
    public const string Sprite = "Sprites/Default";

    public const string KeyingColor = "_keyingColor";
    public const string Threshold = "_thresh";
    public const string Slope = "_slope";

    public static bool IsTransparent(string shader) =>
        shader is UnlitTransparent or ChromaKeyShader or Sprite;

    public static bool IsLit(string shader) => shader == Standard;
}
