using System.Runtime.InteropServices;

namespace Zentrova.Desktop;

/// <summary>
/// Settings of the native libraries' worker threads, made before those libraries load (they read them
/// once, from the process environment, which .NET's own environment calls do not change on Linux).
/// A value the user already set is kept.
/// </summary>
internal static partial class NativeThreading
{
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // OpenCV's pool workers spin (yielding) for a while after every parallel call; with a camera
        // frame every 33 ms that keeps cores busy doing nothing. They sleep on a condition instead.
        Default("OPENCV_THREAD_POOL_ACTIVE_WAIT_WORKER", "0");
        Default("OPENCV_THREAD_POOL_ACTIVE_WAIT_MAIN", "0");
        // OpenCV's bundled Intel IPP gains nothing on the pictures we handle (640 x 480 frames, card
        // crops) and costs a fixed overhead per call that can reach microseconds (on AMD processors
        // and under virtual machines); the tracker makes hundreds of small calls a frame and ran up
        // to twice as long with it. OpenCV logs one warning at start that IPP is off.
        Default("OPENCV_IPP", "disabled");
        // Mesa's software renderer (no GPU, as under xvfb) starts a thread per core and spends more
        // time handing tiles between them than drawing a phone-sized screen; two are enough for it.
        Default("LP_NUM_THREADS", "2");
    }

    private static void Default(string name, string value)
    {
        if (Environment.GetEnvironmentVariable(name) is not null) return;
        SetEnv(name, value, 0);
        Environment.SetEnvironmentVariable(name, value);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
