/*
 * Measures what each camera effect adds to a frame in a 540 x 960 raylib window. Run builds a
 * headless world with the desktop renderer attached and a test picture behind the camera, then
 * times a phase of frames for each effect and repeated phases without one. Fase times a phase and
 * Frames drives it, reaching the renderer through the static _render, which must be set before the
 * first frame. Each effect's extra cost is its phase minus the median of the no-effect phases.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zentrova.Desktop.Rendering;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Rendering.Effects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;

namespace Zentrova.Bench;

/// <summary>
/// The camera effects' cost per frame on the desktop renderer: a phone screen (540 × 960) showing a
/// camera picture, drawn with no effect and with each effect, in one run, the no-effect case measured
/// between every few effects so that a change of machine load shows. Prints wall and process CPU per
/// frame (all threads: a software GL rasterises on workers) and each effect's extra cost over no effect.
/// Needs a display (xvfb-run on a headless machine).
/// </summary>
public sealed class EfectosBench : IBench
{
    public string Name => "efectos";

    public string Description => "frame cost of each camera effect against no effect on the desktop renderer [--frames N] [--only NAME,...] (needs a display)";

    /// <summary>
    /// Set by Run and read by Frames, which has to finish the frame the renderer began.
    /// </summary>
    private static RenderSystem? _render;

    public int Run(string[] args)
    {
        var frames = Option(args, "--frames", 60);
        var only = OptionText(args, "--only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The order is that of ImageEffects.Names, not of the option; names not in that list are
        // dropped without a message.
        var names = only is { Length: > 0 } ? ImageEffects.Names.Where(only.Contains).ToList() : ImageEffects.Names.ToList();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Zentrova: banco de efectos");
        // InitWindow does not throw when there is no display, so the window's state is checked
        // before anything uses the graphics context.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("efectos: no display (run it under xvfb-run)");
            return 2;
        }
        var player = new HeadlessPlayer(randomSeed: 1);
        var world = player.World;
        try
        {
            var ui = UiModule.Install(world);
            ui.Screen.SetSize(540, 960);
            using var fonts = new FontSet(world.Log);
            ui.Canvases.Measurer = fonts;
            using var render = new RenderSystem(world, fonts);
            render.Area = new Zentrova.Desktop.Input.PhoneArea(0, 0, 540, 960, 540, 960);
            world.AddSystem(render);
            _render = render;

            var camara = world.CreateObject("Camara").AddComponent<Camera>();
            camara.GameObject.Tag = Camera.MainCameraTag;
            var fondo = new Zentrova.Engine.Media.Texture2D(540, 960) { Name = "carta" };
            // The card's bytes are viewed as four-byte pixels, so the 540 x 960 x 4 layout has to
            // match Color32 field for field.
            fondo.SetPixels32(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Zentrova.Engine.Mathematics.Color32>(EffectTestCard.Build(540, 960)).ToArray());
            fondo.Apply();
            camara.BackgroundTexture = fondo;

            // Thirty unmeasured frames let start-up work and first-use compilation pass before the
            // first no-effect phase.
            Frames(player, 30);
            var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "n/a";
            Console.WriteLine($"efectos: 540x960 camera picture, {frames} frames per case; load {load}; {Environment.ProcessorCount} cores");
            var sinEfecto = new List<Medida> { Fase(player, frames) };
            var resultados = new List<(string Name, Medida M)>();
            ImageEffect? fx = null;
            for (var i = 0; i < names.Count; i++)
            {
                // One component serves all the effects and is added at the first of them, so the
                // first no-effect phase ran without it and the later ones with it disabled.
                fx ??= camara.GameObject.AddComponent<ImageEffect>();
                fx.Enabled = true;
                fx.Effect = names[i];
                Frames(player, 3); // compiles the shader outside the measurement
                resultados.Add((names[i], Fase(player, frames)));
                // A no-effect phase follows every sixth effect and the last one. With 14 effects
                // that is after indexes 5, 11 and 13, which makes four phases with the first.
                if (i % 6 == 5 || i == names.Count - 1)
                {
                    fx.Enabled = false;
                    sinEfecto.Add(Fase(player, frames));
                }
            }
            // The median keeps one disturbed phase from shifting every result. Wall and CPU are
            // sorted separately, so the two may come from different phases; with four values index
            // 2 takes the third smallest.
            var baseWall = sinEfecto.Select(m => m.WallMs).Order().ElementAt(sinEfecto.Count / 2);
            var baseCpu = sinEfecto.Select(m => m.CpuMs).Order().ElementAt(sinEfecto.Count / 2);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"efectos: no effect: {baseWall,6:F2} ms wall, {baseCpu,6:F2} ms CPU per frame (median of {sinEfecto.Count} runs, {sinEfecto.Min(m => m.WallMs):F2}..{sinEfecto.Max(m => m.WallMs):F2} ms wall)"));
            foreach (var (name, m) in resultados.OrderByDescending(r => r.M.CpuMs))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"efectos: {name,-26} {m.WallMs,6:F2} ms wall, {m.CpuMs,6:F2} ms CPU per frame; +{m.WallMs - baseWall,6:F2} ms wall, +{m.CpuMs - baseCpu,6:F2} ms CPU over no effect"));
            Console.WriteLine($"efectos: load at the end {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "n/a")}");
            return 0;
        }
        finally
        {
            // The renderer and fonts, declared with using inside the try block, are already
            // disposed at this point, while the window and its graphics context still exist;
            // closing the window has to stay last.
            world.Shutdown();
            Raylib.CloseWindow();
        }
    }

    private readonly record struct Medida(double WallMs, double CpuMs);

    /// <summary>
    /// Returns averages per frame. CPU sums all the process's threads and can exceed wall time: 60
    /// frames in 0.6 s using 1.2 s of processor give 10 ms wall and 20 ms CPU.
    /// </summary>
    private static Medida Fase(HeadlessPlayer player, int frames)
    {
        var proceso = Process.GetCurrentProcess();
        proceso.Refresh();
        var cpu = proceso.TotalProcessorTime;
        var reloj = Stopwatch.StartNew();
        Frames(player, frames);
        reloj.Stop();
        // Read again after the frames; without this the second processor time could be the cached
        // first one.
        proceso.Refresh();
        return new Medida(reloj.Elapsed.TotalMilliseconds / frames, (proceso.TotalProcessorTime - cpu).TotalMilliseconds / frames);
    }

    private static void Frames(HeadlessPlayer player, int n)
    {
        for (var i = 0; i < n; i++)
        {
            player.Step();
            // When the step left the renderer with a frame open, EndFrame completes it. Otherwise
            // an empty Begin/End pair still swaps buffers and handles window events, so each step
            // presents exactly one frame.
            if (_render is { Drawing: true } r) r.EndFrame();
            else
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
            }
        }
    }

    /// <summary>
    /// Returns the fallback when the option is absent, is the last argument or is not followed by a
    /// whole number.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private static string? OptionText(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
