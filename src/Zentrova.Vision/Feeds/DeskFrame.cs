using OpenCvSharp;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// One picture of the virtual desk with what it truly shows: the card's pose and the picture's corners
/// in pixels (top-left, top-right, bottom-right, bottom-left, pixel centres at integer coordinates).
/// Owns <see cref="Image"/>.
/// </summary>
public sealed class DeskFrame : IDisposable
{
    internal DeskFrame(Mat image, CameraIntrinsics intrinsics, CvPose truePose, Point2d[] corners, double visibleFraction)
    {
        Image = image;
        Intrinsics = intrinsics;
        TruePose = truePose;
        Corners = corners;
        VisibleFraction = visibleFraction;
    }

    /// <summary>BGR, 8 bits per channel.</summary>
    public Mat Image { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>Camera-from-card pose; the card's origin is the picture's centre.</summary>
    public CvPose TruePose { get; }

    public Point2d[] Corners { get; }

    /// <summary>Share of the picture's area that lies inside the frame (0 when behind the camera).</summary>
    public double VisibleFraction { get; }

    public bool CardFullyInView => VisibleFraction > 0.999;

    public byte[] ToRgba(bool bottomUp = false) => Imaging.MatConvert.ToRgba(Image, bottomUp);

    public byte[] EncodeJpeg(int quality = 90) =>
        Image.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));

    public byte[] EncodePng() => Image.ImEncode(".png");

    public void Dispose() => Image.Dispose();
}
