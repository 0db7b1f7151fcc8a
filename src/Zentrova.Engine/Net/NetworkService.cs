using System.Net;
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
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = options.ConnectTimeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            UseProxy = options.UseSystemProxy,
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd(options.UserAgent);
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

    public void Dispose() => _client.Dispose();
}
