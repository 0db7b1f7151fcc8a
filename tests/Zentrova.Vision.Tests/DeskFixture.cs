using OpenCvSharp;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tests;

/// <summary>Shared helpers: marker pictures, temporary files, corner error against the ground truth.</summary>
internal static class DeskFixture
{
    public static double MeanCornerError(Point2d[] found, Point2d[] truth) =>
        found.Zip(truth, (a, b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y))).Average();

    public static string WriteTemp(Mat picture, string extension = ".png")
    {
        var dir = Path.Combine(Path.GetTempPath(), "zentrova-vision-tests");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + extension);
        Cv2.ImWrite(path, picture);
        return path;
    }
}
