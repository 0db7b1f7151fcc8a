using System.Numerics;
using System.Text.Json.Serialization;

namespace Zentrova.Engine.Bundles;

/// <summary>One object of a bundle scene: name, transform, an optional glTF model, an optional
/// material override for the renderers below it, data components and children.</summary>
public sealed class BundleObjectData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "GameObject";
    [JsonPropertyName("active")] public bool Active { get; set; } = true;
    [JsonPropertyName("layer")] public int Layer { get; set; }
    [JsonPropertyName("tag")] public string Tag { get; set; } = "Untagged";
    [JsonPropertyName("position")] public float[] Position { get; set; } = [0, 0, 0];
    /// <summary>Quaternion x, y, z, w.</summary>
    [JsonPropertyName("rotation")] public float[] Rotation { get; set; } = [0, 0, 0, 1];
    [JsonPropertyName("scale")] public float[] Scale { get; set; } = [1, 1, 1];
    /// <summary>Path inside the bundle of a .glb or .gltf whose nodes become children of this object.</summary>
    [JsonPropertyName("model")] public string? Model { get; set; }
    [JsonPropertyName("material")] public BundleMaterialData? Material { get; set; }
    [JsonPropertyName("components")] public List<BundleComponentData> Components { get; set; } = new();
    [JsonPropertyName("children")] public List<BundleObjectData> Children { get; set; } = new();

    public BundleObjectData() { }
    public BundleObjectData(string name) => Name = name;

    [JsonIgnore]
    public Vector3 LocalPosition
    {
        get => Vec3(Position, Vector3.Zero);
        set => Position = [value.X, value.Y, value.Z];
    }

    [JsonIgnore]
    public Quaternion LocalRotation
    {
        get => Rotation is { Length: 4 } r ? Quaternion.Normalize(new Quaternion(r[0], r[1], r[2], r[3])) : Quaternion.Identity;
        set => Rotation = [value.X, value.Y, value.Z, value.W];
    }

    [JsonIgnore]
    public Vector3 LocalScale
    {
        get => Vec3(Scale, Vector3.One);
        set => Scale = [value.X, value.Y, value.Z];
    }

    public BundleObjectData AddChild(BundleObjectData child)
    {
        Children.Add(child);
        return child;
    }

    private static Vector3 Vec3(float[]? v, Vector3 fallback) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;
}
