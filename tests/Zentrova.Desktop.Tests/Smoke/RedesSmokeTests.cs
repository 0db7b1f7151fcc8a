using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>
/// The links channel in the real program: the column of eight icons, the café's web page in the in-app
/// web view (a real browser), WhatsApp handed to the system as its public chat address, and a shared capture.
/// </summary>
public sealed class RedesSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-redes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Color32[] Pixels(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        return (Texture2D.Decode(File.ReadAllBytes(path), out var error) ?? throw new InvalidDataException(error)).GetPixels32();
    }

    // The page's cream background and its brown header.
    private static bool Crema(Color32 c) => Math.Abs(c.R - 0xf6) < 6 && Math.Abs(c.G - 0xef) < 6 && Math.Abs(c.B - 0xe6) < 6;

    private static bool Cafe(Color32 c) => c.R > 100 && c.R < 200 && c.G > 50 && c.G < 120 && c.B < 60 && c.R > c.G + 40;

    [XvfbFact]
    public void TheLinksChannelShowsItsIconsItsPageInsideTheAppAndSharesACapture()
    {
        // A stand-in for the desktop's opener records what the app hands to the system.
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var abiertos = Path.Combine(_dir, "abiertos.txt");
        File.WriteAllText(Path.Combine(bin, "xdg-open"), $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{abiertos}'\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(bin, "xdg-open"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var fotos = Path.Combine(_dir, "fotos");
        var entorno = new Dictionary<string, string>
        {
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["XDG_PICTURES_DIR"] = fotos,
        };

        var run = DesktopRun.Start(_dir, TimeSpan.FromMinutes(6), entorno,
            "--frames", "100000",
            "--script", "wait 2; card 40; wait 1; press SalirDelMenuVideos; wait 1; press ButtonScan; until RedSocial7 60; wait 1; shot columna.png; " +
                        "press RedSocial0; wait 0.5; press VerEnLaApp; until PaginaLista 150; wait 1; shot web.png; press CerrarWebView; wait 2; shot cerrada.png; " +
                        "press RedSocial6; wait 0.5; press CompartirCaptura; wait 3; quit");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);

        Assert.Contains("CallOnLoaded[http://127.0.0.1:", run.Output);
        Assert.Contains("CallFromJS[ua=Mozilla/5.0", run.Output);
        // The page's own script ran in the page.
        Assert.Contains("CallFromJS[pagina=cafe lista]", run.Output);

        var web = Pixels(Path.Combine(_dir, "web.png"));
        Assert.True(web.Count(Crema) > web.Length / 4, "the page's background is not on the screenshot");
        Assert.True(web.Count(Cafe) > 5000, "the page's header is not on the screenshot");
        Assert.True(Pixels(Path.Combine(_dir, "cerrada.png")).Count(Crema) < web.Length / 50, "the page stayed after closing it");

        var abiertas = File.ReadAllLines(abiertos);
        Assert.Contains(abiertas, l => l.StartsWith("http://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("/zentrova/paginas/115001/index.html", StringComparison.Ordinal));
        Assert.Contains("https://wa.me/573007654321", abiertas);

        var compartida = Assert.Single(Directory.GetFiles(Path.Combine(fotos, "Zentrova"), "*.png"));
        Assert.Contains("Captura guardada en " + compartida, run.Output);
    }
}
