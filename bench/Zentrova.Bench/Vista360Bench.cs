using System.Diagnostics;
using OpenCvSharp;
using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;
using Zentrova.Server.Demo;

namespace Zentrova.Bench;

/// <summary>
/// The main thread while a 360 photo arrives in all its sizes, up to 4096 × 2048: the app's frame loop
/// paced at 30 frames per second, the preview and the three full sizes loaded onto the VR sphere (read,
/// decoded and handed over by workers). Figures: the ordinary frame interval before the load, the
/// longest interval and the longest frame work while it runs, and their ratio to the ordinary frame.
/// Target: the longest frame under 2x an ordinary one.
/// </summary>
public sealed class Vista360Bench : IBench
{
    public string Name => "vr360";

    public string Description => "longest main-thread frame while a 4096-pixel 360 photo arrives [--runs N]";

    public int Run(string[] args)
    {
        var runs = 3;
        var i = Array.IndexOf(args, "--runs");
        if (i >= 0 && i + 1 < args.Length && (!int.TryParse(args[i + 1], out runs) || runs <= 0))
        {
            Console.Error.WriteLine("--runs must be a positive number");
            return 2;
        }

        var carpeta = Path.Combine(Path.GetTempPath(), "zentrova-bench-360-" + Environment.ProcessId);
        const string id = "101101";
        var dir = Directory.CreateDirectory(Path.Combine(carpeta, "filestream", id)).FullName;
        using (var full = Panoramas360.Mirador(4096, new Random(7)))
            foreach (var (s, w) in new[] { ("_mini", 512), ("_1024", 1024), ("_2048", 2048), ("_4096", 4096) })
            {
                using var scaled = new Mat();
                Cv2.Resize(full, scaled, new Size(w, w / 2), 0, 0, InterpolationFlags.Area);
                Cv2.ImWrite(Path.Combine(dir, id + s + ".jpg"), scaled, new ImageEncodingParam(ImwriteFlags.JpegQuality, 88));
            }
        Console.WriteLine($"vr360: photo of 4096x2048 ({new FileInfo(Path.Combine(dir, id + "_4096.jpg")).Length / 1024} KiB) and its smaller sizes, frame loop at 30 fps, load average {Load()}");

        // A first load that is not counted: it compiles the decode and hand-over paths.
        Once(carpeta, id);
        var worst = 0.0;
        for (var r = 0; r < runs; r++)
        {
            var (ordinary, longest, longestWork, cpu, wall) = Once(carpeta, id);
            var ratio = longest / ordinary;
            worst = Math.Max(worst, ratio);
            Console.WriteLine($"  run {r + 1}: ordinary frame {ordinary:F1} ms, longest frame while loading {longest:F1} ms ({ratio:F2}x), " +
                $"longest frame work {longestWork:F2} ms; load took {wall:F0} ms wall, {cpu:F0} ms processor (all threads); load average {Load()}");
        }
        Console.WriteLine($"vr360: worst ratio {worst:F2}x (target under 2x)");
        try { Directory.Delete(carpeta, true); } catch (IOException) { }
        return 0;
    }

    private static (double Ordinary, double Longest, double LongestWork, double Cpu, double Wall) Once(string carpeta, string id)
    {
        var world = new World(new SystemClock());
        // The rate the app asks for when its main scene starts.
        world.Time.TargetFrameRate = 30;
        world.Services.Register(DataPaths.UnderRoot(Path.Combine(carpeta, "datos-" + Guid.NewGuid().ToString("N")[..6])));
        using var red = world.Services.Register(new NetworkService(world.MainThread));
        world.Services.Register(new ServidorContenidos("127.0.0.1"));

        var grande = world.CreateObject("BigSphere").AddComponent<MeshRenderer>();
        grande.SharedMaterial = new Material(ShaderNames.Unlit);
        var mini = world.CreateObject("MiniSphere");
        mini.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit);
        var carga = mini.AddComponent<DownAndAssign>();
        carga.BigSphere = grande;
        carga.URLImages = new Uri(Path.Combine(carpeta, "filestream") + "/").AbsoluteUri;

        var player = new DesktopPlayer(world);
        var intervals = new List<double>();
        var works = new List<double>();
        var last = Stopwatch.GetTimestamp();
        long workStart = 0;
        player.PollWindow = () => workStart = Stopwatch.GetTimestamp();
        player.Present = () => works.Add(Stopwatch.GetElapsedTime(workStart).TotalMilliseconds);
        void Frame()
        {
            player.Tick();
            var now = Stopwatch.GetTimestamp();
            intervals.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }

        for (var f = 0; f < 90; f++) Frame();
        var ordinary = Median(intervals.Skip(30));
        intervals.Clear();
        works.Clear();

        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var start = Stopwatch.GetTimestamp();
        carga.StartSequence(carga.DescargarImagen(id, true));
        while (!(carga.TamanoMostrado == "_4096" && carga.RunningSequenceCount == 0) && Stopwatch.GetElapsedTime(start).TotalSeconds < 60) Frame();
        var wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        // The frames just after the last size, when the released pictures are collected.
        for (var f = 0; f < 30; f++) Frame();
        if (grande.SharedMaterial.MainTexture?.Width != 4096) throw new InvalidOperationException("the 4096 picture never reached the sphere");
        return (ordinary, intervals.Max(), works.Max(), cpu, wall);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v[v.Length / 2];
    }

    private static string Load()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }
}
