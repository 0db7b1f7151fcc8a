using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zentrova.Engine.Bundles;

/// <summary>A component of a bundle object: a type name that must be on the app's allowlist, and its
/// settings as plain JSON. Nothing here is code.</summary>
public sealed class BundleComponentData
{
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("data")] public JsonElement Data { get; set; }

    public BundleComponentData() { }

    public BundleComponentData(string type, object? data = null)
    {
        Type = type;
        Data = JsonSerializer.SerializeToElement(data ?? new Dictionary<string, object>());
    }
}
