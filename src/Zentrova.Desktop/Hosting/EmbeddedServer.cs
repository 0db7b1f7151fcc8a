using Microsoft.Extensions.Logging;
using Zentrova.Engine.Logging;
using Zentrova.Server;

namespace Zentrova.Desktop.Hosting;

/// <summary>
/// The content server started inside the program when no other is configured: on loopback, with the
/// demo catalogue, its data under the program's data folder, on free ports when the usual ones are taken.
/// Settings <c>EmbeddedServer:ChannelPort</c>, <c>QuizPort</c>, <c>FilesPort</c> change the ports (0: any free one).
/// Two programs started at once on the same data folder take turns preparing the store, and one that
/// loses the race for a port starts again on free ports.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    /// <summary>What the window says when the server cannot start at all; the reason goes to the log.</summary>
    public const string NoArrancaAviso =
        "No se pudo iniciar el servidor de contenidos integrado.\nCierra las otras ventanas de Zentrova y vuelve a abrirla, " +
        "o indica un servidor con --server.";

    private const string LockFile = ".arranque.lock";

    private readonly ContentServerOptions _options;
    private readonly ILoggerFactory _loggers;
    private readonly EngineLog _log;
    private ContentServerHost _host;
    private Action<string>? _progress;

    public EmbeddedServer(string dataFolder, EngineLog log, int channelPort = 3101, int quizPort = 3102, int filesPort = 80)
        : this(dataFolder, log, channelPort, quizPort, filesPort, demo: true, checkPortsFirst: true)
    {
    }

    /// <param name="checkPortsFirst">False skips the look at the ports before binding (tests use it to lose the race for sure).</param>
    internal EmbeddedServer(string dataFolder, EngineLog log, int channelPort, int quizPort, int filesPort, bool demo, bool checkPortsFirst)
    {
        _log = log;
        _loggers = LoggerFactory.Create(b => b.AddProvider(new EngineLogLoggerProvider(log)).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information));
        _options = new ContentServerOptions
        {
            DataFolder = dataFolder,
            Host = "127.0.0.1",
            ChannelPort = channelPort,
            QuizPort = quizPort,
            FilesPort = filesPort,
            FallBackToFreePorts = checkPortsFirst,
            Demo = demo,
            LogRequests = false,
        };
        _host = new ContentServerHost(_options, _loggers);
    }

    /// <summary>First-start work in words (demo generation, marker indexing); raised on a worker thread.</summary>
    public event Action<string>? Progress
    {
        add
        {
            _progress += value;
            _host.Progress += value;
        }
        remove
        {
            _progress -= value;
            _host.Progress -= value;
        }
    }

    public async Task<ContentServerEndpoints> StartAsync(CancellationToken cancel = default)
    {
        await using var turn = await WaitForTurnAsync(cancel);
        try
        {
            return await _host.StartAsync(cancel);
        }
        catch (IOException e) when (_options.ChannelPort != 0 || _options.QuizPort != 0 || _options.FilesPort != 0)
        {
            // Another program took a port between the look and the bind: any free ports will do.
            _log.Warning($"El servidor integrado no pudo usar sus puertos ({e.Message}); se arranca en puertos libres");
            await _host.DisposeAsync();
            var free = _options.Clone();
            free.ChannelPort = free.QuizPort = free.FilesPort = 0;
            _host = new ContentServerHost(free, _loggers);
            if (_progress is not null) _host.Progress += _progress;
            return await _host.StartAsync(cancel);
        }
    }

    /// <summary>Holds the store's start lock: a second program on the same data folder waits until the
    /// first has prepared the store (the demo catalogue is made once) and bound its ports.</summary>
    private async Task<FileStream> WaitForTurnAsync(CancellationToken cancel)
    {
        Directory.CreateDirectory(_options.DataFolder);
        var path = Path.Combine(_options.DataFolder, LockFile);
        var told = false;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                if (!told) _progress?.Invoke("Otra ventana de Zentrova está preparando el servidor de contenidos…");
                told = true;
                await Task.Delay(200, cancel);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync();
        _loggers.Dispose();
    }
}
