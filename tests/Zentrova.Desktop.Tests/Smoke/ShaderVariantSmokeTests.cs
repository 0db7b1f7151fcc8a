using System.Globalization;
using System.Text.RegularExpressions;
using Zentrova.Desktop.Tests.Video;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>
/// The renderer draws each surface and interface panel with the lightest shader that gives its colour
/// (no texture fetch for the white texture, no vertex colour where a mesh has none, only the lights the
/// scene has, of the types it has). The script step "shadercheck" draws the same frame with the full
/// shaders as well: the two pictures must be the same.
/// </summary>
public sealed partial class ShaderVariantSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-shaders-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [GeneratedRegex(@"Comprobación de sombreadores: (?<diff>\d+) de (?<px>\d+) píxeles distintos, como mucho en (?<levels>\d+) niveles")]
    private static partial Regex CheckLine();

    private static void AssertSame(DesktopRun run, int checks)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);
        var found = CheckLine().Matches(run.Output);
        Assert.True(found.Count == checks, $"{found.Count} of {checks} checks logged\n{run.Output}");
        foreach (Match m in found)
        {
            int N(string g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            Assert.True(N("px") > 0, m.Value);
            // Rounding alone may move a level here and there; a missing or changed term moves thousands of pixels.
            Assert.True(N("levels") <= 1 && N("diff") <= N("px") / 1000, m.Value);
        }
    }

    [XvfbFact]
    public void The_scan_view_and_a_3d_channel_look_the_same_on_the_lighter_shaders()
    {
        // The interface's panels over the camera picture, then the dinosaur of card 1 (untextured, under
        // the default directional light) with the channel screen over it.
        // Generous waits for a busy machine; the script ends the program itself.
        var run = DesktopRun.Start(_dir, TimeSpan.FromMinutes(10), "--frames", "100000", "--script",
            "wait 1; press SalirDelMenuVideos; until ButtonScan; wait 1; shadercheck; card 1; wait 2; press ButtonScan; until gameobjectroot 180; wait 2; shadercheck; quit");
        Assert.DoesNotContain("no apareció", run.Output);
        AssertSame(run, 2);
    }

    [XvfbFact]
    public void The_render_check_scene_looks_the_same_on_the_lighter_shaders()
    {
        // A lit cube under a directional and a point light, a sprite, a render texture on a quad and a
        // chroma-keyed video.
        var video = TestVideos.Keyed(_dir);
        var run = DesktopRun.Start(_dir, "--render-check", video, "--frames", "200", "--script", "frames 20; shadercheck; quit");
        AssertSame(run, 1);
    }
}
