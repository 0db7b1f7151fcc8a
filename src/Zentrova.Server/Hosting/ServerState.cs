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

    /// <summary>Base address of the file tree as seen by the client that sent this request.</summary>
    public string FilesBase(HttpRequest request)
    {
        if (Options.PublicFilesBaseUrl.Length > 0) return Options.PublicFilesBaseUrl.TrimEnd('/');
        var host = request.Host.HasValue ? request.Host.Host : Options.Host;
        if (host.Contains(':') && !host.StartsWith('[')) host = $"[{host}]";
        return FilesPort == 80 ? $"http://{host}" : $"http://{host}:{FilesPort}";
    }
}
