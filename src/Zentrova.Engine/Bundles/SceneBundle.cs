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

    private readonly Dictionary<string, Models.ModelData> _models = new(StringComparer.Ordinal);

    /// <summary>The glTF model at <paramref name="path"/>, read once per bundle.</summary>
    public Models.ModelData GetModel(string path)
    {
        var p = BundlePaths.Normalize(path);
        lock (_models)
        {
            if (_models.TryGetValue(p, out var m)) return m;
            if (!_files.ContainsKey(p)) throw new BundleException("el paquete no contiene " + path);
            try
            {
                m = Models.GltfModelReader.Read(p, _files);
            }
            catch (Models.ModelLoadException e)
            {
                throw new BundleException(e.Message, e);
            }
            _models[p] = m;
            return m;
        }
    }

    /// <summary>Reads every model the scene uses, so that errors surface before any object is built.</summary>
    public void PreloadModels()
    {
        foreach (var o in Scene.AllObjects())
            if (o.Model is { } m) GetModel(m);
    }

    /// <summary>All files of the bundle, for loaders (glTF) that resolve their own companions by name.</summary>
    public IReadOnlyDictionary<string, byte[]> Files => _files;
}
