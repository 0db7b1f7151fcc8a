using Microsoft.Extensions.Logging;
using Zentrova.Engine.Logging;
using Zentrova.Server;

namespace Zentrova.Desktop.Hosting;

/// <summary>
/// The content server started inside the program when no other is configured: on loopback, with the
/// demo catalogue, its data under the program's data folder, on free ports when the usual ones are taken.
/// Settings <c>EmbeddedServer:ChannelPort</c>, <c>QuizPort</c>, <c>FilesPort</c> change the ports (0: any free one).
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly ContentServerHost _host;
    private readonly ILoggerFactory _loggers;

    public EmbeddedServer(string dataFolder, EngineLog log, int channelPort = 3101, int quizPort = 3102, int filesPort = 80)
    {
        _loggers = LoggerFactory.Create(b => b.AddProvider(new EngineLogLoggerProvider(log)).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information));
        _host = new ContentServerHost(new ContentServerOptions
        {
            DataFolder = dataFolder,
            Host = "127.0.0.1",
            ChannelPort = channelPort,
            QuizPort = quizPort,
            FilesPort = filesPort,
            FallBackToFreePorts = true,
            Demo = true,
            LogRequests = false,
        }, _loggers);
    }

    /// <summary>First-start work in words (demo generation, marker indexing); raised on a worker thread.</summary>
    public event Action<string>? Progress
    {
        add => _host.Progress += value;
        remove => _host.Progress -= value;
    }

    public Task<ContentServerEndpoints> StartAsync(CancellationToken cancel = default) => _host.StartAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync();
        _loggers.Dispose();
    }
}
