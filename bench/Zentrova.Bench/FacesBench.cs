using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Zentrova.Server.Demo;
using Zentrova.Vision.Faces;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Imaging;
using Zentrova.Vision.Tracking;

namespace Zentrova.Bench;

/// <summary>
/// The cost of face masks and colouring beside the plain tracked frame, in one run: the image tracker
/// on the colouring page tilted 30 degrees, the region capture's update (frame copy and perspective
/// warp into the model's texture) and the face detector on the virtual face, upright and leaning.
/// Options: --frames N (per case, default 60), --threads N (OpenCV threads, default 1: processor time is one core's).
/// </summary>
public sealed class FacesBench : IBench
{
    public string Name => "faces";

    public string Description => "face detector per frame and colouring region capture per update, beside the plain tracked frame";

    public int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        var frames = (int)Option(args, "--frames", 60);
        Cv2.SetNumThreads((int)Option(args, "--threads", 1));
        Console.WriteLine($"faces: {frames} frames per case, OpenCV threads {Cv2.GetNumThreads()}, {Environment.ProcessorCount} cores, machine load {LoadAverage()} (1 min average)");
        Console.WriteLine($"{"case",-44} {"wall ms",8} {"cpu ms",8} {"p95 ms",8}");

        var desk = new DeskOptions { NoiseSigma = 2 };
        using var page = LaminaColibri.Pagina();
        var pose = new CardPose(0.3, TiltDegrees: 30);

        // The plain tracked frame: the page as a target, followed frame after frame.
        using (var tracker = new ImageTracker())
        {
            tracker.AddTarget("lamina", page, 0.15);
            var shots = Enumerable.Range(0, 8).Select(i => VirtualDesk.Render(page, pose with { OffsetX = 0.002 * i }, desk with { Seed = i + 1 })).ToList();
            for (var i = 0; i < 5; i++) tracker.Process(shots[i % shots.Count].Image, shots[0].Intrinsics);
            Report("tracked frame (page, 640x480, tilted 30°)", frames, i => tracker.Process(shots[i % shots.Count].Image, shots[0].Intrinsics));
            foreach (var s in shots) s.Dispose();
        }

        // The region capture's update: copy of the camera picture and the warp into 512 x 384.
        using (var shot = VirtualDesk.Render(page, pose, desk))
        {
            var rgba = MatConvert.ToRgba(shot.Image, bottomUp: true);
            var corners = shot.Corners.Select(c => new Point2f((float)c.X, (float)c.Y)).ToArray();
            var copy = new byte[rgba.Length];
            var output = new byte[512 * 384 * 4];
            Report("region capture update (640x480 -> 512x384)", frames, _ =>
            {
                rgba.AsSpan().CopyTo(copy);
                RegionWarp.Rectify(copy, shot.Image.Cols, shot.Image.Rows, corners, output, 512, 384);
            });
        }

        // The face detector on the virtual face at the sizes the app sees.
        using var detector = FaceDetector.TryLoad();
        if (detector is null)
        {
            Console.WriteLine("face detector: OpenCV's cascades are not installed (opencv-data); no face figures");
            return 0;
        }
        using var face = VirtualFace.Create();
        foreach (var (label, w, h, roll) in new[] { ("640x480", 640, 480, 0.0), ("540x960 portrait", 540, 960, 0.0), ("540x960, leaning 35°", 540, 960, 35.0) })
        {
            var options = new DeskOptions { Width = w, Height = h, PaperMargin = 0, NoiseSigma = 2, Background = VirtualFace.Room(w, h) };
            using var shot = VirtualDesk.Render(face, new CardPose(0.65, RollDegrees: roll, WidthMeters: 0.3), options);
            var found = 0;
            detector.Reset();
            for (var i = 0; i < 3; i++) detector.Find(shot.Image);
            Report($"face detector ({label})", frames, _ => { if (detector.Find(shot.Image) is not null) found++; });
            Console.WriteLine($"{"",-44} found in {found} of {frames} frames");
            options.Background?.Dispose();
        }
        Console.WriteLine($"machine load at the end {LoadAverage()}");
        return 0;
    }

    private static void Report(string label, int frames, Action<int> step)
    {
        var walls = new List<double>(frames);
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        var total = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            var t = Stopwatch.StartNew();
            step(i);
            walls.Add(t.Elapsed.TotalMilliseconds);
        }
        total.Stop();
        process.Refresh();
        var cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds / frames;
        walls.Sort();
        var p95 = walls[(int)Math.Min(walls.Count - 1, Math.Ceiling(walls.Count * 0.95) - 1)];
        Console.WriteLine($"{label,-44} {total.Elapsed.TotalMilliseconds / frames,8:F2} {cpu,8:F2} {p95,8:F2}");
    }

    private static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
