using OpenCvSharp;

namespace Zentrova.Vision.Recognition;

/// <summary>
/// What real photographs do to a printed card, applied to a rendered frame: dim light with a colour
/// cast and the sensor noise that comes with it, and busy surroundings full of other printed things.
/// Used to make hard snapshots for the recognition benchmark, tests and scripted app runs.
/// </summary>
public static class PhotoConditions
{
    /// <summary>A warm indoor bulb, a cold evening window and a green fluorescent tube (B, G, R gains).</summary>
    public static readonly Scalar[] Casts = [new(0.35, 0.7, 1.0), new(1.0, 0.65, 0.35), new(0.45, 1.0, 0.55)];

    /// <summary>
    /// Darkens <paramref name="bgr"/> in place by <paramref name="gain"/> (0.2 is five times darker),
    /// tints it by <paramref name="cast"/> and adds the noise a sensor shows when it pushes its gain.
    /// </summary>
    public static void DimColouredLight(Mat bgr, double gain, Scalar cast, double noiseSigma, int seed)
    {
        using var scaled = new Mat();
        bgr.ConvertTo(scaled, MatType.CV_32FC3);
        Cv2.Multiply(scaled, new Scalar(cast.Val0 * gain, cast.Val1 * gain, cast.Val2 * gain), scaled);
        if (noiseSigma > 0)
        {
            using var noise = new Mat(scaled.Size(), MatType.CV_32FC3);
            var rng = new RNG((ulong)(uint)seed * 2654435761UL + 1);
            rng.Fill(noise, DistributionType.Normal, Scalar.All(0), Scalar.All(noiseSigma));
            Cv2.Add(scaled, noise, scaled);
        }
        scaled.ConvertTo(bgr, MatType.CV_8UC3);
    }

    /// <summary>
    /// A cluttered surface: overlapping printed leaflets, book spines, labels and stripes at random
    /// angles, as a shelf or a desk covered in paper looks. Different for every seed; BGR.
    /// </summary>
    public static Mat Clutter(int seed, int width, int height)
    {
        var rng = new Random(seed);
        var img = new Mat(height, width, MatType.CV_8UC3, new Scalar(60 + rng.Next(80), 70 + rng.Next(80), 80 + rng.Next(80)));
        for (var i = 0; i < 160; i++)
        {
            var w = 20 + rng.Next(width / 3);
            var h = 10 + rng.Next(height / 4);
            var center = new Point2f(rng.Next(width), rng.Next(height));
            var box = new RotatedRect(center, new Size2f(w, h), rng.Next(180));
            var corners = box.Points().Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            Cv2.FillConvexPoly(img, corners, Colour(rng), LineTypes.AntiAlias);
            switch (rng.Next(4))
            {
                case 0:
                    // Lines of print on a leaflet.
                    for (var k = 0; k < 5; k++)
                        Cv2.PutText(img, Word(rng), new Point((int)center.X - w / 3, (int)center.Y - h / 3 + k * 12), HersheyFonts.HersheySimplex,
                            0.3 + rng.NextDouble() * 0.4, Colour(rng), 1, LineTypes.AntiAlias);
                    break;
                case 1:
                    // Stripes, as on a barcode or a book spine.
                    for (var x = -w / 2; x < w / 2; x += 3 + rng.Next(6))
                        Cv2.Line(img, new Point((int)center.X + x, (int)center.Y - h / 2), new Point((int)center.X + x, (int)center.Y + h / 2), Colour(rng), 1 + rng.Next(2));
                    break;
                case 2:
                    Cv2.Circle(img, new Point((int)center.X, (int)center.Y), Math.Max(3, Math.Min(w, h) / 3), Colour(rng), -1, LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.PutText(img, Word(rng).ToUpperInvariant(), new Point((int)center.X - w / 2, (int)center.Y), (HersheyFonts)rng.Next(0, 8),
                        0.6 + rng.NextDouble(), Colour(rng), 2, LineTypes.AntiAlias);
                    break;
            }
        }
        return img;
    }

    /// <summary>
    /// A phone photograph (portrait, <paramref name="width"/> x <paramref name="height"/>) of a printed
    /// card lying among other printed things, slightly tilted and turned.
    /// </summary>
    public static Mat PhotographAmongClutter(Mat card, int seed, int width = 720, int height = 1280)
    {
        using var clutter = Clutter(seed, width * 2, height * 2);
        using var frame = Feeds.VirtualDesk.Render(card, new Feeds.CardPose(DistanceMeters: 0.34, TiltDegrees: 22, TurnDegrees: -10, RollDegrees: 12, OffsetX: 0.01, OffsetY: -0.01),
            new Feeds.DeskOptions { Width = width, Height = height, Background = clutter, BlurSigma = 0.8, NoiseSigma = 3, Seed = seed });
        return frame.Image.Clone();
    }

    /// <summary>The same card photographed on the desk at dusk under a warm bulb: five times darker, tinted and noisy.</summary>
    public static Mat PhotographInDimColouredLight(Mat card, int seed, int width = 720, int height = 1280)
    {
        using var frame = Feeds.VirtualDesk.Render(card, new Feeds.CardPose(DistanceMeters: 0.33, TiltDegrees: 18, TurnDegrees: 8, RollDegrees: -15),
            new Feeds.DeskOptions { Width = width, Height = height, BlurSigma = 0.8, NoiseSigma = 1, LightGradient = 0.4, LightAngleDegrees = 30, Seed = seed });
        var photo = frame.Image.Clone();
        DimColouredLight(photo, 0.2, Casts[0], 2.5, seed);
        return photo;
    }

    private static Scalar Colour(Random rng) => new(rng.Next(256), rng.Next(256), rng.Next(256));

    private static string Word(Random rng)
    {
        const string letters = "abcdefghijklmnopqrstuvwxyz";
        return new string(Enumerable.Range(0, 4 + rng.Next(9)).Select(_ => letters[rng.Next(letters.Length)]).ToArray());
    }
}
