/*
 * Runs the desktop program through DesktopRun and judges the camera effects from outside, by its
 * exit code, its printed lines and the files it leaves. One test relies on the program's own check
 * of the effects; the other scripts a channel and measures colour in two screenshots with Croma.
 * Each test instance works in its own temporary folder, deleted on Dispose.
 */
using Zentrova.Engine.Rendering.Effects;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>The camera effects' shaders on a real GL context (under a virtual X server).</summary>
public sealed class EffectsSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-fx-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Every_effect_shader_compiles_and_matches_its_cpu_reference_on_the_test_card()
    {
        var run = DesktopRun.Start(_dir, "--effects-check", Path.Combine(_dir, "efectos"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        // Names come from the engine's own list, so an effect added there must also be reported as
        // passing here.
        foreach (var name in ImageEffects.Names)
            Assert.Contains($"efecto {name}: bien", run.Output);
        Assert.Contains($"efectos comprobados: {ImageEffects.Names.Count} de {ImageEffects.Names.Count}", run.Output);
        Assert.True(File.Exists(Path.Combine(_dir, "efectos", "Halftone.png")));
    }

    /// <summary>Largest channel difference of each pixel in a strip at the left edge, clear of the panel.</summary>
    private static List<int> Croma(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        var shot = Zentrova.Engine.Media.Texture2D.Decode(File.ReadAllBytes(path), out var error) ?? throw new InvalidDataException(error);
        var croma = new List<int>();
        // Takes 25 rows by 10 columns, 250 samples in all.
        for (var top = 600; top < 700; top += 4)
            for (var x = 6; x < 26; x += 2)
            {
                // GetPixel32 counts rows from the bottom, so in a 960-row shot top 600 reads row
                // 359.
                var c = shot.GetPixel32(x, shot.Height - 1 - top);
                // Grey (90, 90, 90) gives 0, while a brown (150, 110, 70) gives 80.
                croma.Add(Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)));
            }
        return croma;
    }

    [XvfbFact]
    public void An_effect_chosen_in_the_panel_filters_the_camera_picture_of_the_open_channel()
    {
        var run = DesktopRun.Start(_dir, TimeSpan.FromMinutes(10), "--frames", "100000", "--script",
            "card 1; wait 2; press SalirDelMenuVideos; wait 1; press ButtonScan; until SalirDeCanal 90; wait 2; shot antes.png; " +
            "press Efectos; wait 1; press Grupo2; wait 0.5; press BotonFx10; wait 1.5; shot gris.png; quit");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);
        // The desk's wood has colour before; grey scale (group 2, effect 10) leaves none on the same spot.
        Assert.True(Croma(Path.Combine(_dir, "antes.png")).Average() > 12, "the desk should show its colour before the effect");
        // The maximum, unlike an average, lets no single coloured sample hide among grey ones.
        Assert.True(Croma(Path.Combine(_dir, "gris.png")).Max() <= 6, "the camera picture still has colour under grey scale");
    }
}
