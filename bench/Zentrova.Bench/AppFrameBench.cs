using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zentrova.Bench;

/// <summary>
/// The desktop app's cost per frame as a user sees it: the real program under xvfb-run at 540 x 960,
/// pinned to one core (and Mesa's software renderer to one thread), on the scan view with the virtual
/// camera, with the 3D channel of card 1 open and with the video channel of card 3 open. Each run
/// ends with the script step "stats", which the program logs: frames per second against the 30 asked
/// for, processor time per frame of the process, of its main thread and of the software renderer
/// (the GPU's work on a machine without one), and the load average. Target: under 5 ms per frame at
/// 30 fps.
/// </summary>
public sealed partial class AppFrameBench : IBench
{
    public string Name => "app-frame";

    public string Description => "desktop app CPU per frame on the scan view, a 3D channel and a video channel [--seconds N] [--cores all|N] [--core FIRST] [--old DIR] [--rounds N] [--noise SIGMA]";

    private static readonly (string Name, string Script)[] Scenarios =
    [
        ("scan view", "wait 1; press SalirDelMenuVideos; wait 5"),
        ("3D channel (card 1)", "wait 1; press SalirDelMenuVideos; card 1; wait 2; press ButtonScan; until gameobjectroot 90; wait 6"),
        ("video channel (card 3)", "wait 1; press SalirDelMenuVideos; card 3; wait 2; press ButtonScan; wait 15"),
    ];

    [GeneratedRegex(@"Rendimiento en (?<wall>[\d.]+) s: (?<fps>[\d.]+) fotogramas por segundo \(pedidos (?<target>\d+)\); CPU por fotograma (?<proc>[\d.]+) ms en el proceso, (?<main>[\d.]+) ms en el hilo principal, (?<gl>[\d.]+) ms en el dibujo por software, (?<nogl>[\d.]+) ms sin él(?: \((?<cam>[\d.]+) ms en la cámara\))?; carga media (?<l1>[\d.]+) (?<l5>[\d.]+) (?<l15>[\d.]+); memoria pedida (?<kb>[\d.]+) KB por fotograma, (?<gc>\d+) recolecciones")]
    private static partial Regex StatsLine();

    public int Run(string[] args)
    {
        var seconds = Option(args, "--seconds") is { } s && double.TryParse(s, CultureInfo.InvariantCulture, out var v) && v > 1 ? v : 20;
        var cores = Option(args, "--cores") ?? "1";
        // --rounds N: every scenario (and build) N times in turn, to see how far the machine's load moves the figures.
        var rounds = Option(args, "--rounds") is { } r && int.TryParse(r, CultureInfo.InvariantCulture, out var rn) && rn > 0 ? rn : 1;
        // --noise SIGMA: the virtual desk with a sensor's noise, so every frame is new, as from a webcam (the
        // default desk is still and noiseless: a build that notices a repeated picture does less for it).
        var noise = Option(args, "--noise") is { } ns && double.TryParse(ns, CultureInfo.InvariantCulture, out var nv) && nv > 0 ? nv : 0;
        var xvfb = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            Console.Error.WriteLine("app-frame: xvfb-run is needed (Debian package xvfb)");
            return 1;
        }
        var program = Path.Combine(AppContext.BaseDirectory, "zentrova.dll");
        // --old DIR: another build's output folder (holding zentrova.dll), measured beside this one,
        // scenario by scenario, so that the machine's load falls on both alike.
        var builds = new List<(string Label, string Program)> { ("", program) };
        if (Option(args, "--old") is { } oldDir)
        {
            var oldProgram = Path.Combine(Path.GetFullPath(oldDir), "zentrova.dll");
            if (!File.Exists(oldProgram))
            {
                Console.Error.WriteLine($"app-frame: no zentrova.dll in {oldDir}");
                return 1;
            }
            builds = [("old", oldProgram), ("new", program)];
        }
        var data = Directory.CreateTempSubdirectory("zentrova-appframe-").FullName;
        string DataOf(string label) => label.Length == 0 ? data : Directory.CreateDirectory(Path.Combine(data, label)).FullName;
        int? pin = cores == "all" ? null : (int.TryParse(cores, out var n) && n > 0 ? n : 1);
        var first = Option(args, "--core") is { } c && int.TryParse(c, out var f) && f >= 0 ? f : (int?)null;
        var cpuList = pin is { } count ? $"{first ?? Environment.ProcessorCount - count}-{(first ?? Environment.ProcessorCount - count) + count - 1}" : null;
        Console.WriteLine($"app-frame: 540 x 960, {(cpuList is null ? "all cores" : $"{pin} core(s) ({cpuList}), software renderer on {pin} thread(s)")}, {seconds:0} s measured per scenario{(noise > 0 ? $", camera noise {noise.ToString(CultureInfo.InvariantCulture)} (every frame new)" : ", still noiseless camera")}");
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}   ({Environment.ProcessorCount} cores)");
        Console.WriteLine();
        Console.WriteLine($"{"scenario",-28} {"fps",6} {"process",9} {"main",7} {"sw GL",7} {"no GL",7} {"camera",7} {"KB/frame",9} {"GCs",4}   load 1/5/15 min   (ms of CPU per frame)");
        var failed = false;
        try
        {
            if (builds.Count > 1)
            {
                // Each build keeps its own data folder: a store made by a build of another demo version is
                // made again at every start. The first start of each creates its store outside the
                // measured runs, so that no build's first scenario pays for it.
                foreach (var (label, build) in builds)
                    RunApp(xvfb, build, DataOf(label), "wait 1; quit", cpuList, pin, noise);
            }
            for (var round = 1; round <= rounds; round++)
            foreach (var (scenario, script) in Scenarios)
            foreach (var (label, build) in builds)
            {
                var name = label.Length == 0 ? scenario : $"{scenario} {label}";
                var shot = Path.Combine(DataOf(label), name.Split(' ')[0] + (label.Length == 0 ? "" : "-" + label) + (rounds > 1 ? $"-{round}" : "") + ".png");
                var full = $"{script}; stats {seconds.ToString(CultureInfo.InvariantCulture)}; shot {shot}; quit";
                var (output, exit) = RunApp(xvfb, build, DataOf(label), full, cpuList, pin, noise);
                var m = StatsLine().Match(output);
                if (!m.Success)
                {
                    Console.WriteLine($"{name,-28} no figures (exit {exit}); last lines:");
                    foreach (var line in output.Split('\n').TakeLast(15)) Console.WriteLine("    " + line);
                    failed = true;
                    continue;
                }
                string G(string k) => m.Groups[k].Value;
                var warning = output.Contains("no apareció", StringComparison.Ordinal) ? "  (the channel did not open in time)" : "";
                Console.WriteLine($"{name,-28} {G("fps"),6} {G("proc"),9} {G("main"),7} {G("gl"),7} {G("nogl"),7} {(m.Groups["cam"].Success ? G("cam") : "-"),7} {G("kb"),9} {G("gc"),4}   {G("l1")} {G("l5")} {G("l15")}{warning}");
                Console.WriteLine($"{"",-28} screenshot: {shot}");
            }
        }
        finally
        {
            Console.WriteLine();
            Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine("process = every thread of the program; sw GL = Mesa's llvmpipe threads, which a GPU replaces; no GL = process without them;");
            Console.WriteLine("camera = the capture thread's share of no GL (drawing the virtual desk and its noise, which a webcam's own hardware does);");
            Console.WriteLine("KB/frame = managed memory allocated per frame by every thread; GCs = gen-0 collections while measured.");
        }
        return failed ? 1 : 0;
    }

    private static (string Output, int Exit) RunApp(string xvfb, string program, string data, string script, string? cpuList, int? threads, double noise)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var command = new List<string> { "-a", "-s", "-screen 0 1280x1024x24" };
        if (cpuList is not null) command.AddRange(["taskset", "-c", cpuList]);
        command.AddRange(["dotnet", program, "--data", data, "--size", "540x960",
            "--EmbeddedServer:ChannelPort", "0", "--EmbeddedServer:QuizPort", "0", "--EmbeddedServer:FilesPort", "0", "--Tutorial:Mostrar", "false", "--script", script]);
        if (noise > 0) command.AddRange(["--Camera:NoiseSigma", noise.ToString(CultureInfo.InvariantCulture)]);
        foreach (var a in command) psi.ArgumentList.Add(a);
        if (threads is { } t) psi.Environment["LP_NUM_THREADS"] = t.ToString(CultureInfo.InvariantCulture);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(6)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) output.AppendLine("(stopped after 6 minutes)");
        }
        p.WaitForExit();
        lock (output) return (output.ToString(), p.ExitCode);
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
