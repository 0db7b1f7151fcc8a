using System.Diagnostics;
using System.Globalization;

namespace Zentrova.Desktop.Diagnostics;

/// <summary>
/// Measures frames over a stretch of the run: frame rate, and processor time per frame of the whole
/// process, of the main thread and of Mesa's software renderer threads (llvmpipe, the GPU's work when
/// there is no GPU, as under xvfb), with the machine's load beside them. Linux reads per-thread times
/// from /proc; elsewhere only the process total is known.
/// </summary>
public sealed class FrameStats
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    private readonly long _startFrame;
    private readonly long _startStamp;
    private readonly TimeSpan _startCpu;
    private readonly string? _mainTask;
    private readonly double _startMain;
    private readonly double _startGl;
    private readonly long _startAllocated;
    private readonly int _startCollections;

    private FrameStats(long frame)
    {
        _startFrame = frame;
        _startStamp = Stopwatch.GetTimestamp();
        _startCpu = Process.GetCurrentProcess().TotalProcessorTime;
        _mainTask = CurrentTask();
        (_startMain, _startGl) = ThreadTimes(_mainTask);
        _startAllocated = GC.GetTotalAllocatedBytes();
        _startCollections = GC.CollectionCount(0);
    }

    /// <summary>Starts measuring; call it on the main thread at frame <paramref name="frame"/>.</summary>
    public static FrameStats Start(long frame) => new(frame);

    public readonly record struct Result(long Frames, double WallSeconds, double ProcessMs, double MainMs, double SoftwareGlMs, double[] Load,
        double AllocatedKbPerFrame = 0, int Collections = 0)
    {
        public double FramesPerSecond => WallSeconds > 0 ? Frames / WallSeconds : 0;

        /// <summary>Process time less the software renderer: what a machine with a GPU would spend on the processor.</summary>
        public double WithoutSoftwareGlMs => ProcessMs - SoftwareGlMs;

        public string ToLogLine(float targetFps) => string.Create(CultureInfo.InvariantCulture,
            $"Rendimiento en {WallSeconds:0.0} s: {FramesPerSecond:0.0} fotogramas por segundo (pedidos {targetFps:0}); " +
            $"CPU por fotograma {ProcessMs:0.00} ms en el proceso, {MainMs:0.00} ms en el hilo principal, " +
            $"{SoftwareGlMs:0.00} ms en el dibujo por software, {WithoutSoftwareGlMs:0.00} ms sin él; " +
            $"carga media {Load[0]:0.00} {Load[1]:0.00} {Load[2]:0.00}; " +
            $"memoria pedida {AllocatedKbPerFrame:0.0} KB por fotograma, {Collections} recolecciones");
    }

    /// <summary>Ends the measurement at frame <paramref name="frame"/> (main thread).</summary>
    public Result Stop(long frame)
    {
        var frames = Math.Max(1, frame - _startFrame);
        // Read before the thread times below, whose reading of /proc would otherwise count as the app's.
        var allocated = GC.GetTotalAllocatedBytes() - _startAllocated;
        var collections = GC.CollectionCount(0) - _startCollections;
        var wall = Stopwatch.GetElapsedTime(_startStamp).TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _startCpu).TotalMilliseconds;
        var (main, gl) = ThreadTimes(_mainTask);
        return new Result(frame - _startFrame, wall, cpu / frames,
            (main - _startMain) * 1000 / frames, (gl - _startGl) * 1000 / frames, LoadAverage(),
            allocated / 1024.0 / frames, collections);
    }

    private static string? CurrentTask()
    {
        try
        {
            var target = new FileInfo("/proc/thread-self").LinkTarget; // "PID/task/TID"
            return target is null ? null : Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Seconds of processor time of the main thread and of the software renderer's threads.</summary>
    private static (double Main, double SoftwareGl) ThreadTimes(string? mainTask)
    {
        double main = 0, gl = 0;
        if (!Directory.Exists("/proc/self/task")) return (0, 0);
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                if (open < 0 || close < open) continue;
                var name = stat[(open + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                // After the name: state is field 3 of the line, utime 14 and stime 15.
                var seconds = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
                if (Path.GetFileName(dir) == mainTask) main += seconds;
                else if (name.StartsWith("llvmpipe", StringComparison.Ordinal)) gl += seconds;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                // The thread ended while it was read.
            }
        }
        return (main, gl);
    }

    private static double[] LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return [.. parts.Take(3).Select(p => double.Parse(p, CultureInfo.InvariantCulture))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return [0, 0, 0];
        }
    }
}
