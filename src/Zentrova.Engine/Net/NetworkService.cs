using System.Net;
using System.Net.Sockets;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Net;

/// <summary>
/// The engine's HTTP client: makes <see cref="WebRequest"/>s, owns the one shared connection pool, and
/// holds the offline switch. Registered in the world's services; answers are handed back through the
/// world's main-thread queue.
/// </summary>
public sealed class NetworkService : IDisposable
{
    private readonly HttpClient _client;
    private volatile bool _offline;

    public NetworkService(MainThreadQueue mainThread, NetworkOptions? options = null)
    {
        MainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        options ??= new NetworkOptions();
        DefaultTimeoutSeconds = options.DefaultTimeoutSeconds;
        ApplyLimits(options);
        var handler = new SocketsHttpHandler
        {
            // The connect time-out is read per connection, so settings applied after start count.
            ConnectCallback = ConnectAsync,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // Requests decompress the body themselves: they see the answer's own framing (to tell a cut-short
            // answer) and count the expanded bytes against their cap.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseProxy = options.UseSystemProxy,
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd(options.UserAgent);
        _client.DefaultRequestHeaders.AcceptEncoding.ParseAdd("gzip, deflate, br");
        _offline = options.StartOffline;
    }

    public MainThreadQueue MainThread { get; }

    internal HttpClient Client => _client;

    /// <summary>
    /// When set, every network request fails at once as a network error without opening a connection,
    /// and <see cref="IsReachable"/> reports no network. Local file addresses still work.
    /// </summary>
    public bool Offline
    {
        get => _offline;
        set => _offline = value;
    }

    /// <summary>Whether the app should consider the network usable ("the device has a network").</summary>
    public bool IsReachable => !_offline;

    public NetworkReachability Reachability => IsReachable ? NetworkReachability.Reachable : NetworkReachability.NotReachable;

    /// <summary>Time-out given to new requests, in seconds; 0 = no limit.</summary>
    public int DefaultTimeoutSeconds { get; set; }

    /// <summary>How long opening a connection may take.</summary>
    public TimeSpan ConnectTimeout { get; set; }

    /// <summary>How long an answer may go without a byte before the request fails.</summary>
    public TimeSpan ReadTimeout { get; set; }

    /// <summary>Largest answer a request keeps in memory, after decompression.</summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>Largest download a request writes to a file, after decompression.</summary>
    public long MaxFileBytes { get; set; }

    /// <summary>Takes the time-outs and caps of <paramref name="options"/>; requests sent from now on use them.</summary>
    public void ApplyLimits(NetworkOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ConnectTimeout = options.ConnectTimeout > TimeSpan.Zero ? options.ConnectTimeout : Timeout.InfiniteTimeSpan;
        ReadTimeout = options.ReadTimeout > TimeSpan.Zero ? options.ReadTimeout : Timeout.InfiniteTimeSpan;
        MaxResponseBytes = options.MaxResponseBytes > 0 ? options.MaxResponseBytes : long.MaxValue;
        MaxFileBytes = options.MaxFileBytes > 0 ? options.MaxFileBytes : long.MaxValue;
    }

    public WebRequest Get(string url) => new(this, "GET", url, null, false, WebDownloadKind.Buffer, null);

    /// <summary>GET that decodes the answer as a PNG or JPEG into <see cref="WebRequest.Texture"/>.</summary>
    public WebRequest GetTexture(string url) => new(this, "GET", url, null, false, WebDownloadKind.Texture, null);

    /// <summary>GET streamed into a temp file beside <paramref name="destinationPath"/> and moved over it only when complete.</summary>
    public WebRequest GetFile(string url, string destinationPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(destinationPath);
        return new WebRequest(this, "GET", url, null, false, WebDownloadKind.File, Path.GetFullPath(destinationPath));
    }

    /// <summary>Form-encoded POST with the fields in the order given.</summary>
    public WebRequest PostForm(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        if (form.Parts.Any(p => p.IsFile))
            throw new ArgumentException("A form with files must be sent with PostMultipart.", nameof(form));
        return new WebRequest(this, "POST", url, form, false, WebDownloadKind.Buffer, null);
    }

    public WebRequest PostForm(string url, params (string Name, string Value)[] fields)
    {
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return PostForm(url, form);
    }

    /// <summary>multipart/form-data POST with text and file parts in the order given.</summary>
    public WebRequest PostMultipart(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return new WebRequest(this, "POST", url, form, true, WebDownloadKind.Buffer, null);
    }

    /// <summary>Told true when a request's connection starts opening and false once it is open.</summary>
    internal static readonly HttpRequestOptionsKey<Action<bool>> ConnectingKey = new("Zentrova.Connecting");

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var limit = ConnectTimeout;
        // The request's read time-out waits while its connection opens: connecting has this limit instead.
        context.InitialRequestMessage.Options.TryGetValue(ConnectingKey, out var connecting);
        connecting?.Invoke(true);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (limit != Timeout.InfiniteTimeSpan) timeout.CancelAfter(limit);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timeout.Token).ConfigureAwait(false);
            connecting?.Invoke(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new TimeoutException("no connection within " + WebRequest.Seconds(limit));
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public void Dispose() => _client.Dispose();
}
