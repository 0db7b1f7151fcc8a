using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Zentrova.Engine.Video;

/// <summary>
/// Brings media addresses onto the disk so that decoders can read them: local paths and file: URLs are
/// used in place, http(s) addresses are downloaded into the cache folder. A download goes to a temporary
/// file and is moved into place only when complete; a cached copy is revalidated with the server
/// (If-Modified-Since) and used as it is when the server cannot be reached.
/// </summary>
public sealed class MediaCache
{
    private static readonly HttpClient SharedClient = new() { Timeout = TimeSpan.FromMinutes(10) };
    private readonly HttpClient _client;

    public MediaCache(string folder, HttpClient? client = null)
    {
        Folder = folder;
        _client = client ?? SharedClient;
    }

    public string Folder { get; }

    /// <summary>When it returns true, no download starts; a cached copy is still used.</summary>
    public Func<bool>? IsOffline { get; set; }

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

        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (cached) request.Headers.IfModifiedSince = File.GetLastWriteTimeUtc(target);
        HttpResponseMessage response;
        try
        {
            response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancel.IsCancellationRequested)
        {
            if (cached) return target;
            throw new MediaUnavailableException($"no se pudo conectar: {e.Message}", e);
        }
        using (response)
        {
            if (cached && response.StatusCode == HttpStatusCode.NotModified)
            {
                progress?.Report(1f);
                return target;
            }
            if (!response.IsSuccessStatusCode)
            {
                if (cached && (int)response.StatusCode >= 500) return target;
                throw new MediaUnavailableException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }
            var total = response.Content.Headers.ContentLength;
            var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
            try
            {
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, true))
                await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
                {
                    var buffer = new byte[1 << 16];
                    long done = 0;
                    int n;
                    while ((n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
                    {
                        await file.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
                        done += n;
                        if (total > 0) progress?.Report(Math.Min(1f, (float)done / total.Value));
                    }
                    if (total.HasValue && done != total.Value)
                        throw new MediaUnavailableException($"descarga incompleta ({done} de {total} bytes)");
                    if (done == 0) throw new MediaUnavailableException("el servidor envió un archivo vacío");
                }
                File.Move(temp, target, overwrite: true);
                if (response.Content.Headers.LastModified is { } modified)
                    File.SetLastWriteTimeUtc(target, modified.UtcDateTime);
            }
            catch (IOException e)
            {
                throw new MediaUnavailableException($"error de descarga: {e.Message}", e);
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            progress?.Report(1f);
            return target;
        }
    }
}
