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
    /// Features of a marker picture as the camera may see it: the picture itself plus two foreshortened
    /// views (squeezed vertically and horizontally, as a strongly tilted card looks), all measured in the
    /// picture's coordinates. ORB alone loses a card tilted by 45 degrees at reading distance.
    /// </summary>
    public static MarkerFeatures ExtractMarker(Mat image, int maxFeatures, int maxSide, double squeeze = 0.6)
    {
        var front = Extract(image, maxFeatures / 2, maxSide);
        using var gray = Gray(image);
        var scale = Math.Min(1.0, maxSide / (double)Math.Max(gray.Width, gray.Height));
        var points = new List<float>(front.Points);
        var descriptors = new List<byte>(front.Descriptors);
        foreach (var (sx, sy) in new[] { (1.0, squeeze), (squeeze, 1.0) })
        {
            using var view = new Mat();
            Cv2.Resize(gray, view, new Size(Math.Max(8, (int)(gray.Width * scale * sx)), Math.Max(8, (int)(gray.Height * scale * sy))), 0, 0, InterpolationFlags.Area);
            var f = Extract(view, maxFeatures / 4, int.MaxValue);
            for (var i = 0; i < f.Count; i++)
            {
                points.Add((float)(f.Points[2 * i] / sx));
                points.Add((float)(f.Points[2 * i + 1] / sy));
            }
            descriptors.AddRange(f.Descriptors);
        }
        return new MarkerFeatures([.. points], [.. descriptors], front.Width, front.Height);
    }

    private static Mat Gray(Mat image)
    {
        var gray = new Mat();
        if (image.Channels() == 1) image.CopyTo(gray);
        else if (image.Channels() == 4) Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY);
        else Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY);
        return gray;
    }

    /// <summary>Extracts features from a picture, scaled first so that its longer side is at most <paramref name="maxSide"/>.</summary>
    public static MarkerFeatures Extract(Mat image, int maxFeatures, int maxSide)
    {
        using var gray = Gray(image);
        var scale = Math.Min(1.0, maxSide / (double)Math.Max(gray.Width, gray.Height));
        using var work = new Mat();
        if (scale < 1.0) Cv2.Resize(gray, work, new Size(), scale, scale, InterpolationFlags.Area);
        else gray.CopyTo(work);

        using var orb = ORB.Create(maxFeatures, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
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
