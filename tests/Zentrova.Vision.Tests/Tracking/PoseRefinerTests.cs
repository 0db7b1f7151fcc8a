/*
 * Compares PoseRefiner.Refine with OpenCV's iterative solver on synthetic card corners. Each case
 * projects the model through a known pose, adds seeded noise, then starts both solvers from the
 * same prior and compares angle, position and reprojection error. The known pose only generates
 * the corners and priors; the answer checked against is OpenCV's. A separate case expects null for
 * a prior behind the camera.
 */
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Tracking;

/// <summary>The refinement next to a prior reaches what OpenCV's iterative solvePnP from that guess reaches.</summary>
public class PoseRefinerTests
{
    /// <summary>
    /// Corners of a 0.15 by 0.10 m card in its own plane, z = 0. Image corners are matched to them
    /// by index, so both lists must keep this order.
    /// </summary>
    private static readonly Point3f[] Model =
        [new(-0.075f, -0.05f, 0), new(0.075f, -0.05f, 0), new(0.075f, 0.05f, 0), new(-0.075f, 0.05f, 0)];

    // A card seen squarely (where the two planar poses take turns at fitting best), tilted, far and small, turned and rolled.
    [Theory]
    [InlineData(0.4, 0, 0, 0, 0.3, 1)]
    [InlineData(0.4, 2, -1, 10, 0.5, 2)]
    [InlineData(0.3, 35, 0, 0, 0.3, 3)]
    [InlineData(1.2, 5, 5, 0, 0.4, 4)]
    [InlineData(0.5, 20, -30, 60, 0.3, 5)]
    public void Refined_pose_matches_the_iterative_solver(double distance, double tilt, double turn, double roll, double noisePx, int seed)
    {
        var k = CameraIntrinsics.FromVerticalFov(640, 480, 60);
        var truth = new CardPose(distance, tilt, turn, roll).ToCvPose();
        var rng = new Random(seed);
        var corners = Model.Select(m =>
        {
            var (x, y, z) = truth.Apply(m.X, m.Y, m.Z);
            // Pinhole projection with the principal point shifted by half a pixel. The noise is
            // uniform within half of noisePx either way, so 0.3 gives at most 0.15 px per axis.
            return new Point2d(k.Fx * x / z + k.Cx - 0.5 + noisePx * (rng.NextDouble() - 0.5), k.Fy * y / z + k.Cy - 0.5 + noisePx * (rng.NextDouble() - 0.5));
        }).ToArray();
        // Both mirror-like solutions as priors: the one next to the truth and one a few degrees off it the other way.
        foreach (var prior in new[] { new CardPose(distance + 0.01, tilt + 4, turn - 3, roll + 1).ToCvPose(), new CardPose(distance, -tilt - 6, -turn + 4, roll).ToCvPose() })
        {
            var ours = PoseRefiner.Refine(Model, corners, k, prior);
            var theirs = OpenCvIterative(corners, k, prior);
            Assert.NotNull(ours);
            Assert.True(ours!.AngleToDegrees(theirs) < 0.02, $"turned {ours.AngleToDegrees(theirs):0.0000} degrees from OpenCV's answer");
            // The allowance grows with distance: 0.02 mm at 0.4 m, 0.06 mm at 1.2 m.
            Assert.True(ours.DistanceTo(theirs) < 2e-5 * distance / 0.4, $"moved {ours.DistanceTo(theirs) * 1000:0.0000} mm from OpenCV's answer");
            Assert.True(PoseRefiner.MeanError(Model, corners, k, ours) <= Reprojection(theirs, corners, k) + 1e-4);
        }
    }

    [Fact]
    public void A_prior_behind_the_camera_gives_no_pose()
    {
        var k = CameraIntrinsics.FromVerticalFov(640, 480, 60);
        var corners = new[] { new Point2d(200, 150), new Point2d(440, 150), new Point2d(440, 330), new Point2d(200, 330) };
        // The corners form an ordinary rectangle inside the image; the negative distance is what
        // puts the prior behind the camera.
        Assert.Null(PoseRefiner.Refine(Model, corners, k, new CardPose(-0.4).ToCvPose()));
    }

    private static CvPose OpenCvIterative(Point2d[] corners, CameraIntrinsics k, CvPose prior)
    {
        var img = corners.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        using var rm = Mat.FromPixelData(3, 3, MatType.CV_64FC1, prior.Rotation);
        using var rv = new Mat();
        // SolvePnP takes rotation as a three-element vector, so the prior's matrix is converted
        // here and the result converted back below.
        Cv2.Rodrigues(rm, rv);
        rv.GetArray(out double[] rvec);
        // The translation goes in by ref, so a clone keeps the prior's own array out of the
        // solver's reach.
        var tvec = (double[])prior.Translation.Clone();
        // The true flag makes the solver start from rvec and tvec instead of its own estimate; the
        // five zeros mean no lens distortion.
        Cv2.SolvePnP(Model, img, Geometry.CameraMatrix(k), new double[5], ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
        using var r = Mat.FromArray(rvec);
        using var m = new Mat();
        Cv2.Rodrigues(r, m);
        m.GetArray(out double[] rotation);
        return new CvPose(rotation, tvec);
    }

    private static double Reprojection(CvPose pose, Point2d[] corners, CameraIntrinsics k) => PoseRefiner.MeanError(Model, corners, k, pose);
}
