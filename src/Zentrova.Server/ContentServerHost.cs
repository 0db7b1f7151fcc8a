using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;
using Zentrova.Server.Channels;
using Zentrova.Server.Community;
using Zentrova.Server.Demo;
using Zentrova.Server.Files;
using Zentrova.Server.Hosting;
using Zentrova.Server.Quiz;
using Zentrova.Server.Recognition;
using Zentrova.Server.Services;
using Zentrova.Server.Storage;

namespace Zentrova.Server;

/// <summary>
/// The content server as one object: the desktop program starts it in-process, the command line runs
/// it as a service. It listens on three ports (channel API, quiz API, files) and keeps its database,
/// recognition index and file tree in the data folder.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable, IDisposable
{
    private readonly ContentServerOptions _options;
    private readonly ILoggerFactory _loggers;
    private readonly bool _ownsLoggers;
    private readonly ILogger _log;
    private WebApplication? _app;
    private RecognitionService? _recognition;
    private ContentDatabase? _db;
    private ServerState? _state;
    private Timer? _flushTimer;

    public ContentServerHost(ContentServerOptions options, ILoggerFactory? loggers = null)
    {
        _options = options.Clone();
        _options.DataFolder = Path.GetFullPath(_options.DataFolder);
        _ownsLoggers = loggers is null;
        // On its own the server logs to the console and to rolling files in its data folder; one line per
        // request goes to the files only, whose size is bounded.
        _loggers = loggers ?? LoggerFactory.Create(b => b
            .AddSimpleConsole(o => o.SingleLine = true)
            .AddProvider(new RollingFileLoggerProvider(Path.Combine(_options.DataFolder, "logs")))
            .AddFilter("Microsoft", LogLevel.Warning)
            .AddFilter<Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider>("Zentrova.Server.Requests", LogLevel.Warning));
        _log = _loggers.CreateLogger("Zentrova.Server");
    }

    /// <summary>Progress of long first-start work (demo generation, marker indexing), in Spanish, for the window.</summary>
    public event Action<string>? Progress;

    public ContentServerOptions Options => _options;

    /// <summary>Set once started.</summary>
    public ContentServerEndpoints? Endpoints { get; private set; }

    /// <summary>
    /// Prepares the store (migrations, demo catalogue when asked and the store is empty, the marker index)
    /// and starts listening. The preparation runs off the caller's thread.
    /// </summary>
    public async Task<ContentServerEndpoints> StartAsync(CancellationToken ct = default)
    {
        if (_app is not null) throw new InvalidOperationException("the server is already started");
        var progress = new Progress<string>(Report);
        var (db, channels, key) = await Task.Run(() => Prepare(progress), ct);
        _db = db;
        _log.LogInformation("Almacén: {Store}", db.Dialect.Description);
        _recognition = new RecognitionService(channels, _options.ContentFolder, _options.RecognitionIndexPath, _loggers.CreateLogger("Zentrova.Server.Recognition"),
            features: new MarkerFeatureTable(db));
        if (db.Dialect.Shared)
        {
            // Other nodes' new or changed markers and channels arrive as notices.
            db.Changed += _recognition.OnStoreChanged;
            db.Listen(_loggers.CreateLogger("Zentrova.Server.Storage"));
        }
        // A damaged index is rebuilt while the server already answers; a missing one is built first.
        if (_recognition.NeedsRebuild) _ = _recognition.StartRebuild();
        else await Task.Run(() => _recognition.Sync(progress), ct);

        var state = new ServerState(_options, db, channels, _recognition, key)
        {
            RefusedHost = host => _log.LogWarning(
                "Una petición llegó con el host «{Host}», que no es de esta máquina ni de Server:AllowedHosts: las direcciones de las respuestas usan la de escucha (se avisa una vez)", host),
        };
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ContentServerHost).Assembly.GetName().Name,
            ContentRootPath = _options.DataFolder,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(_loggers);
        builder.Services.AddSingleton(state);
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        builder.Services.Configure<FormOptions>(o =>
        {
            o.MultipartBodyLengthLimit = Math.Max(_options.MaxUploadBytes, _options.MaxSnapshotBytes) + 64 * 1024;
            o.ValueLengthLimit = 64 * 1024;
            o.ValueCountLimit = 64;
        });
        var listeners = new Dictionary<ServerArea, ListenOptions>();
        var ports = new Dictionary<ServerArea, int>
        {
            [ServerArea.Channels] = FreeIfTaken(_options.ChannelPort),
            [ServerArea.Quiz] = FreeIfTaken(_options.QuizPort),
            [ServerArea.Files] = FreeIfTaken(_options.FilesPort),
        };
        var address = ParseHost(_options.Host);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = _options.MaxRequestBytes;
            foreach (var (area, port) in ports)
                k.Listen(address, port, lo =>
                {
                    lo.Protocols = HttpProtocols.Http1;
                    lo.Use(next => conn =>
                    {
                        conn.Items[AreaRouting.ItemKey] = area;
                        return next(conn);
                    });
                    listeners[area] = lo;
                });
        });

        var app = builder.Build();
        app.UseRequestLog(_loggers.CreateLogger("Zentrova.Server.Requests"), _options.LogRequests);
        app.UseFileTree(_options);
        app.UseRouting();
        app.UseAreaGuard();
        app.MapChannels();
        app.MapCommunity();
        app.MapQuiz();
        app.MapFiles();
        app.MapRecognition();
        app.MapScores();
        app.MapLottery();
        app.MapGet("/health", () => Results.Text("ok"));

        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException e)
        {
            await app.DisposeAsync();
            _recognition.Dispose();
            _recognition = null;
            _db.Dispose();
            _db = null;
            throw new IOException($"No se pudo escuchar en {_options.Host} (puertos {ports[ServerArea.Channels]}, {ports[ServerArea.Quiz]}, {ports[ServerArea.Files]}): {e.Message}", e);
        }
        _app = app;
        _state = state;
        _flushTimer = new Timer(_ => FlushCounters(), null, TimeSpan.FromMilliseconds(500), TimeSpan.FromMilliseconds(500));
        state.FilesPort = listeners[ServerArea.Files].IPEndPoint!.Port;
        Endpoints = new ContentServerEndpoints(
            _options.Host,
            listeners[ServerArea.Channels].IPEndPoint!.Port,
            listeners[ServerArea.Quiz].IPEndPoint!.Port,
            state.FilesPort,
            key);
        _log.LogInformation("Servidor de contenido escuchando: {Endpoints}; datos en {Data}", Endpoints, _options.DataFolder);
        return Endpoints;
    }

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (_app is null) return;
        var app = _app;
        _app = null;
        await app.StopAsync(ct);
        await app.DisposeAsync();
        if (_flushTimer is not null) await _flushTimer.DisposeAsync();
        _flushTimer = null;
        FlushCounters();
        _state = null;
        _recognition?.Dispose();
        _recognition = null;
        _db?.Dispose();
        _db = null;
    }

    /// <summary>Completes when the server stops (from <see cref="StopAsync"/> or the token).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app?.WaitForShutdownAsync(ct) ?? Task.CompletedTask;

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_ownsLoggers) _loggers.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Creates folders, migrates the store and seeds the demo when asked. Also used by the "seed" command.</summary>
    internal (ContentDatabase Db, ChannelStore Channels, string LotteryKey) Prepare(IProgress<string>? progress, bool forceDemo = false, bool quickDemo = false)
    {
        Directory.CreateDirectory(_options.DataFolder);
        Directory.CreateDirectory(_options.ContentFolder);
        Directory.CreateDirectory(_options.ModelsFolder);
        Directory.CreateDirectory(_options.UploadsFolder);
        var db = ContentDatabase.For(_options);
        try
        {
            db.Migrate();
            var channels = new ChannelStore(db);
            // Nodes starting together on one database seed it once: the others wait and find it seeded.
            using (db.Dialect.Exclusive("demo"))
            {
                // A store seeded by an older demo is seeded again; one without a demo mark is left alone.
                var staleDemo = db.GetMeta(DemoCatalogue.VersionKey) is { } version && version != DemoCatalogue.Version;
                if (forceDemo || (_options.Demo && (channels.Count() == 0 || staleDemo)))
                {
                    progress?.Report("Creando el catálogo de demostración (solo la primera vez)...");
                    DemoCatalogue.Generate(_options, db, quickDemo || DemoQuick, progress);
                }
            }
            return (db, channels, LotteryKey());
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException)
        {
            db.Dispose();
            throw new IOException($"No se pudo abrir el almacén ({db.Dialect.Description}): {e.Message}", e);
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Small demo pictures and videos; for tests.</summary>
    internal bool DemoQuick { get; set; }

    private string LotteryKey()
    {
        if (_options.LotteryAccessKey.Length > 0) return _options.LotteryAccessKey;
        // Beside the shared files when there are several nodes: every node must check the same key.
        var path = Path.Combine(_options.FilesFolder, "lottery.key");
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length > 0) return stored;
        }
        var key = LotteryApi.NewKey();
        File.WriteAllText(path, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        _log.LogInformation("Clave de acceso de loterías creada en {Path}", path);
        return key;
    }

    private void FlushCounters()
    {
        try
        {
            _state?.Counters.Flush();
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            _log.LogWarning("No se pudieron guardar los contadores de visitas: {Error}", e.Message);
        }
    }

    private void Report(string message)
    {
        _log.LogInformation("{Message}", message);
        Progress?.Invoke(message);
    }

    private int FreeIfTaken(int port)
    {
        if (port == 0 || !_options.FallBackToFreePorts) return port;
        try
        {
            using var probe = new TcpListener(ParseHost(_options.Host), port);
            probe.Start();
            probe.Stop();
            return port;
        }
        catch (SocketException)
        {
            _log.LogInformation("El puerto {Port} está ocupado; se usa uno libre", port);
            return 0;
        }
    }

    private static IPAddress ParseHost(string host) => host switch
    {
        "" or "localhost" => IPAddress.Loopback,
        "*" or "0.0.0.0" => IPAddress.Any,
        _ => IPAddress.TryParse(host, out var ip) ? ip : throw new ArgumentException($"host '{host}' is not an IP address"),
    };
}
