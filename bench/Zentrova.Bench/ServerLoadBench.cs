/*
 * Compares the rate of the channel fetch with that of /health on one demo server hosted in this
 * process. Run owns the temporary folder, and RunAsync calls Measure twice in sequence with the
 * same client count and duration, so the two rates can be divided. Clients and server compete for
 * the same processors, which makes the ratio more telling than either rate.
 */
using System.Diagnostics;
using Zentrova.Server;
using Zentrova.Server.Demo;

namespace Zentrova.Bench;

/// <summary>
/// Requests per second of the channel fetch under 32 concurrent loopback clients for 10 seconds, beside
/// a plain-text health check of the same server in the same run. Usage: server-load [--seconds N] [--clients N].
/// </summary>
public sealed class ServerLoadBench : IBench
{
    public string Name => "server-load";

    public string Description => "requests/s of /canal/idcanal vs a plain-text endpoint, 32 clients";

    public int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 10);
        var clients = Option(args, "--clients", 32);
        var folder = Path.Combine(Path.GetTempPath(), "zentrova-load-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            return RunAsync(folder, seconds, clients).GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task<int> RunAsync(string folder, int seconds, int clients)
    {
        var options = new ContentServerOptions { DataFolder = folder, ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = true, LogRequests = false };
        using var loggers = Microsoft.Extensions.Logging.LoggerFactory.Create(_ => { });
        await using var host = new ContentServerHost(options, loggers);
        var endpoints = await host.StartAsync();
        // The connection limit is twice the client count, so requests do not queue inside
        // HttpClient.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 });

        var health = await Measure(clients, seconds, () => http.GetAsync(endpoints.ChannelBaseUrl + "/health"));
        // The lambda builds new form content for each request.
        var fetch = await Measure(clients, seconds, () => http.PostAsync(endpoints.ChannelBaseUrl + "/canal/idcanal",
            new FormUrlEncodedContent([new("canal", DemoIds.PresentadoraVirtual), new("descarga", "0")])));
        Console.WriteLine($"clients {clients}, {seconds} s each");
        Console.WriteLine($"plain-text /health : {health.Rps,9:0} requests/s ({health.Errors} errors)");
        Console.WriteLine($"/canal/idcanal     : {fetch.Rps,9:0} requests/s ({fetch.Errors} errors)");
        // For example, 3,000 fetches/s against 8,000 health checks/s prints 0.38, above the
        // target.
        Console.WriteLine($"ratio              : {fetch.Rps / health.Rps,9:0.00} (target at least 0.30)");
        return 0;
    }

    /// <summary>
    /// Errors are answers with a non-success status, and they are left out of the rate. An
    /// exception from a request is not counted: it leaves through WhenAll and ends the run.
    /// </summary>
    private static async Task<(double Rps, long Errors)> Measure(int clients, int seconds, Func<Task<HttpResponseMessage>> request)
    {
        long done = 0, errors = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            // The token is checked between requests and not passed to them, so the last ones run
            // past the deadline; dividing by the measured time accounts for that.
            while (!stop.IsCancellationRequested)
            {
                using var response = await request();
                await response.Content.ReadAsByteArrayAsync();
                if (response.IsSuccessStatusCode) Interlocked.Increment(ref done);
                else Interlocked.Increment(ref errors);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        return (done / watch.Elapsed.TotalSeconds, errors);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // "--clients 8" gives 8, while "--clients" alone or "--clients x" gives the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
