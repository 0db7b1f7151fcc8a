using System.Globalization;
using System.Text;
using Zentrova.Engine.Media;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>
/// Every card of the demo deck, in turn, in the real program: scan it, let its channel open, leave it
/// (by the leave control for odd cards, by Esc for even ones) and compare the scan view with the first
/// one. Only the controls' parts of the screen are compared, with a tolerance, so the camera picture
/// (another card each time) does not count; a control, banner or sphere left over does.
/// Set ZENTROVA_SMOKE_SHOTS to a folder to keep the screenshots.
/// </summary>
public sealed class DemoDeckSmokeTests : IDisposable
{
    private const int Cards = 15;
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-deck-").FullName;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("ZENTROVA_SMOKE_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var png in Directory.GetFiles(_dir, "*.png")) File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        }
        Directory.Delete(_dir, recursive: true);
    }

    // A shot is written at the end of a frame: the steps after it wait two frames so it shows the
    // screen it was asked for.
    private static string Script()
    {
        var s = new StringBuilder("wait 1; press SalirDelMenuVideos; until ButtonScan; wait 1.5; card 1; wait 0.5; shot scan_00.png; frames 2");
        for (var n = 1; n <= Cards; n++)
        {
            var leave = n % 2 == 1 ? "press SalirDeCanal" : "key Escape";
            s.Append(CultureInfo.InvariantCulture,
                $"; card {n}; wait 0.6; press ButtonScan; until SalirDeCanal 60; wait 2.5; shot canal_{n:00}.png; frames 2; {leave}; until ButtonScan 20; wait 1.2; shot scan_{n:00}.png; frames 2");
        }
        return s.Append("; quit").ToString();
    }

    /// <summary>Mean difference (0-255) and share of strongly different pixels over rows [from, to) of the height, counted from the bottom.</summary>
    internal static (double Mean, double Strong) Difference(Texture2D a, Texture2D b, double from, double to)
    {
        var pa = a.GetPixels32();
        var pb = b.GetPixels32();
        int y0 = (int)(from * a.Height), y1 = (int)(to * a.Height);
        long sum = 0, strong = 0, n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var i = y * a.Width + x;
                var d = (Math.Abs(pa[i].R - pb[i].R) + Math.Abs(pa[i].G - pb[i].G) + Math.Abs(pa[i].B - pb[i].B)) / 3;
                sum += d;
                if (d > 80) strong++;
                n++;
            }
        return ((double)sum / n, (double)strong / n);
    }

    private static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), out var error) ?? throw new InvalidDataException(error);
    }

    [XvfbFact]
    public void EveryDemoCardScansOpensAndLeavesTheScanViewAsItWas()
    {
        var run = DesktopRun.Start(_dir, TimeSpan.FromMinutes(15), "--frames", "100000", "--script", Script());
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);
        Assert.Contains("Guion terminado", run.Output);
        // Every card was recognised: each left channel was open first.
        var missing = run.Output.Split('\n').Where(l => l.Contains("no apareció") || l.Contains("Reconocimiento:")).ToList();
        Assert.False(run.Output.Contains("no apareció"), "a channel did not open or the scan view did not come back:\n" + string.Join("\n", missing));

        var first = Load(Path.Combine(_dir, "scan_00.png"));
        var report = new StringBuilder();
        var bad = new List<int>();
        for (var n = 1; n <= Cards; n++)
        {
            Load(Path.Combine(_dir, $"canal_{n:00}.png"));
            var scan = Load(Path.Combine(_dir, $"scan_{n:00}.png"));
            // The bottom third holds the hint, the scan button and the bar; the top strip the banner's place.
            var bottom = Difference(first, scan, 0, 0.36);
            var top = Difference(first, scan, 0.84, 1);
            report.AppendLine(CultureInfo.InvariantCulture, $"card {n}: bottom {bottom.Mean:F1} / {bottom.Strong:P1}, top {top.Mean:F1} / {top.Strong:P1}");
            if (bottom.Mean > 12 || bottom.Strong > 0.03 || top.Mean > 12 || top.Strong > 0.03) bad.Add(n);
        }
        Assert.True(bad.Count == 0, $"the scan view after cards {string.Join(", ", bad)} differs from the first one:\n{report}");
    }
}
