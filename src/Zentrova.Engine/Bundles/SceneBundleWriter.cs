using System.IO.Compression;
using System.Text.Json;

namespace Zentrova.Engine.Bundles;

/// <summary>
/// Builds a scene bundle: scene.json plus its assets in one zip, and the manifest that goes beside it.
/// The archive is deterministic (sorted entries, fixed timestamps), so the same scene always gives the
/// same bytes and the same hash.
/// </summary>
public sealed class SceneBundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly SortedDictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    public SceneBundleWriter(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a bundle needs a name", nameof(name));
        Scene = new BundleSceneDocument { Name = name };
    }

    public string Name => Scene.Name;
    public BundleSceneDocument Scene { get; }

    /// <summary>Adds a root object to the scene and returns it for filling in.</summary>
    public BundleObjectData AddRoot(string name)
    {
        var o = new BundleObjectData(name);
        Scene.Objects.Add(o);
        return o;
    }

    /// <summary>Adds a file (model, texture) under <paramref name="path"/>; returns the normalised path.</summary>
    public string AddAsset(string path, byte[] bytes)
    {
        var p = BundlePaths.Normalize(path);
        if (p == BundleSceneDocument.FileName) throw new ArgumentException("scene.json is written by the bundle itself");
        _assets[p] = bytes;
        return p;
    }

    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    public byte[] Build()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleSceneDocument.FileName, JsonSerializer.SerializeToUtf8Bytes(Scene, Json));
            foreach (var (name, bytes) in _assets) Add(zip, name, bytes);
        }
        return ms.ToArray();
    }

    public BundleManifest CreateManifest(byte[] bundleBytes, string contentDate) =>
        BundleManifest.For(Name, bundleBytes, contentDate, new[] { BundleSceneDocument.FileName }.Concat(_assets.Keys));

    /// <summary>Writes <c>folder/name</c> and <c>folder/name.manifest</c>; returns the bundle's path.</summary>
    public string WriteTo(string folder, string contentDate)
    {
        Directory.CreateDirectory(folder);
        var bytes = Build();
        var path = Path.Combine(folder, Name);
        File.WriteAllBytes(path, bytes);
        File.WriteAllBytes(path + BundleManifest.Extension, CreateManifest(bytes, contentDate).ToBytes());
        return path;
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = FixedTime;
        using var s = e.Open();
        s.Write(bytes);
    }
}
