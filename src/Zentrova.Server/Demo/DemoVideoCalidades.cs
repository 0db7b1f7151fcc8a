using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>
/// One video channel published in four qualities, so the app's quality buttons switch between real
/// files: the address carries the level's suffix before ".mp4" and starts at level 2, as the app does.
/// </summary>
internal sealed class DemoVideoCalidades : IDemoContributor
{
    /// <summary>The app's quality suffixes, by level.</summary>
    public static readonly string[] Sufijos = ["_240", "_360", "_480", "_720"];

    private static readonly Size[] Tamanos = [new(426, 240), new(640, 360), new(854, 480), new(1280, 720)];

    public string Name => "calidades de video";

    // After the plain videos, whose row this replaces the address of.
    public int Order => 11;

    public void Contribute(DemoContext ctx)
    {
        if (!ctx.Channels.TryGetValue(DemoIds.NoticiasAndinas, out var c)) return;
        var frames = ctx.Quick ? 12 : 120;
        for (var i = 0; i < Sufijos.Length; i++)
        {
            var file = $"filestream/{c.Id}/{c.Id}{Sufijos[i]}.mp4";
            var size = ctx.Quick ? new Size(64 + 32 * i, 36 + 18 * i) : Tamanos[i];
            DemoVideo.WriteVideo(ctx.ContentPath(file), size, frames, 24, c.Name + " " + Sufijos[i][1..] + "p", DemoContext.RandomFor(c.Id), false, false);
            // The same music at every quality, so switching quality keeps the song.
            DemoSonido.Sonorizar(ctx.Report, ctx.ContentPath(file), frames / 24.0, DemoContext.RandomFor(c.Id + ".sonido"));
        }
        c["videolink"] = DemoContext.TreeAddress($"filestream/{c.Id}/{c.Id}{Sufijos[2]}.mp4");
    }
}
