namespace Zentrova.Engine.Bundles;

/// <summary>An opened, verified bundle: its scene document and the bytes of its assets, all in memory.</summary>
public sealed class SceneBundle
{
    private readonly IReadOnlyDictionary<string, byte[]> _files;

    internal SceneBundle(string path, BundleManifest manifest, BundleSceneDocument scene, IReadOnlyDictionary<string, byte[]> files)
    {
        Path = path;
        Manifest = manifest;
        Scene = scene;
        _files = files;
    }

    public string Path { get; }
    public string Name => Scene.Name;
    public BundleManifest Manifest { get; }
    public BundleSceneDocument Scene { get; }
    public IEnumerable<string> AssetNames => _files.Keys;

    public bool HasAsset(string path) => BundlePaths.TryNormalize(path, out var p) && _files.ContainsKey(p);

    public byte[] GetAsset(string path)
    {
        if (BundlePaths.TryNormalize(path, out var p) && _files.TryGetValue(p, out var bytes)) return bytes;
        throw new BundleException("el paquete no contiene " + path);
    }

    /// <summary>All files of the bundle, for loaders (glTF) that resolve their own companions by name.</summary>
    public IReadOnlyDictionary<string, byte[]> Files => _files;
}
