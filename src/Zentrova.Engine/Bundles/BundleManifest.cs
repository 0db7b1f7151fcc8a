using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zentrova.Engine.Bundles;

/// <summary>
/// The JSON file published beside a bundle (same name + ".manifest"). It carries the bundle's SHA-256,
/// which is checked before the bundle is opened, so a truncated or tampered download never loads.
/// </summary>
public sealed class BundleManifest
{
    public const int CurrentFormat = 1;
    public const string Extension = ".manifest";

    [JsonPropertyName("format")] public int Format { get; set; } = CurrentFormat;
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("contentDate")] public string ContentDate { get; set; } = "";
    [JsonPropertyName("assets")] public List<string> Assets { get; set; } = new();

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public static string HashOf(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static BundleManifest For(string name, byte[] bundleBytes, string contentDate, IEnumerable<string> assets) => new()
    {
        Name = name,
        Sha256 = HashOf(bundleBytes),
        Size = bundleBytes.LongLength,
        ContentDate = contentDate,
        Assets = assets.ToList(),
    };

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>Parses a manifest; anything that is not one is a <see cref="BundleException"/>.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        BundleManifest? m;
        try
        {
            m = JsonSerializer.Deserialize<BundleManifest>(json, Options);
        }
        catch (JsonException e)
        {
            throw new BundleException("manifiesto ilegible: " + e.Message, e);
        }
        if (m is null || string.IsNullOrEmpty(m.Sha256) || m.Sha256.Length != 64)
            throw new BundleException("manifiesto sin hash SHA-256");
        if (m.Format > CurrentFormat)
            throw new BundleException($"formato de manifiesto {m.Format} no soportado");
        return m;
    }

    public static BundleManifest Read(string path)
    {
        if (!File.Exists(path)) throw new BundleException("falta el manifiesto " + path);
        return Parse(File.ReadAllBytes(path));
    }

    /// <summary>Throws unless <paramref name="bundleBytes"/> are exactly the bytes this manifest describes.</summary>
    public void Verify(ReadOnlySpan<byte> bundleBytes)
    {
        var actual = HashOf(bundleBytes);
        if (!string.Equals(actual, Sha256, StringComparison.OrdinalIgnoreCase))
            throw new BundleException($"hash del paquete incorrecto (esperado {Sha256}, obtenido {actual})");
    }
}
