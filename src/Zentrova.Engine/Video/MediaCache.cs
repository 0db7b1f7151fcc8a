using System.Globalization;
using HttpStatusCode = System.Net.HttpStatusCode;
using System.Security.Cryptography;
using System.Text;
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Video;

/// <summary>
/// Brings media addresses onto the disk so that decoders can read them: local paths and file: URLs are
/// used in place, http(s) addresses are downloaded into the cache folder. Downloads go through the
/// network service, so they have its connect and read time-outs and its file cap, and land in a temporary
/// file that replaces the cached copy only when it is complete. A cached copy is revalidated with the
/// server (If-Modified-Since) and used as it is when the server cannot give a new one.
/// </summary>
public sealed class MediaCache
{
    private static readonly Lazy<NetworkService> StandaloneNetwork = new(() => new NetworkService(new MainThreadQueue()));
    private readonly NetworkService _network;

    /// <param name="network">The world's network service, whose limits come from the settings; a cache made
    /// without one uses a network service of its own with the default limits.</param>
    public MediaCache(string folder, NetworkService? network = null)
    {
        Folder = folder;
        _network = network ?? StandaloneNetwork.Value;
    }

    public string Folder { get; }

    /// <summary>When it returns true, no download starts; a cached copy is still used.</summary>
    public Func<bool>? IsOffline { get; set; }

    /// <summary>Hears why a cached copy was used in place of a fresh download.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The cache file an address maps to: a hash of the address plus its extension.</summary>
    public string PathFor(string url)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32].ToLowerInvariant();
        var ext = "";
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            ext = Path.GetExtension(uri.AbsolutePath);
            // Only a plain extension goes into the file name; anything odd is dropped.
            if (ext.Length > 8 || ext.Skip(1).Any(ch => !char.IsAsciiLetterOrDigit(ch))) ext = "";
        }
        return Path.Combine(Folder, hash + ext.ToLowerInvariant());
    }

    /// <summary>
    /// Returns a local file for <paramref name="url"/>. Progress goes 0..1 during a download.
    /// Throws <see cref="MediaUnavailableException"/> with a readable reason when there is none.
    /// </summary>
    public async Task<string> FetchAsync(string url, IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new MediaUnavailableException("la dirección está vacía");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.IsFile)
        {
            var path = uri?.IsFile == true ? uri.LocalPath : url;
            if (!File.Exists(path)) throw new MediaUnavailableException($"no existe el archivo {path}");
            progress?.Report(1f);
            return path;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new MediaUnavailableException($"esquema no admitido: {uri.Scheme}");

        Directory.CreateDirectory(Folder);
        var target = PathFor(url);
        var cached = File.Exists(target) && new FileInfo(target).Length > 0;
        if (IsOffline?.Invoke() == true)
        {
            if (cached) return target;
            throw new MediaUnavailableException("sin conexión de red");
        }

        using var request = _network.GetFile(uri.AbsoluteUri, target);
        // Media can be long: only a stall (the read time-out) ends a download, never its length.
        request.Timeout = 0;
        request.RefuseEmpty = true;
        if (cached)
            request.SetRequestHeader("If-Modified-Since", File.GetLastWriteTimeUtc(target).ToString("R", CultureInfo.InvariantCulture));
        await request.SendAsync(progress, cancel).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();

        if (request.Result == WebRequestResult.Success)
        {
            if (request.ResponseCode != (long)HttpStatusCode.NotModified &&
                DateTimeOffset.TryParse(request.GetResponseHeader("Last-Modified"), CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal, out var modified))
                File.SetLastWriteTimeUtc(target, modified.UtcDateTime);
            progress?.Report(1f);
            return target;
        }
        var why = Reason(request);
        // A server that is away, slow or broken leaves the good copy in use; one that says the address is gone does not.
        if (cached && request.ResponseCode is not (>= 400 and < 500))
        {
            Log?.Invoke($"Se usa la copia guardada de {url}: {why}");
            return target;
        }
        throw new MediaUnavailableException(why);
    }

    /// <summary>The request's failure said for the log and the player's error, in the app's language.</summary>
    private static string Reason(WebRequest request)
    {
        var error = request.Error ?? "";
        if (request.IsHttpError) return "el servidor respondió " + error;
        if (error.StartsWith(WebRequest.TimeoutError, StringComparison.Ordinal))
            return "el servidor dejó de responder: " + error;
        if (error.StartsWith(WebRequest.TooLargeError, StringComparison.Ordinal))
            return "el archivo es demasiado grande: " + error;
        if (error.StartsWith(WebRequest.NoNetworkError, StringComparison.Ordinal)) return "sin conexión de red";
        if (request.Result == WebRequestResult.ConnectionError)
            return error.Contains("closed after", StringComparison.Ordinal) || error.Contains("ended", StringComparison.OrdinalIgnoreCase)
                ? "descarga incompleta: " + error
                : "no se pudo conectar: " + error;
        return "error de descarga: " + error;
    }
}
