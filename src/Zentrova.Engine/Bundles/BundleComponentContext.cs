using System.Numerics;
using System.Text.Json;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Bundles;

/// <summary>What a bundle component's factory may read: its JSON data, its bundle's assets and the
/// objects built from the same bundle.</summary>
public sealed class BundleComponentContext
{
    private readonly SceneBundle _bundle;
    private readonly Func<string, GameObject?> _findObject;

    internal BundleComponentContext(SceneBundle bundle, BundleComponentData data, GameObject owner, Func<string, GameObject?> findObject)
    {
        _bundle = bundle;
        Data = data;
        Owner = owner;
        _findObject = findObject;
    }

    public BundleComponentData Data { get; }
    public GameObject Owner { get; }
    public SceneBundle Bundle => _bundle;

    public bool Has(string key) => Data.Data.ValueKind == JsonValueKind.Object && Data.Data.TryGetProperty(key, out _);

    public string GetString(string key, string fallback = "") =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    public int GetInt(string key, int fallback = 0) =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        TryGet(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    public bool GetBool(string key, bool fallback = false) =>
        TryGet(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public Vector3 GetVector3(string key, Vector3 fallback = default)
    {
        var a = Floats(key);
        return a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : fallback;
    }

    public Color GetColor(string key, Color fallback)
    {
        var a = Floats(key);
        return a is { Length: >= 3 } ? new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f) : fallback;
    }

    /// <summary>A PNG or JPEG of the bundle named by the string under <paramref name="key"/>.</summary>
    public Texture2D? GetTexture(string key)
    {
        var path = GetString(key);
        if (path.Length == 0 || !_bundle.HasAsset(path)) return null;
        return Texture2D.Decode(_bundle.GetAsset(path), out _);
    }

    /// <summary>An object of the same bundle scene, by its "/"-separated path from a root ("raiz/hijo").</summary>
    public GameObject? GetObject(string key)
    {
        var path = GetString(key);
        return path.Length == 0 ? null : _findObject(path);
    }

    /// <summary>The strings of the array under <paramref name="key"/>; empty when there is none.</summary>
    public IReadOnlyList<string> GetStrings(string key)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Array) return [];
        return v.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList();
    }

    /// <summary>Objects of the same bundle scene named by the array of paths under <paramref name="key"/>;
    /// paths that name nothing are left out.</summary>
    public IReadOnlyList<GameObject> GetObjects(string key) =>
        GetStrings(key).Select(p => _findObject(p)).OfType<GameObject>().ToList();

    private float[]? Floats(string key)
    {
        if (!TryGet(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (var e in v.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Number) list.Add(e.GetSingle());
            else return null;
        return list.ToArray();
    }

    private bool TryGet(string key, out JsonElement value)
    {
        value = default;
        return Data.Data.ValueKind == JsonValueKind.Object && Data.Data.TryGetProperty(key, out value);
    }
}
