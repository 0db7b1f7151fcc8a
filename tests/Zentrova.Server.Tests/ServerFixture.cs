/*
 * Starts one content server for a test class and gives the tests its addresses, an HTTP client and
 * the log lines written so far. xUnit calls InitializeAsync before the first test of the class and
 * DisposeAsync after the last, so the tests share one data folder and one log and must allow for
 * what earlier ones left. Derived fixtures change the options through Configure, which runs before
 * the host is built.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Tests;

/// <summary>A real server on loopback (free ports) over a temporary data folder with the small demo catalogue.</summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly LogCapture _logs = new();
    private ILoggerFactory? _loggers;

    /// <summary>
    /// The random suffix keeps fixtures that run at the same time out of each other's folders.
    /// </summary>
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "zentrova-server-tests-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// Null until InitializeAsync has run, as is Endpoints; a derived fixture cannot use either in
    /// Configure.
    /// </summary>
    public ContentServerHost Host { get; private set; } = null!;

    public ContentServerEndpoints Endpoints { get; private set; } = null!;

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Each read copies the queue, so a caller can enumerate it while the server goes on logging,
    /// but has to read again to see newer lines.
    /// </summary>
    public IReadOnlyCollection<string> LogLines => _logs.Lines;

    public async Task InitializeAsync()
    {
        // Port 0 asks the system for free ports, so the real addresses are known only from what
        // StartAsync returns. Uploads are capped at 256 KiB.
        var o = new ContentServerOptions { DataFolder = DataFolder, ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = true, MaxUploadBytes = 256 * 1024 };
        Configure(o);
        _loggers = LoggerFactory.Create(b => b.AddProvider(_logs).SetMinimumLevel(LogLevel.Information));
        Host = new ContentServerHost(o, _loggers) { DemoQuick = true };
        Endpoints = await Host.StartAsync();
    }

    /// <summary>Where a fixture of another kind puts its store.</summary>
    protected virtual void Configure(ContentServerOptions options)
    {
    }

    public async Task DisposeAsync()
    {
        // The host goes first, while its loggers still work and before its folder is deleted.
        await Host.DisposeAsync();
        _loggers?.Dispose();
        Http.Dispose();
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
    }

    public async Task<(HttpStatusCode Status, string Text)> PostForm(string baseUrl, string path, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Http.PostAsync(baseUrl + path, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Text)> Get(string url)
    {
        using var response = await Http.GetAsync(url);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Text)> Channel(string path, params (string, string)[] fields) => PostForm(Endpoints.ChannelBaseUrl, path, fields);

    private sealed class LogCapture : ILoggerProvider
    {
        public ConcurrentQueue<string> Queue { get; } = new();

        public IReadOnlyCollection<string> Lines => Queue.ToArray();

        public ILogger CreateLogger(string categoryName) => new Logger(Queue);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<string> queue) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            /// <summary>
            /// Adds the whole exception, stack trace included, so searches of LogLines cover
            /// exception text too.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                queue.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
        }
    }
}
