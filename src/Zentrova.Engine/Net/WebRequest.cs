using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Zentrova.Engine.Media;
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Net;

/// <summary>
/// One HTTP request, made by <see cref="NetworkService"/>. <see cref="Send"/> starts it on a worker; the
/// answer is handed back on the main thread, after which <see cref="Error"/>, <see cref="ResponseCode"/>,
/// <see cref="Text"/>, <see cref="Bytes"/> and <see cref="Texture"/> can be read. Dispose releases it
/// (an unfinished request is aborted).
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string NoNetworkError = "Cannot connect to destination host: network unreachable (offline)";
    public const string ConnectError = "Cannot connect to destination host";
    public const string ResolveError = "Cannot resolve destination host";
    public const string TimeoutError = "Request timeout";
    public const string AbortError = "Request aborted";
    public const string TooLargeError = "Answer too large";

    private readonly NetworkService _network;
    private readonly WebForm? _form;
    private readonly bool _multipart;
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cancel;
    private WebRequestOperation? _operation;
    private long _downloaded;
    private long _expected = -1;
    private long _uploaded;
    private long _uploadTotal;
    private volatile bool _aborted;
    private bool _disposed;
    private byte[] _bytes = [];
    private string? _text;

    internal WebRequest(NetworkService network, string method, string url, WebForm? form, bool multipart,
        WebDownloadKind kind, string? destinationPath)
    {
        _network = network;
        Method = method;
        Url = url;
        _form = form;
        _multipart = multipart;
        Kind = kind;
        DestinationPath = destinationPath;
        Timeout = network.DefaultTimeoutSeconds;
    }

    public string Method { get; }

    public string Url { get; }

    public WebDownloadKind Kind { get; }

    /// <summary>For file downloads: where the answer is moved once it has fully arrived.</summary>
    public string? DestinationPath { get; }

    /// <summary>Seconds the whole request may take before it fails with <see cref="TimeoutError"/>; 0 = no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>Largest answer body accepted, after decompression; null = the network's cap for this kind
    /// of request (<see cref="NetworkService.MaxFileBytes"/> for files, else <see cref="NetworkService.MaxResponseBytes"/>).</summary>
    public long? MaxBytes { get; set; }

    /// <summary>
    /// For file downloads: checks the downloaded temp file before it is moved into place and returns why
    /// it is not acceptable (null when it is). An answer that fails the check leaves the destination as
    /// it was. An answer without a length (neither Content-Length nor chunked) cannot be told from one
    /// cut short, so it replaces an existing file only when a check is set and passes.
    /// </summary>
    public Func<string, string?>? Validate { get; set; }

    /// <summary>For file downloads: an empty answer is refused and leaves the destination as it was.</summary>
    public bool RefuseEmpty { get; set; }

    public bool IsDone => _operation?.IsDone ?? false;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>No usable answer arrived (no network, connection failure, time-out, undecodable data).</summary>
    public bool IsNetworkError => Result is WebRequestResult.ConnectionError or WebRequestResult.DataProcessingError;

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>Why the request failed; null while running and on success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer body decoded as text (UTF-8 unless the server names a charset); empty when there is none.</summary>
    public string Text => _text ??= DecodeText();

    /// <summary>The answer body; empty when there is none (and for file downloads).</summary>
    public byte[] Bytes => _bytes;

    /// <summary>For texture downloads: the decoded picture, when the request succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>0..1 while the body arrives; stays at 0 until the size is known or the body is complete.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Interlocked.Read(ref _downloaded) / expected, 0f, 1f) : 0f;
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0..1 of the request body sent; 1 once done or when there is no body.</summary>
    public float UploadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var total = Interlocked.Read(ref _uploadTotal);
            return total > 0 ? (float)Interlocked.Read(ref _uploaded) / total : 0f;
        }
    }

    public long UploadedBytes => Interlocked.Read(ref _uploaded);

    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null) throw new InvalidOperationException("Headers must be set before the request is sent.");
        _requestHeaders[name] = value;
    }

    public string? GetResponseHeader(string name) =>
        ResponseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the request. Call on the main thread, once.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("A request can be sent only once.");
        var operation = _operation = new WebRequestOperation(this);
        if (Refusal(out var uri) is { } refused)
        {
            Finish(refused);
            return operation;
        }

        _cancel = new CancellationTokenSource();
        var ticket = _network.MainThread.BeginIo();
        var token = _cancel.Token;
        _ = Task.Run(async () =>
        {
            var outcome = await RunGuardedAsync(uri, token);
            _network.MainThread.Post(() =>
            {
                ticket.Dispose();
                Finish(outcome);
            });
        }, CancellationToken.None);
        return operation;
    }

    /// <summary>
    /// Runs the request on the calling thread's tasks rather than handing it back to the main thread,
    /// for workers that wait on it themselves (the media cache). Limits, framing and the temp-file rules
    /// are those of <see cref="Send"/>; the outcome can be read once the task ends. Cancelling
    /// <paramref name="cancel"/> aborts the request; <paramref name="progress"/> hears 0..1 while a body
    /// of known length arrives.
    /// </summary>
    public async Task SendAsync(IProgress<float>? progress = null, CancellationToken cancel = default)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("A request can be sent only once.");
        _operation = new WebRequestOperation(this);
        if (Refusal(out var uri) is { } refused)
        {
            Finish(refused);
            return;
        }
        _progress = progress;
        _cancel = new CancellationTokenSource();
        using var abort = cancel.Register(Abort);
        var outcome = await RunGuardedAsync(uri, _cancel.Token).ConfigureAwait(false);
        Finish(outcome);
    }

    /// <summary>Why the request cannot start at all (a bad address, offline), or null.</summary>
    private Outcome? Refusal(out Uri uri)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out uri!) || uri.Scheme is not ("http" or "https" or "file"))
            return new Outcome(WebRequestResult.ConnectionError, $"Malformed URL: {Url}");
        // Offline fails at once and never opens a socket.
        return uri.Scheme != "file" && _network.Offline ? new Outcome(WebRequestResult.ConnectionError, NoNetworkError) : null;
    }

    private async Task<Outcome> RunGuardedAsync(Uri uri, CancellationToken token)
    {
        var limits = new Limits(Timeout, _network.ConnectTimeout, _network.ReadTimeout,
            MaxBytes ?? (Kind == WebDownloadKind.File ? _network.MaxFileBytes : _network.MaxResponseBytes));
        try
        {
            return uri.Scheme == "file" ? await ReadFileAsync(uri, limits, token) : await RunAsync(uri, limits, token);
        }
        catch (Exception e)
        {
            return new Outcome(WebRequestResult.ConnectionError, $"{ConnectError}: {e.Message}");
        }
    }

    /// <summary>Cancels an unfinished request; it completes with <see cref="AbortError"/>.</summary>
    public void Abort()
    {
        _aborted = true;
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _disposed = true;
        if (!IsDone) Abort();
        _bytes = [];
        _text = null;
        Texture = null;
    }

    private sealed record Limits(int TimeoutSeconds, TimeSpan Connect, TimeSpan Read, long MaxBytes);

    /// <summary>Fails the request when the answer goes quiet for longer than the read time-out; every
    /// byte sent or received winds it up again.</summary>
    private sealed class StallWatch(TimeSpan read) : IDisposable
    {
        private readonly CancellationTokenSource _cts = new();

        public CancellationToken Token => _cts.Token;
        public bool Fired => _cts.IsCancellationRequested;
        public TimeSpan Read => read;

        public void Arm(TimeSpan extra = default)
        {
            if (read == System.Threading.Timeout.InfiniteTimeSpan) return;
            try
            {
                _cts.CancelAfter(read + extra);
            }
            catch (ObjectDisposedException)
            {
            }
        }

        public void Dispose() => _cts.Dispose();
    }

    /// <summary>The body went past the cap; thrown on the worker and turned into the request's error.</summary>
    private sealed class TooLargeException(long cap) : Exception($"{TooLargeError}: more than {Size(cap)}")
    {
    }

    private sealed record Outcome(WebRequestResult Result, string? Error, long Status = 0, byte[]? Body = null,
        Dictionary<string, string>? Headers = null, Texture2D? Texture = null);

    private void Finish(Outcome outcome)
    {
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseCode = outcome.Status;
        // A request released while running keeps only its outcome, not the answer's data.
        _bytes = _disposed ? [] : outcome.Body ?? [];
        _text = null;
        Texture = _disposed ? null : outcome.Texture;
        ResponseHeaders = outcome.Headers ?? new Dictionary<string, string>();
        var cancel = Interlocked.Exchange(ref _cancel, null);
        cancel?.Dispose();
        _operation!.Complete();
    }

    private async Task<Outcome> RunAsync(Uri uri, Limits limits, CancellationToken abort)
    {
        using var stall = new StallWatch(limits.Read);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort, stall.Token);
        if (limits.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(limits.TimeoutSeconds));
        var token = timeout.Token;
        _stall = stall;

        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (_form is not null)
        {
            if (_multipart)
            {
                var boundary = WebForm.NewBoundary();
                message.Content = Body(_form.EncodeMultipart(boundary));
                var type = new MediaTypeHeaderValue("multipart/form-data");
                type.Parameters.Add(new NameValueHeaderValue("boundary", boundary));
                message.Content.Headers.ContentType = type;
            }
            else
            {
                message.Content = Body(_form.EncodeUrlEncoded());
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            }
        }
        foreach (var (name, value) in _requestHeaders)
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);

        try
        {
            // Opening a connection has its own limit; the read time-out waits for it (and runs on a reused one).
            var connect = limits.Connect == System.Threading.Timeout.InfiniteTimeSpan ? TimeSpan.FromDays(1) : limits.Connect;
            message.Options.Set(NetworkService.ConnectingKey, opening => stall.Arm(opening ? connect : TimeSpan.Zero));
            stall.Arm();
            using var response = await _network.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token);
            stall.Arm();
            var status = (long)response.StatusCode;
            var headers = CollectHeaders(response);
            var length = response.Content.Headers.ContentLength;
            var encodings = response.Content.Headers.ContentEncoding.Where(e => !e.Equals("identity", StringComparison.OrdinalIgnoreCase)).ToList();
            // Progress is shown against the length only when the bytes counted are the bytes on the wire.
            Interlocked.Exchange(ref _expected, encodings.Count == 0 ? length ?? -1 : -1);
            if (encodings.Count == 0 && length > limits.MaxBytes) throw new TooLargeException(limits.MaxBytes);
            var framed = length is not null || response.Headers.TransferEncodingChunked == true || response.Version.Major >= 2;
            var success = status < 400;

            // A conditional request answered "not modified": the file in place is the current one.
            if (Kind == WebDownloadKind.File && status == (long)HttpStatusCode.NotModified)
                return new Outcome(WebRequestResult.Success, null, status, null, headers);
            if (Kind == WebDownloadKind.File && success)
                return await DownloadToFileAsync(response, status, headers, encodings, encodings.Count == 0 ? length : null, framed, limits, token);

            var body = await ReadBodyAsync(response, encodings, limits, token);
            if (!success)
                return new Outcome(WebRequestResult.ProtocolError, StatusLine(response), status, body, headers);
            if (Kind == WebDownloadKind.Texture)
            {
                var texture = Texture2D.Decode(body, out var error);
                if (texture is null)
                    return new Outcome(WebRequestResult.DataProcessingError, $"Cannot decode the picture: {error}", status, body, headers);
                texture.Name = Path.GetFileNameWithoutExtension(uri.AbsolutePath);
                return new Outcome(WebRequestResult.Success, null, status, body, headers, texture);
            }
            return new Outcome(WebRequestResult.Success, null, status, body, headers);
        }
        catch (OperationCanceledException) when (_aborted)
        {
            return new Outcome(WebRequestResult.ConnectionError, AbortError);
        }
        catch (OperationCanceledException) when (stall.Fired)
        {
            return new Outcome(WebRequestResult.ConnectionError, $"{TimeoutError}: nothing came from the server for {Seconds(stall.Read)}");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, TimeoutError);
        }
        catch (TooLargeException e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, e.Message);
        }
        catch (InvalidDataException e)
        {
            return new Outcome(WebRequestResult.DataProcessingError, $"Cannot decompress the answer: {e.Message}");
        }
        catch (HttpRequestException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (IOException e)
        {
            return new Outcome(WebRequestResult.ConnectionError, $"{ConnectError}: {e.Message}");
        }
        finally
        {
            _stall = null;
        }
    }

    private StallWatch? _stall;
    private IProgress<float>? _progress;

    /// <summary>The body as the server meant it: the raw stream with its content encodings undone, last first.</summary>
    private static Stream Decoded(Stream raw, List<string> encodings)
    {
        var stream = raw;
        for (var i = encodings.Count - 1; i >= 0; i--)
        {
            stream = encodings[i].ToLowerInvariant() switch
            {
                "gzip" or "x-gzip" => new GZipStream(stream, CompressionMode.Decompress),
                "deflate" => new ZLibStream(stream, CompressionMode.Decompress),
                "br" => new BrotliStream(stream, CompressionMode.Decompress),
                var other => throw new InvalidDataException($"unsupported content encoding \"{other}\""),
            };
        }
        return stream;
    }

    /// <summary>Copies the decoded body to <paramref name="output"/>, failing once it passes the cap.</summary>
    private async Task CopyBodyAsync(HttpResponseMessage response, List<string> encodings, Stream output, long maxBytes, CancellationToken token)
    {
        await using var raw = await response.Content.ReadAsStreamAsync(token);
        await using var stream = Decoded(raw, encodings);
        var chunk = new byte[81920];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(chunk, token)) > 0)
        {
            _stall?.Arm();
            total += n;
            if (total > maxBytes) throw new TooLargeException(maxBytes);
            await output.WriteAsync(chunk.AsMemory(0, n), token);
            var done = Interlocked.Add(ref _downloaded, n);
            if (_progress is { } progress && Interlocked.Read(ref _expected) is > 0 and var expected)
                progress.Report(Math.Min(1f, (float)done / expected));
        }
    }

    internal static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";

    private static string Size(long bytes) => bytes % (1024 * 1024) == 0
        ? (bytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    private ProgressContent Body(byte[] body)
    {
        Interlocked.Exchange(ref _uploadTotal, body.Length);
        return new ProgressContent(body, n =>
        {
            _stall?.Arm();
            Interlocked.Exchange(ref _uploaded, n);
        });
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, List<string> encodings, Limits limits, CancellationToken token)
    {
        var expected = Interlocked.Read(ref _expected);
        var buffer = new MemoryStream(expected is > 0 and < int.MaxValue ? (int)expected : 0);
        await CopyBodyAsync(response, encodings, buffer, limits.MaxBytes, token);
        return buffer.ToArray();
    }

    private async Task<Outcome> DownloadToFileAsync(HttpResponseMessage response, long status,
        Dictionary<string, string> headers, List<string> encodings, long? length, bool framed, Limits limits, CancellationToken token)
    {
        var destination = DestinationPath!;
        string temp;
        try
        {
            temp = FileStore.CreateTempBeside(destination);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(WebRequestResult.DataProcessingError, $"Cannot write {destination}: {e.Message}", status, null, headers);
        }
        try
        {
            await using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                await CopyBodyAsync(response, encodings, output, limits.MaxBytes, token);
                await output.FlushAsync(token);
                output.Flush(flushToDisk: true);
            }
            var size = new FileInfo(temp).Length;
            if (length is { } expected && size != expected)
                throw new IOException($"connection closed after {size} of {expected} bytes");
            if (RefuseEmpty && size == 0)
            {
                FileStore.TryDelete(temp);
                return new Outcome(WebRequestResult.DataProcessingError, $"The server sent an empty file, {destination} is kept", status, null, headers);
            }
            if (Validate is { } validate)
            {
                if (validate(temp) is { } problem)
                {
                    FileStore.TryDelete(temp);
                    return new Outcome(WebRequestResult.DataProcessingError, $"The download did not check out, {destination} is kept: {problem}", status, null, headers);
                }
            }
            else if (!framed && File.Exists(destination))
            {
                FileStore.TryDelete(temp);
                return new Outcome(WebRequestResult.DataProcessingError,
                    $"The answer has no length, so it cannot be told from one cut short; {destination} is kept", status, null, headers);
            }
            FileStore.CommitTemp(temp, destination);
            return new Outcome(WebRequestResult.Success, null, status, null, headers);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FileStore.TryDelete(temp);
            return e is HttpIOException or { InnerException: SocketException }
                ? new Outcome(WebRequestResult.ConnectionError, $"{ConnectError}: {e.Message}", status, null, headers)
                : new Outcome(WebRequestResult.DataProcessingError, $"Cannot write {destination}: {e.Message}", status, null, headers);
        }
        catch
        {
            FileStore.TryDelete(temp);
            throw;
        }
    }

    private async Task<Outcome> ReadFileAsync(Uri uri, Limits limits, CancellationToken token)
    {
        var path = uri.LocalPath;
        try
        {
            var info = new FileInfo(path);
            Interlocked.Exchange(ref _expected, info.Exists ? info.Length : -1);
            if (info.Exists && info.Length > limits.MaxBytes)
                return new Outcome(WebRequestResult.DataProcessingError, new TooLargeException(limits.MaxBytes).Message);
            var body = await File.ReadAllBytesAsync(path, token);
            Interlocked.Exchange(ref _downloaded, body.Length);
            if (Kind == WebDownloadKind.Texture)
            {
                var texture = Texture2D.Decode(body, out var error);
                return texture is null
                    ? new Outcome(WebRequestResult.DataProcessingError, $"Cannot decode the picture: {error}", 0, body)
                    : new Outcome(WebRequestResult.Success, null, 200, body, null, texture);
            }
            if (Kind == WebDownloadKind.File)
            {
                FileStore.WriteAllBytesAtomic(DestinationPath!, body);
                return new Outcome(WebRequestResult.Success, null, 200);
            }
            return new Outcome(WebRequestResult.Success, null, 200, body);
        }
        catch (OperationCanceledException)
        {
            return new Outcome(WebRequestResult.ConnectionError, AbortError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(WebRequestResult.ConnectionError, $"Cannot open {path}: {e.Message}");
        }
    }

    private string DecodeText()
    {
        if (_bytes.Length == 0) return "";
        var encoding = Encoding.UTF8;
        if (ResponseHeaders.TryGetValue("Content-Type", out var type) &&
            MediaTypeHeaderValue.TryParse(type, out var parsed) && parsed.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }
        var text = encoding.GetString(_bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}";

    private static string Describe(HttpRequestException e)
    {
        if (e.InnerException is TimeoutException timeout) return $"{ConnectError}: {timeout.Message}";
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        return socket?.SocketErrorCode switch
        {
            SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => ResolveError,
            SocketError.ConnectionRefused or SocketError.HostUnreachable or SocketError.NetworkUnreachable => ConnectError,
            _ when e.HttpRequestError == HttpRequestError.NameResolutionError => ResolveError,
            _ when e.HttpRequestError == HttpRequestError.ConnectionError => ConnectError,
            _ => $"{ConnectError}: {e.Message}",
        };
    }
}
