using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Bench;

/// <summary>
/// Image-tracker figures on virtual-camera frames with known ground truth: detection and tracking
/// rates, corner and pose errors, and milliseconds per frame, over distances, tilts, blur and noise,
/// with five active targets; then the jitter of a still card.
/// Options: --width METRES (printed card width, default 0.2), --frames N (per case, default 30),
/// --threads N (OpenCV worker threads; default: OpenCV's choice), --frame-features N, --target-features N,
/// --oblique 0|1, --parallel 0|1 (tracker's own parallel work; default off with --threads 1), --tilt DEGREES (one tilt only), --distance METRES (one distance only), --conditions N (first N imaging conditions).
/// </summary>
public sealed class TrackingBench : IBench
{
    private readonly StageTimes _stages = new();

    public string Name => "tracking";

    public string Description => "image tracker: detection/tracking rate, corner and pose error, ms per frame";

    public int Run(string[] args)
    {
        var width = Option(args, "--width", 0.2);
        var frames = (int)Option(args, "--frames", 30);
        var ci = CultureInfo.InvariantCulture;
        var threads = (int)Option(args, "--threads", 0);
        if (threads > 0) Cv2.SetNumThreads(threads);
        // On one OpenCV thread the process's processor time per frame is what the frame costs on one
        // core, whatever else the machine is doing; wall-clock times are printed beside it.
        var singleCore = Cv2.GetNumThreads() <= 1;
        var tracking = new TrackerOptions();
        tracking = tracking with
        {
            FrameFeatures = (int)Option(args, "--frame-features", tracking.FrameFeatures),
            TargetFeatures = (int)Option(args, "--target-features", tracking.TargetFeatures),
            ObliqueViews = Option(args, "--oblique", tracking.ObliqueViews ? 1 : 0) != 0,
            // One OpenCV thread means one core: the tracker's own parallel work follows suit.
            ParallelDetection = Option(args, "--parallel", singleCore ? 0 : 1) != 0,
        };
        var onlyTilt = Option(args, "--tilt", double.NaN);
        var onlyDistance = Option(args, "--distance", double.NaN);
        var onlyCondition = Option(args, "--conditions", 4);

        var cards = Enumerable.Range(0, 5).Select(i => SampleCards.Create(100 + i)).ToList();
        Console.WriteLine($"tracker: {tracking.FrameFeatures} frame features, {tracking.TargetFeatures} per target view, oblique views {(tracking.ObliqueViews ? "on" : "off")}, parallel detection {(tracking.ParallelDetection ? "on" : "off")}");
        var distances = new[] { 0.2, 0.4, 0.6, 0.8, 1.0 };
        var tilts = new[] { 0.0, 30, 45, 60 };
        var conditions = new (string Name, DeskOptions Options)[]
        {
            ("clean", new DeskOptions { NoiseSigma = 1 }),
            ("blur 1.2", new DeskOptions { NoiseSigma = 1, BlurSigma = 1.2 }),
            ("noise 6", new DeskOptions { NoiseSigma = 6 }),
            ("dim+grad", new DeskOptions { NoiseSigma = 2, Brightness = 0.6, LightGradient = 0.4 }),
        };

        Console.WriteLine($"Image tracker on 640x480 virtual frames, card {width.ToString(ci)} m wide, 5 active targets, {frames} frames per case");
        Console.WriteLine();
        Console.WriteLine($"OpenCV threads: {Cv2.GetNumThreads()}; cpu columns: processor time per frame{(singleCore ? " (one core)" : " (all threads)")}; machine load {LoadAverage()}");
        Console.WriteLine($"{"case",-24} {"detect%",8} {"track%",7} {"corner px",9} {"rot deg",8} {"pos %",6} {"det ms",7} {"trk ms",7} {"det cpu",7} {"trk cpu",7}");

        var all = new List<CaseResult>();
        foreach (var cond in conditions.Take((int)onlyCondition))
            foreach (var d in distances.Where(d => double.IsNaN(onlyDistance) || d == onlyDistance))
                foreach (var t in tilts.Where(t => double.IsNaN(onlyTilt) || t == onlyTilt))
                {
                    var r = RunCase(cards, width, d, t, cond.Options, frames, tracking);
                    r.Label = $"{cond.Name} {d.ToString("0.0", ci)}m {t,2}°";
                    all.Add(r);
                    Console.WriteLine(r.Row());
                }

        Console.WriteLine();
        var total = Aggregate(all);
        total.Label = "all cases";
        Console.WriteLine(total.Row());
        Console.WriteLine();

        var (jitterSmooth, jitterRaw) = Jitter(cards[0], width, tracking);
        Console.WriteLine($"still card at 0.4 m, 20° tilt, noise 2: corner jitter (std dev) {jitterSmooth.ToString("0.000", ci)} px smoothed, {jitterRaw.ToString("0.000", ci)} px raw");
        Console.WriteLine();

        Console.WriteLine("goals: tracked frame <= 3 ms, detection frame <= 15 ms with 5 targets, >= 95% frames tracked and <= 2 px mean corner error, jitter <= 0.5 px");
        var missed = all.Where(r => r.TrackRate < 0.95 || r.CornerError > 2).ToList();
        foreach (var m in missed)
            Console.WriteLine($"  below goal: {m.Label}: {m.TrackRate:P0} tracked, {m.CornerError:0.00} px");
        Console.WriteLine($"  tracked frame ms: mean {total.TrackMs:0.00}, p95 {Percentile(total.TrackTimes, 0.95):0.00}");
        Console.WriteLine($"  tracked frame that also searched for the 4 other targets ms: mean {Mean(total.SearchTimes):0.00}, p95 {Percentile(total.SearchTimes, 0.95):0.00}");
        Console.WriteLine($"  detection frame ms (5 targets): mean {total.DetectMs:0.00}, p95 {Percentile(total.DetectTimes, 0.95):0.00}");
        Console.WriteLine($"  processor time per frame: detection (fresh, 5 targets) mean {Mean(total.DetectCpu):0.00} ms, p95 {Percentile(total.DetectCpu, 0.95):0.00}; tracked mean {Mean(total.TrackCpu):0.00} ms, p95 {Percentile(total.TrackCpu, 0.95):0.00}");
        Console.WriteLine($"  frames where another target was reported: {total.WrongTarget}");
        Console.WriteLine($"  pose jumps over 10° between tracked frames (tilt flips): {total.PoseJumps} in {total.Tracked} frames; largest rotation error {Max(total.RotErrors):0.0}°");
        Console.WriteLine("  wall-clock time per stage (all cases):");
        foreach (var (stage, ms, count) in _stages.All)
            Console.WriteLine($"    {stage,-36} {count,6} calls, mean {(ms / count).ToString("0.00", ci),7} ms");
        foreach (var c in cards) c.Dispose();
        return 0;
    }

    private CaseResult RunCase(List<Mat> cards, double width, double distance, double tilt, DeskOptions options, int frames, TrackerOptions tracking)
    {
        using var tracker = new ImageTracker(tracking);
        for (var i = 0; i < cards.Count; i++) tracker.AddTarget($"card{i}", cards[i], width);
        var shown = cards[2];
        var r = new CaseResult();

        // Fresh detection on single frames: a new tracker state every frame.
        for (var i = 0; i < Math.Max(5, frames / 3); i++)
        {
            tracker.Reset();
            using var f = VirtualDesk.Render(shown, Pose(distance, tilt, width, i * 7), options with { Seed = 1000 + i });
            var cpu0 = Cpu();
            var res = tracker.Process(f.Image, f.Intrinsics);
            r.DetectCpu.Add(Cpu() - cpu0);
            r.Detections++;
            if (res.Find("card2")!.IsTracked) r.Detected++;
            r.DetectTimes.Add(res.DetectionMs);
        }

        // A slow hand-held sequence: detected once, then followed.
        tracker.Reset();
        CvPose? lastSeen = null, lastTruth = null;
        for (var i = 0; i < frames; i++)
        {
            using var f = VirtualDesk.Render(shown, Pose(distance, tilt, width, i), options with { Seed = i });
            var cpu0 = Cpu();
            var res = tracker.Process(f.Image, f.Intrinsics, i / 30.0);
            var cpu = Cpu() - cpu0;
            var seen = res.Find("card2")!;
            r.Frames++;
            if (res.Targets.Any(t => t.Name != "card2" && t.IsTracked)) r.WrongTarget++;
            if (!seen.IsTracked)
            {
                lastSeen = null;
                continue;
            }
            r.Tracked++;
            // A jump of the pose between two frames that the card itself did not make: the planar
            // pose ambiguity flipping the card's tilt.
            if (lastSeen is not null && seen.Pose!.AngleToDegrees(lastSeen) - f.TruePose.AngleToDegrees(lastTruth!) > 10) r.PoseJumps++;
            lastSeen = seen.Pose;
            lastTruth = f.TruePose;
            if (seen.State == TrackingState.Detected) r.DetectTimes.Add(res.DetectionMs);
            else if (res.RanDetection) r.SearchTimes.Add(res.TrackingMs + res.DetectionMs);
            else
            {
                r.TrackTimes.Add(res.TrackingMs);
                r.TrackCpu.Add(cpu);
            }
            r.CornerErrors.Add(CornerError(seen.RawCorners!, f.Corners));
            r.RotErrors.Add(seen.Pose!.AngleToDegrees(f.TruePose));
            r.PosErrors.Add(seen.Pose.DistanceTo(f.TruePose) / distance);
        }
        _stages.AddFrom(tracker.Stages);
        return r;
    }

    /// <summary>The card drifts a little every frame, as in a hand.</summary>
    private static CardPose Pose(double distance, double tilt, double width, int i) =>
        new(distance + 0.01 * Math.Sin(i * 0.2), tilt, 8 * Math.Sin(i * 0.13), 10 + i * 0.8,
            OffsetX: 0.02 * distance * Math.Sin(i * 0.17), OffsetY: 0.02 * distance * Math.Cos(i * 0.11), WidthMeters: width);

    private static (double Smooth, double Raw) Jitter(Mat card, double width, TrackerOptions tracking)
    {
        using var tracker = new ImageTracker(tracking);
        tracker.AddTarget("card", card, width);
        var smooth = new List<Point2d[]>();
        var raw = new List<Point2d[]>();
        for (var i = 0; i < 90; i++)
        {
            using var f = VirtualDesk.Render(card, new CardPose(0.4, 20, 0, 5, WidthMeters: width), new DeskOptions { NoiseSigma = 2, Seed = i });
            var seen = tracker.Process(f.Image, f.Intrinsics, i / 30.0).Find("card")!;
            if (i < 15 || !seen.IsTracked) continue;
            smooth.Add(seen.Corners!);
            raw.Add(seen.RawCorners!);
        }
        return (Std(smooth), Std(raw));
    }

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

    private static double CornerError(Point2d[] a, Point2d[] b) =>
        a.Zip(b, (p, q) => Math.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y))).Average();

    private static double Cpu() => System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static double Mean(List<double> v) => v.Count == 0 ? double.NaN : v.Average();

    private static double Max(List<double> v) => v.Count == 0 ? double.NaN : v.Max();

    private static double Percentile(IEnumerable<double> values, double p)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length == 0 ? double.NaN : v[Math.Min(v.Length - 1, (int)(p * v.Length))];
    }

    private static CaseResult Aggregate(List<CaseResult> all)
    {
        var t = new CaseResult();
        foreach (var r in all)
        {
            t.Detections += r.Detections; t.Detected += r.Detected; t.Frames += r.Frames; t.Tracked += r.Tracked; t.WrongTarget += r.WrongTarget; t.PoseJumps += r.PoseJumps;
            t.CornerErrors.AddRange(r.CornerErrors); t.RotErrors.AddRange(r.RotErrors); t.PosErrors.AddRange(r.PosErrors);
            t.DetectTimes.AddRange(r.DetectTimes); t.TrackTimes.AddRange(r.TrackTimes); t.SearchTimes.AddRange(r.SearchTimes);
            t.DetectCpu.AddRange(r.DetectCpu); t.TrackCpu.AddRange(r.TrackCpu);
        }
        return t;
    }

    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private sealed class CaseResult
    {
        public string Label = "";
        public int Detections, Detected, Frames, Tracked, WrongTarget, PoseJumps;
        public readonly List<double> CornerErrors = [], RotErrors = [], PosErrors = [], DetectTimes = [], TrackTimes = [], SearchTimes = [], DetectCpu = [], TrackCpu = [];
        private static double Mean(List<double> v) => v.Count == 0 ? double.NaN : v.Average();

        public double TrackRate => Frames == 0 ? 0 : (double)Tracked / Frames;
        public double CornerError => CornerErrors.Count == 0 ? double.NaN : CornerErrors.Average();
        public double DetectMs => DetectTimes.Count == 0 ? double.NaN : DetectTimes.Average();
        public double TrackMs => TrackTimes.Count == 0 ? double.NaN : TrackTimes.Average();

        public string Row()
        {
            var ci = CultureInfo.InvariantCulture;
            string F(double v, string fmt) => double.IsNaN(v) ? "-" : v.ToString(fmt, ci);
            var wrong = (WrongTarget > 0 ? $"  wrong target in {WrongTarget} frames" : "") + (PoseJumps > 0 ? $"  pose jumps {PoseJumps}" : "");
            return $"{Label,-24} {F(100.0 * Detected / Math.Max(1, Detections), "0"),8} {F(100 * TrackRate, "0"),7} {F(CornerError, "0.00"),9} " +
                   $"{F(RotErrors.Count == 0 ? double.NaN : RotErrors.Average(), "0.00"),8} {F(PosErrors.Count == 0 ? double.NaN : 100 * PosErrors.Average(), "0.0"),6} " +
                   $"{F(DetectMs, "0.0"),7} {F(TrackMs, "0.00"),7} {F(Mean(DetectCpu), "0.0"),7} {F(Mean(TrackCpu), "0.00"),7}{wrong}";
        }
    }
}
