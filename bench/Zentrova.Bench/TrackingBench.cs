/*
 * Times image trackers on rendered frames whose true pose and corners are known, and prints speed,
 * accuracy and stability figures. Run parses the options, then for each size, mode and engine sets
 * the processor affinity and hands a tracker factory to RunCase, once per imaging case, and to
 * Jitter, once per configuration. RunCase gathers raw samples in a CaseResult, Summary.Of pools
 * them, and PrintRegression pairs old and new summaries by Config.Key. The order matters: affinity
 * is set before a tracker is made, and trackers must be disposed before the stage table is
 * printed, because disposal is what adds their times to AllStages.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Bench;

/// <summary>
/// Image-tracker figures on virtual-camera frames with known ground truth: detection and tracking
/// rates, corner and pose errors, pose jumps, wall and processor time per frame (all threads of the
/// process), managed allocation per tracked frame, over distances, tilts, blur and noise with five
/// active targets; then the jitter of a still card. Each frame size is measured on one core (the
/// benchmark pinned to one processor, OpenCV on one thread, no parallel work) and with threads.
/// With --baseline the tracker of an older build is measured beside this one on the same frames, and a
/// regression table closes the output.
/// Options: --sizes 640x480,1280x720 --modes one-core,threads --baseline FOLDER (an older build's
/// bench output folder) --width METRES (card, default 0.2) --frames N (per case, default 30)
/// --conditions N (first N imaging conditions) --tilt DEGREES --distance METRES --frame-features N
/// --target-features N --oblique 0|1 --min-inliers N --fine-interval N.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class TrackingBench : IBench
{
    /// <summary>
    /// Options are parsed and figures formatted through this culture, so "0.2" keeps its decimal
    /// point whatever the machine's locale.
    /// </summary>
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public string Name => "tracking";

    public string Description => "image tracker: detection/tracking rate, corner and pose error, wall and processor ms per frame";

    /// <summary>
    /// Returns 0 after a full run and 2 when the baseline folder or the modes are rejected; both
    /// checks come before any card is made or the affinity touched. A malformed frame size throws
    /// from ParseSize instead.
    /// </summary>
    public int Run(string[] args)
    {
        var width = Option(args, "--width", 0.2);
        var frames = (int)Option(args, "--frames", 30);
        // ToList makes ParseSize run here, so a bad size stops the benchmark at once and not after
        // minutes of measuring.
        var sizes = Text(args, "--sizes", "640x480,1280x720").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(ParseSize).ToList();
        var modes = Text(args, "--modes", "one-core,threads").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        var baseline = Text(args, "--baseline", "");
        if (baseline.Length > 0 && !File.Exists(Path.Combine(baseline, "Zentrova.Vision.dll")))
        {
            Console.Error.WriteLine($"--baseline {baseline}: no Zentrova.Vision.dll there (give the bench output folder of the older build)");
            return 2;
        }
        if (modes.Any(m => m is not ("one-core" or "threads")))
        {
            Console.Error.WriteLine("--modes takes one-core and/or threads");
            return 2;
        }
        // The tracker's own defaults serve as the fallbacks, so a flag that is not given leaves
        // that setting as the library has it. ObliqueViews goes through a number: 0 turns it off
        // and any other value turns it on.
        var defaults = new TrackerOptions();
        var tuning = defaults with
        {
            FrameFeatures = (int)Option(args, "--frame-features", defaults.FrameFeatures),
            TargetFeatures = (int)Option(args, "--target-features", defaults.TargetFeatures),
            ObliqueViews = Option(args, "--oblique", defaults.ObliqueViews ? 1 : 0) != 0,
            MinInliers = (int)Option(args, "--min-inliers", defaults.MinInliers),
            FineSearchInterval = (int)Option(args, "--fine-interval", defaults.FineSearchInterval),
        };
        // NaN stands for "not given", since no number the user types in equals it; the filters
        // below test for it with IsNaN.
        var onlyTilt = Option(args, "--tilt", double.NaN);
        var onlyDistance = Option(args, "--distance", double.NaN);
        var conditionCount = (int)Option(args, "--conditions", 4);

        // Five different cards are registered with each tracker in RunCase, but only index 2 is
        // ever rendered there; the rest are distractors that should stay unfound. The images are
        // shared by all the runs, so they are disposed only at the end.
        var cards = Enumerable.Range(0, 5).Select(i => SampleCards.Create(100 + i)).ToList();
        // The order of this list is part of the interface: --conditions N keeps the first N
        // entries, so inserting one at the front changes what existing command lines measure.
        var conditions = new (string Name, DeskOptions Options)[]
        {
            ("clean", new DeskOptions { NoiseSigma = 1 }),
            ("blur 1.2", new DeskOptions { NoiseSigma = 1, BlurSigma = 1.2 }),
            ("noise 6", new DeskOptions { NoiseSigma = 6 }),
            ("dim+grad", new DeskOptions { NoiseSigma = 2, Brightness = 0.6, LightGradient = 0.4 }),
        }.Take(conditionCount).ToArray();
        // The options pick from these fixed lists by exact equality: --distance 0.4 keeps one
        // distance, while 0.5 matches nothing and leaves no cases. Without filters there are 4
        // conditions x 5 distances x 4 tilts = 80 cases.
        var distances = new[] { 0.2, 0.4, 0.6, 0.8, 1.0 }.Where(d => double.IsNaN(onlyDistance) || d == onlyDistance).ToArray();
        var tilts = new[] { 0.0, 30, 45, 60 }.Where(t => double.IsNaN(onlyTilt) || t == onlyTilt).ToArray();

        Console.WriteLine($"Image tracker on virtual frames, card {width.ToString(Ci)} m wide, 5 active targets, {frames} frames per case, {conditions.Length * distances.Length * tilts.Length} cases");
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load {LoadAverage()} at start; cpu = processor time of all the process's threads");
        Console.WriteLine($"tracker: {tuning.FrameFeatures} frame features, {tuning.TargetFeatures} per target view, oblique views {(tuning.ObliqueViews ? "on" : "off")}");
        if (baseline.Length > 0) Console.WriteLine($"baseline: the tracker built in {baseline}, on the same frames");

        var summaries = new List<Summary>();
        // Read before anything is pinned, so that the threaded runs and the end of the benchmark
        // can go back to the full set of processors.
        var allCores = Process.GetCurrentProcess().ProcessorAffinity;
        foreach (var (w, h) in sizes)
            foreach (var mode in modes)
            {
                var oneCore = mode == "one-core";
                var engines = baseline.Length > 0 ? new[] { "old", "new" } : new[] { "new" };
                foreach (var engine in engines)
                {
                    // Set again for every engine, because the previous configuration may have left
                    // the process pinned. It comes before the factory is used, so trackers are
                    // built and run under the affinity being measured.
                    if (oneCore) PinToOneCore();
                    else Process.GetCurrentProcess().ProcessorAffinity = allCores;
                    var config = new Config(w, h, oneCore, engine, width, frames);
                    // A factory and not a tracker, so that each case and the jitter run start from
                    // a new instance with nothing learned from earlier frames. In one-core mode
                    // both engines are built with parallel detection off.
                    Func<TrackerUnderTest> make = engine == "old"
                        ? () =>
                        {
                            var t = TrackerUnderTest.Baseline(baseline, parallel: !oneCore);
                            // A build whose tracker sets OpenCV's pool itself keeps what it set; an
                            // older one left the pool as it was: all cores with threads.
                            if (!TrackerUnderTest.BaselineSetsOpenCvThreads(baseline)) Cv2.SetNumThreads(oneCore ? 1 : Environment.ProcessorCount);
                            return t;
                        }
                        : () => TrackerUnderTest.Current(tuning with { ParallelDetection = !oneCore, OpenCvThreads = 1 });
                    // Restates for the heading what the factory above will do, since no tracker
                    // exists yet. It must be changed together with the factory: only an old build
                    // without the option, in threads mode, gets one OpenCV thread per processor.
                    var openCvThreads = engine == "old" && !oneCore && !TrackerUnderTest.BaselineSetsOpenCvThreads(baseline) ? Environment.ProcessorCount : 1;
                    Console.WriteLine($"== {config.Title}: OpenCV threads {openCvThreads}, machine load {LoadAverage()}");
                    // The per-case table is printed for the new engine only; the old one's cases
                    // still count in its summary, its below-goal list and the regression table.
                    var printRows = engine == "new";
                    if (printRows)
                        Console.WriteLine($"{"case",-24} {"detect%",8} {"track%",7} {"corner px",9} {"rot deg",8} {"pos %",6} {"det ms",7} {"det cpu",7} {"trk ms",7} {"trk cpu",7}");
                    var results = new List<CaseResult>();
                    foreach (var cond in conditions)
                        foreach (var d in distances)
                            foreach (var t in tilts)
                            {
                                var r = RunCase(make, cards, config, d, t, cond.Options);
                                r.Label = $"{cond.Name} {d.ToString("0.0", Ci)}m {t,2}°";
                                results.Add(r);
                                if (printRows) Console.WriteLine(r.Row());
                            }
                    var jitter = Jitter(make, cards[0], config);
                    // The load is read after the cases and the jitter run, so it shows the
                    // machine's state at the end of the configuration, beside the figure in the
                    // heading taken before it.
                    var s = Summary.Of(config, results, jitter, LoadAverage());
                    summaries.Add(s);
                    s.Print();
                }
            }
        Process.GetCurrentProcess().ProcessorAffinity = allCores;

        Console.WriteLine();
        Console.WriteLine("goals (640x480; 1280x720 at most twice the times): tracked frame <= 3 ms wall and <= 4 ms cpu, detection frame <= 15 ms wall and <= 15 ms cpu,");
        Console.WriteLine("  every case >= 95% of frames tracked with <= 2 px mean corner error, 0 pose jumps over 10°, still-card jitter <= 0.5 px");
        Console.WriteLine("wall-clock time and managed allocation per stage of this build's tracker (all configurations):");
        // Complete at this point because RunCase and Jitter dispose their trackers on return. It
        // mixes all sizes and modes, and the old engine adds nothing to it.
        foreach (var (stage, ms, bytes, count) in TrackerUnderTest.AllStages.All)
            Console.WriteLine($"  {stage,-38} {count,7} calls, mean {(ms / count).ToString("0.000", Ci),7} ms, {(bytes / count).ToString(Ci),7} bytes");
        if (baseline.Length > 0) PrintRegression(summaries);
        foreach (var c in cards) c.Dispose();
        return 0;
    }

    private sealed record Config(int Width, int Height, bool OneCore, string Engine, double CardWidth, int Frames)
    {
        public string Title => $"{Engine} tracker, {Width}x{Height}, {(OneCore ? "one core" : "threads")}";
        /// <summary>
        /// Leaves the engine out on purpose: the old and the new run of one size and mode share
        /// this key, which is how PrintRegression finds the pair.
        /// </summary>
        public string Key => $"{Width}x{Height} {(OneCore ? "one core" : "threads")}";
        /// <summary>
        /// Size and seed come from the configuration and the frame, the imaging effects from the
        /// condition. Old and new runs pass the same seeds, which keeps their frames comparable.
        /// </summary>
        public DeskOptions Desk(DeskOptions o, int seed) => o with { Width = Width, Height = Height, Seed = seed };
    }

    /// <summary>
    /// Measures one combination of distance, tilt and condition in two passes with the same
    /// tracker: separate frames with a reset before each, giving the detection figures, then a
    /// continuous sequence giving the tracking, error and jump figures.
    /// </summary>
    private static CaseResult RunCase(Func<TrackerUnderTest> make, List<Mat> cards, Config c, double distance, double tilt, DeskOptions options)
    {
        using var tracker = make();
        for (var i = 0; i < cards.Count; i++) tracker.Add($"card{i}", cards[i], c.CardWidth);
        var r = new CaseResult();
        var seen = new List<SeenTarget>();

        // Fresh detection on single frames: a new tracker state every frame.
        for (var i = 0; i < Math.Max(5, c.Frames / 3); i++)
        {
            // Without this reset the tracker could follow the card from the previous frame, and
            // the time would no longer be that of a detection. The default 30 frames give max(5,
            // 30 / 3) = 10 of these.
            tracker.Reset();
            // The factor 7 spreads the few frames along the drift path, and seeds from 1000 keep
            // their noise apart from the sequence below, which counts its seeds from 0.
            using var f = VirtualDesk.Render(cards[2], Pose(distance, tilt, c.CardWidth, i * 7), c.Desk(options, 1000 + i));
            // Only the tracker call is inside the measurement; rendering the frame is done before
            // it.
            var (wall, cpu, _) = Measure(() => tracker.Process(f.Image, f.Intrinsics, 0, seen));
            r.DetectWall.Add(wall);
            r.DetectCpu.Add(cpu);
            r.Detections++;
            // First throws if the target is missing from the list, so this relies on the tracker
            // reporting targets it has not found as well.
            if (seen.First(s => s.Name == "card2").Tracked) r.Detected++;
        }

        // A slow hand-held sequence: detected once, then followed.
        tracker.Reset();
        // The two are set together and belong to the same frame, which is why lastTruth may be
        // dereferenced once lastSeen is known to be non-null.
        CvPose? lastSeen = null, lastTruth = null;
        for (var i = 0; i < c.Frames; i++)
        {
            using var f = VirtualDesk.Render(cards[2], Pose(distance, tilt, c.CardWidth, i), c.Desk(options, i));
            var searched = false;
            // Timestamps advance by 1/30 per frame however long the tracker takes, so slow and
            // fast builds see the same sequence in time.
            var (wall, cpu, bytes) = Measure(() => searched = tracker.Process(f.Image, f.Intrinsics, i / 30.0, seen));
            var card = seen.First(s => s.Name == "card2");
            r.Frames++;
            // Counted before the check on card2, so a false report counts even when the real card
            // was lost. Several wrong targets in one frame add one.
            if (seen.Any(s => s.Name != "card2" && s.Tracked)) r.WrongTarget++;
            if (!card.Tracked || card.Pose is null)
            {
                // Clearing the pose means the next tracked frame has no predecessor to compare
                // with, so movement across a gap is not taken for a jump. The lost frame lowers
                // the track rate but adds no time or error sample.
                lastSeen = null;
                continue;
            }
            r.Tracked++;
            // A jump of the pose between two frames that the card itself did not make: the planar
            // pose ambiguity flipping the card's tilt.
            if (lastSeen is not null && card.Pose.AngleToDegrees(lastSeen) - f.TruePose.AngleToDegrees(lastTruth!) > 10) r.PoseJumps++;
            // Updated after the jump test, which compares the turn seen with the true turn: 14°
            // reported against 0.8° true leaves 13.2°, over the limit of 10, and counts as one
            // jump.
            lastSeen = card.Pose;
            lastTruth = f.TruePose;
            // The follow lists hold both the plain tracked frames and those that also searched for
            // targets, which are split further below. Frames in which the card was newly detected
            // go into neither, so they do not distort the tracking times.
            if (!card.Detected)
            {
                r.FollowWall.Add(wall);
                r.FollowCpu.Add(cpu);
            }
            if (card.Detected) { }
            else if (searched)
            {
                r.SearchWall.Add(wall);
                r.SearchCpu.Add(cpu);
            }
            else
            {
                r.TrackWall.Add(wall);
                r.TrackCpu.Add(cpu);
                // Allocation is sampled from the sixth frame on, which keeps the start of the
                // sequence out of the mean.
                if (i >= 5) r.TrackBytes.Add(bytes);
            }
            r.CornerErrors.Add(CornerError(card.RawCorners!, f.Corners));
            r.RotErrors.Add(card.Pose.AngleToDegrees(f.TruePose));
            // Stored as a fraction of the case's nominal distance: 0.004 m off at 0.4 m gives
            // 0.01, which Row prints as 1.0.
            r.PosErrors.Add(card.Pose.DistanceTo(f.TruePose) / distance);
        }
        return r;
    }

    /// <summary>Wall and processor milliseconds of one call, and the bytes it allocated on this thread.</summary>
    private static (double Wall, double Cpu, long Bytes) Measure(Action action)
    {
        // The readings are nested with the stopwatch innermost, so reading the processor clock is
        // not part of the wall time. Cpu covers all threads and may exceed wall: four busy threads
        // for 2 ms give about 8 ms. Bytes cover the calling thread alone.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = ProcessCpuMs();
        var t0 = Stopwatch.GetTimestamp();
        action();
        var wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return (wall, ProcessCpuMs() - cpu, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    /// <summary>The card drifts a little every frame, as in a hand.</summary>
    private static CardPose Pose(double distance, double tilt, double width, int i) =>
        new(distance + 0.01 * Math.Sin(i * 0.2), tilt, 8 * Math.Sin(i * 0.13), 10 + i * 0.8,
            OffsetX: 0.02 * distance * Math.Sin(i * 0.17), OffsetY: 0.02 * distance * Math.Cos(i * 0.11), WidthMeters: width);

    /// <summary>
    /// Renders the card in one fixed pose and changes only the noise seed, so any movement of the
    /// reported corners comes from the tracker. Frames 0 to 14 are left out while it settles,
    /// leaving at most 75 samples; untracked frames are skipped.
    /// </summary>
    private static (double Smooth, double Raw) Jitter(Func<TrackerUnderTest> make, Mat card, Config c)
    {
        using var tracker = make();
        tracker.Add("card", card, c.CardWidth);
        var smooth = new List<Point2d[]>();
        var raw = new List<Point2d[]>();
        var seen = new List<SeenTarget>();
        for (var i = 0; i < 90; i++)
        {
            using var f = VirtualDesk.Render(card, new CardPose(0.4, 20, 0, 5, WidthMeters: c.CardWidth), c.Desk(new DeskOptions { NoiseSigma = 2 }, i));
            tracker.Process(f.Image, f.Intrinsics, i / 30.0, seen);
            var s = seen[0];
            if (i < 15 || !s.Tracked) continue;
            smooth.Add(s.Corners!);
            raw.Add(s.RawCorners!);
        }
        return (Std(smooth), Std(raw));
    }

    /// <summary>
    /// Root mean square distance of the corners from their own mean positions, pooled over the four
    /// corners; each array must hold at least four points. If two frames put every corner 0.3 px
    /// left and right of its mean, the sum is 8 x 0.09 = 0.72 over n = 8, giving 0.3. Fewer than
    /// two samples give NaN.
    /// </summary>
    private static double Std(List<Point2d[]> series)
    {
        if (series.Count < 2) return double.NaN;
        double sum = 0;
        var n = 0;
        for (var c = 0; c < 4; c++)
        {
            var mx = series.Average(s => s[c].X);
            var my = series.Average(s => s[c].Y);
            foreach (var s in series)
            {
                sum += (s[c].X - mx) * (s[c].X - mx) + (s[c].Y - my) * (s[c].Y - my);
                n++;
            }
        }
        return Math.Sqrt(sum / n);
    }

    private static void PrintRegression(List<Summary> all)
    {
        Console.WriteLine();
        Console.WriteLine("regression: the older build (old) and this one (new), same frames, same run, same machine");
        Console.WriteLine($"{"configuration",-22} {"figure",-34} {"old",10} {"new",10}");
        foreach (var key in all.Select(s => s.Config.Key).Distinct())
        {
            var o = all.FirstOrDefault(s => s.Config.Key == key && s.Config.Engine == "old");
            var n = all.FirstOrDefault(s => s.Config.Key == key && s.Config.Engine == "new");
            if (o is null || n is null) continue;
            // Figures are paired by position and the name is taken from the old side, so Figures
            // must yield the same rows in the same order for every summary.
            foreach (var (figure, a, b) in Summary.Figures(o).Zip(Summary.Figures(n), (x, y) => (x.Name, x.Value, y.Value)))
                Console.WriteLine($"{key,-22} {figure,-34} {a,10} {b,10}");
            Console.WriteLine($"{key,-22} {"machine load (1 min) after the run",-34} {o.Load,10} {n.Load,10}");
        }
    }

    private sealed class Summary
    {
        public required Config Config { get; init; }
        public required CaseResult Total { get; init; }
        public required List<CaseResult> Cases { get; init; }
        public required (double Smooth, double Raw) Jitter { get; init; }
        public required string Load { get; init; }

        /// <summary>
        /// Pools the raw samples of the cases, not their averages, so the means and percentiles are
        /// over frames and a case with more tracked frames weighs more.
        /// </summary>
        public static Summary Of(Config c, List<CaseResult> cases, (double, double) jitter, string load)
        {
            var t = new CaseResult { Label = "all cases" };
            foreach (var r in cases) t.AddFrom(r);
            return new Summary { Config = c, Total = t, Cases = cases, Jitter = jitter, Load = load };
        }

        /// <summary>
        /// The negated comparison also catches NaN, the corner error of a case with no tracked
        /// frame, which a plain "&gt; 2" would let through. With 30 frames, 28 tracked (0.933)
        /// misses the goal and 29 (0.967) meets it.
        /// </summary>
        public IEnumerable<CaseResult> Missed => Cases.Where(r => r.TrackRate < 0.95 || !(r.CornerError <= 2));

        /// <summary>
        /// Values leave here as finished text, so both the summary and the regression table show
        /// them alike. Empty sample lists come out as "-" through F, and Math.Max(1, ...) keeps the
        /// percentages from dividing by zero.
        /// </summary>
        public static IEnumerable<(string Name, string Value)> Figures(Summary s)
        {
            var t = s.Total;
            yield return ("detection frame ms, mean / p95", $"{F(Mean(t.DetectWall))}/{F(Percentile(t.DetectWall, 0.95))}");
            yield return ("detection frame cpu ms, mean / p95", $"{F(Mean(t.DetectCpu))}/{F(Percentile(t.DetectCpu, 0.95))}");
            yield return ("tracked frame ms, mean / p95", $"{F(Mean(t.TrackWall))}/{F(Percentile(t.TrackWall, 0.95))}");
            yield return ("tracked frame cpu ms, mean / p95", $"{F(Mean(t.TrackCpu))}/{F(Percentile(t.TrackCpu, 0.95))}");
            yield return ("tracked + search frame ms / cpu", $"{F(Mean(t.SearchWall))}/{F(Mean(t.SearchCpu))}");
            yield return ("every followed frame ms, mean / p99", $"{F(Mean(t.FollowWall))}/{F(Percentile(t.FollowWall, 0.99))}");
            yield return ("every followed frame cpu, mean / p99", $"{F(Mean(t.FollowCpu))}/{F(Percentile(t.FollowCpu, 0.99))}");
            yield return ("bytes allocated per tracked frame", Mean(t.TrackBytes.Select(b => (double)b).ToList()).ToString("0", Ci));
            yield return ("frames tracked", $"{100.0 * t.Tracked / Math.Max(1, t.Frames):0.0}%");
            yield return ("fresh frames detected", $"{100.0 * t.Detected / Math.Max(1, t.Detections):0.0}%");
            yield return ("cases below goal (of " + s.Cases.Count + ")", s.Missed.Count().ToString(Ci));
            yield return ("mean corner error px", F(t.CornerError));
            yield return ("pose jumps over 10°", $"{t.PoseJumps} in {t.Tracked}");
            yield return ("still-card jitter px (smoothed)", s.Jitter.Smooth.ToString("0.000", Ci));
        }

        public void Print()
        {
            Console.WriteLine($"-- {Config.Title}, machine load {Load} after the run");
            foreach (var m in Missed)
                Console.WriteLine($"  below goal: {m.Label}: {m.TrackRate:P0} tracked, {m.CornerError:0.00} px");
            foreach (var (name, value) in Figures(this))
                Console.WriteLine($"  {name,-36} {value}");
            Console.WriteLine($"  frames where another target was reported: {Total.WrongTarget}; largest rotation error {F(Max(Total.RotErrors))}°; jitter raw {Jitter.Raw.ToString("0.000", Ci)} px");
        }
    }

    private static string F(double v) => double.IsNaN(v) ? "-" : v.ToString("0.00", Ci);

    /// <summary>
    /// Corners are matched by index, so both arrays must list them in the same order. One corner
    /// off by (3, 4) and three exact give 5 / 4 = 1.25 px.
    /// </summary>
    private static double CornerError(Point2d[] a, Point2d[] b) =>
        a.Zip(b, (p, q) => Math.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y))).Average();

    /// <summary>
    /// Filled in by native code, so the order and the 64-bit width of the fields must stay as the C
    /// library lays them out.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time of every thread of the process, to the microsecond (the /proc figures count in 10 ms ticks).</summary>
    private static double ProcessCpuMs()
    {
        const int ProcessCpuTime = 2;
        // A return of 0 means success: 1 s and 500,000,000 ns become 1500 ms. Otherwise the
        // coarser figure from the runtime is used, so a measurement still comes out.
        return ClockGetTime(ProcessCpuTime, out var t) == 0
            ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6
            : Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    /// <summary>Pins the benchmark's thread to the processor it runs on.</summary>
    private static void PinToOneCore()
    {
        // The affinity is a 64-bit mask with one bit per processor, hence the cap at 63; processor
        // 3 gives the mask 8.
        var cpu = Math.Clamp(Thread.GetCurrentProcessorId(), 0, Math.Min(63, Environment.ProcessorCount - 1));
        Process.GetCurrentProcess().ProcessorAffinity = (IntPtr)(1L << cpu);
    }

    /// <summary>
    /// Takes the first field, the one-minute average, and keeps it as text since it is only
    /// printed. An unreadable file gives "?" and does not stop the benchmark.
    /// </summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// An empty list gives NaN where Average would throw; the formatters turn that into "-", so a
    /// case that never tracked still prints.
    /// </summary>
    private static double Mean(List<double> v) => v.Count == 0 ? double.NaN : v.Average();

    private static double Max(List<double> v) => v.Count == 0 ? double.NaN : v.Max();

    /// <summary>
    /// Picks an actual sample and does not interpolate: for 30 values and p = 0.95 the index is
    /// (int)28.5 = 28, the second largest. The cap keeps p = 1 inside the array.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v[Math.Min(v.Length - 1, (int)(p * v.Length))];
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so signs and inner spaces are refused, as are zero
    /// sizes and a capital X.
    /// </summary>
    private static (int, int) ParseSize(string text)
    {
        var parts = text.Trim().Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, Ci, out var w) && int.TryParse(parts[1], NumberStyles.None, Ci, out var h) && w > 0 && h > 0
            ? (w, h)
            : throw new ArgumentException($"frame size '{text}': expected WIDTHxHEIGHT, as in 1280x720");
    }

    /// <summary>
    /// A flag that is absent, last on the line or followed by something that is not a number
    /// silently gives the fallback. If it is repeated, the first occurrence counts.
    /// </summary>
    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, Ci, out var v) ? v : fallback;
    }

    private static string Text(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    /// <summary>
    /// Holds the samples of one case, and also of a whole configuration when Summary.Of merges
    /// cases into an empty one.
    /// </summary>
    private sealed class CaseResult
    {
        public string Label = "";
        public int Detections, Detected, Frames, Tracked, WrongTarget, PoseJumps;
        /// <summary>
        /// The Detect lists come from the reset frames, the others from the sequence. Follow gets
        /// one sample for each that goes into Track or Search.
        /// </summary>
        public readonly List<double> CornerErrors = [], RotErrors = [], PosErrors = [], DetectWall = [], DetectCpu = [], TrackWall = [], TrackCpu = [], SearchWall = [], SearchCpu = [], FollowWall = [], FollowCpu = [];
        public readonly List<long> TrackBytes = [];

        public double TrackRate => Frames == 0 ? 0 : (double)Tracked / Frames;
        public double CornerError => CornerErrors.Count == 0 ? double.NaN : CornerErrors.Average();

        /// <summary>
        /// Every counter and list has to be merged here; a new one that is left out would show in
        /// its case but be missing from the totals. The label is not merged.
        /// </summary>
        public void AddFrom(CaseResult r)
        {
            Detections += r.Detections; Detected += r.Detected; Frames += r.Frames; Tracked += r.Tracked; WrongTarget += r.WrongTarget; PoseJumps += r.PoseJumps;
            CornerErrors.AddRange(r.CornerErrors); RotErrors.AddRange(r.RotErrors); PosErrors.AddRange(r.PosErrors);
            DetectWall.AddRange(r.DetectWall); DetectCpu.AddRange(r.DetectCpu); TrackWall.AddRange(r.TrackWall); TrackCpu.AddRange(r.TrackCpu);
            SearchWall.AddRange(r.SearchWall); SearchCpu.AddRange(r.SearchCpu); TrackBytes.AddRange(r.TrackBytes);
            FollowWall.AddRange(r.FollowWall); FollowCpu.AddRange(r.FollowCpu);
        }

        /// <summary>
        /// The column widths match the table header printed in Run, so the two have to be changed
        /// together. Notes on wrong targets and pose jumps are added only when there are any.
        /// </summary>
        public string Row()
        {
            var wrong = (WrongTarget > 0 ? $"  wrong target in {WrongTarget} frames" : "") + (PoseJumps > 0 ? $"  pose jumps {PoseJumps}" : "");
            return $"{Label,-24} {F1(100.0 * Detected / Math.Max(1, Detections), "0"),8} {F1(100 * TrackRate, "0"),7} {F1(CornerError, "0.00"),9} " +
                   $"{F1(RotErrors.Count == 0 ? double.NaN : RotErrors.Average(), "0.00"),8} {F1(PosErrors.Count == 0 ? double.NaN : 100 * PosErrors.Average(), "0.0"),6} " +
                   $"{F1(Mean(DetectWall), "0.0"),7} {F1(Mean(DetectCpu), "0.0"),7} {F1(Mean(TrackWall), "0.00"),7} {F1(Mean(TrackCpu), "0.00"),7}{wrong}";
        }

        private static string F1(double v, string fmt) => double.IsNaN(v) ? "-" : v.ToString(fmt, Ci);
    }
}
