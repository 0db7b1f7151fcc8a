/*
 * Runs the same two workloads, channel fetch and picture recognition, against three set-ups in
 * turn: one SQLite node, one PostgreSQL node, then two PostgreSQL nodes. RunAsync builds the hosts
 * and takes a snapshot picture per store, Report runs both workloads on the given nodes, and
 * Measure drives the clients and gathers a Figures record that Print turns into a table row. Nodes
 * and clients live in this process, so their processor time is one figure, while PostgreSQL's is
 * read from /proc.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Zentrova.Server;
using Zentrova.Server.Demo;
using Zentrova.Server.Recognition;
using Zentrova.Server.Tests.Postgres;
using Zentrova.Vision.Feeds;

namespace Zentrova.Bench;

/// <summary>
/// The content server on SQLite and on PostgreSQL (one node, then two nodes on one database with clients
/// spread over both, as behind a load balancer), in the same run: requests per second and p95 of
/// /canal/idcanal and of recognition, the processor time of this process (clients and nodes) and of the
/// PostgreSQL cluster, and the machine's load. Usage: store-load [--seconds N] [--clients N] [--recognisers N].
/// </summary>
public sealed class StoreLoadBench : IBench
{
    public string Name => "store-load";

    public string Description => "/canal/idcanal and recognition on SQLite vs PostgreSQL, one and two nodes";

    public int Run(string[] args)
    {
        var seconds = Option(args, "--seconds", 8);
        var clients = Option(args, "--clients", 32);
        var recognisers = Option(args, "--recognisers", 6);
        var folder = Path.Combine(Path.GetTempPath(), "zentrova-storeload-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            return RunAsync(folder, seconds, clients, recognisers).GetAwaiter().GetResult();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task<int> RunAsync(string folder, int seconds, int clients, int recognisers)
    {
        using var loggers = LoggerFactory.Create(_ => { });
        Console.WriteLine($"{Environment.ProcessorCount} processors, {seconds} s per figure, {clients} fetch clients, {recognisers} recognition clients");
        Console.WriteLine($"{"store",-20} {"what",-15} {"req/s",8} {"p95 ms",8} {"busy",6} {"errors",6} {"cpu s (bench)",14} {"cpu s (pg)",11} {"load",6}");

        // The block disposes the SQLite host before PostgreSQL is measured, so it takes no
        // processor time from the later rows.
        await using (var sqlite = NewHost(Path.Combine(folder, "sqlite"), null, loggers))
        {
            var e = await sqlite.StartAsync();
            var snapshot = Snapshot(sqlite.Options.ContentFolder);
            await Report("SQLite, 1 node", [e], snapshot, seconds, clients, recognisers, null);
        }

        var cluster = PostgresCluster.Shared;
        var database = cluster.NewDatabase("bench");
        // Both PostgreSQL nodes get this folder and the same database, but each has its own data
        // folder.
        var shared = Path.Combine(folder, "compartido");
        await using var one = NewHost(Path.Combine(folder, "pg-1"), database, loggers, shared);
        var e1 = await one.StartAsync();
        var pgSnapshot = Snapshot(one.Options.ContentFolder);
        // Has to run before the second node starts, or that node would share the machine during
        // the one-node figure.
        await Report("PostgreSQL, 1 node", [e1], pgSnapshot, seconds, clients, recognisers, cluster);
        await using var two = NewHost(Path.Combine(folder, "pg-2"), database, loggers, shared);
        var e2 = await two.StartAsync();
        // The first node is still running and takes half of the clients. The snapshot made from
        // its content folder serves both nodes.
        await Report("PostgreSQL, 2 nodes", [e1, e2], pgSnapshot, seconds, clients, recognisers, cluster);
        return 0;
    }

    private static ContentServerHost NewHost(string data, string? database, ILoggerFactory loggers, string? shared = null) =>
        new(new ContentServerOptions
        {
            DataFolder = data, ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = true, LogRequests = false,
            PostgresConnectionString = database ?? "", SharedFolder = shared ?? "",
        }, loggers) { DemoQuick = true };

    /// <summary>
    /// Call it after the host has started, since the marker picture comes from the demo content in
    /// that folder. The pose and seed are fixed, so both stores are given the same view of the
    /// card.
    /// </summary>
    private static byte[] Snapshot(string contentFolder)
    {
        using var card = Cv2.ImRead(RecognitionService.MarkerPath(contentFolder, DemoIds.Dinosaurio3D));
        using var frame = VirtualDesk.Render(card, new CardPose(DistanceMeters: 0.35, TiltDegrees: 20), new DeskOptions { Width = 480, Height = 854, Seed = 4 });
        return frame.EncodeJpeg(75);
    }

    /// <summary>
    /// The workloads run one after the other, never together, so each row shows one kind of
    /// request. A null cluster means there is no PostgreSQL time to report.
    /// </summary>
    private static async Task Report(string store, ContentServerEndpoints[] nodes, byte[] snapshot, int seconds, int clients, int recognisers, PostgresCluster? cluster)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 });
        var fetch = await Measure(clients, seconds, nodes, (n, ct) => http.PostAsync(n.ChannelBaseUrl + "/canal/idcanal",
            new FormUrlEncodedContent([new("canal", DemoIds.PresentadoraVirtual), new("descarga", "0")]), ct), cluster);
        Print(store, "/canal/idcanal", fetch);
        // Builds new multipart content for each request around the same snapshot bytes.
        var recognise = await Measure(recognisers, seconds, nodes, (n, ct) =>
        {
            var form = new MultipartFormDataContent();
            var file = new ByteArrayContent(snapshot);
            file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
            form.Add(file, "screenShot", "screenShot.jpg");
            return http.PostAsync(n.FilesBaseUrl + "/webservice_zentrova/recognition_marker.php", form, ct);
        }, cluster);
        Print(store, "recognition", recognise);
    }

    /// <summary>
    /// The column widths repeat those of the header line in RunAsync; change them together.
    /// </summary>
    private static void Print(string store, string what, Figures f) =>
        Console.WriteLine($"{store,-20} {what,-15} {f.Rps,8:0} {f.P95Ms,8:0.0} {f.Busy,6} {f.Errors,6} {f.BenchCpu,14:0.0} {(f.PgCpu is { } pg ? pg.ToString("0.0") : "-"),11} {f.Load,6}");

    /// <summary>
    /// Rps counts successes alone. PgCpu is null without a cluster and NaN when /proc could not be
    /// read, which print as "-" and "NaN".
    /// </summary>
    private sealed record Figures(double Rps, double P95Ms, long Busy, long Errors, double BenchCpu, double? PgCpu, string Load);

    private static async Task<Figures> Measure(int clients, int seconds, ContentServerEndpoints[] nodes,
        Func<ContentServerEndpoints, CancellationToken, Task<HttpResponseMessage>> request, PostgresCluster? cluster)
    {
        long done = 0, busy = 0, errors = 0;
        // One list per worker, so latencies are added without a lock; the lists are merged after
        // the workers have finished.
        var latencies = new List<double>[clients];
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        // Read before the stop timer is created, so scanning /proc does not shorten the measured
        // period.
        var pgBefore = cluster is null ? 0 : ClusterCpuSeconds(cluster);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(k => Task.Run(async () =>
        {
            var mine = latencies[k] = [];
            // Clients are spread over the nodes as a load balancer would.
            var node = nodes[k % nodes.Length];
            // The requests get CancellationToken.None, so one in progress at the deadline
            // completes and is counted instead of failing.
            while (!stop.IsCancellationRequested)
            {
                var t = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await request(node, CancellationToken.None);
                    await response.Content.ReadAsByteArrayAsync();
                    if (response.IsSuccessStatusCode) Interlocked.Increment(ref done);
                    else if ((int)response.StatusCode == 503)
                    {
                        // A busy answer is neither a success nor an error, and continue skips the
                        // latency record, so quick refusals cannot pull p95 down. The pause keeps
                        // a refused client from retrying at once.
                        Interlocked.Increment(ref busy);
                        await Task.Delay(200);
                        continue;
                    }
                    else Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException)
                {
                    // A transport failure counts as an error and its duration still enters the
                    // latencies, as with other error answers.
                    Interlocked.Increment(ref errors);
                }
                mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = watch.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).OrderBy(x => x).ToList();
        // Nearest-rank percentile: with 50 samples, 47.5 rounds up to 48, so index 47 is taken,
        // the 48th smallest. With no samples the result is 0.
        var p95 = all.Count == 0 ? 0 : all[(int)Math.Min(all.Count - 1, Math.Ceiling(all.Count * 0.95) - 1)];
        // Sums all threads, so it can exceed the elapsed time: four processors busy for 8 s make
        // 32 s.
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;
        double? pg = cluster is null ? null : ClusterCpuSeconds(cluster) - pgBefore;
        return new Figures(done / elapsed, p95, busy, errors, cpu, pg, LoadAverage());
    }

    /// <summary>Processor time of the cluster's postmaster and all its children (backends, writers), from /proc.</summary>
    private static double ClusterCpuSeconds(PostgresCluster cluster)
    {
        // Adds up the processes alive at the moment of the call. Measure calls it before and after
        // a run and uses the difference.
        try
        {
            var pidFile = Path.Combine(cluster.Folder, "data", "postmaster.pid");
            // The first line of postmaster.pid holds the process id of the server's parent
            // process.
            var postmaster = int.Parse(File.ReadLines(pidFile).First().Trim(), System.Globalization.CultureInfo.InvariantCulture);
            long ticks = 0;
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                // Entries of /proc whose names are not numbers are not processes.
                if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
                string stat;
                // A process may exit between the listing and this read; it is then skipped.
                try { stat = File.ReadAllText(Path.Combine(dir, "stat")); }
                catch (IOException) { continue; }
                // Fields after the command name, which is in parentheses and may hold spaces.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                // For "812 (postgres: writer) S 790 ..." the split starts at "S", so f[0] is the
                // state and f[1] the parent id, 790. By the same count f[11] and f[12] are user
                // and system time in clock ticks.
                var ppid = int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture);
                if (pid != postmaster && ppid != postmaster) continue;
                ticks += long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture);
            }
            // Counts 100 ticks to the second, so 250 ticks become 2.5 s.
            return ticks / 100.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // NaN carries through the subtraction in Measure, so an unreadable value shows up in
            // the table instead of passing for zero.
            return double.NaN;
        }
    }

    private static string LoadAverage()
    {
        // Read once per figure, at the end of Measure, so it reflects the load just applied.
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // The first occurrence of the name counts, and its value must be the next argument.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
