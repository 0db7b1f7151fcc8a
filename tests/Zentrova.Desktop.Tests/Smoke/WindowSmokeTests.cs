using Zentrova.Desktop.Tests.Video;
using Zentrova.Engine.Media;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>The real program in a real window (under a virtual X server): it starts, follows a script, writes screenshots and ends cleanly.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-smoke-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), out var error) ?? throw new InvalidDataException(error);
    }

    private static int DistinctColours(Texture2D t) =>
        t.GetPixels32().Select(c => (c.R >> 3, c.G >> 3, c.B >> 3)).Distinct().Count();

    [XvfbFact]
    public void RunsAScriptWritesScreenshotsAndExitsCleanly()
    {
        var run = DesktopRun.Start(_dir,
            "--frames", "90", "--screenshot", Path.Combine(_dir, "final.png"),
            "--script", "frames 10; shot early.png; tap 540 960; key Escape; type ¿Sí, señor?; drag 300 600 700 600 0.3; pinch 1.4; wait 0.2; shot later.png; press NoSuchButton");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);
        Assert.Contains("NoSuchButton", run.Output);
        // The embedded demo server started (on OS-chosen ports) and the app after it.
        Assert.Contains("Servidor de contenidos integrado", run.Output);
        Assert.DoesNotContain("127.0.0.1:3101", run.Output);
        foreach (var name in new[] { "early.png", "later.png", "final.png" })
        {
            var shot = Load(Path.Combine(_dir, name));
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            Assert.True(DistinctColours(shot) > 8, $"{name} is (nearly) one colour");
        }
    }

    [XvfbFact]
    public void AChromaKeyedVideoShowsWhatIsBehindItWhereTheKeyColourWasAndRenderTexturesShow()
    {
        var video = TestVideos.Keyed(_dir);
        var shotPath = Path.Combine(_dir, "keyed.png");
        var run = DesktopRun.Start(_dir, "--render-check", video, "--frames", "45", "--screenshot", shotPath);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);

        var shot = Load(shotPath);
        var pixels = shot.GetPixels32();
        bool IsKeyGreen(Zentrova.Engine.Mathematics.Color32 c) => c.G > 180 && c.R < 90 && c.B < 90;
        bool IsRed(Zentrova.Engine.Mathematics.Color32 c) => c.R > 180 && c.G < 70 && c.B < 70;
        bool IsBlue(Zentrova.Engine.Mathematics.Color32 c) => c.B > 180 && c.R < 70 && c.G < 70;
        // The video's own colours are there, the key colour is not: the checkerboard shows through it.
        Assert.True(pixels.Count(IsRed) > 2000, "the red square of the video is missing");
        Assert.True(pixels.Count(IsBlue) > 2000, "the blue bar of the video is missing");
        Assert.True(pixels.Count(IsKeyGreen) < 200, $"{pixels.Count(IsKeyGreen)} pixels still show the key colour");
        // The second camera draws into a render texture that a quad shows: its dark green background is on screen.
        Assert.True(pixels.Count(c => Math.Abs(c.R - 26) < 12 && Math.Abs(c.G - 77) < 12 && Math.Abs(c.B - 51) < 12) > 1000,
            "the render-texture camera's picture is missing");
        // Upright: the bar at the top of the video is above the square.
        var redRows = Enumerable.Range(0, pixels.Length).Where(i => IsRed(pixels[i])).Select(i => i / shot.Width).ToList();
        var blueRows = Enumerable.Range(0, pixels.Length).Where(i => IsBlue(pixels[i])).Select(i => i / shot.Width).ToList();
        Assert.True(blueRows.Average() > redRows.Average(), "the video is upside down");
    }

    [XvfbFact]
    public void AScriptMistakeStopsBeforeTheWindowOpens()
    {
        var run = DesktopRun.Start(_dir, "--script", "tap 1");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Script step 1", run.Output);
    }
}
