using System.Globalization;
using OpenCvSharp;
using Zentrova.Server.Channels;

namespace Zentrova.Server.Demo;

/// <summary>
/// Videos on the marker (flat, chroma-keyed, 360 and the sheet's), written as MPEG-4 with OpenCV, with
/// a sound track of their own (music, or running water for the 360 waterfall).
/// </summary>
internal sealed class DemoVideo : IDemoContributor
{
    public const string FourCc = "mp4v";

    /// <summary>The frame code: bits, and the side of each square in pixels.</summary>
    public const int CodeBits = 16, CodeSquare = 24;

    public string Name => "videos";

    public int Order => 10;

    public void Contribute(DemoContext ctx)
    {
        foreach (var c in ctx.OfCategory(1, 12, 15, 4))
        {
            var file = $"filestream/{c.Id}/{c.Id}.mp4";
            // The sheet's plane is square (whole numbers only), so its video is too.
            var size = c.Category == 12
                ? (ctx.Quick ? new Size(256, 128) : new Size(1280, 640))
                : c.Category == 4 ? (ctx.Quick ? new Size(96, 96) : new Size(480, 480))
                : (ctx.Quick ? new Size(160, 90) : new Size(640, 360));
            var frames = ctx.Quick ? 12 : 120;
            var chroma = c.Category == 15;
            WriteVideo(ctx.ContentPath(file), size, frames, 24, c.Name, DemoContext.RandomFor(c.Id), chroma, c.Category == 12);
            DemoSonido.Sonorizar(ctx.Report, ctx.ContentPath(file), frames / 24.0, DemoContext.RandomFor(c.Id + ".sonido"), null,
                c.Category == 12 ? DemoSonido.Ambiente.Agua : DemoSonido.Ambiente.Musica);
            c["videolink"] = DemoContext.TreeAddress(file);
            // The plane lies on the marker, 16:9, slightly raised; the sheet keeps whole numbers because
            // the app reads its video with the device's own number format.
            var (pos, rot, scale) = c.Category == 4
                ? (("0", "0", "0"), ("90", "0", "0"), ("1", "1", "1"))
                : (("0", "0.01", "0"), ("90", "0", "0"), ("1", "0.5625", "1"));
            (c["pos_x"], c["pos_y"], c["pos_z"]) = pos;
            (c["rot_x"], c["rot_y"], c["rot_z"]) = rot;
            (c["scale_x"], c["scale_y"], c["scale_z"]) = scale;
            (c["color_r"], c["color_g"], c["color_b"]) = chroma ? ("0", "255", "0") : ("0", "0", "0");
            c["croma"] = chroma ? "1" : "0";
            c["treeshold"] = chroma ? "0.4" : "0";
            c["slop"] = chroma ? "0.2" : "0";
            if (c.Category == 4) c["use_video"] = "1";
        }
    }

    /// <summary>A short animated clip: moving shapes and the title; chroma clips put a figure on pure green.</summary>
    /// <param name="frameCode">Stamps each frame's number as 16 black or white squares along the top (for measurements).</param>
    public static void WriteVideo(string path, Size size, int frames, double fps, string title, Random rng, bool chroma, bool equirect, bool frameCode = false)
    {
        using var writer = new VideoWriter(path, FourCC.FromString(FourCc), fps, size);
        if (!writer.IsOpened()) throw new InvalidOperationException($"no se puede escribir el video {path}");
        var bg = chroma ? new Scalar(0, 255, 0) : MarkerArt.RandomColor(rng, 30, 120);
        var accent = MarkerArt.RandomColor(rng, 150, 255);
        var text = MarkerArt.Ascii(title);
        using var frame = new Mat(size, MatType.CV_8UC3);
        for (var f = 0; f < frames; f++)
        {
            var t = f / (double)Math.Max(1, frames - 1);
            frame.SetTo(bg);
            if (equirect)
            {
                // Sky, ground and a drifting horizon grid, so turning the view shows motion.
                using (var sky = frame[new Rect(0, 0, size.Width, size.Height / 2)]) sky.SetTo(new Scalar(200, 150, 90));
                using (var ground = frame[new Rect(0, size.Height / 2, size.Width, size.Height / 2)]) ground.SetTo(new Scalar(60, 120, 70));
                for (var k = 0; k < 12; k++)
                {
                    var x = (int)((k / 12.0 + t * 0.1) % 1.0 * size.Width);
                    Cv2.Line(frame, new Point(x, 0), new Point(x, size.Height), new Scalar(255, 255, 255), 1);
                }
            }
            var cx = (int)(size.Width * (0.2 + 0.6 * t));
            var cy = (int)(size.Height * (0.5 + 0.2 * Math.Sin(t * Math.PI * 4)));
            if (chroma)
            {
                Cv2.Ellipse(frame, new Point(size.Width / 2, size.Height * 3 / 4), new Size(size.Width / 8, size.Height / 3), 0, 180, 360, new Scalar(120, 60, 160), -1, LineTypes.AntiAlias);
                Cv2.Circle(frame, new Point(size.Width / 2, size.Height / 3), size.Height / 8, new Scalar(150, 190, 230), -1, LineTypes.AntiAlias);
                Cv2.Circle(frame, new Point(cx, cy / 2), size.Height / 16, accent, -1, LineTypes.AntiAlias);
            }
            else
            {
                Cv2.Circle(frame, new Point(cx, cy), Math.Max(4, size.Height / 6), accent, -1, LineTypes.AntiAlias);
                Cv2.Rectangle(frame, new Rect(size.Width - cx - size.Width / 10, size.Height / 5, size.Width / 6, size.Height / 6), new Scalar(255, 255, 255), -1);
            }
            var scale = size.Height / 300.0;
            Cv2.PutText(frame, text, new Point(size.Width / 20, size.Height - size.Height / 10), HersheyFonts.HersheyDuplex, scale, chroma ? new Scalar(40, 40, 40) : new Scalar(255, 255, 255), Math.Max(1, (int)(scale * 2)), LineTypes.AntiAlias);
            Cv2.PutText(frame, (f / fps).ToString("0.0", CultureInfo.InvariantCulture) + " s", new Point(size.Width / 20, size.Height / 8), HersheyFonts.HersheySimplex, scale * 0.8, new Scalar(255, 255, 255), 1, LineTypes.AntiAlias);
            if (frameCode)
                for (var bit = 0; bit < CodeBits; bit++)
                    Cv2.Rectangle(frame, new Rect(bit * CodeSquare, 0, CodeSquare, CodeSquare), ((f >> bit) & 1) == 1 ? Scalar.All(255) : Scalar.All(0), -1);
            writer.Write(frame);
        }
    }
}
