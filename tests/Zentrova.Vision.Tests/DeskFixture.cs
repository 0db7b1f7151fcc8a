using OpenCvSharp;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tests;

/// <summary>Shared helpers: marker pictures, temporary files, corner error against the ground truth.</summary>
internal static class DeskFixture
{
    public static double MeanCornerError(Point2d[] found, Point2d[] truth) =>
        found.Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Average();

    // One folder per test run, removed when the run ends, so repeated runs leave nothing behind.
    private static readonly Lazy<string> TempFolder = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("zentrova-vision-tests-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return dir;
    });

    /// <summary>A fresh file name in this run's temporary folder.</summary>
    public static string TempPath(string extension) => Path.Combine(TempFolder.Value, Guid.NewGuid().ToString("N") + extension);

    public static string WriteTemp(Mat picture, string extension = ".png")
    {
        var path = TempPath(extension);
        Cv2.ImWrite(path, picture);
        return path;
    }
}

/// <summary>Threads for tests of code that must not wait: a gate held elsewhere, a call that must return.</summary>
internal static class Threads
{
    /// <summary>Runs <paramref name="action"/> on its own thread; false when it is still running after a long while (it waited).</summary>
    public static bool Returns(Action action)
    {
        var t = new Thread(() => action()) { IsBackground = true };
        t.Start();
        return t.Join(TimeSpan.FromSeconds(10));
    }

    /// <summary>Holds <paramref name="gate"/> on another thread until the returned handle is disposed.</summary>
    public static IDisposable Hold(object gate)
    {
        var held = new ManualResetEventSlim();
        var release = new ManualResetEventSlim();
        var t = new Thread(() =>
        {
            lock (gate)
            {
                held.Set();
                release.Wait();
            }
        }) { IsBackground = true };
        t.Start();
        held.Wait();
        return new Holder(t, release);
    }

    private sealed class Holder(Thread thread, ManualResetEventSlim release) : IDisposable
    {
        public void Dispose()
        {
            release.Set();
            thread.Join();
        }
    }
}
