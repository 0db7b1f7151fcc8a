using OpenCvSharp;
using Zentrova.Vision.Recognition;

namespace Zentrova.Vision.Tests.Recognition;

public sealed class HomographyRansacTests
{
    /// <summary>A marker 320 x 240 seen tilted and turned, as a snapshot shows it.</summary>
    private static readonly double[] View = [0.9, -0.35, 120, 0.25, 0.55, 300, 0.0004, 0.0011, 1];

    private static Point2f Map(double[] h, Point2f p)
    {
        var w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    /// <summary>Correspondences of which <paramref name="inliers"/> follow <paramref name="h"/> (with half a pixel of noise) and the rest are random.</summary>
    private static (Point2f[] Src, Point2f[] Dst) Pairs(double[] h, int inliers, int outliers, int seed, bool mirrored = false)
    {
        var rng = new Random(seed);
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (var i = 0; i < inliers + outliers; i++)
        {
            var p = new Point2f((float)(rng.NextDouble() * 320), (float)(rng.NextDouble() * 240));
            src.Add(p);
            if (i < inliers)
            {
                var q = Map(h, mirrored ? new Point2f(320 - p.X, p.Y) : p);
                dst.Add(new Point2f(q.X + (float)(rng.NextDouble() - 0.5), q.Y + (float)(rng.NextDouble() - 0.5)));
            }
            else dst.Add(new Point2f((float)(rng.NextDouble() * 480), (float)(rng.NextDouble() * 854)));
        }
        return ([.. src], [.. dst]);
    }

    [Theory]
    [InlineData(40, 10)]
    [InlineData(30, 70)] // fewer than a third agree, as on a steeply seen card
    public void Finds_the_view_among_random_correspondences(int inliers, int outliers)
    {
        var (src, dst) = Pairs(View, inliers, outliers, seed: inliers);
        var (h, count) = HomographyRansac.Fit(src, dst, threshold: 5, maxIterations: 500);
        Assert.NotNull(h);
        Assert.InRange(count, inliers - 2, inliers + 2);
        foreach (var corner in new[] { new Point2f(0, 0), new Point2f(320, 240) })
        {
            var got = Map(h, corner);
            var want = Map(View, corner);
            Assert.True(Math.Abs(got.X - want.X) < 3 && Math.Abs(got.Y - want.Y) < 3, $"corner {corner} at {got}, expected {want}");
        }
    }

    [Fact]
    public void A_mirrored_picture_is_no_view_of_the_marker()
    {
        // Every correspondence agrees with one projective map, but it turns the picture over, which
        // no photograph of the printed side does.
        var (src, dst) = Pairs(View, 60, 0, seed: 5, mirrored: true);
        var (_, count) = HomographyRansac.Fit(src, dst, threshold: 5, maxIterations: 500);
        Assert.True(count < 8, $"{count} inliers for a mirrored picture");
    }
}
