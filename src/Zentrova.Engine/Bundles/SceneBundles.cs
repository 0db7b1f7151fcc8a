using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Scenes;

namespace Zentrova.Engine.Bundles;

/// <summary>
/// The world's scene bundles: opens bundle files off the main thread (hash first), keeps the opened
/// ones as a scene source so that the scene manager can load their scenes by name, and unloads them
/// with or without the objects built from them.
/// </summary>
public sealed class SceneBundles : ISceneSource
{
    private readonly World _world;
    private readonly List<SceneBundle> _open = new();
    private readonly Dictionary<SceneBundle, List<GameObject>> _built = new();

    private SceneBundles(World world, BundleComponentRegistry registry, string? cacheFolder)
    {
        _world = world;
        Components = registry;
        CacheFolder = cacheFolder;
    }

    /// <summary>The allowlist of bundle component types; the app registers its types here.</summary>
    public BundleComponentRegistry Components { get; }

    /// <summary>The engine's own bundle cache (not the app's cache tree); null when there is none.</summary>
    public string? CacheFolder { get; }

    public IReadOnlyList<SceneBundle> OpenBundles => _open;

    /// <summary>Registers the service in <paramref name="world"/> (once) and returns it. Without a
    /// <paramref name="registry"/> it takes the world's <see cref="BundleComponentRegistry"/> service, so
    /// component types registered before the bundles are installed count.</summary>
    public static SceneBundles Install(World world, string? cacheFolder = null, BundleComponentRegistry? registry = null)
    {
        if (world.Services.TryGet<SceneBundles>(out var existing)) return existing;
        registry ??= world.Services.GetOrAdd(() => new BundleComponentRegistry());
        var s = world.Services.Register(new SceneBundles(world, registry, cacheFolder));
        world.Scenes.AddSource(s);
        return s;
    }

    /// <summary>Opens a bundle from a path, a "file://" address or an http(s) address (through the
    /// engine's bundle cache). A file without a matching manifest beside it, or whose zip or scene is
    /// bad, fails with the reason in <see cref="BundleOpenOperation.Error"/>.</summary>
    public BundleOpenOperation OpenAsync(string url)
    {
        var op = new BundleOpenOperation(url);
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            OpenRemote(url, op);
            return op;
        }
        var path = ToPath(url);
        if (path is null)
        {
            op.Finish(null, "dirección de paquete no soportada: " + url);
            return op;
        }
        OpenFile(path, op);
        return op;
    }

    /// <summary>Remote bundles go through the engine's cache: the manifest is fetched every time, the
    /// bundle only when the cached copy does not match the manifest's hash.</summary>
    private void OpenRemote(string url, BundleOpenOperation op)
    {
        if (CacheFolder is null || !_world.Services.TryGet<NetworkService>(out var network))
        {
            op.Finish(null, "no hay caché de paquetes para " + url);
            return;
        }
        var key = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(url)))[..16];
        var name = Path.GetFileName(new Uri(url).AbsolutePath);
        if (!BundlePaths.TryNormalize(name, out name) || name.Contains('/'))
        {
            op.Finish(null, "dirección de paquete no soportada: " + url);
            return;
        }
        var local = Path.Combine(CacheFolder, key, name);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        var manifest = network.GetFile(url + BundleManifest.Extension, local + BundleManifest.Extension);
        manifest.Validate = BundleDownloads.CheckManifest;
        manifest.Send().Completed += _ =>
        {
            using (manifest)
            {
                if (manifest.Result != WebRequestResult.Success)
                {
                    op.Finish(null, manifest.Error ?? "sin manifiesto");
                    return;
                }
            }
            if (File.Exists(local) && CachedCopyMatches(local))
            {
                OpenFile(local, op);
                return;
            }
            var bundle = network.GetFile(url, local);
            bundle.Validate = BundleDownloads.CheckAgainstManifest(local + BundleManifest.Extension);
            bundle.Send().Completed += _ =>
            {
                using (bundle)
                {
                    if (bundle.Result != WebRequestResult.Success) op.Finish(null, bundle.Error ?? "sin paquete");
                    else OpenFile(local, op);
                }
            };
        };
    }

    private static bool CachedCopyMatches(string local)
    {
        try
        {
            BundleManifest.Read(local + BundleManifest.Extension).Verify(File.ReadAllBytes(local));
            return true;
        }
        catch (Exception e) when (e is BundleException or IOException)
        {
            return false;
        }
    }

    private void OpenFile(string path, BundleOpenOperation op)
    {
        var ticket = _world.MainThread.BeginIo();
        var allowed = Components.TypeNames.ToHashSet(StringComparer.Ordinal);
        var limits = _world.Services.TryGet<ArchiveLimits>(out var l) ? l : ArchiveLimits.Default;
        Task.Run(() =>
        {
            SceneBundle? bundle = null;
            string? error = null;
            try
            {
                bundle = SceneBundleReader.Open(path, allowed.Contains, limits);
                bundle.PreloadModels();
            }
            catch (BundleException e)
            {
                error = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "no se pudo leer el paquete: " + e.Message;
            }
            catch (Exception e)
            {
                // Whatever a broken download trips over, the open must end so its caller can go on.
                error = "paquete ilegible: " + e.Message;
            }
            _world.MainThread.Post(() =>
            {
                using (ticket)
                {
                    if (bundle is not null) _open.Add(bundle);
                    op.Finish(bundle, error);
                }
            });
        });
    }

    /// <summary>Closes a bundle. With <paramref name="unloadAllLoadedObjects"/> the objects built from
    /// it are destroyed too; otherwise they stay in their scenes.</summary>
    public void Unload(SceneBundle bundle, bool unloadAllLoadedObjects)
    {
        _open.Remove(bundle);
        if (_built.Remove(bundle, out var objects) && unloadAllLoadedObjects)
            foreach (var o in objects)
                if (o.IsAlive()) _world.Destroy(o);
    }

    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in _open.ToArray()) Unload(b, unloadAllLoadedObjects);
    }

    /// <summary>Empties the engine's bundle cache. False when it could not be emptied.</summary>
    public bool ClearCache()
    {
        if (CacheFolder is null || !Directory.Exists(CacheFolder)) return true;
        try
        {
            Directory.Delete(CacheFolder, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning("No se pudo vaciar la caché de paquetes: " + e.Message);
            return false;
        }
    }

    bool ISceneSource.HasScene(string sceneName) => _open.Any(b => b.Name == sceneName);

    void ISceneSource.BuildScene(string sceneName, Scene scene)
    {
        var bundle = _open.Last(b => b.Name == sceneName);
        var roots = SceneBundleBuilder.Build(bundle, scene, Components);
        if (!_built.TryGetValue(bundle, out var list)) _built[bundle] = list = new List<GameObject>();
        list.AddRange(roots);
    }

    private static string? ToPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            var rest = url["file://".Length..];
            // "file:///" + "/abs/path" gives four slashes; both forms name the same file.
            while (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[1..];
            return rest;
        }
        return url.Contains("://", StringComparison.Ordinal) ? null : url;
    }
}
