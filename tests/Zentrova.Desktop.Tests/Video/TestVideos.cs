using OpenCvSharp;

namespace Zentrova.Desktop.Tests.Video;

/// <summary>Small videos made on the spot with OpenCV.</summary>
internal static class TestVideos
{
    /// <summary>
    /// MJPEG AVI, 25 fps, 64 x 48: frame i is grey level 5·i (so the frame is readable from any pixel),
    /// with a white bar on its top rows.
    /// </summary>
    public static string Counting(string folder, int frames = 50)
    {
        var path = Path.Combine(folder, "counting.avi");
        using var w = new VideoWriter(path, FourCC.MJPG, 25, new Size(64, 48));
        for (var i = 0; i < frames; i++)
        {
            using var m = new Mat(48, 64, MatType.CV_8UC3, Scalar.All(5 * i));
            Cv2.Rectangle(m, new Rect(0, 0, 64, 8), Scalar.All(255), -1);
            w.Write(m);
        }
        return path;
    }

    /// <summary>MJPEG AVI, 25 fps, 160 x 120: key green with a red square in the middle and a blue bar on top.</summary>
    public static string Keyed(string folder, int frames = 40)
    {
        var path = Path.Combine(folder, "keyed.avi");
        using var w = new VideoWriter(path, FourCC.MJPG, 25, new Size(160, 120));
        for (var i = 0; i < frames; i++)
        {
            using var m = new Mat(120, 160, MatType.CV_8UC3, new Scalar(0, 255, 0));
            Cv2.Rectangle(m, new Rect(55, 35, 50, 50), new Scalar(0, 0, 230), -1);
            Cv2.Rectangle(m, new Rect(0, 0, 160, 15), new Scalar(230, 0, 0), -1);
            w.Write(m);
        }
        return path;
    }
}
