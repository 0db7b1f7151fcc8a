using OpenCvSharp;

namespace Zentrova.Server.Demo;

/// <summary>
/// Printable marker pictures: many overlapping high-contrast shapes, strokes and glyphs on a textured
/// field, different for every seed, so that each has hundreds of distinctive corners for ORB. The demo
/// channels' printed cards (<see cref="DemoArt.Tarjeta"/>) lay their illustration over this field.
/// </summary>
public static class MarkerArt
{
    /// <summary>The textured field with a title band and a frame.</summary>
    public static Mat Draw(int seed, string title, int width = 800, int height = 600)
    {
        var img = Textura(seed, width, height);
        // Title band and a thick frame make the marker easy to place when printed.
        var band = new Rect(0, height - height / 7, width, height / 7);
        using (var sub = img[band]) sub.SetTo(new Scalar(25, 25, 25));
        DemoArt.Rotular(img, title, new Rect(20, height - height / 7, width - 40, height / 7), new Scalar(255, 255, 255));
        Cv2.Rectangle(img, new Rect(0, 0, width, height), new Scalar(10, 10, 10), Math.Max(6, width / 60));
        return img;
    }

    /// <summary>The field alone: shapes, strokes and glyphs, different for every seed.</summary>
    public static Mat Textura(int seed, int width, int height)
    {
        var rng = new Random(seed);
        var img = new Mat(height, width, MatType.CV_8UC3);
        var a = RandomColor(rng, 150, 255);
        var b = RandomColor(rng, 90, 200);
        for (var y = 0; y < height; y++)
        {
            var t = y / (double)height;
            Cv2.Line(img, new Point(0, y), new Point(width - 1, y), new Scalar(a.Val0 * (1 - t) + b.Val0 * t, a.Val1 * (1 - t) + b.Val1 * t, a.Val2 * (1 - t) + b.Val2 * t));
        }
        // Background texture: a sparse grid of small tiles, offset per seed.
        var tile = 28 + rng.Next(24);
        for (var y = rng.Next(tile); y < height; y += tile)
            for (var x = rng.Next(tile); x < width; x += tile)
                if (rng.NextDouble() < 0.2)
                    Cv2.Rectangle(img, new Rect(x, y, tile / 2 + rng.Next(tile / 2), tile / 2 + rng.Next(tile / 2)), RandomColor(rng, 0, 255), -1);

        var shapes = 60 + rng.Next(30);
        for (var i = 0; i < shapes; i++)
        {
            var color = RandomColor(rng, 0, 255);
            var cx = rng.Next(width);
            var cy = rng.Next(height);
            var size = 12 + rng.Next(Math.Min(width, height) / 6);
            switch (rng.Next(6))
            {
                case 0:
                    Cv2.Circle(img, new Point(cx, cy), size / 2, color, rng.Next(2) == 0 ? -1 : 3 + rng.Next(6), LineTypes.AntiAlias);
                    break;
                case 1:
                    var pts = Enumerable.Range(0, 3 + rng.Next(5))
                        .Select(_ => new Point(cx + rng.Next(-size, size), cy + rng.Next(-size, size))).ToArray();
                    Cv2.FillPoly(img, [pts], color, LineTypes.AntiAlias);
                    break;
                case 2:
                    Cv2.Rectangle(img, new Rect(cx - size / 2, cy - size / 3, size, size * 2 / 3), color, rng.Next(3) == 0 ? 4 : -1);
                    break;
                case 3:
                    Cv2.Line(img, new Point(cx, cy), new Point(cx + rng.Next(-2 * size, 2 * size), cy + rng.Next(-2 * size, 2 * size)), color, 2 + rng.Next(8), LineTypes.AntiAlias);
                    break;
                case 4:
                    var zig = Enumerable.Range(0, 4 + rng.Next(6))
                        .Select(k => new Point(cx + k * size / 3, cy + (k % 2 == 0 ? 0 : size / 2) + rng.Next(size / 4 + 1))).ToArray();
                    Cv2.Polylines(img, [zig], false, color, 3 + rng.Next(5), LineTypes.AntiAlias);
                    break;
                default:
                    var cell = Math.Max(4, size / 6);
                    for (var gy = 0; gy < 4; gy++)
                        for (var gx = 0; gx < 4; gx++)
                            if (((gx + gy) & 1) == 0 || rng.Next(3) == 0)
                                Cv2.Rectangle(img, new Rect(cx + gx * cell, cy + gy * cell, cell, cell), color, -1);
                    break;
            }
        }
        var glyphs = "ABCDEFGHJKLMNPQRSTUVWXYZ0123456789#@&%";
        for (var i = 0; i < 20; i++)
        {
            var text = new string(Enumerable.Range(0, 1 + rng.Next(3)).Select(_ => glyphs[rng.Next(glyphs.Length)]).ToArray());
            Cv2.PutText(img, text, new Point(rng.Next(width - 60), 30 + rng.Next(height - 30)), (HersheyFonts)rng.Next(0, 8),
                0.8 + rng.NextDouble() * 1.6, RandomColor(rng, 0, 255), 2 + rng.Next(3), LineTypes.AntiAlias);
        }
        return img;
    }

    /// <summary>OpenCV's fonts have no accents: text drawn with them drops its accents (titles go through <see cref="DemoArt"/>).</summary>
    public static string Ascii(string text) =>
        new(text.Normalize(System.Text.NormalizationForm.FormD)
            .Where(ch => ch < 128 && System.Globalization.CharUnicodeInfo.GetUnicodeCategory(ch) != System.Globalization.UnicodeCategory.NonSpacingMark)
            .ToArray());

    public static Scalar RandomColor(Random rng, int min, int max) =>
        new(rng.Next(min, max + 1), rng.Next(min, max + 1), rng.Next(min, max + 1));
}
