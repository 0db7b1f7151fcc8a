using System.Diagnostics;
using Zentrova.Desktop.Video;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Media;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Video;
using Zentrova.Server.Demo;

namespace Zentrova.Bench;

/// <summary>
/// What a playing video costs the app: a 640 x 360, 24 fps demo video (the size of the demo channels'
/// videos) plays in a loop through the desktop video backend while a 30 fps loop of real time takes its
/// frames onto a texture, as the app's frame does. Prints the processor time of the whole process per
/// frame of the loop and per video frame shown, the main thread's share (the texture copies), and the
/// machine's load beside them.
/// </summary>
public sealed class VideoDecodeBench : IBench
{
    public string Name => "video";

    public string Description => "CPU per frame of a playing 640 x 360 demo video through the desktop video backend [--seconds N]";

    public int Run(string[] args)
    {
        // OpenCV reads these when it loads, so they are set for a fresh process, as the desktop program sets them.
        if (Environment.GetEnvironmentVariable("OPENCV_THREAD_POOL_ACTIVE_WAIT_WORKER") is null)
        {
            var self = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            // Under the dotnet host the first argument is the program's assembly; an app host is the program itself.
            var all = Environment.GetCommandLineArgs();
            foreach (var a in Path.GetFileName(Environment.ProcessPath) is "dotnet" ? all : all[1..]) self.ArgumentList.Add(a);
            self.Environment["OPENCV_THREAD_POOL_ACTIVE_WAIT_WORKER"] = "0";
            self.Environment["OPENCV_THREAD_POOL_ACTIVE_WAIT_MAIN"] = "0";
            using var child = Process.Start(self)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        var i = Array.IndexOf(args, "--seconds");
        var seconds = i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], out var s) && s > 1 ? s : 20;
        var dir = Directory.CreateTempSubdirectory("zentrova-videobench-").FullName;
        try
        {
            var path = Path.Combine(dir, "cine.mp4");
            DemoVideo.WriteVideo(path, new OpenCvSharp.Size(640, 360), 24 * 8, 24, "Cine de bolsillo", DemoContext.RandomFor("100101"), false, false);
            return Measure(path, dir, seconds);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Measure(string path, string dir, double seconds)
    {
        var queue = new MainThreadQueue();
        var backend = new OpenCvVideoBackend(new MediaCache(Path.Combine(dir, "cache")), queue, new HeadlessAudioBackend());
        using var stream = backend.Open(path);
        stream.Loop = true;
        using var texture = new Texture2D(2, 2);
        var frame = TimeSpan.FromSeconds(1 / 30.0);
        var wall = Stopwatch.StartNew();
        var last = wall.Elapsed;
        var warmUp = true;
        TimeSpan cpu0 = default, main0 = default, since = default;
        long frames = 0, shown = 0;
        var load0 = LoadAverage();
        while (true)
        {
            var wait = last + frame - wall.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            var now = wall.Elapsed;
            var dt = (now - last).TotalSeconds;
            last = now;
            queue.Drain();
            var events = stream.Update(dt, texture);
            if (stream.Status == VideoStreamStatus.Failed)
            {
                Console.Error.WriteLine("video: the video failed: " + stream.Error);
                return 1;
            }
            if (stream.Status != VideoStreamStatus.Ready)
            {
                if (now.TotalSeconds > 60)
                {
                    Console.Error.WriteLine("video: the video never opened");
                    return 1;
                }
                continue;
            }
            if (!stream.IsPlaying) stream.Play();
            // One second of playing first, so the figures leave out opening the file.
            if (warmUp && stream.Time >= 1)
            {
                warmUp = false;
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                main0 = MainThreadCpu();
                since = now;
                continue;
            }
            if (warmUp) continue;
            frames++;
            if ((events & VideoStreamEvents.FrameReady) != 0) shown++;
            if ((now - since).TotalSeconds >= seconds) break;
        }
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        var main = MainThreadCpu() - main0;
        var measured = (last - since).TotalSeconds;
        Console.WriteLine($"video: 640 x 360 at 24 fps, looped, taken by a 30 fps loop for {measured:F1} s of wall time; {Environment.ProcessorCount} cores, load {load0} at start, {LoadAverage()} at end");
        Console.WriteLine($"video: {frames} loop frames, {shown} video frames shown; processor {cpu.TotalMilliseconds:F0} ms (all threads), main thread {main.TotalMilliseconds:F0} ms");
        Console.WriteLine($"video: {cpu.TotalMilliseconds / frames:F2} ms of CPU per loop frame, {cpu.TotalMilliseconds / Math.Max(1, shown):F2} ms per video frame shown, main thread {main.TotalMilliseconds / frames:F2} ms per loop frame");
        return 0;
    }

    private static TimeSpan MainThreadCpu()
    {
        // utime + stime of this thread, in clock ticks (100 per second on Linux).
        var fields = File.ReadAllText("/proc/thread-self/stat").Split(')')[^1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return TimeSpan.FromSeconds((long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0);
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
