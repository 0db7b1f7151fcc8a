using OpenCvSharp;

namespace Zentrova.Vision.Recognition;

/// <summary>ORB keypoints (x, y pairs) and their packed 32-byte descriptors for one picture.</summary>
public sealed class MarkerFeatures
{
    public MarkerFeatures(float[] points, byte[] descriptors, int width, int height)
    {
        if (points.Length / 2 * Hamming.DescriptorBytes != descriptors.Length) throw new ArgumentException("points and descriptors differ in count");
        Points = points;
        Descriptors = descriptors;
        Width = width;
        Height = height;
    }

    public float[] Points { get; }

    public byte[] Descriptors { get; }

    /// <summary>Size of the picture the points are measured in.</summary>
    public int Width { get; }

    public int Height { get; }

    public int Count => Points.Length / 2;

    /// <summary>
    /// Features of a marker picture as the camera may see it: the picture itself plus foreshortened
    /// views (squeezed by each of <paramref name="squeezes"/> along 0, 45, 90 and 135 degrees, as a
    /// strongly tilted card looks), all measured in the picture's coordinates. ORB alone loses a card
    /// tilted by 45 degrees at reading distance, and one seen from above at 60 degrees entirely.
    /// The views are warped at <paramref name="viewScale"/> of the picture's working size and searched
    /// over <paramref name="viewLevels"/> pyramid levels: a view only has to cover the tilt, the front
    /// features' full pyramid covers the distance, and the views are most of the extraction's cost.
    /// </summary>
    public static MarkerFeatures ExtractMarker(Mat image, int maxFeatures, int maxSide, IReadOnlyList<double>? squeezes = null,
        double viewScale = 1.0, int viewLevels = 8)
    {
        squeezes ??= [0.65];
        // Grey, scaled to the working size and only then stretched: the stretch reads the histogram of
        // a picture a few times smaller. The front features and every view come from this one picture.
        using var gray = Grey(image);
        using var baseImage = ScaledDown(gray, maxSide);
        StretchContrast(baseImage);
        var front = Detect(baseImage, squeezes.Count == 0 ? maxFeatures : maxFeatures / 3);
        var views = squeezes.Sum(Directions);
        var perView = views == 0 ? 0 : (maxFeatures - maxFeatures / 3) / views;
        var points = new List<float>(front.Points.Length + views * perView * 2);
        var descriptors = new List<byte>(front.Descriptors.Length + views * perView * Hamming.DescriptorBytes);
        points.AddRange(front.Points);
        descriptors.AddRange(front.Descriptors);
        foreach (var squeeze in squeezes)
            for (var d = 0; d < Directions(squeeze); d++)
            {
                var angle = d * 180.0 / Directions(squeeze);
                // A = k * S(1, squeeze) * R(angle), with the result shifted to stay in view.
                var a = angle * Math.PI / 180;
                double c = Math.Cos(a) * viewScale, s = Math.Sin(a) * viewScale;
                double m00 = c, m01 = -s, m10 = squeeze * s, m11 = squeeze * c;
                using var view = WarpInView(baseImage, m00, m01, m10, m11, InterpolationFlags.Area, BorderTypes.Constant, out var tx, out var ty);
                var f = Detect(view, perView, viewLevels);
                var det = m00 * m11 - m01 * m10;
                // Corners of the warped frame's black border are not the marker's: two pixels of the
                // picture in from its edge, measured in the picture.
                for (var i = 0; i < f.Count; i++)
                {
                    double u = f.Points[2 * i] - tx, v = f.Points[2 * i + 1] - ty;
                    var x = (m11 * u - m01 * v) / det;
                    var y = (-m10 * u + m00 * v) / det;
                    if (x < 2 || y < 2 || x > baseImage.Width - 2 || y > baseImage.Height - 2) continue;
                    points.Add((float)x);
                    points.Add((float)y);
                    descriptors.AddRange(f.Descriptors.AsSpan(i * Hamming.DescriptorBytes, Hamming.DescriptorBytes));
                }
            }
        return new MarkerFeatures([.. points], [.. descriptors], front.Width, front.Height);
    }

    /// <summary>
    /// The picture under the linear map (m00 m01; m10 m11), shifted so that all of it stays in view;
    /// (<paramref name="tx"/>, <paramref name="ty"/>) is that shift, to be taken off before mapping a
    /// point of the view back into the picture.
    /// </summary>
    internal static Mat WarpInView(Mat picture, double m00, double m01, double m10, double m11,
        InterpolationFlags interpolation, BorderTypes border, out double tx, out double ty)
    {
        var xs = new[] { 0.0, picture.Width, picture.Width, 0.0 };
        var ys = new[] { 0.0, 0.0, picture.Height, picture.Height };
        var px = Enumerable.Range(0, 4).Select(i => m00 * xs[i] + m01 * ys[i]).ToArray();
        var py = Enumerable.Range(0, 4).Select(i => m10 * xs[i] + m11 * ys[i]).ToArray();
        tx = -px.Min();
        ty = -py.Min();
        var size = new Size((int)Math.Ceiling(px.Max() + tx), (int)Math.Ceiling(py.Max() + ty));
        using var affine = new Mat(2, 3, MatType.CV_64FC1);
        affine.Set(0, 0, m00); affine.Set(0, 1, m01); affine.Set(0, 2, tx);
        affine.Set(1, 0, m10); affine.Set(1, 1, m11); affine.Set(1, 2, ty);
        var view = new Mat();
        Cv2.WarpAffine(picture, view, affine, size, interpolation, border, Scalar.Black);
        return view;
    }

    /// <summary>
    /// Reads a marker picture file for <see cref="ExtractMarker"/>: decoded in full and in colour, made
    /// grey and scaled by area afterwards. The decoder's own half-size decode is cheaper but found fewer
    /// markers later photographed in dim light (391 of 400 such snapshots at 10,000 markers, against 397),
    /// and its grey decode lost a demo card at one of the poses the server tests try. Empty when the file
    /// is missing or cannot be decoded.
    /// </summary>
    public static Mat ReadPicture(string path) => Cv2.ImRead(path, ImreadModes.Color);

    /// <summary>
    /// Directions a squeeze is applied along: the stronger the squeeze, the narrower the range of
    /// directions its features still match in, so the closer they are spaced (72 degrees over the
    /// tilt factor, and never fewer than four).
    /// </summary>
    private static int Directions(double squeeze) => Math.Max(4, (int)Math.Round(180 / (72 * squeeze)));

    /// <summary>
    /// Grey picture with the light taken out: its contrast is stretched to the full range, so a picture
    /// several times darker, or tinted by coloured light, shows the same corners as a well lit one.
    /// </summary>
    public static Mat Normalised(Mat image)
    {
        var gray = Grey(image);
        StretchContrast(gray);
        return gray;
    }

    private static Mat Grey(Mat image)
    {
        var gray = new Mat();
        if (image.Channels() == 1) image.CopyTo(gray);
        else if (image.Channels() == 4) Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
        else Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    /// <summary>
    /// Maps the grey levels between the darkest and brightest half percent onto the full range. The map
    /// is the same everywhere and keeps the order of levels, so ORB's comparisons inside a patch are
    /// unchanged while its corner threshold, which is absolute, sees a dim picture's real contrast.
    /// The gain is bounded, so a flat picture's noise is not made into texture.
    /// </summary>
    private static void StretchContrast(Mat gray)
    {
        using var hist = new Mat();
        Cv2.CalcHist([gray], [0], null, hist, 1, [256], [new Rangef(0, 256)]);
        var total = (double)gray.Rows * gray.Cols;
        double low = 0, high = 255, seen = 0;
        for (var v = 0; v < 256; v++)
        {
            seen += hist.At<float>(v);
            if (seen >= total * 0.005) { low = v; break; }
        }
        seen = 0;
        for (var v = 255; v >= 0; v--)
        {
            seen += hist.At<float>(v);
            if (seen >= total * 0.005) { high = v; break; }
        }
        var gain = Math.Min(5.0, 255.0 / Math.Max(1.0, high - low));
        if (gain <= 1.05) return;
        // Centred on the picture's range, so a bounded gain still leaves it in view.
        var offset = 127.5 - gain * (low + high) / 2;
        gray.ConvertTo(gray, MatType.CV_8UC1, gain, offset);
    }

    /// <summary>Extracts features from a picture, scaled first so that its longer side is at most <paramref name="maxSide"/>.</summary>
    public static MarkerFeatures Extract(Mat image, int maxFeatures, int maxSide)
    {
        using var gray = Normalised(image);
        return ExtractFromNormalised(gray, maxFeatures, maxSide);
    }

    /// <summary>As <see cref="Extract"/>, from a picture already made grey and normalised (<see cref="Normalised"/>).</summary>
    public static MarkerFeatures ExtractFromNormalised(Mat gray, int maxFeatures, int maxSide)
    {
        if (Math.Max(gray.Width, gray.Height) <= maxSide) return Detect(gray, maxFeatures);
        using var work = ScaledDown(gray, maxSide);
        return Detect(work, maxFeatures);
    }

    /// <summary>The grey picture scaled so that its longer side is at most <paramref name="maxSide"/>; a copy when it already is.</summary>
    private static Mat ScaledDown(Mat gray, int maxSide)
    {
        var scale = Math.Min(1.0, maxSide / (double)Math.Max(gray.Width, gray.Height));
        var work = new Mat();
        if (scale >= 1.0) gray.CopyTo(work);
        else Cv2.Resize(gray, work, new Size(), scale, scale, InterpolationFlags.Area);
        return work;
    }

    private static MarkerFeatures Detect(Mat work, int maxFeatures, int levels = 8)
    {
        using var orb = ORB.Create(maxFeatures, 1.2f, levels, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        using var desc = new Mat();
        orb.DetectAndCompute(work, null, out var keypoints, desc);
        var n = desc.Rows;
        var points = new float[n * 2];
        for (var i = 0; i < n; i++)
        {
            points[2 * i] = keypoints[i].Pt.X;
            points[2 * i + 1] = keypoints[i].Pt.Y;
        }
        var bytes = new byte[n * Hamming.DescriptorBytes];
        if (n > 0)
        {
            if (!desc.IsContinuous()) throw new InvalidOperationException("ORB descriptors are not continuous");
            System.Runtime.InteropServices.Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
        }
        return new MarkerFeatures(points, bytes, work.Width, work.Height);
    }
}
