/*
 * Starts a demo content server inside this process and measures how recognition uploads affect it.
 * RunAsync takes a /health rate on the idle server, starts the recognition clients, takes the rate
 * again beside them, then stops them and posts three small PNGs that declare enormous dimensions.
 * The order matters: the first rate is the divisor of the printed ratio, and the memory readings
 * need the load to be over. Because clients and server share one process, the memory figure covers
 * both.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Http.Headers;
using OpenCvSharp;
using Zentrova.Server;
using Zentrova.Server.Demo;
using Zentrova.Server.Recognition;
using Zentrova.Vision.Feeds;

namespace Zentrova.Bench;

/// <summary>
/// The content server under hostile recognition load: /health requests per second alone and while 64
/// clients post snapshots without pause, and the process's memory around pictures that declare a huge size.
/// </summary>
public sealed class RecognitionLoadBench : IBench
{
    public string Name => "recognition-load";

    public string Description => "/health throughput alone and beside 64 recognition clients; memory around huge declared pictures [--seconds N] [--clients N] [--hammer]";

    public int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 5);
        var clients = Option(args, "--clients", 64);
        var hammer = args.Contains("--hammer");
        // The random suffix keeps runs apart. RunAsync has disposed the host by the time the
        // finally block deletes the folder.
        var folder = Path.Combine(Path.GetTempPath(), "zentrova-recload-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            return RunAsync(folder, seconds, clients, hammer).GetAwaiter().GetResult();
        }
        finally
        {
            // A missing folder also raises an IOException, so a run that failed before creating it
            // still reports its own error.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task<int> RunAsync(string folder, int seconds, int clients, bool hammer)
    {
        // The ports are zero here, so the addresses used below must come from the result of
        // StartAsync.
        var options = new ContentServerOptions { DataFolder = folder, ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = true, LogRequests = false };
        using var loggers = Microsoft.Extensions.Logging.LoggerFactory.Create(_ => { });
        await using var host = new ContentServerHost(options, loggers);
        var e = await host.StartAsync();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { Timeout = TimeSpan.FromSeconds(60) };
        var url = e.FilesBaseUrl + "/webservice_zentrova/recognition_marker.php";

        // The marker is read after StartAsync because starting the demo host is what draws it.
        using var card = Cv2.ImRead(RecognitionService.MarkerPath(options.ContentFolder, DemoIds.GuiaSonora));
        using var frame = VirtualDesk.Render(card, new CardPose(DistanceMeters: 0.33, TiltDegrees: 20), new DeskOptions { Width = 480, Height = 854, Seed = 4 });
        var snapshot = frame.EncodeJpeg(75);

        var alone = await Health(http, e.ChannelBaseUrl, seconds, CancellationToken.None);
        // The load tasks change these counters through Interlocked; they are read after WhenAll,
        // when no task can still add to them.
        long answered = 0, busy = 0;
        using var stop = new CancellationTokenSource();
        var load = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var r = await http.PostAsync(url, Form(snapshot), stop.Token);
                    // A 503 counts as busy and any other status as answered, error statuses
                    // included. Without a Retry-After given in seconds the wait is one second.
                    if ((int)r.StatusCode == 503)
                    {
                        Interlocked.Increment(ref busy);
                        // As the app does, a client told busy waits before it scans again; --hammer does not.
                        if (!hammer) await Task.Delay(TimeSpan.FromSeconds(r.Headers.RetryAfter?.Delta?.TotalSeconds ?? 1), stop.Token);
                    }
                    else Interlocked.Increment(ref answered);
                }
                catch (Exception ex) when (ex is OperationCanceledException or HttpRequestException) { }
            }
        })).ToArray();
        // Gives the clients a second to build up load before the second rate is taken.
        await Task.Delay(1000);
        var loaded = await Health(http, e.ChannelBaseUrl, seconds, CancellationToken.None);
        // Cancels posts and waits in progress; the resulting exception is swallowed and the loop
        // condition then ends each task.
        stop.Cancel();
        await Task.WhenAll(load);

        var proc = Process.GetCurrentProcess();
        GC.Collect();
        // Process keeps the values it has read until Refresh, so without this call and the later
        // one both readings could be the same.
        proc.Refresh();
        var before = proc.WorkingSet64;
        // Decoded at three bytes a pixel, 20,000 x 20,000 would take 1.2 GB, so a full decode
        // would stand out against the 50 MB target.
        var huge = PngDeclaring(20_000, 20_000);
        var refused = await Task.WhenAll(Enumerable.Range(0, 3).Select(async _ => (int)(await http.PostAsync(url, Form(huge))).StatusCode));
        proc.Refresh();
        var after = proc.WorkingSet64;

        Console.WriteLine($"machine load {LoadAverage()}, {Environment.ProcessorCount} processors, {seconds} s per figure");
        Console.WriteLine($"/health alone                  : {alone,9:0} requests/s");
        Console.WriteLine($"/health beside {clients,3} recognisers : {loaded,9:0} requests/s ({loaded / alone:0.00} of alone; target at least 0.50; clients {(hammer ? "retry at once" : "wait Retry-After when busy")})");
        Console.WriteLine($"recognition while loaded       : {answered} answered, {busy} told busy (503)");
        Console.WriteLine($"3 x 20,000 x 20,000 PNG         : answers {string.Join(", ", refused)}, memory {(after - before) / 1e6:+0.0;-0.0} MB (target under 50)");
        // The targets are printed for a reader to judge; missing one does not change the exit
        // code.
        return 0;
    }

    private static MultipartFormDataContent Form(byte[] picture)
    {
        var form = new MultipartFormDataContent { { new StringContent("image"), "screenShot" } };
        var file = new ByteArrayContent(picture);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "screenShot", "screenShot.jpg");
        return form;
    }

    /// <summary>
    /// Eight workers send requests back to back until the time is up. A request begun before the
    /// deadline still finishes and counts, and the divisor is the real elapsed time, so the rate
    /// stays consistent.
    /// </summary>
    private static async Task<double> Health(HttpClient http, string baseUrl, int seconds, CancellationToken ct)
    {
        long done = 0;
        var watch = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        var workers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < until)
            {
                using var r = await http.GetAsync(baseUrl + "/health", ct);
                Interlocked.Increment(ref done);
            }
        }, ct));
        await Task.WhenAll(workers);
        return done / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Builds a 45-byte PNG: the signature, a 25-byte IHDR chunk and 12 further bytes. It carries
    /// the declared size but no pixel data, and the bytes after the colour type stay zero.
    /// </summary>
    private static byte[] PngDeclaring(int width, int height)
    {
        var b = new byte[8 + 25 + 12];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // The chunk length counts the 13 data bytes alone, not the type or checksum. PNG integers
        // are big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), (uint)height);
        // Eight bits per sample and colour type 2, which is RGB.
        b[24] = 8;
        b[25] = 2;
        return b;
    }

    private static string LoadAverage()
    {
        // The first field is the one-minute average. Systems without /proc get "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // A name that is absent, comes last or is followed by something other than an integer
        // gives the fallback.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
