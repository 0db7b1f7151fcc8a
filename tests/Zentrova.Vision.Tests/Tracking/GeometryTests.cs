using OpenCvSharp;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Tracking;

public class GeometryTests
{
    public static TheoryData<float[], bool> Quads => new()
    {
        // x0, y0, x1, y1, x2, y2, x3, y3 (TL, TR, BR, BL) on a 640 x 480 frame, least area 600
        { [100, 100, 300, 100, 300, 250, 100, 250], true },
        // mostly off the left edge: 20 x 150 px inside is 3000 px
        { [-180, 100, 20, 100, 20, 250, -180, 250], true },
        // off the left edge but for a 3 px sliver (450 px)
        { [-197, 100, 3, 100, 3, 250, -197, 250], false },
        // across a corner of the frame: only the 30 x 10 px in the corner count
        { [610, 470, 900, 470, 900, 700, 610, 700], false },
        // wholly outside
        { [700, 100, 900, 100, 900, 250, 700, 250], false },
        // mirrored (corners run the other way round)
        { [300, 100, 100, 100, 100, 250, 300, 250], false },
        // twisted into a bow tie
        { [100, 100, 300, 250, 300, 100, 100, 250], false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void Quad_counts_as_a_card_only_when_convex_upright_and_enough_of_it_is_in_view(float[] c, bool plausible)
    {
        var q = new[] { new Point2f(c[0], c[1]), new Point2f(c[2], c[3]), new Point2f(c[4], c[5]), new Point2f(c[6], c[7]) };
        Assert.Equal(plausible, Geometry.PlausibleQuad(q, new Size(640, 480), 600));
    }

    [Fact]
    public void Projection_by_a_homography_matches_OpenCV()
    {
        double[] h = [1.2, 0.1, 30, -0.05, 0.9, 12, 0.0004, -0.0002, 1];
        var points = new[] { new Point2f(0, 0), new Point2f(320, 10), new Point2f(50, 240), new Point2f(-10, 400) };
        var mine = new Point2f[4];
        Geometry.Project(h, points, mine);
        using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h);
        var cv = Cv2.PerspectiveTransform(points, m);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(cv[i].X, mine[i].X, 3);
            Assert.Equal(cv[i].Y, mine[i].Y, 3);
        }
    }
}
