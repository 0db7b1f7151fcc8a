using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>
/// What a scan sends to recognition, in the real program: the camera's picture of the card, without
/// the interface drawn over it (the teal scan frame at the top, the scan button in the bar at the
/// bottom). The kept snapshot is the JPEG that was uploaded.
/// </summary>
public sealed class ScanSnapshotSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-snapshot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The interface's accent colour; the wooden desk and the card's border never come near it.
    private static bool IsTeal(Color32 c) => c.G > 150 && c.B > 120 && c.R < 110 && c.G - c.R > 70;

    /// <summary>Teal pixels in rows [from, to) of the height, counted from the bottom.</summary>
    private static int Teal(Texture2D t, double from, double to)
    {
        var pixels = t.GetPixels32();
        int y0 = (int)(from * t.Height), y1 = (int)(to * t.Height), n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < t.Width; x++)
                if (IsTeal(pixels[y * t.Width + x])) n++;
        return n;
    }

    [XvfbFact]
    public void TheScanSendsTheCameraPictureWithoutTheInterfaceOverIt()
    {
        var run = DesktopRun.Start(_dir, TimeSpan.FromMinutes(10), "--frames", "100000", "--Scan:KeepSnapshots", "2", "--script",
            "wait 1; press SalirDelMenuVideos; until ButtonScan; wait 1.5; card 2; wait 0.6; shot screen.png; frames 2; press ButtonScan; until SalirDeCanal 30; wait 1; quit");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);

        var kept = Directory.GetFiles(Path.Combine(_dir, "logs", "escaneos"), "escaneo_*.jpg");
        var snapshot = Assert.Single(kept);
        var picture = Texture2D.Decode(File.ReadAllBytes(snapshot), out var error) ?? throw new InvalidDataException(error);
        var screen = Texture2D.Decode(File.ReadAllBytes(Path.Combine(_dir, "screen.png")), out error) ?? throw new InvalidDataException(error);
        Assert.Equal(854, picture.Height);

        // The screen itself shows the scan button and the frame's corners; the snapshot shows neither.
        Assert.True(Teal(screen, 0, 0.15) > 1500, $"the scan button is not on the screen ({Teal(screen, 0, 0.15)} teal pixels)");
        Assert.True(Teal(picture, 0, 0.15) < 50, $"the snapshot holds the scan button ({Teal(picture, 0, 0.15)} teal pixels)");
        Assert.True(Teal(picture, 0.67, 0.85) < 50, $"the snapshot holds the scan frame ({Teal(picture, 0.67, 0.85)} teal pixels)");
        Assert.Contains("Reconocimiento: 100002", run.Output);
    }
}
