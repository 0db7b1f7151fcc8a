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
        foreach (var name in ImageEffects.Names)
            Assert.Contains($"efecto {name}: bien", run.Output);
        Assert.Contains($"efectos comprobados: {ImageEffects.Names.Count} de {ImageEffects.Names.Count}", run.Output);
        Assert.True(File.Exists(Path.Combine(_dir, "efectos", "Halftone.png")));
    }
}
