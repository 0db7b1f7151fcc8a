using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Zentrova.App.Testing;
using Zentrova.Server;

namespace Zentrova.App.Tests.Harness;

/// <summary>
/// The project's content server with its demo catalogue, started once for the test run on loopback
/// with free ports and a temporary data folder. Its request log is kept so tests can count requests.
/// </summary>
public sealed class ServidorDePrueba : IAsyncLifetime
{
    private readonly ConcurrentQueue<string> _peticiones = new();
    private ContentServerHost? _host;

    public string Carpeta { get; } = Path.Combine(Path.GetTempPath(), "zentrova-app-tests-" + Guid.NewGuid().ToString("N")[..8]);

    public ContentServerEndpoints Endpoints { get; private set; } = null!;

    /// <summary>Request lines as the server logs them: method, path, status, time.</summary>
    public IReadOnlyList<string> Peticiones => _peticiones.ToArray();

    public int ContarPeticiones(string fragmento) => _peticiones.Count(l => l.Contains(fragmento, StringComparison.Ordinal));

    public async Task InitializeAsync()
    {
        var loggers = LoggerFactory.Create(b => b.AddProvider(new Registro(_peticiones)).SetMinimumLevel(LogLevel.Information));
        _host = new ContentServerHost(new ContentServerOptions
        {
            DataFolder = Path.Combine(Carpeta, "server"),
            Host = "127.0.0.1",
            ChannelPort = 0,
            QuizPort = 0,
            FilesPort = 0,
            Demo = true,
            LogRequests = true,
        }, loggers);
        Endpoints = await _host.StartAsync();
    }

    /// <summary>A harness on this server with its own data folder.</summary>
    public AppHarness Arrancar(byte[]? carta = null, Action<AppHarnessOptions>? ajustar = null)
    {
        var options = new AppHarnessOptions
        {
            ServerHost = Endpoints.Host,
            ChannelPort = Endpoints.ChannelPort,
            QuizPort = Endpoints.QuizPort,
            FilesPort = Endpoints.FilesPort,
            DataFolder = Path.Combine(Carpeta, "app-" + Guid.NewGuid().ToString("N")[..8]),
            Card = carta,
        };
        ajustar?.Invoke(options);
        return AppHarness.Start(options);
    }

    /// <summary>The marker picture of a demo channel, as the server serves it.</summary>
    public async Task<byte[]> Marcador(string id)
    {
        using var http = new HttpClient();
        return await http.GetByteArrayAsync($"{Endpoints.FilesBaseUrl}/zentrova/Marker/{id}/{id}.jpg");
    }

    /// <summary>Puts a file into the served /zentrova/ tree unless the catalogue already has it.</summary>
    public void AsegurarArchivo(string relativo, string contenido)
    {
        var path = Path.Combine(Carpeta, "server", "content", relativo);
        if (File.Exists(path)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, contenido);
    }

    public async Task DisposeAsync()
    {
        if (_host is not null) await _host.DisposeAsync();
        try
        {
            Directory.Delete(Carpeta, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Registro(ConcurrentQueue<string> destino) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) =>
            categoryName == "Zentrova.Server.Requests" ? new Linea(destino) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        public void Dispose()
        {
        }

        private sealed class Linea(ConcurrentQueue<string> destino) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                destino.Enqueue(formatter(state, exception));
        }
    }
}

[CollectionDefinition(Nombre)]
public sealed class ColeccionServidor : ICollectionFixture<ServidorDePrueba>
{
    public const string Nombre = "Servidor de contenidos";
}
