using System.Numerics;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.Resources;

/// <summary>
/// The app's built-in objects and pictures, looked up by path ("SocialMediaIcons/Facebook",
/// "ModuloPreguntas"). Entries are registered by code (object templates, drawn icons) or found as
/// PNG/JPEG files under added folders. Paths ignore case, use "/" and carry no extension.
/// </summary>
public sealed class ResourceRegistry
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _folders = new();
    private readonly object _gate = new();

    private sealed class Entry(Func<object> factory)
    {
        private object? _value;

        public object Value => _value ??= factory();
    }

    /// <summary>Registers an asset made on first use (and kept).</summary>
    public void Register<T>(string path, Func<T> factory) where T : class
    {
        ArgumentNullException.ThrowIfNull(factory);
        lock (_gate) _entries[Normalise(path)] = new Entry(factory);
    }

    public void Register<T>(string path, T asset) where T : class
    {
        ArgumentNullException.ThrowIfNull(asset);
        Register(path, () => asset);
    }

    /// <summary>Adds a folder whose pictures become resources named by their relative path without extension.</summary>
    public void AddFolder(string folder)
    {
        lock (_gate) _folders.Add(Path.GetFullPath(folder));
    }

    public bool Contains(string path) => Find(Normalise(path)) is not null;

    /// <summary>
    /// The asset at <paramref name="path"/> as <typeparamref name="T"/>, or null when nothing is there or it
    /// is of another kind. A picture can be asked for as <see cref="Texture2D"/> or as a centred <see cref="Sprite"/>.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        var entry = Find(Normalise(path));
        if (entry is null) return null;
        return entry.Value switch
        {
            T asset => asset,
            Texture2D texture when typeof(T) == typeof(Sprite) => Sprite.Create(texture, new Vector2(0.5f, 0.5f)) as T,
            Sprite sprite when typeof(T) == typeof(Texture2D) => sprite.Texture as T,
            _ => null,
        };
    }

    /// <summary>Every registered asset of type <typeparamref name="T"/> whose path lies in <paramref name="folder"/>.</summary>
    public IReadOnlyList<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalise(folder);
        if (prefix.Length > 0) prefix += "/";
        List<string> paths;
        lock (_gate) paths = _entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)).Order().ToList();
        return paths.Select(Load<T>).OfType<T>().ToList();
    }

    public IReadOnlyList<string> Paths
    {
        get
        {
            lock (_gate) return _entries.Keys.Order().ToList();
        }
    }

    private Entry? Find(string path)
    {
        lock (_gate)
        {
            if (_entries.TryGetValue(path, out var entry)) return entry;
            if (path.Length == 0 || path.Split('/').Any(s => s is "" or "." or "..")) return null;
            foreach (var folder in _folders)
            {
                foreach (var extension in PictureExtensions)
                {
                    var file = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar) + extension);
                    if (!File.Exists(file)) continue;
                    var name = path;
                    entry = new Entry(() =>
                    {
                        var texture = Texture2D.Decode(File.ReadAllBytes(file), out var error)
                            ?? throw new InvalidDataException($"Resource picture {file} cannot be decoded: {error}");
                        texture.Name = Path.GetFileName(name);
                        return texture;
                    });
                    _entries[path] = entry;
                    return entry;
                }
            }
            return null;
        }
    }

    private static string Normalise(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Trim().Replace('\\', '/').Trim('/');
        foreach (var extension in PictureExtensions)
            if (p.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return p[..^extension.Length];
        return p;
    }
}
