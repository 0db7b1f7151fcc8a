/*
 * Renders a drawn portrait on a noisy desk with a room behind it and checks that the detector
 * finds the face with the right place, size and roll, and finds nothing when the portrait is
 * absent. The corners of the rendered frame are the ground truth.
 */
using OpenCvSharp;
using Zentrova.Vision.Faces;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tests.Faces;

public class FaceDetectorTests
{
    private static DeskOptions Room => new() { PaperMargin = 0, Background = VirtualFace.Room(640, 480), NoiseSigma = 2 };

    [Theory]
    [InlineData(0, 0, 0.45)]
    [InlineData(12, 0.05, 0.45)]
    [InlineData(-30, -0.04, 0.5)]
    [InlineData(40, 0, 0.4)]
    public void Finds_the_virtual_face_where_it_is_and_reads_its_roll(double roll, double offsetX, double distance)
    {
        using var detector = FaceDetector.TryLoad();
        // These cases need the cascade data installed; without it they fail here.
        Assert.NotNull(detector);
        using var face = VirtualFace.Create();
        var pose = new CardPose(distance, RollDegrees: roll, OffsetX: offsetX, WidthMeters: 0.3);
        using var frame = VirtualDesk.Render(face, pose, Room);
        // Point the variable at an existing folder to keep each rendered picture for inspection.
        if (Environment.GetEnvironmentVariable("ZENTROVA_FACE_DEBUG") is { } dir) Cv2.ImWrite(Path.Combine(dir, $"cara{roll}.png"), frame.Image);

        // Follow the face a few frames, as the camera does, so a large roll is found through the last one.
        FaceObservation? seen = null;
        // The same picture goes in four times and only the last answer is checked.
        for (var i = 0; i < 4; i++) seen = detector.Find(frame.Image);
        Assert.NotNull(seen);
        var f = seen.Value;

        // The face's centre is above the portrait's centre, turned with it.
        var corners = frame.Corners;
        var cx = corners.Average(c => c.X);
        var cy = corners.Average(c => c.Y);
        // The length of the edge from corner 0 to corner 1 stays the portrait's width however it
        // is rolled, so the tolerances below scale with distance.
        var portraitWidth = Math.Sqrt(Math.Pow(corners[1].X - corners[0].X, 2) + Math.Pow(corners[1].Y - corners[0].Y, 2));
        Assert.InRange(Math.Abs(f.CenterX - cx), 0, portraitWidth * 0.2);
        Assert.InRange(Math.Abs(f.CenterY - cy), 0, portraitWidth * 0.2);
        Assert.InRange(f.Width, portraitWidth * 0.35, portraitWidth * 0.8);
        Assert.InRange(f.RollDegrees, roll - 10, roll + 10);
    }

    [Fact]
    public void An_empty_desk_has_no_face()
    {
        using var detector = FaceDetector.TryLoad()!;
        using var frame = VirtualDesk.RenderEmpty(Room);
        Assert.Null(detector.Find(frame.Image));
    }
}
