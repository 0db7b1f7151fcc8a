/*
 * Checks the synthetic camera frames of VirtualDesk against geometry worked out by hand: where the
 * card's corners land, which pose and focal length are reported, and how much of the card is
 * visible. Each test renders a card in a known CardPose and compares the frame's pixels or
 * reported values with the expected ones. Another test renders one card from a Mat and from an
 * RGBA buffer and wants identical pixels.
 */
using OpenCvSharp;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tests.Feeds;

public class VirtualDeskTests
{
    [Theory]
    [InlineData(0.4, 0, 0, 0)]
    [InlineData(0.3, 30, 0, 0)]
    [InlineData(0.5, 0, 45, 20)]
    [InlineData(0.8, 60, -20, 90)]
    public void Ground_truth_corners_outline_the_drawn_picture(double distance, double tilt, double turn, double roll)
    {
        // A pure red picture without paper: just inside the true corners is red, just outside is desk.
        using var red = new Mat(300, 400, MatType.CV_8UC3, new Scalar(0, 0, 255));
        using var frame = VirtualDesk.Render(red, new CardPose(distance, tilt, turn, roll, WidthMeters: 0.2), new DeskOptions { PaperMargin = 0 });

        // Checked first because the pixel reads below have no bounds check of their own and need
        // corners that lie inside the image.
        Assert.True(frame.CardFullyInView);
        var c = frame.Corners;
        var centre = new Point2d(c.Average(p => p.X), c.Average(p => p.Y));
        foreach (var corner in c)
        {
            // Points from the corner to the centre; divided by its length, it gives a 3 pixel step
            // inwards when added and outwards when subtracted.
            var dir = new Point2d(centre.X - corner.X, centre.Y - corner.Y);
            var len = Math.Sqrt(dir.X * dir.X + dir.Y * dir.Y);
            var inside = At(frame.Image, corner.X + dir.X / len * 3, corner.Y + dir.Y / len * 3);
            var outside = At(frame.Image, corner.X - dir.X / len * 3, corner.Y - dir.Y / len * 3);
            // Pixels are in BGR order, so Item2 is red and Item0 blue; the limits leave room for
            // blending at the edge.
            Assert.True(inside.Item2 > 200 && inside.Item0 < 40, $"inside corner {corner}: {inside}");
            Assert.False(outside.Item2 > 200 && outside.Item0 < 40, $"outside corner {corner}: {outside}");
        }
    }

    [Fact]
    public void Pose_and_size_follow_the_pinhole_model()
    {
        using var card = SampleCards.Create(3);
        using var frame = VirtualDesk.Render(card, new CardPose(0.5, WidthMeters: 0.2));
        // 60 degrees vertical on 480 rows: f = 240 / tan 30°; a 0.2 m card at 0.5 m spans f * 0.4 pixels.
        var f = 240 / Math.Tan(Math.PI / 6);
        Assert.Equal(f, frame.Intrinsics.Fy, 6);
        // f is about 415.7, so the top edge spans about 166.3 pixels.
        Assert.Equal(f * 0.4, frame.Corners[1].X - frame.Corners[0].X, 3);
        Assert.Equal(new[] { 0.0, 0.0, 0.5 }, frame.TruePose.Translation);
    }

    [Fact]
    public void Card_out_of_view_or_behind_the_camera_reports_no_visible_share()
    {
        using var card = SampleCards.Create(3);
        using var aside = VirtualDesk.Render(card, new CardPose(0.4, OffsetX: 2.0));
        // The offset is about 0.308 m, which projects 320 pixels from the middle, onto the side
        // edge of a 640 pixel wide image, so about half the card stays visible.
        using var half = VirtualDesk.Render(card, new CardPose(0.4, OffsetX: 0.4 * 320 / (240 / Math.Tan(Math.PI / 6)), WidthMeters: 0.1));
        // Dividing by a negative depth still gives image coordinates, so the zero share has to
        // come from the sign of the depth.
        using var behind = VirtualDesk.Render(card, new CardPose(-0.4));
        Assert.Equal(0, aside.VisibleFraction);
        Assert.InRange(half.VisibleFraction, 0.4, 0.6);
        Assert.Equal(0, behind.VisibleFraction);
    }

    [Fact]
    public void Rgba_card_renders_like_the_same_card_as_a_mat()
    {
        using var card = SampleCards.Create(5, 200, 160);
        var rgba = Imaging.MatConvert.ToRgba(card, bottomUp: true);
        var options = new DeskOptions { NoiseSigma = 3, BlurSigma = 0.8, LightGradient = 0.3 };
        using var a = VirtualDesk.Render(card, new CardPose(0.3, 20), options);
        // The bottomUp flag must match the row order made above, or the card would be drawn upside
        // down and the images would differ.
        using var b = VirtualDesk.Render(rgba, 200, 160, new CardPose(0.3, 20), options, bottomUp: true);
        using var diff = new Mat();
        Cv2.Absdiff(a.Image, b.Image, diff);
        // CountNonZero takes a single channel only, hence the reshape; zero means that even the
        // noise is the same in both renders.
        Assert.Equal(0, Cv2.CountNonZero(diff.Reshape(1)));
    }

    private static Vec3b At(Mat image, double x, double y) => image.At<Vec3b>((int)Math.Round(y), (int)Math.Round(x));
}
