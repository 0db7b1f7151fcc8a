/*
 * Measures what the lizard game costs per frame against the app's opening menu, with a demo
 * content server and the app harness running in this one process. Run makes a temporary folder,
 * blocks on RunAsync and deletes the folder afterwards. RunAsync calls Measure twice on the same
 * app, first on the menu and then with the game open and the extra objects added, so the two
 * results differ by what the scene holds. The menu has to come first, because nothing here leaves
 * the game again.
 */
using System.Diagnostics;
using System.Numerics;
using Zentrova.App.Extras;
using Zentrova.App.Testing;
using Zentrova.Engine.Objects;
using Zentrova.Server;

namespace Zentrova.Bench;

/// <summary>
/// Frame cost of the lizard game with N objects falling, beside the idle home menu, in one run of the
/// app's main scene (headless: behaviours, animation, UI layout and draw list; no GPU).
/// </summary>
public sealed class JuegoBench : IBench
{
    public string Name => "game";

    public string Description => "lizard game frame cost with falling objects beside the idle home menu [--objects N] [--frames N]";

    public int Run(string[] args)
    {
        var objetos = Option(args, "--objects", 50);
        var frames = Option(args, "--frames", 600);
        var folder = Path.Combine(Path.GetTempPath(), "zentrova-game-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            return RunAsync(folder, objetos, frames).GetAwaiter().GetResult();
        }
        finally
        {
            // A file that cannot be deleted must not replace the exit code or hide an exception
            // from the run.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static async Task<int> RunAsync(string folder, int objetos, int frames)
    {
        // The ports are given as 0; the ones the app connects to are read from the started host
        // below.
        var options = new ContentServerOptions { DataFolder = Path.Combine(folder, "server"), ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = true, LogRequests = false };
        using var loggers = Microsoft.Extensions.Logging.LoggerFactory.Create(_ => { });
        await using var host = new ContentServerHost(options, loggers);
        var e = await host.StartAsync();
        var harness = new AppHarnessOptions
        {
            ServerHost = e.Host, ChannelPort = e.ChannelPort, QuizPort = e.QuizPort, FilesPort = e.FilesPort,
            DataFolder = Path.Combine(folder, "app"),
        };
        // Disposed in reverse order: the app goes first, then the host it talks to, and the folder
        // is deleted only after both.
        using var app = AppHarness.Start(harness);
        app.RunFor(2);

        var menu = Measure(app, frames);

        app.Press("AbrirJuego");
        app.RunFor(1);
        var juego = app.World.FindObjectOfType<ControljuegoLagartija>(true)!;
        // The fixed seed gives the same offsets in every run. Each lies between -0.2 and 0.2: a
        // draw of 0.75 becomes 0.1.
        var rng = new Random(1);
        for (var i = 0; i < objetos; i++)
        {
            var o = app.World.Instantiate(juego.Plantain!, juego.PosInstancias);
            o.Transform.LocalPosition = new Vector3(rng.NextSingle() * 0.4f - 0.2f, 0, rng.NextSingle() * 0.4f - 0.2f);
            var p = o.GetComponent<AnimEventPlatano>()!;
            p.juego = juego;
            // They keep falling for the whole measurement.
            p.TiempoCaida = 10_000;
            o.SetActive(true);
        }
        app.Step(10);
        var game = Measure(app, frames);

        Console.WriteLine($"{frames} frames each, machine load {LoadAverage()}");
        Console.WriteLine($"idle home menu      : wall {menu.Wall,7:0.000} ms/frame, cpu {menu.Cpu,7:0.000} ms/frame, {menu.Alloc,8:0} B/frame");
        Console.WriteLine($"game, {objetos,3} falling : wall {game.Wall,7:0.000} ms/frame, cpu {game.Cpu,7:0.000} ms/frame, {game.Alloc,8:0} B/frame");
        Console.WriteLine($"game / menu         : wall x{game.Wall / menu.Wall:0.00}, cpu x{game.Cpu / menu.Cpu:0.00}");
        return 0;
    }

    private static (double Wall, double Cpu, double Alloc) Measure(AppHarness app, int frames)
    {
        // Thirty frames pass unmeasured. The processor time covers the whole process, so it can
        // exceed the wall time, while the allocations are those of the calling thread alone.
        app.Step(30);
        var proc = Process.GetCurrentProcess();
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        app.Step(frames);
        sw.Stop();
        proc.Refresh();
        return (sw.Elapsed.TotalMilliseconds / frames, (proc.TotalProcessorTime - cpu0).TotalMilliseconds / frames,
            (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames);
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // The fallback also applies when the name is the last argument or no whole number follows
        // it: "--frames abc" gives 600.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
