using Zentrova.Engine.Media;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>The home menu's extras in the real program: the lizard game played with swipes, and the lottery board.</summary>
public sealed class ExtrasSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-extras-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static Color32[] Pixels(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        return (Texture2D.Decode(File.ReadAllBytes(path), out var error) ?? throw new InvalidDataException(error)).GetPixels32();
    }

    private static int Count(Color32[] p, Func<Color32, bool> f) => p.Count(f);

    private static bool Lizard(Color32 c) => c.G > 150 && c.R < 140 && c.B < 110 && c.G > c.R + 40;

    private static bool Banana(Color32 c) => c.R > 200 && c.G > 170 && c.B < 90;

    [XvfbFact]
    public void TheGameDropsBananasThatSwipesCutAndEndsOnTheScoreBoardAndTheLotteryBoardListsDraws()
    {
        // Swipes across the table cut what they pass over; the uncut bananas end the game.
        var swipes = string.Join("; ", Enumerable.Range(0, 4).Select(i => $"drag 200 {700 + i * 60} 880 {760 + i * 60} 0.4"));
        var run = DesktopRun.Start(_dir,
            "--frames", "100000",
            "--script", "wait 2; press AbrirJuego; wait 1; shot menu.png; wait 0.2; press Jugar; wait 3.5; shot cayendo.png; wait 0.2; " + swipes +
                        "; wait 25; shot fin.png; wait 0.2; press SalirJuego; wait 0.5; press AbrirLoteria; " +
                        // The board fills when the service answers, which a busy machine may take a while to do.
                        "until ReferenceResultado(Clone) 60; wait 0.5; shot hoy.png; wait 0.2; " +
                        "press Dia05; press Mesmar; wait 1.5; press CalcularDistancia; wait 2; shot otro.png; wait 0.2; quit");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);

        var menu = Pixels(Path.Combine(_dir, "menu.png"));
        Assert.True(Count(menu, Lizard) > 5000, "the lizard is not on the game screen");
        var cayendo = Pixels(Path.Combine(_dir, "cayendo.png"));
        Assert.True(Count(cayendo, Banana) > 300, "no banana is falling");
        Assert.Contains("Game Over", run.Output);
        Assert.Contains(" Total", run.Output);
        Assert.True(Count(Pixels(Path.Combine(_dir, "fin.png")), Lizard) > 1000);

        Assert.Contains("Posición Día: 4", run.Output);
        Assert.Contains("/03/05", run.Output);
        foreach (var name in new[] { "hoy.png", "otro.png" })
        {
            // The winning numbers are drawn in gold on dark pills.
            var gold = Count(Pixels(Path.Combine(_dir, name)), c => c.R > 200 && c.G > 150 && c.G < 225 && c.B < 120);
            Assert.True(gold > 400, $"{name}: no winning numbers on the board ({gold} gold pixels)");
        }
    }
}
