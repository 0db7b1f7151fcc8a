/*
 * Draws a reproducible test picture by taking every colour, position, size and word from one
 * random generator started with the seed. Filled shapes go down first, then lines, then black
 * squares with words, and a black border last, so later layers cover earlier ones. The caller owns
 * the returned picture and must dispose it.
 */
using OpenCvSharp;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// Marker-like pictures drawn from a seed: coloured shapes, lines and lettering on a light ground, the
/// kind of busy print that image targets are made from. The virtual camera shows one when no card is
/// given; tests and benchmarks use them as targets.
/// </summary>
public static class SampleCards
{
    /// <summary>
    /// The same seed and size repeat the picture only while the random draws keep their number and
    /// order; an added draw changes everything after it.
    /// </summary>
    public static Mat Create(int seed, int width = 480, int height = 360)
    {
        if (width < 32 || height < 32) throw new ArgumentOutOfRangeException(nameof(width), "a card needs at least 32x32 pixels");
        var rng = new Random(seed);
        var card = new Mat(height, width, MatType.CV_8UC3, new Scalar(225 + rng.Next(25), 225 + rng.Next(25), 225 + rng.Next(25)));
        // Channels stay below 200 and the ground starts at 225, so each colour is darker than the
        // ground.
        Scalar Colour() => new(rng.Next(200), rng.Next(200), rng.Next(200));
        // Sizes are written for a shorter side of 360: at 480x360 the scale is 1, at 240x180 it is
        // 0.5.
        var scale = Math.Min(width, height) / 360.0;

        for (var i = 0; i < 14; i++)
        {
            var p = new Point(rng.Next(width), rng.Next(height));
            var s = new Size((int)((20 + rng.Next(70)) * scale), (int)((20 + rng.Next(70)) * scale));
            switch (rng.Next(3))
            {
                case 0: Cv2.Rectangle(card, new Rect(p, s), Colour(), -1); break;
                case 1: Cv2.Circle(card, p, s.Width / 2, Colour(), -1, LineTypes.AntiAlias); break;
                // OpenCV takes half axes here, so the same size gives an ellipse twice as wide as
                // the rectangle.
                default: Cv2.Ellipse(card, p, s, rng.Next(180), 0, 360, Colour(), -1, LineTypes.AntiAlias); break;
            }
        }
        for (var i = 0; i < 10; i++)
            Cv2.Line(card, new Point(rng.Next(width), rng.Next(height)), new Point(rng.Next(width), rng.Next(height)),
                Colour(), Math.Max(1, (int)(rng.Next(1, 6) * scale)), LineTypes.AntiAlias);
        for (var i = 0; i < 8; i++)
        {
            var p = new Point(rng.Next(width) - 40, rng.Next(height));
            var sp = new Point(rng.Next(width), rng.Next(height));
            // The square has its own random point, so it marks no word.
            Cv2.Rectangle(card, new Rect(sp, new Size((int)(12 * scale), (int)(12 * scale))), Scalar.Black, -1);
            Cv2.PutText(card, Words[rng.Next(Words.Length)], p, (HersheyFonts)rng.Next(0, 8),
                (0.6 + rng.NextDouble()) * scale, Colour(), Math.Max(1, (int)(2 * scale)), LineTypes.AntiAlias);
        }
        Cv2.Rectangle(card, new Rect(0, 0, width, height), Scalar.Black, Math.Max(2, (int)(6 * scale)));
        return card;
    }

    private static readonly string[] Words =
        ["Zentrova", "canal", "AR 360", "revista", "museo", "tarjeta", "video", "audio", "arte", "2026"];
}
