namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>
/// A new user's first scan, in the real program: nobody chose a card, yet the virtual desk shows a card of
/// the demo deck (its first), so pressing "Escanear" opens that card's channel instead of "no reconocido".
/// </summary>
public sealed class FirstScanSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-first-scan-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void WithoutAChosenCardTheDeskShowsTheDecksFirstCardAndAScanOpensItsChannel()
    {
        // The deck comes from the embedded server while the home menu shows; the wait before the press is
        // generous for a busy machine (it arrives within a second or two).
        var run = DesktopRun.Start(_dir, TimeSpan.FromMinutes(10), "--frames", "100000", "--script",
            "wait 1; press SalirDelMenuVideos; until ButtonScan; wait 8; press ButtonScan; until SalirDeCanal 60; wait 1; quit");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Simulador: la carta 1 del mazo (100001) está sobre la mesa", run.Output);
        Assert.Contains("Reconocimiento: 100001", run.Output);
    }
}
