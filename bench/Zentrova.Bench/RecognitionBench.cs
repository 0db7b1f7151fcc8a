using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;
using OpenCvSharp;
using Zentrova.Server.Demo;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Recognition;

namespace Zentrova.Bench;

/// <summary>
/// Marker recognition at catalogue sizes. For every size: build time (pictures drawn and features taken
/// in parallel), memory, save and load of the index file, how long a newly added marker takes to be
/// found, and per query set the median and 95th-percentile time per query (feature extraction included,
/// on one core) with the processor time, precision at 1 and wrong answers. Query sets: ordinary
/// snapshots at random poses; dim coloured light; oblique views with any rotation; textured scenes
/// with no marker; a plain desk. With --old DIR (the bin folder of an older build) the older index is
/// run on the same markers and the same snapshots and a regression table is printed.
/// Usage: recognition [SIZE ...] [--queries N] [--old DIR] [--threads] [--features N] [--query-features N] [--candidates N] [--thorough N] [--thorough-from INLIERS] [--words-per-feature N] [--neighbour-weight W] [--branches N] [--signature-distance BITS] [--depth N] [--views 0.65,0.45] [--keep DIR] [--dump DIR] [--corpus DIR] [--explain]; default sizes 1000 10000.
/// </summary>
public sealed class RecognitionBench : IBench
{
    public string Name => "recognition";

    public string Description => "marker index: build, memory, ms per query and precision at 1, hard light and oblique cases [SIZE ...] [--queries N] [--old DIR]";

    /// <summary>The index's settings; --features and --views try others.</summary>
    private static MarkerIndexSettings Tuning = new();

    /// <summary>With --keep DIR the built index is saved there and loaded by later runs instead of built again.</summary>
    private static string? Keep;

    /// <summary>
    /// With --corpus DIR the marker pictures are drawn once and kept there as JPEG files, so that a
    /// build reads and decodes them as the server does with its markers, and later runs draw nothing.
    /// </summary>
    private static string? Corpus;

    /// <summary>
    /// With --server the index is built as the content server builds it: channels in a SQLite store with
    /// their marker files, and the recognition service's sync (reading, extraction, the feature table).
    /// </summary>
    private static bool ServerBuild;

    /// <summary>With --memory-trace the build prints, every 10 s, the markers held and the process's and the collector's memory.</summary>
    private static bool MemoryTrace;

    /// <summary>Prints the memory line every 10 s until disposed.</summary>
    private static IDisposable? TraceMemory(Func<int> held)
    {
        if (!MemoryTrace) return null;
        var watch = Stopwatch.StartNew();
        return new Timer(_ =>
        {
            var gc = GC.GetGCMemoryInfo();
            Console.WriteLine($"[new]   {watch.Elapsed.TotalSeconds,5:0} s: {held(),6} markers; process {Process.GetCurrentProcess().WorkingSet64 / 1048576.0,6:0} MB, managed heap {gc.HeapSizeBytes / 1048576.0,6:0} MB (fragmented {gc.FragmentedBytes / 1048576.0:0}, committed {gc.TotalCommittedBytes / 1048576.0:0}), gen2 collections {GC.CollectionCount(2)}");
        }, null, 10_000, 10_000);
    }

    /// <summary>The vocabulary is first trained once this many markers are in (--train-at N).</summary>
    private static int TrainAt = 10_000;
    /// <summary>With --dump DIR the first snapshots of every set are written there as JPEG files, to look at.</summary>
    private static string? Dump;

    /// <summary>With --explain every miss is looked into after its query: the truth's rank and what each verification gives it.</summary>
    private static bool Explaining;

    /// <summary>With --sets 1,2 only those query sets (0 ordinary ... 4 plain) are measured, for trying a change quickly.</summary>
    private static HashSet<int>? OnlySets;

    private static readonly string[] SetNames = ["ordinary", "dim coloured light", "oblique + rotation", "textured, no marker", "plain, no marker"];

    public int Run(string[] args)
    {
        var queries = 200;
        var sizes = new List<int>();
        var olds = new List<(string Label, string Dir)>();
        var oneCore = true;
        var corpusOnly = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--queries" && i + 1 < args.Length) queries = int.Parse(args[++i]);
            else if (args[i] == "--old" && i + 1 < args.Length)
            {
                // --old DIR, or --old LABEL=DIR to measure several older builds side by side.
                var given = args[++i];
                var eq = given.IndexOf('=');
                olds.Add(eq > 0 && !given[..eq].Contains('/') ? (given[..eq], given[(eq + 1)..]) : ("old", given));
            }
            else if (args[i] == "--threads") oneCore = false;
            else if (args[i] == "--explain") Explaining = true;
            else if (args[i] == "--keep" && i + 1 < args.Length) Keep = args[++i];
            else if (args[i] == "--corpus" && i + 1 < args.Length) Corpus = args[++i];
            else if (args[i] == "--corpus-only") corpusOnly = true;
            else if (args[i] == "--server") ServerBuild = true;
            else if (args[i] == "--memory-trace") MemoryTrace = true;
            else if (args[i] == "--train-at" && i + 1 < args.Length) TrainAt = int.Parse(args[++i]);
            else if (args[i] == "--dump" && i + 1 < args.Length) Dump = args[++i];
            else if (args[i] == "--words-per-feature" && i + 1 < args.Length) Tuning = Tuning with { QueryWordsPerFeature = int.Parse(args[++i]) };
            else if (args[i] == "--neighbour-weight" && i + 1 < args.Length) Tuning = Tuning with { NeighbourWordWeight = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture) };
            else if (args[i] == "--signature-distance" && i + 1 < args.Length) Tuning = Tuning with { SignatureMaxDistance = int.Parse(args[++i]) };
            else if (args[i] == "--branches" && i + 1 < args.Length) Tuning = Tuning with { QueryBranchesPerLevel = int.Parse(args[++i]) };
            else if (args[i] == "--thorough-from" && i + 1 < args.Length) Tuning = Tuning with { ThoroughFromInliers = int.Parse(args[++i]) };
            else if (args[i] == "--thorough" && i + 1 < args.Length) Tuning = Tuning with { ThoroughCandidates = int.Parse(args[++i]) };
            else if (args[i] == "--depth" && i + 1 < args.Length) Tuning = Tuning with { VocabularyDepth = int.Parse(args[++i]) };
            else if (args[i] == "--candidates" && i + 1 < args.Length) Tuning = Tuning with { Candidates = int.Parse(args[++i]) };
            else if (args[i] == "--query-features" && i + 1 < args.Length) Tuning = Tuning with { QueryFeatures = int.Parse(args[++i]) };
            else if (args[i] == "--view-scale" && i + 1 < args.Length) Tuning = Tuning with { ViewScale = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture) };
            else if (args[i] == "--view-levels" && i + 1 < args.Length) Tuning = Tuning with { ViewLevels = int.Parse(args[++i]) };
            else if (args[i] == "--sets" && i + 1 < args.Length) OnlySets = args[++i].Split(',').Select(int.Parse).ToHashSet();
            else if (args[i] == "--steep-stretch" && i + 1 < args.Length) Tuning = Tuning with { SteepViewStretch = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture) };
            else if (args[i] == "--steep-scale" && i + 1 < args.Length) Tuning = Tuning with { SteepViewScale = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture) };
            else if (args[i] == "--steep-features" && i + 1 < args.Length) Tuning = Tuning with { SteepViewFeatures = int.Parse(args[++i]) };
            else if (args[i] == "--steep-candidates" && i + 1 < args.Length) Tuning = Tuning with { SteepViewCandidates = int.Parse(args[++i]) };
            else if (args[i] == "--thorough-ranked" && i + 1 < args.Length) Tuning = Tuning with { ThoroughBestRanked = int.Parse(args[++i]) };
            else if (args[i] == "--steep-prior" && i + 1 < args.Length) Tuning = Tuning with { SteepViewFirstPassWeight = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture) };
            else if (args[i] == "--steep-words" && i + 1 < args.Length) Tuning = Tuning with { SteepViewWordsPerFeature = int.Parse(args[++i]) };
            else if (args[i] == "--steep-angles" && i + 1 < args.Length)
                Tuning = Tuning with { SteepViewAngles = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray() };
            else if (args[i] == "--features" && i + 1 < args.Length) Tuning = Tuning with { MarkerFeatures = int.Parse(args[++i]) };
            else if (args[i] == "--views" && i + 1 < args.Length)
                Tuning = Tuning with { ViewSqueezes = args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray() };
            else if (int.TryParse(args[i], out var n)) sizes.Add(n);
        }
        if (sizes.Count == 0) sizes = [1000, 10000];
        Console.WriteLine($"recognition: machine load {LoadAverage()} (1 min) at start, {Environment.ProcessorCount} processors; queries {(oneCore ? "on one core (OpenCV threads 1)" : "with OpenCV's threads")}");

        var rows = new List<(string Build, int Size, Figures F)>();
        foreach (var size in sizes.OrderBy(s => s))
        {
            if (Corpus is not null) FillCorpus(size);
            if (corpusOnly) continue;
            var sets = MakeQueries(size, queries);
            if (Dump is not null)
            {
                Directory.CreateDirectory(Dump);
                for (var k = 0; k < sets.Count; k++)
                    for (var q = 1; q < Math.Min(9, sets[k].Items.Count); q++)
                        File.WriteAllBytes(Path.Combine(Dump, $"{size}-set{k}-{q}-truth{sets[k].Items[q].Truth}.jpg"), sets[k].Items[q].Jpeg);
            }
            // Each index is built alone (its build time and memory measured with no other index held),
            // parked in a file; then both are loaded and answer every snapshot in turn, so that a change in
            // the machine's load during the run falls on both alike.
            var indexes = new List<IRecognizer> { new CurrentIndex() };
            foreach (var (label, dir) in olds) indexes.Add(new OlderIndex(dir, olds.Count > 1 && label == "old" ? $"old{indexes.Count}" : label));
            var parking = Path.Combine(Path.GetTempPath(), "recog-bench-park-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                var built = new List<(double Seconds, double ProcessMb, double ManagedMb)>();
                for (var k = 0; k < indexes.Count; k++)
                {
                    Collect();
                    built.Add(Build(indexes[k], size));
                    if (indexes.Count > 1)
                    {
                        Directory.CreateDirectory(parking);
                        indexes[k].Park(Path.Combine(parking, $"{k}.idx"));
                    }
                }
                if (indexes.Count > 1)
                    for (var k = 0; k < indexes.Count; k++) indexes[k].Resume(Path.Combine(parking, $"{k}.idx"));
                var figures = MeasureQueries(indexes, sets, oneCore);
                for (var k = 0; k < indexes.Count; k++) rows.Add((indexes[k].Label, size, new Figures(built[k].Seconds, built[k].ProcessMb, built[k].ManagedMb, figures[k])));
            }
            finally
            {
                foreach (var index in indexes) index.Dispose();
                try { if (Directory.Exists(parking)) Directory.Delete(parking, recursive: true); }
                catch (IOException) { }
            }
            Collect();
        }
        if (olds.Count > 0 && OnlySets is null)
        {
            Console.WriteLine();
            Console.WriteLine("regression table (old = the older builds given with --old, same markers and snapshots, same run, each snapshot put to every build in turn):");
            Console.WriteLine($"{"markers",8} {"build",7} {"build s",8} {"process MB",10} {"managed MB",11} {"ordinary p95/prec",18} {"dim light p95/prec",19} {"oblique p95/prec",17} {"textured-none p95/false",24} {"wrong",6}");
            foreach (var (b, size, f) in rows.OrderBy(r => r.Size).ThenBy(r => r.Build == "new"))
                Console.WriteLine($"{size,8} {b,7} {f.BuildSeconds,8:0.0} {f.ProcessMb,10:0} {f.ManagedMb,11:0} {Cell(f.Sets[0]),18} {Cell(f.Sets[1]),19} {Cell(f.Sets[2]),17} {Cell(f.Sets[3]),24} {f.Sets.Sum(s => s.Wrong),6}");
            Console.WriteLine("median / processor time (mean) per query, ms, same run:");
            Console.WriteLine($"{"markers",8} {"build",7} {string.Join(" ", SetNames.Select(n => $"{n,22}"))}");
            foreach (var (b, size, f) in rows.OrderBy(r => r.Size).ThenBy(r => r.Build == "new"))
                Console.WriteLine($"{size,8} {b,7} {string.Join(" ", f.Sets.Select(s => $"{$"{s.Median:0.0} / {s.CpuMean:0.0}",22}"))}");
        }
        Console.WriteLine($"recognition: machine load {LoadAverage()} (1 min) at end");
        return 0;
    }

    private static string Cell(SetFigures s) => s.HasMarker ? $"{s.P95:0.0} / {s.Precision:0.0}%" : $"{s.P95:0.0} / {s.Wrong}";

    private sealed record SetFigures(string Name, bool HasMarker, double Median, double P95, double CpuMean, double Precision, int Hits, int Wrong, int Count);

    /// <summary>
    /// The process figure of an index built after another also holds what the process kept from the first
    /// build (about 0.4 GB at 10,000 markers); the managed figure is the index's own.
    /// </summary>
    private sealed record Figures(double BuildSeconds, double ProcessMb, double ManagedMb, SetFigures[] Sets);

    private sealed record QuerySet(string Name, bool HasMarker, List<(int Truth, byte[] Jpeg)> Items);

    /// <summary>The snapshots, made once per size so both builds answer the very same pictures.</summary>
    private static List<QuerySet> MakeQueries(int size, int queries)
    {
        var sets = SetNames.Select((n, k) => new QuerySet(n, k < 3, new List<(int, byte[])>(new (int, byte[])[queries + 1]))).ToList();
        Parallel.For(0, queries + 1, q =>
        {
            var rng = new Random(unchecked((int)((uint)(size * 7919 + q) * 2654435761u)));
            var options = new DeskOptions { Width = 480, Height = 854, BlurSigma = 0.6 + rng.NextDouble() * 0.8, NoiseSigma = 3, Seed = rng.Next() };

            var truth = rng.Next(size);
            using (var card = Marker(truth))
            {
                var pose = new CardPose(
                    DistanceMeters: 0.28 + rng.NextDouble() * 0.12, TiltDegrees: rng.Next(-45, 46), TurnDegrees: rng.Next(-25, 26),
                    RollDegrees: rng.Next(-180, 180), OffsetX: (rng.NextDouble() - 0.5) * 0.04, OffsetY: (rng.NextDouble() - 0.5) * 0.08);
                using var frame = VirtualDesk.Render(card, pose, options);
                sets[0].Items[q] = (truth, frame.EncodeJpeg(75));
            }

            truth = rng.Next(size);
            using (var card = Marker(truth))
            {
                // Several times darker (gain 0.15 to 0.35) with a strong cast, uneven light, more noise.
                var pose = new CardPose(DistanceMeters: 0.28 + rng.NextDouble() * 0.1, TiltDegrees: rng.Next(-35, 36), TurnDegrees: rng.Next(-20, 21), RollDegrees: rng.Next(-180, 180));
                using var frame = VirtualDesk.Render(card, pose, options with { NoiseSigma = 1, LightGradient = 0.4, LightAngleDegrees = rng.Next(360) });
                PhotoConditions.DimColouredLight(frame.Image, 0.15 + rng.NextDouble() * 0.2, PhotoConditions.Casts[rng.Next(PhotoConditions.Casts.Length)], 2.5, rng.Next());
                sets[1].Items[q] = (truth, frame.EncodeJpeg(75));
            }

            truth = rng.Next(size);
            using (var card = Marker(truth))
            {
                // Seen from above at a steep angle (55 to 65 degrees), turned, with any rotation in the image.
                var tilt = (rng.Next(2) == 0 ? 1 : -1) * (55 + rng.Next(11));
                var pose = new CardPose(DistanceMeters: 0.24 + rng.NextDouble() * 0.08, TiltDegrees: tilt, TurnDegrees: rng.Next(-20, 21), RollDegrees: rng.Next(-180, 180));
                using var frame = VirtualDesk.Render(card, pose, options);
                sets[2].Items[q] = (truth, frame.EncodeJpeg(75));
            }

            using (var clutter = PhotoConditions.Clutter(rng.Next(), 960, 1200))
            using (var stranger = MarkerArt.Draw(777_000 + q, "Sin canal", 800, 600))
            {
                // A shelf of printed things, sometimes with a printed picture that no channel owns.
                var pose = new CardPose(DistanceMeters: 0.3 + rng.NextDouble() * 0.2, TiltDegrees: rng.Next(-40, 41), RollDegrees: rng.Next(-180, 180));
                using var frame = q % 2 == 0
                    ? VirtualDesk.Render(stranger, pose, options with { Background = clutter })
                    : VirtualDesk.RenderEmpty(options with { Background = clutter });
                sets[3].Items[q] = (-1, frame.EncodeJpeg(75));
            }

            using (var empty = VirtualDesk.RenderEmpty(options))
                sets[4].Items[q] = (-1, empty.EncodeJpeg(75));
        });
        return sets;
    }

    /// <summary>Builds one index (no other is held meanwhile) and prints its build time and memory.</summary>
    private static (double Seconds, double ProcessMb, double ManagedMb) Build(IRecognizer index, int size)
    {
        var label = index.Label;
        Cv2.SetNumThreads(index.BuildThreads);
        index.Prepare(size, Marker);
        var build = Stopwatch.StartNew();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        index.Build(size, Marker);
        var buildSeconds = build.Elapsed.TotalSeconds;
        var buildCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        Collect();
        var managedMb = GC.GetTotalMemory(true) / 1048576.0;
        var processMb = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
        // The highest the process has held so far (for the first build of a run: its peak while building).
        var peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;
        Console.WriteLine($"[{label}] markers {size,6}: build {buildSeconds,6:0.0} s wall, {buildCpu,7:0.0} s processor; managed {managedMb,6:0} MB, process {processMb,6:0} MB (peak so far {peakMb:0} MB); {index.Describe()}");
        index.Extras(size, Marker);
        Cv2.SetNumThreads(-1);
        return (buildSeconds, processMb, managedMb);
    }

    /// <summary>Every snapshot of a set is put to each index in turn; figures per index and set.</summary>
    private static List<SetFigures[]> MeasureQueries(List<IRecognizer> indexes, List<QuerySet> sets, bool oneCore)
    {
        if (oneCore) Cv2.SetNumThreads(1);
        var figures = indexes.Select(_ => new List<SetFigures>()).ToList();
        foreach (var set in sets.Where((_, k) => OnlySets is null || OnlySets.Contains(k)))
        {
            var times = indexes.Select(_ => new List<double>()).ToList();
            var cpu = indexes.Select(_ => new List<double>()).ToList();
            var hits = new int[indexes.Count];
            var wrong = new int[indexes.Count];
            foreach (var index in indexes) index.Breakdown();
            for (var q = 0; q < set.Items.Count; q++)
            {
                var (truth, jpeg) = set.Items[q];
                using var snapshot = Cv2.ImDecode(jpeg, ImreadModes.Color);
                for (var k = 0; k < indexes.Count; k++)
                {
                    var index = indexes[k];
                    var c0 = Process.GetCurrentProcess().TotalProcessorTime;
                    var watch = Stopwatch.StartNew();
                    CurrentIndex.Truth = set.HasMarker ? Id(truth) : null;
                    var got = index.Query(snapshot);
                    var ms = watch.Elapsed.TotalMilliseconds;
                    var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - c0).TotalMilliseconds;
                    if (q == 0) continue; // warm-up
                    times[k].Add(ms);
                    cpu[k].Add(cpuMs);
                    if (Explaining && set.HasMarker && got != Id(truth)) index.ExplainMiss(snapshot, Id(truth));
                    if (set.HasMarker && got == Id(truth)) hits[k]++;
                    else if (got is not null) wrong[k]++;
                }
            }
            for (var k = 0; k < indexes.Count; k++)
            {
                var t = times[k];
                t.Sort();
                var n = t.Count;
                var f = new SetFigures(set.Name, set.HasMarker, t[n / 2], t[Math.Min(n - 1, (int)(n * 0.95))], cpu[k].Average(), 100.0 * hits[k] / n, hits[k], wrong[k], n);
                figures[k].Add(f);
                var outcome = set.HasMarker
                    ? $"precision@1 {f.Precision,5:0.0}% ({hits[k]}/{n}, {wrong[k]} wrong, {n - hits[k] - wrong[k]} not found)"
                    : $"false accepts {wrong[k]}/{n}";
                Console.WriteLine($"[{indexes[k].Label}]   {set.Name,-20}: median {f.Median,6:0.0} ms, p95 {f.P95,6:0.0} ms, processor {f.CpuMean,6:0.0} ms mean; {outcome}{indexes[k].Breakdown()}");
            }
        }
        Cv2.SetNumThreads(-1);
        return figures.Select(f => f.ToArray()).ToList();
    }

    private static void Collect()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Aggressive: the collector also hands its free regions back to the system, as a server does
        // after a large build, instead of keeping them for allocations to come.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // Give back what the native allocator keeps from the parallel extraction, so the process
        // figure shows what the index holds rather than freed OpenCV buffers.
        if (OperatingSystem.IsLinux()) MallocTrim(0);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>The most memory the process has held so far.</summary>
    private static double PeakMb() => Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;

    private static string Id(int i) => (100000 + i).ToString("D6");

    /// <summary>The demo catalogue's own pictures first, then generated ones of the same kind.</summary>
    private static Mat Marker(int i)
    {
        if (Corpus is null) return Draw(i);
        var picture = Cv2.ImRead(CorpusPath(i), ImreadModes.Color);
        if (!picture.Empty()) return picture;
        picture.Dispose();
        return Draw(i);
    }

    private static Mat Draw(int i) => MarkerArt.Draw(DemoContext.Seed * 1000 + i, i < 15 ? $"Canal demo {i}" : $"Canal {Id(i)}", 800, 600);

    private static string CorpusPath(int i) => Path.Combine(Corpus!, $"{i / 1000:D3}", $"{Id(i)}.jpg");

    /// <summary>Draws the pictures the corpus lacks (written to a temporary name, then moved into place).</summary>
    private static void FillCorpus(int size)
    {
        var missing = Enumerable.Range(0, size).Where(i => !File.Exists(CorpusPath(i))).ToList();
        if (missing.Count == 0) return;
        Console.WriteLine($"corpus: drawing {missing.Count} marker pictures into {Corpus} (not timed)");
        var done = 0;
        Parallel.ForEach(missing, i =>
        {
            var path = CorpusPath(i);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var picture = Draw(i);
            Cv2.ImEncode(".jpg", picture, out var jpeg, [(int)ImwriteFlags.JpegQuality, 92]);
            File.WriteAllBytes(path + ".tmp", jpeg);
            File.Move(path + ".tmp", path, overwrite: true);
            var n = Interlocked.Increment(ref done);
            if (n % 10_000 == 0) Console.WriteLine($"corpus: {n}/{missing.Count}");
        });
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private interface IRecognizer : IDisposable
    {
        string Label { get; }

        /// <summary>OpenCV's threads while the index is built, as that build's server ran them (-1: all).</summary>
        int BuildThreads => -1;

        /// <summary>What a build needs in place before it starts (not timed).</summary>
        void Prepare(int size, Func<int, Mat> marker) { }

        void Build(int size, Func<int, Mat> marker);

        string Describe();

        /// <summary>Figures only the current index has: save, load, a marker added to a built index.</summary>
        void Extras(int size, Func<int, Mat> marker);

        string? Query(Mat snapshot);

        /// <summary>Saves the index to a file and lets it go, so that the next one is built alone.</summary>
        void Park(string path);

        /// <summary>Takes the parked index back from its file.</summary>
        void Resume(string path);

        /// <summary>With --explain: where a missed marker stood (not timed).</summary>
        void ExplainMiss(Mat snapshot, string truth) { }

        /// <summary>Mean milliseconds of ranking and verification and mean snapshot features so far, when known.</summary>
        string Breakdown() => "";
    }

    private sealed class CurrentIndex : IRecognizer
    {
        private MarkerIndex _index = new(Tuning);

        /// <summary>The recognition service that owns <see cref="_index"/> after a --server build.</summary>
        private IDisposable? _owner;

        private void DisposeIndex()
        {
            (_owner ?? _index).Dispose();
            _owner = null;
        }

        public string Label => "new";

        /// <summary>The recognition service runs OpenCV single-threaded: its markers are extracted in parallel.</summary>
        public int BuildThreads => 1;

        /// <summary>
        /// Pictures drawn and features taken in parallel, filed in chunks as a live catalogue grows: the
        /// vocabulary is trained once the first 10,000 (or all) are in, and later markers are filed
        /// under its words, compacted, as they arrive.
        /// </summary>
        public void Build(int size, Func<int, Mat> marker)
        {
            var kept = Keep is null ? null : Path.Combine(Keep, $"markers-{size}.idx");
            if (kept is not null && File.Exists(kept))
            {
                _index.Dispose();
                _index = MarkerIndex.Load(kept, Tuning);
                Console.WriteLine($"[new]   index loaded from {kept} instead of built");
                return;
            }
            if (_server is not null)
            {
                BuildAsTheServer();
                return;
            }
            // About what the content server files at once (its sync takes what is ready, at most 512).
            const int Chunk = 1000;
            var trainAt = Math.Min(size, TrainAt);
            // A bulk build (trained once all are in) goes the way the server builds from nothing: an even
            // sample first, the vocabulary trained on it, the rest filed compact as they come.
            var bulk = trainAt >= size && size > _index.TrainingSampleMarkers;
            var order = bulk ? _index.BuildOrder(size) : Enumerable.Range(0, size).ToArray();
            if (bulk) trainAt = _index.TrainingSampleMarkers;
            long drawTicks = 0, extractTicks = 0;
            double filing = 0, training = 0, cpuFiling = 0;
            static double Cpu() => Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            // A settled vocabulary the catalogue outgrows is trained again from the pictures, as the
            // server does from its markers' files.
            _index.FeatureSource = (id, sha) =>
            {
                var m = int.Parse(id, System.Globalization.CultureInfo.InvariantCulture) - 100000;
                if (m < 0 || m >= size) return null;
                using var picture = Corpus is not null && File.Exists(CorpusPath(m)) ? _index.ReadMarkerPicture(CorpusPath(m)) : marker(m);
                return _index.ExtractMarker(picture);
            };
            var c0 = Cpu();
            using var trace = TraceMemory(() => _index.Count);
            // Filing (and training) of a chunk runs while the next chunk's pictures are read and their
            // features taken, so no stage leaves the cores waiting.
            var filed = Task.CompletedTask;
            double peakAtVocabulary = 0;
            for (int start = 0, n; start < size; start += n)
            {
                // Chunks end where the vocabulary is trained.
                n = Math.Min(Chunk, size - start);
                if (start < trainAt && start + n > trainAt) n = trainAt - start;
                var batch = new (string, string, MarkerFeatures)[n];
                var first = start;
                Parallel.For(0, n, i =>
                {
                    var m = order[first + i];
                    var t0 = Stopwatch.GetTimestamp();
                    // Corpus pictures are read as the server reads its markers' files.
                    using var picture = Corpus is not null && File.Exists(CorpusPath(m)) ? _index.ReadMarkerPicture(CorpusPath(m)) : marker(m);
                    var t1 = Stopwatch.GetTimestamp();
                    batch[i] = (Id(m), "bench", _index.ExtractMarker(picture));
                    Interlocked.Add(ref drawTicks, t1 - t0);
                    Interlocked.Add(ref extractTicks, Stopwatch.GetTimestamp() - t1);
                });
                filed.Wait();
                // As the server's sync does: what the readers' native arenas freed goes back every 5,000.
                if (OperatingSystem.IsLinux() && (start + n) / 5000 != start / 5000) MallocTrim(0);
                var train = start + n >= trainAt;
                filed = Task.Run(() =>
                {
                    var w = Stopwatch.StartNew();
                    _index.AddRange(batch);
                    filing += w.Elapsed.TotalSeconds;
                    w.Restart();
                    if (train) _index.EnsureVocabulary();
                    training += w.Elapsed.TotalSeconds;
                    if (train && peakAtVocabulary == 0) peakAtVocabulary = PeakMb();
                });
            }
            filed.Wait();
            var last = Stopwatch.StartNew();
            var c1 = Cpu();
            _index.EnsureVocabulary();
            training += last.Elapsed.TotalSeconds;
            last.Restart();
            var peakFiled = PeakMb();
            _index.WaitForRetraining();
            var retraining = last.Elapsed.TotalSeconds;
            cpuFiling = Cpu() - c1;
            Console.WriteLine($"[new]   build: reading {drawTicks / (double)Stopwatch.Frequency:0} s and features {extractTicks / (double)Stopwatch.Frequency:0} s summed over threads; filing {filing:0.0} s and vocabulary {training:0.0} s wall beside the next chunk's features ({c1 - c0:0} s processor in all); {retraining:0.0} s waited at the end for a retraining from the pictures ({cpuFiling:0} s processor); process peak {peakAtVocabulary:0} MB once the vocabulary was trained, {peakFiled:0} MB once all were filed, {PeakMb():0} MB after the retraining{(bulk ? $"; bulk: vocabulary trained on an even sample of {trainAt}, the rest filed compact" : "")}");
            if (kept is not null) _index.Save(kept);
        }

        /// <summary>
        /// The content server's build: the channels and their marker files are put in place first (not
        /// timed, apart from the line it prints), then the recognition service syncs its index from nothing.
        /// </summary>
        public void Prepare(int size, Func<int, Mat> marker)
        {
            if (!ServerBuild) return;
            var folder = Path.Combine(Path.GetTempPath(), "recog-bench-server-" + Guid.NewGuid().ToString("N")[..8]);
            var content = Path.Combine(folder, "content");
            var setup = Stopwatch.StartNew();
            var db = new Zentrova.Server.Storage.ContentDatabase(Path.Combine(folder, "zentrova.db"));
            db.Migrate();
            var channels = new Zentrova.Server.Channels.ChannelStore(db);
            Parallel.For(0, size, i =>
            {
                var path = Zentrova.Server.Recognition.RecognitionService.MarkerPath(content, Id(i));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (Corpus is not null && File.Exists(CorpusPath(i))) File.CreateSymbolicLink(path, Path.GetFullPath(CorpusPath(i)));
                else
                {
                    using var picture = marker(i);
                    Cv2.ImWrite(path, picture, [(int)ImwriteFlags.JpegQuality, 92]);
                }
            });
            for (var i = 0; i < size; i++)
                channels.Upsert(new Zentrova.Server.Channels.ChannelRecord { Id = Id(i), Name = $"Canal {Id(i)}", MarkerSha = "bench-" + i });
            Console.WriteLine($"[new]   server build: {size} channels and marker files put in place in {setup.Elapsed.TotalSeconds:0.0} s (not timed)");
            _server = (folder, db, channels);
        }

        private (string Folder, Zentrova.Server.Storage.ContentDatabase Db, Zentrova.Server.Channels.ChannelStore Channels)? _server;

        private void BuildAsTheServer()
        {
            var (folder, db, channels) = _server!.Value;
            var content = Path.Combine(folder, "content");
            var build = Stopwatch.StartNew();
            Zentrova.Server.Recognition.RecognitionService? service = null;
            using var trace = TraceMemory(() => service?.Index.Count ?? 0);
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            using var loggers = Microsoft.Extensions.Logging.LoggerFactory.Create(b => Microsoft.Extensions.Logging.ConsoleLoggerExtensions.AddSimpleConsole(b, o => o.SingleLine = true));
            service = new Zentrova.Server.Recognition.RecognitionService(channels, content, Path.Combine(folder, "markers.idx"),
                loggers.CreateLogger("servidor"), Tuning, new Zentrova.Server.Storage.MarkerFeatureTable(db));
            service.Sync();
            service.Index.WaitForRetraining();
            Console.WriteLine($"[new]   server build: sync {build.Elapsed.TotalSeconds:0.0} s wall, {(Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds:0} s processor (saving the index and the feature table included); process peak {PeakMb():0} MB");
            _index.Dispose();
            _index = service.Index;
            _owner = new Cleanup(() =>
            {
                service.Dispose();
                db.Dispose();
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            });
        }

        private sealed class Cleanup(Action action) : IDisposable
        {
            public void Dispose() => action();
        }

        public string Describe() => $"words {_index.WordCount}, {_index.StoredBytes / 1048576.0:0} MB of features and postings";

        public void Extras(int size, Func<int, Mat> marker)
        {
            var folder = Path.Combine(Path.GetTempPath(), "recog-bench-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                var path = Path.Combine(folder, "markers.idx");
                var w = Stopwatch.StartNew();
                _index.Save(path);
                var saveS = w.Elapsed.TotalSeconds;
                var bytes = new FileInfo(path).Length;
                var settings = _index.Settings;
                DisposeIndex();
                Collect();
                w.Restart();
                _index = MarkerIndex.Load(path, settings);
                var loadS = w.Elapsed.TotalSeconds;
                Collect();
                var loadedMb = GC.GetTotalMemory(true) / 1048576.0;
                var loadedProcessMb = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;

                // A marker added to the built index: time from its picture to the first query that finds it.
                using var fresh = MarkerArt.Draw(555_555, "Canal nuevo", 800, 600);
                using var frame = VirtualDesk.Render(fresh, new CardPose(DistanceMeters: 0.32, TiltDegrees: 25, RollDegrees: 40), new DeskOptions { Width = 480, Height = 854, NoiseSigma = 3, Seed = 3 });
                using var shot = Cv2.ImDecode(frame.EncodeJpeg(75), ImreadModes.Color);
                w.Restart();
                _index.AddOrReplace("999999", "bench", fresh);
                var found = _index.Query(shot).MarkerId == "999999";
                var addS = w.Elapsed.TotalSeconds;
                _index.Remove("999999");
                Console.WriteLine($"[new]   file {bytes / 1048576.0:0} MB saved in {saveS:0.00} s, loaded in {loadS:0.00} s (then managed {loadedMb:0} MB, process {loadedProcessMb:0} MB); a marker added to the built index {(found ? "found" : "NOT found")} {addS * 1000:0} ms after its picture arrived");
            }
            finally
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
            }
        }

        private double _rank, _verify, _features, _extract, _quantize, _thorough, _thoroughChecked;
        private int _steep, _steepLooks;
        private readonly List<int> _steepFoundFrom = [], _steepNoneFrom = [];

        private static string Inliers(List<int> first) =>
            first.Count == 0 ? "-" : string.Join(' ', first.GroupBy(i => i / 4 * 4).OrderBy(g => g.Key).Select(g => $"{g.Key}-{g.Key + 3}:{g.Count()}"));
        private int _queries, _ranked, _missed;

        public static string? Truth;

        public string? Query(Mat snapshot)
        {
            var r = _index.Query(snapshot);
            _rank += r.RankMilliseconds;
            _quantize += r.QuantizeMilliseconds;
            _extract += r.ExtractMilliseconds;
            _thorough += r.ThoroughMilliseconds;
            _thoroughChecked += r.ThoroughChecked;
            _verify += r.VerifyMilliseconds;
            _features += r.QueryFeatures;
            _queries++;
            if (r.SteepViewsTried > 0)
            {
                _steep++;
                _steepLooks += r.SteepViewsTried;
                (r.Found ? _steepFoundFrom : _steepNoneFrom).Add(r.FirstPassInliers);
            }
            if (Truth is not null && r.MarkerId == Truth)
            {
                var at = r.Candidates.ToList().IndexOf(Truth);
                if (at >= 0) _foundAt.Add(at + 1);
            }
            if (Truth is not null && r.MarkerId != Truth)
            {
                _missed++;
                if (r.Candidates.Contains(Truth)) _ranked++;
            }
            return r.MarkerId;
        }

        private readonly List<RecognitionExplanation> _explained = [];
        private readonly List<int> _foundAt = [];

        public void ExplainMiss(Mat snapshot, string truth)
        {
            var features = MarkerFeatures.Extract(snapshot, _index.Settings.QueryFeatures, _index.Settings.QueryMaxSide);
            _explained.Add(_index.Explain(features, truth));
            _explainedLook.Add(_index.ExplainSteepView(snapshot, truth));
        }

        private readonly List<RecognitionExplanation> _explainedLook = [];

        public string Breakdown()
        {
            if (_queries == 0) return "";
            var text = $"; of which features {_extract / _queries:0.0} ms, ranking {_rank / _queries:0.0} ms (words {_quantize / _queries:0.0} ms), verification {_verify / _queries:0.0} ms (of which full matching of {_thoroughChecked / _queries:0.00} markers {_thorough / _queries:0.0} ms), {_features / _queries:0} snapshot features; misses ranked among the candidates {_ranked}/{_missed}";
            if (_steep > 0)
                text += $"; stretched looks in {_steep} queries ({_steepLooks} looks), found by them {_steepFoundFrom.Count} (first-pass inliers {Inliers(_steepFoundFrom)}; of those still not found {Inliers(_steepNoneFrom)})";
            _steep = _steepLooks = 0;
            _steepFoundFrom.Clear();
            _steepNoneFrom.Clear();
            if (_foundAt.Count > 0)
            {
                _foundAt.Sort();
                text += $"; found markers ranked: median {_foundAt[_foundAt.Count / 2]}, 95% within {_foundAt[(int)(_foundAt.Count * 0.95)]}, last {_foundAt[^1]}, beyond 30: {_foundAt.Count(r => r > 30)}, beyond 60: {_foundAt.Count(r => r > 60)}";
                _foundAt.Clear();
            }
            if (_explained.Count > 0)
            {
                var ranks = _explained.Select(e => e.Rank).Order().ToList();
                var k = _index.Settings.Candidates;
                text += $"\n      misses explained: truth's rank median {ranks[ranks.Count / 2]}, within {k}: {ranks.Count(r => r <= k)}, {k}-{4 * k}: {ranks.Count(r => r > k && r <= 4 * k)}, {4 * k}-{20 * k}: {ranks.Count(r => r > 4 * k && r <= 20 * k)}, beyond: {ranks.Count(r => r > 20 * k)} (within: {string.Join(' ', ranks.Where(r => r <= k))}); full matching would give 20+ inliers in {_explained.Count(e => e.FullInliers >= 20)}/{_explained.Count} (quick pass {_explained.Count(e => e.WordInliers >= 20)})";
                var look = _explainedLook.Select(e => e.Rank).Order().ToList();
                if (look.Count > 0)
                    text += $"\n      in the stretched look: truth's rank median {look[look.Count / 2]}, within {_index.Settings.SteepViewCandidates}: {look.Count(r => r > 0 && r <= _index.Settings.SteepViewCandidates)} ({string.Join(' ', look.Where(r => r > 0 && r <= _index.Settings.SteepViewCandidates))}); quick pass 20+ in {_explainedLook.Count(e => e.WordInliers >= 20)}, full matching 20+ in {_explainedLook.Count(e => e.FullInliers >= 20)}; full-matching inliers {string.Join(' ', _explainedLook.Select(e => e.FullInliers))}";
                _explainedLook.Clear();
                var t = _explained.SelectMany(e => e.TrueMatches).ToList();
                if (t.Count > 0)
                {
                    string Share(Func<(int WordRank, int SignatureDistance, int Distance), bool> f) => $"{100.0 * t.Count(f) / t.Count:0}%";
                    text += $"\n      their true correspondences: {t.Count / (double)_explained.Count:0.0} a miss; word shared {Share(m => m.WordRank >= 0)} (first {Share(m => m.WordRank == 0)}); signature distance <= 8 {Share(m => m.SignatureDistance <= 8)}, <= 10 {Share(m => m.SignatureDistance <= 10)}, <= 12 {Share(m => m.SignatureDistance <= 12)}; 128-bit distance median {t.Select(m => m.Distance).Order().ElementAt(t.Count / 2)}";
                }
                var scanned = new long[41];
                foreach (var e in _explained)
                    for (var d = 0; d < e.ScannedSignatures.Count && d < scanned.Length; d++) scanned[d] += e.ScannedSignatures[d];
                var total = Math.Max(1, scanned.Sum());
                text += $"\n      postings looked at: {total / _explained.Count:0} a query; signature within 6 {100.0 * scanned[..7].Sum() / total:0.00}%, 8 {100.0 * scanned[..9].Sum() / total:0.00}%, 10 {100.0 * scanned[..11].Sum() / total:0.00}%, 12 {100.0 * scanned[..13].Sum() / total:0.00}%";
                _explained.Clear();
            }
            _rank = _verify = _features = _extract = _quantize = _thorough = _thoroughChecked = _queries = _ranked = _missed = 0;
            return text;
        }

        public void Park(string path)
        {
            _index.Save(path);
            DisposeIndex();
        }

        public void Resume(string path) => _index = MarkerIndex.Load(path, Tuning);

        public void Dispose() => DisposeIndex();
    }

    /// <summary>The index of an older build, loaded from its own assembly beside this one's.</summary>
    private sealed class OlderIndex : IRecognizer
    {
        private object _index;
        private readonly Type _type;
        private readonly MethodInfo _extract, _add, _ensure, _query;
        private readonly PropertyInfo _markerId;
        private readonly MethodInfo? _addRange;
        private readonly Type? _tuple;

        public OlderIndex(string binFolder, string label)
        {
            Label = label;
            var context = new OlderContext(binFolder);
            var vision = context.LoadFromAssemblyPath(Path.GetFullPath(Path.Combine(binFolder, "Zentrova.Vision.dll")));
            var type = vision.GetType("Zentrova.Vision.Recognition.MarkerIndex", throwOnError: true)!;
            _type = type;
            _index = Activator.CreateInstance(type, [null])!;
            _extract = type.GetMethod("ExtractMarker", [typeof(Mat)])!;
            var features = vision.GetType("Zentrova.Vision.Recognition.MarkerFeatures", throwOnError: true)!;
            _add = type.GetMethod("AddOrReplace", [typeof(string), typeof(string), features])!;
            _tuple = typeof(ValueTuple<,,>).MakeGenericType(typeof(string), typeof(string), features);
            _addRange = type.GetMethod("AddRange", [typeof(IReadOnlyList<>).MakeGenericType(_tuple)]);
            _ensure = type.GetMethod("EnsureVocabulary")!;
            _query = type.GetMethod("Query", [typeof(Mat)])!;
            _markerId = _query.ReturnType.GetProperty("MarkerId")!;
        }

        public string Label { get; }

        /// <summary>Filed in the same chunks as the current index when the older build can take many at once.</summary>
        public void Build(int size, Func<int, Mat> marker)
        {
            const int Chunk = 5000;
            var trainAt = Math.Min(size, TrainAt);
            for (var start = 0; start < size; start += Chunk)
            {
                var n = Math.Min(Chunk, size - start);
                var features = new object[n];
                Parallel.For(0, n, i =>
                {
                    using var picture = marker(start + i);
                    features[i] = _extract.Invoke(_index, [picture])!;
                });
                if (_addRange is not null)
                {
                    var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(_tuple!))!;
                    for (var i = 0; i < n; i++) list.Add(Activator.CreateInstance(_tuple!, Id(start + i), "bench", features[i]));
                    _addRange.Invoke(_index, [list]);
                    if (start + n >= trainAt) _ensure.Invoke(_index, []);
                }
                else
                    for (var i = 0; i < n; i++) _add.Invoke(_index, [Id(start + i), "bench", features[i]]);
            }
            _ensure.Invoke(_index, []);
        }

        public string Describe() => "older build";

        public void Extras(int size, Func<int, Mat> marker) { }

        public string? Query(Mat snapshot) => (string?)_markerId.GetValue(_query.Invoke(_index, [snapshot]));

        public void Park(string path)
        {
            _type.GetMethod("Save", [typeof(string)])!.Invoke(_index, [path]);
            (_index as IDisposable)?.Dispose();
        }

        public void Resume(string path)
        {
            var load = _type.GetMethods(BindingFlags.Public | BindingFlags.Static).First(m => m.Name == "Load" && m.GetParameters().Length == 2);
            _index = load.Invoke(null, [path, null])!;
        }

        public void Dispose() => (_index as IDisposable)?.Dispose();

        /// <summary>Takes the older Vision and Engine assemblies; everything else (OpenCvSharp) is shared.</summary>
        private sealed class OlderContext(string folder) : AssemblyLoadContext("older-recognition")
        {
            protected override Assembly? Load(AssemblyName name)
            {
                if (name.Name is not ("Zentrova.Vision" or "Zentrova.Engine")) return null;
                var path = Path.Combine(folder, name.Name + ".dll");
                return File.Exists(path) ? LoadFromAssemblyPath(Path.GetFullPath(path)) : null;
            }
        }
    }
}
