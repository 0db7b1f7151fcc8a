/*
 * Checks that a reused pyramid gives the halvings of the frame built last, even when its levels
 * are asked for out of order. The expected levels are made here with OpenCV and compared pixel by
 * pixel.
 */
using OpenCvSharp;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Tracking;

public class FramePyramidTests
{
    [Fact]
    public void Halvings_made_on_demand_belong_to_the_frame_built_last()
    {
        using var a = VirtualDesk.Render(SampleCards.Create(3), new CardPose(0.4, 20), new DeskOptions { NoiseSigma = 2 });
        using var b = VirtualDesk.Render(SampleCards.Create(4), new CardPose(0.3, -10, 15), new DeskOptions { Width = 641, Height = 479, NoiseSigma = 2 });
        using var pyramid = new FramePyramid();
        pyramid.Build(a.Image);
        // Asks for the coarsest level so that the first frame's halvings really are made and could
        // be left behind.
        _ = pyramid[pyramid.Count - 1];
        // A second frame (of odd size): its halvings, not the first frame's, whichever level is asked first.
        pyramid.Build(b.Image);
        using var grey = new Mat();
        Cv2.CvtColor(b.Image, grey, ColorConversionCodes.BGR2GRAY);
        var expected = new List<Mat> { grey };
        int cols = grey.Cols, rows = grey.Rows;
        // From 641 x 479 this gives 321 x 240, 161 x 120 and 81 x 60, four levels in all; halving
        // 60 again would fall below the limit.
        while (Math.Min(cols, rows) / 2 >= 60)
        {
            var next = new Mat();
            Cv2.PyrDown(expected[^1], next);
            expected.Add(next);
            (cols, rows) = (next.Cols, next.Rows);
        }
        Assert.Equal(expected.Count, pyramid.Count);
        foreach (var level in new[] { 2, 1, pyramid.Count - 1, 0 })
        {
            using var diff = new Mat();
            Cv2.Absdiff(expected[level], pyramid[level], diff);
            Assert.Equal(0, Cv2.CountNonZero(diff));
        }
        foreach (var m in expected) m.Dispose();
    }
}
