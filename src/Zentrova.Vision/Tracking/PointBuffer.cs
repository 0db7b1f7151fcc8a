using OpenCvSharp;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// Point lists kept in Mats between frames (n x 1, two floats a point) and read in place, so a frame
/// being followed passes its points to OpenCV without managed copies.
/// </summary>
internal static unsafe class PointBuffer
{
    /// <summary>Sizes the Mat for <paramref name="n"/> points (reallocating only when it must) and gives its points to fill.</summary>
    public static Span<Point2f> Fill(Mat m, int n)
    {
        m.Create(n, 1, MatType.CV_32FC2);
        return new Span<Point2f>((void*)m.Data, n);
    }

    /// <summary>The points of an n x 1 (or 1 x n) two-float Mat that OpenCV wrote.</summary>
    public static Span<Point2f> Span(Mat m)
    {
        if (m.Empty()) return [];
        if (m.Type() != MatType.CV_32FC2 || !m.IsContinuous()) throw new InvalidOperationException($"expected continuous points, got {m.Type()}");
        return new Span<Point2f>((void*)m.Data, (int)m.Total());
    }

    /// <summary>The bytes of a status or mask Mat that OpenCV wrote.</summary>
    public static Span<byte> Bytes(Mat m)
    {
        if (m.Empty()) return [];
        if (m.Type() != MatType.CV_8UC1 || !m.IsContinuous()) throw new InvalidOperationException($"expected continuous bytes, got {m.Type()}");
        return new Span<byte>((void*)m.Data, (int)m.Total());
    }

    /// <summary>Copies a 3 x 3 double Mat (a homography) into <paramref name="into"/>.</summary>
    public static void Doubles(Mat m, Span<double> into)
    {
        if (m.Type() != MatType.CV_64FC1 || !m.IsContinuous() || m.Total() != into.Length) throw new InvalidOperationException($"expected {into.Length} doubles, got {m.Type()}");
        new Span<double>((void*)m.Data, into.Length).CopyTo(into);
    }
}
