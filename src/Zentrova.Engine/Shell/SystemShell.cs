using Zentrova.Engine.Logging;
using Zentrova.Engine.Media;
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Shell;

/// <summary>
/// The system around the app: opening addresses with the system (web, mail, phone only), saving a
/// picture the user shares, and quitting.
/// </summary>
public sealed class SystemShell
{
    /// <summary>The only address schemes handed to the system; anything else could start programs.</summary>
    public static readonly IReadOnlySet<string> AllowedSchemes =
        new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "http", "https", "mailto", "tel" };

    private readonly EngineLog _log;
    private readonly DataPaths _paths;
    private readonly IUrlOpener _opener;

    public SystemShell(EngineLog log, DataPaths paths, IUrlOpener? opener = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _paths = paths ?? throw new ArgumentNullException(nameof(paths));
        _opener = opener ?? new ProcessUrlOpener();
    }

    /// <summary>Raised once when <see cref="Quit"/> is called; the player ends its loop.</summary>
    public event Action? QuitRequested;

    public bool IsQuitRequested { get; private set; }

    /// <summary>
    /// Opens <paramref name="url"/> with the system when it is an http, https, mailto or tel address.
    /// Anything else is refused with a log line. Returns whether the address was handed over.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryCheck(url, out var checkedUrl, out var reason))
        {
            _log.Warning($"URL refused ({reason}): {url}");
            return false;
        }
        if (!_opener.TryOpen(checkedUrl, out var error))
        {
            _log.Error($"URL could not be opened: {checkedUrl}: {error}");
            return false;
        }
        _log.Info($"URL opened: {checkedUrl}");
        return true;
    }

    /// <summary>Checks an address and gives the form handed to the opener (escaped, no blanks).</summary>
    public static bool TryCheck(string? url, out string checkedUrl, out string? reason)
    {
        checkedUrl = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty address";
            return false;
        }
        if (url.Any(char.IsControl))
        {
            reason = "control characters";
            return false;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return false;
        }
        if (!AllowedSchemes.Contains(uri.Scheme))
        {
            reason = $"scheme \"{uri.Scheme}\" not allowed";
            return false;
        }
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host))
        {
            reason = "web address without host";
            return false;
        }
        checkedUrl = uri.AbsoluteUri;
        reason = null;
        return true;
    }

    /// <summary>
    /// Saves <paramref name="picture"/> as PNG in the user's pictures folder and logs where. Returns the
    /// saved path, or null (logged) when it could not be written.
    /// </summary>
    public string? SharePicture(Texture2D picture, string? title = null, string? message = null)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return Save(picture.EncodeToPng(), ".png", title, message);
    }

    /// <summary>Copies a picture file (PNG or JPEG) to the user's pictures folder; returns the new path or null.</summary>
    public string? SharePicture(string picturePath, string? title = null, string? message = null)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(picturePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error($"Picture to share cannot be read: {picturePath}: {e.Message}");
            return null;
        }
        var extension = Path.GetExtension(picturePath).ToLowerInvariant() is ".jpg" or ".jpeg" ? ".jpg" : ".png";
        return Save(data, extension, title, message);
    }

    /// <summary>Asks the player to end after the current frame.</summary>
    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        _log.Info("Quit requested");
        QuitRequested?.Invoke();
    }

    private string? Save(byte[] data, string extension, string? title, string? message)
    {
        try
        {
            Directory.CreateDirectory(_paths.PicturesPath);
            var stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss");
            var path = Path.Combine(_paths.PicturesPath, $"Zentrova_{stamp}{extension}");
            for (var n = 2; File.Exists(path); n++)
                path = Path.Combine(_paths.PicturesPath, $"Zentrova_{stamp}_{n}{extension}");
            FileStore.WriteAllBytesAtomic(path, data);
            var caption = string.Join(" - ", new[] { title, message }.Where(s => !string.IsNullOrEmpty(s)));
            _log.Info(caption.Length > 0 ? $"Picture shared: {path} ({caption})" : $"Picture shared: {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Picture could not be saved to {_paths.PicturesPath}: {e.Message}");
            return null;
        }
    }
}
