using System.Diagnostics;
using OpenCvSharp;
using Zentrova.Server.Demo;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Recognition;

namespace Zentrova.Bench;

/// <summary>
/// Marker recognition at catalogue sizes: median and 95th-percentile time per query (feature extraction
/// included) and precision at 1 on virtual-camera snapshots at random poses, plus build time and memory.
/// Usage: recognition [SIZE ...] [--queries N]; default sizes 100 1000 10000.
/// </summary>
public sealed class RecognitionBench : IBench
{
    public string Name => "recognition";

    public string Description => "marker index: ms per query and precision at 1 at 100, 1000, 10000 markers";

    public int Run(string[] args)
    {
        var queries = 200;
        var sizes = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--queries" && i + 1 < args.Length) queries = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out var n)) sizes.Add(n);
        }
        if (sizes.Count == 0) sizes = [100, 1000, 10000];

        using var index = new MarkerIndex();
        var total = Stopwatch.StartNew();
        var added = 0;
        foreach (var size in sizes.OrderBy(s => s))
        {
            var build = Stopwatch.StartNew();
            var features = new MarkerFeatures[size - added];
            Parallel.For(added, size, i =>
            {
                using var picture = Marker(i);
                features[i - added] = index.ExtractMarker(picture);
            });
            for (var i = added; i < size; i++) index.AddOrReplace(Id(i), "bench", features[i - added]);
            added = size;
            index.EnsureVocabulary();
            var buildSeconds = build.Elapsed.TotalSeconds;
            features = [];
            GC.Collect();
            var managedMb = GC.GetTotalMemory(true) / 1048576.0;
            // Give back what the native allocator keeps from the parallel extraction, so the process
            // figure shows what the index holds rather than freed OpenCV buffers.
            if (OperatingSystem.IsLinux()) MallocTrim(0);
            var processMb = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;

            // Warm-up query, then the timed ones: random marker, random pose, blur, noise, JPEG at 854 high.
            var rng = new Random(size);
            var times = new List<double>();
            var hits = 0;
            for (var q = -1; q < queries; q++)
            {
                var truth = rng.Next(size);
                using var card = Marker(truth);
                var pose = new CardPose(
                    DistanceMeters: 0.28 + rng.NextDouble() * 0.12, TiltDegrees: rng.Next(-45, 46), TurnDegrees: rng.Next(-25, 26),
                    RollDegrees: rng.Next(-180, 180), OffsetX: (rng.NextDouble() - 0.5) * 0.04, OffsetY: (rng.NextDouble() - 0.5) * 0.08);
                using var frame = VirtualDesk.Render(card, pose, new DeskOptions { Width = 480, Height = 854, BlurSigma = 0.6 + rng.NextDouble() * 0.8, NoiseSigma = 3, Seed = rng.Next() });
                using var snapshot = Cv2.ImDecode(frame.EncodeJpeg(75), ImreadModes.Color);
                var watch = Stopwatch.StartNew();
                var result = index.Query(snapshot);
                var ms = watch.Elapsed.TotalMilliseconds;
                if (q < 0) continue;
                times.Add(ms);
                if (result.MarkerId == Id(truth)) hits++;
            }
            times.Sort();
            Console.WriteLine(
                $"markers {size,6}: query median {times[times.Count / 2],6:0.0} ms, p95 {times[(int)(times.Count * 0.95)],6:0.0} ms, " +
                $"precision@1 {100.0 * hits / queries,5:0.0}% ({hits}/{queries}); words {index.WordCount}; build {buildSeconds,6:0.0} s; " +
                $"managed {managedMb,6:0} MB, process {processMb,6:0} MB");
        }
        Console.WriteLine($"total {total.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static string Id(int i) => (100000 + i).ToString("D6");

    /// <summary>The demo catalogue's own pictures first, then generated ones of the same kind.</summary>
    private static Mat Marker(int i) => MarkerArt.Draw(DemoContext.Seed * 1000 + i, i < 15 ? $"Canal demo {i}" : $"Canal {Id(i)}", 800, 600);
}
