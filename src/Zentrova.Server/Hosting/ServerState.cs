using Zentrova.Server.Channels;
using Zentrova.Server.Recognition;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Hosting;

/// <summary>What every handler needs: settings, the store, the recognition service and the bound ports.</summary>
internal sealed class ServerState(ContentServerOptions options, ContentDatabase db, ChannelStore channels, RecognitionService recognition, string lotteryKey)
{
    public ContentServerOptions Options { get; } = options;

    public ContentDatabase Db { get; } = db;

    public ChannelStore Channels { get; } = channels;

    public FetchCounters Counters { get; } = new(db, channels);

    public RecognitionService Recognition { get; } = recognition;

    public RecognitionGate RecognitionGate { get; } = new(
        options.RecognitionWorkers > 0 ? options.RecognitionWorkers : Math.Max(1, Environment.ProcessorCount / 4),
        options.RecognitionQueue);

    public string LotteryKey { get; } = lotteryKey;

    /// <summary>The port the file tree listens on, known once the listeners are bound.</summary>
    public int FilesPort { get; set; }

    private readonly AllowedHosts _allowedHosts = new(options.AllowedHosts, options.Host);
    private int _refusedHostLogged;

    /// <summary>Logs the first Host header that answers did not repeat.</summary>
    public Action<string>? RefusedHost { get; set; }

    /// <summary>
    /// Base address of the file tree for answers: the configured public address; else the host the client
    /// asked for, when it names this machine or an allowed host; else the listening address.
    /// </summary>
    public string FilesBase(HttpRequest request)
    {
        if (Options.PublicFilesBaseUrl.Length > 0) return Options.PublicFilesBaseUrl.TrimEnd('/');
        string host;
        if (request.Host.HasValue && _allowedHosts.Allows(request.Host.Host)) host = request.Host.Host;
        else
        {
            host = Options.Host is "" or "*" or "0.0.0.0" or "::" ? "127.0.0.1" : Options.Host;
            if (request.Host.HasValue && Interlocked.Exchange(ref _refusedHostLogged, 1) == 0) RefusedHost?.Invoke(request.Host.Host);
        }
        if (host.Contains(':') && !host.StartsWith('[')) host = $"[{host}]";
        return FilesPort == 80 ? $"http://{host}" : $"http://{host}:{FilesPort}";
    }
}
