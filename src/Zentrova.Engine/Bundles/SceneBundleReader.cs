/*
 * Turns a bundle file and its manifest into a SceneBundle held in memory. The Open that takes a
 * path loads both files and hands them to the Open that takes bytes, which verifies the hash,
 * expands the zip into a dictionary keyed by normalized entry name, parses scene.json from it and
 * validates the result. Bad hashes, zips, limits and scene data surface as BundleException, so
 * callers have one type to catch for them.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Zentrova.Engine.Bundles;

/// <summary>
/// Opens scene bundles. The order is fixed: the manifest's SHA-256 is checked against the file first,
/// and only bytes that match are unzipped and parsed. The scene is then checked as data: its name, its
/// object tree, every asset it names, and every component type against the allowlist.
/// </summary>
public static class SceneBundleReader
{
    /// <summary>
    /// Each level of children costs two levels of JSON depth, an array and an object, so 256 leaves
    /// room for over a hundred nested objects where the serializer's default of 64 allows about
    /// thirty. Deeper input fails as a JsonException. The limit also bounds the recursion in
    /// SceneBundleBuilder.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { MaxDepth = 256 };

    private const string What = "el paquete";

    /// <summary>Reads <paramref name="bundlePath"/> and the manifest beside it (same name + ".manifest").</summary>
    public static SceneBundle Open(string bundlePath, Func<string, bool>? isComponentAllowed = null, ArchiveLimits? limits = null)
    {
        limits ??= ArchiveLimits.Default;
        var info = new FileInfo(bundlePath);
        if (!info.Exists) throw new BundleException("no existe el paquete " + bundlePath);
        // Compared on the file's length, so an oversized bundle is refused before it is read into
        // memory.
        if (info.Length > limits.MaxBundleBytes)
            throw new BundleException($"el paquete ocupa más de {ArchiveLimits.Size(limits.MaxBundleBytes)}");
        var manifest = BundleManifest.Read(bundlePath + BundleManifest.Extension);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(bundlePath);
        }
        catch (IOException e)
        {
            throw new BundleException("no se pudo leer el paquete: " + e.Message, e);
        }
        return Open(bundlePath, bytes, manifest, isComponentAllowed, limits);
    }

    public static SceneBundle Open(string path, byte[] bytes, BundleManifest manifest, Func<string, bool>? isComponentAllowed = null,
        ArchiveLimits? limits = null)
    {
        limits ??= ArchiveLimits.Default;
        // Checked again because callers can come straight to this overload with bytes they already
        // hold.
        if (bytes.LongLength > limits.MaxBundleBytes)
            throw new BundleException($"el paquete ocupa más de {ArchiveLimits.Size(limits.MaxBundleBytes)}");
        manifest.Verify(bytes);
        var files = Unzip(bytes, limits);
        // Keys are compared ordinally, so the entry must be named exactly scene.json, in lower
        // case and at the top of the archive.
        if (!files.TryGetValue(BundleSceneDocument.FileName, out var sceneBytes))
            throw new BundleException("el paquete no contiene scene.json");

        BundleSceneDocument? scene;
        try
        {
            scene = JsonSerializer.Deserialize<BundleSceneDocument>(sceneBytes, Json);
        }
        catch (JsonException e)
        {
            throw new BundleException("scene.json ilegible: " + e.Message, e);
        }
        if (scene is null) throw new BundleException("scene.json vacío");
        Validate(scene, files, isComponentAllowed);
        return new SceneBundle(path, manifest, scene, files);
    }

    private static Dictionary<string, byte[]> Unzip(byte[] bytes, ArchiveLimits limits)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (limits.CheckDeclared(zip, What) is { } refused) throw new BundleException(refused);
            // One running total for the whole archive: CopyEntry adds to it across entries, so
            // many small entries count against the same cap as one large one.
            long expanded = 0;
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue; // folder entry
                var name = BundlePaths.Normalize(e.FullName);
                // The declared length is only a starting capacity; CopyEntry counts the bytes that
                // really arrive. CheckDeclared has to run first, since it bounds what a header can
                // make this line reserve.
                using var ms = new MemoryStream(e.Length is > 0 and < int.MaxValue ? (int)e.Length : 0);
                limits.CopyEntry(e, ms, ref expanded, What);
                // Different raw names can normalize to one key, such as "a//b" and "a/b". Refusing
                // the second keeps one entry from silently replacing the other.
                if (!files.TryAdd(name, ms.ToArray()))
                    throw new BundleException("entrada repetida en el paquete: " + name);
            }
        }
        catch (InvalidDataException e)
        {
            throw new BundleException("el paquete no es un zip válido: " + e.Message, e);
        }
        catch (ArchiveLimitException e)
        {
            throw new BundleException(e.Message, e);
        }
        return files;
    }

    private static void Validate(BundleSceneDocument scene, Dictionary<string, byte[]> files, Func<string, bool>? isComponentAllowed)
    {
        // Only newer formats are refused; a lower number passes.
        if (scene.Format > BundleSceneDocument.CurrentFormat)
            throw new BundleException($"formato de escena {scene.Format} no soportado");
        if (string.IsNullOrWhiteSpace(scene.Name)) throw new BundleException("la escena no tiene nombre");
        foreach (var o in scene.AllObjects())
        {
            // AllObjects yields an object before it reads its children, so throwing here stops the
            // walk before a null entry is dereferenced.
            if (o is null) throw new BundleException("objeto vacío en la escena");
            // Only null means no model; an empty string fails normalization and is refused as a
            // missing asset.
            if (o.Model is not null) RequireAsset(files, o.Model, o.Name);
            if (o.Material?.Texture is { } tex) RequireAsset(files, tex, o.Name);
            foreach (var c in o.Components)
            {
                if (c is null || string.IsNullOrWhiteSpace(c.Type))
                    throw new BundleException($"componente sin tipo en {o.Name}");
                // Without a predicate the types go unchecked here and are left to
                // SceneBundleBuilder. Paths inside component data are not examined either;
                // BundleComponentContext.GetTexture returns null for one the bundle lacks.
                if (isComponentAllowed is not null && !isComponentAllowed(c.Type))
                    throw new BundleException($"tipo de componente no permitido: {c.Type} (en {o.Name})");
            }
        }
    }

    private static void RequireAsset(Dictionary<string, byte[]> files, string path, string owner)
    {
        // Uses the same normalization as the dictionary keys, so "models\a.glb" in the scene
        // matches the entry "models/a.glb".
        if (!BundlePaths.TryNormalize(path, out var p) || !files.ContainsKey(p))
            throw new BundleException($"{owner} usa {path}, que no está en el paquete");
    }
}
