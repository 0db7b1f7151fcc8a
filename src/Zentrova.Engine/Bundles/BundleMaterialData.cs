using System.Text.Json.Serialization;

namespace Zentrova.Engine.Bundles;

/// <summary>Material settings applied to every renderer at or below the object that carries them.</summary>
public sealed class BundleMaterialData
{
    [JsonPropertyName("shader")] public string? Shader { get; set; }
    /// <summary>Colour r, g, b, a in 0..1.</summary>
    [JsonPropertyName("color")] public float[]? Color { get; set; }
    /// <summary>Path inside the bundle of a PNG or JPEG used as the main texture.</summary>
    [JsonPropertyName("texture")] public string? Texture { get; set; }
    [JsonPropertyName("textureScale")] public float[]? TextureScale { get; set; }
}
