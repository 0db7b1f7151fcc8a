/*
 * Opens a real window, builds the magazine with two generated page videos and measures frames with
 * the book lying still and with a leaf turning. Run owns the folder, window and world; Medir sets
 * up the scene, waits for the videos, then calls Fase alternately for the two cases and prints the
 * medians and their differences. Every frame, measured or not, goes through Frames, which calls an
 * optional callback, steps the player and has Presentar show the picture. Medir must set the
 * static _render before the first step, since Presentar uses it to end the frame, and the static
 * _frame carries the turning rhythm from one phase to the next.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Raylib_cs;
using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.App.Scenes;
using Zentrova.Desktop.Rendering;
using Zentrova.Desktop.Video;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;
using EngineColor = Zentrova.Engine.Mathematics.Color;

namespace Zentrova.Bench;

/// <summary>
/// The magazine's page turn on the desktop renderer: the open book with both page videos playing,
/// once lying still and once with a leaf turning back and forth, in one run and alternating rounds.
/// Prints frames per second, process CPU per frame (all threads: decoders, driver) and main-thread
/// allocations per frame for both; the turn's cost is the difference. Target: under 2 ms of CPU per
/// frame and no allocation per frame. Needs a display (xvfb-run on a headless machine).
/// </summary>
public sealed class LibroBench : IBench
{
    public string Name => "libro";

    public string Description => "page-turn cost on the desktop renderer, both page videos playing [--frames N] [--rounds N] (needs a display)";

    public int Run(string[] args)
    {
        var frames = Option(args, "--frames", 450);
        var rounds = Option(args, "--rounds", 5);
        // The process id keeps two runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "zentrova-bench-libro-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        var videos = new[] { Video(folder, "izquierda.mp4", new Scalar(40, 90, 160)), Video(folder, "derecha.mp4", new Scalar(150, 80, 40)) };

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Zentrova: banco de la revista");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("libro: no display (run it under xvfb-run)");
            // Exit code 2 means no window; Medir returns 1 when the videos do not start.
            return 2;
        }
        var player = new HeadlessPlayer(randomSeed: 1);
        var world = player.World;
        try
        {
            return Medir(player, world, folder, videos, frames, rounds);
        }
        finally
        {
            // Medir has already disposed the renderer and fonts here. The window goes last because
            // its graphics context ends with it, and textures can only be released while that
            // exists.
            world.Shutdown();
            Raylib.CloseWindow();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static int Medir(HeadlessPlayer player, World world, string folder, string[] videos, int frames, int rounds)
    {
        world.Services.Register(new DataPaths(new DataPathsOptions
        {
            PersistentDataPath = folder,
            StreamingAssetsPath = folder,
            TemporaryCachePath = Path.Combine(folder, "tmp"),
            PicturesPath = folder,
        }));
        var ui = UiModule.Install(world);
        ui.Screen.SetSize(540, 960);
        // Declared before the renderer that uses it, so it is disposed after it.
        using var fonts = new FontSet(world.Log);
        ui.Canvases.Measurer = fonts;
        world.Services.Register<IVideoBackend>(new OpenCvVideoBackend(VideoBackends.CacheFor(world), world.MainThread, new HeadlessAudioBackend()));
        using var render = new RenderSystem(world, fonts);
        render.Area = new Zentrova.Desktop.Input.PhoneArea(0, 0, 540, 960, 540, 960);
        world.AddSystem(render);
        _render = render;

        var camara = world.CreateObject("Camara").AddComponent<Camera>();
        camara.GameObject.Tag = Camera.MainCameraTag;
        camara.BackgroundColor = new EngineColor(0.35f, 0.27f, 0.2f, 1f);
        camara.ClearFlags = CameraClearFlags.SolidColor;
        camara.FieldOfView = 45f;
        camara.Transform.Position = new Vector3(0f, 0.95f, -0.75f);
        camara.Transform.LookAt(Vector3.Zero);
        world.CreateObject("Luz").AddComponent<Light>().Transform.Rotation = Zentrova.Engine.Mathematics.Euler.ToQuaternion(new Vector3(50, 20, 0));

        var libro = EscenaLibro.ConstruirLibro(world, null, null, null);
        player.Step();
        const int paginas = 8;
        var links = new string[paginas];
        // Pages 1 and 2 carry the two videos; the other six get the text "null" as their link.
        for (var n = 0; n < paginas; n++) links[n] = n == 1 ? videos[0] : n == 2 ? videos[1] : "null";
        libro.SetEbook(new JsonInfoEbook { CanalID = "bench", PageCount = paginas, VideoLinks = links, FullScreen = new bool[paginas], Croma = new bool[paginas] }, true);
        for (var i = 0; i < 10; i++) player.Step();
        for (var n = 0; n < paginas; n++)
        {
            var tex = Pagina(n);
            libro.SetPage(n, Sprite.Create(tex, new Vector2(0.5f, 0.5f), tex.Width), new Zentrova.Engine.Rendering.Material(ShaderNames.Standard) { MainTexture = tex });
        }
        libro.Abrirpagina = true;
        Frames(player, 60, null);
        libro.Video!.Play();
        libro.Video1!.Play();
        Frames(player, 90, null);
        // Without both videos running, the figures would leave out the decoding that belongs to
        // both cases, so the bench stops here.
        if (!libro.Video.IsPlaying || !libro.Video1.IsPlaying)
        {
            Console.Error.WriteLine("libro: the page videos did not start: " + libro.Video.videoPlayer?.Error + " " + libro.Video1.videoPlayer?.Error);
            return 1;
        }

        var hoja = libro.paginas[1].GetComponent<ControlLibroHoja>()!;
        var volteada = false;
        var turnos = 0;
        // Sends leaf 1 to the other of its two states, 4 or 5, on each frame number divisible by
        // 24. The number is the running _frame, not one that restarts with each phase.
        void Vuelta(int f)
        {
            if (f % 24 != 0) return;
            volteada = !volteada;
            libro.ModificarPagina(1, volteada ? 4 : 5, true);
            turnos++;
        }

        // Warm-up, not measured. It turns the leaf at frames 0, 24, 48, 72 and 96, so turnos
        // stands at 5 when the rounds begin.
        Frames(player, 120, Vuelta);
        var quieto = new List<Medida>();
        var girando = new List<Medida>();
        var enGiro = 0;
        // Still and turning rounds alternate so that a slow change in the machine's load falls on
        // both cases.
        for (var r = 0; r < rounds; r++)
        {
            quieto.Add(Fase(player, frames, null, null));
            girando.Add(Fase(player, frames, Vuelta, () => { if (hoja.Girando) enGiro++; }));
        }

        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "n/a";
        var q = Mediana(quieto);
        var g = Mediana(girando);
        Console.WriteLine($"libro: open book, two page videos playing ({libro.Video.videoPlayer!.Width}x{libro.Video.videoPlayer.Height}), {frames} frames x {rounds} rounds per case; load {load}; {Environment.ProcessorCount} cores");
        Console.WriteLine($"libro: still:   {q.Fps,7:F1} fps, {q.WallMs,6:F2} ms wall, {q.CpuMs,6:F2} ms CPU per frame (all threads), {q.MainMs,6:F2} ms on the main thread, {q.Bytes,8:F1} bytes allocated per frame on the main thread");
        Console.WriteLine($"libro: turning: {g.Fps,7:F1} fps, {g.WallMs,6:F2} ms wall, {g.CpuMs,6:F2} ms CPU per frame (all threads), {g.MainMs,6:F2} ms on the main thread, {g.Bytes,8:F1} bytes allocated per frame on the main thread");
        Console.WriteLine($"libro: a leaf was moving in {100.0 * enGiro / (frames * rounds):F0}% of the turning frames ({turnos} turns)");
        // A difference of two medians, not a median of per-round differences. Missing the target
        // changes only the printed line; the exit code stays 0.
        var coste = g.CpuMs - q.CpuMs;
        var costeHilo = g.MainMs - q.MainMs;
        Console.WriteLine($"libro: the turn costs {coste:F2} ms CPU per frame over all threads (rasteriser included), {costeHilo:F2} ms on the main thread, {g.Bytes - q.Bytes:F1} bytes per frame; target < 2 ms");
        Console.WriteLine(coste < 2.0 ? "libro: within target" : "libro: OUTSIDE target");
        return 0;
    }

    /// <summary>
    /// One phase's figures. All but Fps are per frame; CpuMs covers every thread of the process,
    /// MainMs and Bytes only the thread that steps the player.
    /// </summary>
    private readonly record struct Medida(double Fps, double WallMs, double CpuMs, double MainMs, double Bytes);

    /// <summary>
    /// Filled in by native code, so the order and the 64-bit size of the two fields must match the
    /// C library's timespec.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Sec;
        public long Nsec;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>Processor time of the calling thread (the engine's main thread), milliseconds.</summary>
    private static double HiloMs()
    {
        const int threadCpuTime = 3;
        // Seconds and nanoseconds become milliseconds: 2 s and 500,000,000 ns give 2500. If the
        // call fails the result is 0.
        return ClockGetTime(threadCpuTime, out var ts) == 0 ? ts.Sec * 1000.0 + ts.Nsec / 1e6 : 0;
    }

    /// <summary>
    /// Takes the median of each figure separately, so the result can mix values from different
    /// rounds. Five rounds give the third smallest; an even count gives the upper of the two middle
    /// values, again the third for four. The list must not be empty.
    /// </summary>
    private static Medida Mediana(List<Medida> m)
    {
        Medida Por(Func<Medida, double> f) => m.OrderBy(f).ElementAt(m.Count / 2);
        return new Medida(Por(x => x.Fps).Fps, Por(x => x.WallMs).WallMs, Por(x => x.CpuMs).CpuMs, Por(x => x.MainMs).MainMs, Por(x => x.Bytes).Bytes);
    }

    private static Medida Fase(HeadlessPlayer player, int frames, Action<int>? cadaFrame, Action? contar)
    {
        var proceso = Process.GetCurrentProcess();
        proceso.Refresh();
        var cpu = proceso.TotalProcessorTime;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var hilo = HiloMs();
        // The stopwatch and the delegate below are allocated after the byte count was read, so a
        // small constant share of Bytes comes from here. It is the same in both cases and drops
        // out of their difference.
        var reloj = Stopwatch.StartNew();
        Frames(player, frames, f =>
        {
            cadaFrame?.Invoke(f);
            contar?.Invoke();
        });
        reloj.Stop();
        var hiloMs = HiloMs() - hilo;
        var asignado = GC.GetAllocatedBytesForCurrentThread() - bytes;
        proceso.Refresh();
        var cpuMs = (proceso.TotalProcessorTime - cpu).TotalMilliseconds;
        // For example, 450 frames in 7.5 s give 60 fps and 16.67 ms of wall time per frame.
        return new Medida(frames / reloj.Elapsed.TotalSeconds, reloj.Elapsed.TotalMilliseconds / frames, cpuMs / frames, hiloMs / frames, (double)asignado / frames);
    }

    /// <summary>
    /// Advances only when Frames has a callback, because a null-conditional call does not evaluate
    /// its argument. Fase always passes one, so still rounds move the count on too.
    /// </summary>
    private static int _frame;

    private static void Frames(HeadlessPlayer player, int n, Action<int>? cadaFrame)
    {
        for (var i = 0; i < n; i++)
        {
            // Called before the step, so a turn started here is already under way when this frame
            // is computed.
            cadaFrame?.Invoke(_frame++);
            player.Step();
            Presentar();
        }
    }

    private static RenderSystem? _render;

    /// <summary>The render phase drew the phone screen into the window's back buffer; showing it ends the frame.</summary>
    private static void Presentar()
    {
        // When the render phase has begun no drawing, an empty begin and end pair still completes
        // a window frame.
        if (_render is { Drawing: true } r) r.EndFrame();
        else
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }

    /// <summary>A page picture: a tinted field with bands of "text" and a picture box.</summary>
    private static Zentrova.Engine.Media.Texture2D Pagina(int n)
    {
        const int w = 384, h = 512;
        var px = new EngineColor[w * h];
        var fondo = new EngineColor(0.97f, 0.95f, 0.9f, 1f);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Text bands fill 6 rows of every 14 in the lower half, rows 257 to 471; the
                // picture box takes rows 61 to 235, so the two never overlap. The box's red grows
                // with the page number: page 3 gets 0.44.
                var linea = y % 14 < 6 && x > 24 && x < w - 24 && y < h - 40 && y > h / 2;
                var caja = x > 40 && x < w - 40 && y > 60 && y < h / 2 - 20;
                px[y * w + x] = caja ? new EngineColor(0.2f + 0.08f * n, 0.4f, 0.6f, 1f) : linea ? new EngineColor(0.3f, 0.3f, 0.32f, 1f) : fondo;
            }
        var t = new Zentrova.Engine.Media.Texture2D(w, h) { Name = "pagina" + n, WrapMode = TextureWrapMode.Repeat };
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Writes a clip of 96 frames at 24 per second, 4 seconds, in which a white disc crosses a
    /// plain field. Its centre goes from x 60 to 535, so with radius 50 it stays inside the 640
    /// pixels. Disposing the writer on return completes the file, so the path is ready to open.
    /// </summary>
    private static string Video(string folder, string name, Scalar color)
    {
        var path = Path.Combine(folder, name);
        var size = new OpenCvSharp.Size(640, 360);
        using var writer = new VideoWriter(path, FourCC.FromString("mp4v"), 24, size);
        using var frame = new Mat(size, MatType.CV_8UC3);
        for (var f = 0; f < 96; f++)
        {
            // The same picture is reused for each frame, so the fill also wipes out the previous
            // disc.
            frame.SetTo(color);
            Cv2.Circle(frame, new OpenCvSharp.Point(60 + f * 5, 180), 50, new Scalar(255, 255, 255), -1, LineTypes.AntiAlias);
            writer.Write(frame);
        }
        return path;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // A missing, last-placed or non-numeric option gives the fallback; of repeated ones the
        // first counts.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
