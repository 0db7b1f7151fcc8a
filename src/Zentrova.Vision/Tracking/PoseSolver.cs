using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// One target's pose from its four corners, frame after frame, in OpenCV arguments kept from frame to
/// frame: the common case (a card followed, its pose next to the last one) allocates only the answer.
/// Gives what <see cref="Geometry.SolvePose"/> gives, and hands the choice between the two planar
/// poses (no prior near the solution found) to <see cref="Geometry.ChoosePose"/>.
/// </summary>
internal sealed unsafe class PoseSolver : IDisposable
{
    private readonly Point3f[] _modelCorners;
    private readonly Mat _object = new(4, 1, MatType.CV_32FC3);
    private readonly Mat _image = new(4, 1, MatType.CV_32FC2);
    private readonly Mat _camera = new(3, 3, MatType.CV_64FC1, Scalar.All(0));
    private readonly Mat _dist = new(5, 1, MatType.CV_64FC1, Scalar.All(0));
    private readonly Mat _rvec = new(3, 1, MatType.CV_64FC1, Scalar.All(0));
    private readonly Mat _tvec = new(3, 1, MatType.CV_64FC1, Scalar.All(0));
    private readonly Mat _rotation = new(3, 3, MatType.CV_64FC1, Scalar.All(0));
    // Input wrappers made once (output wrappers are spent by the call they are given to).
    private readonly InputArray _objectIn, _imageIn, _cameraIn, _distIn, _rvecIn;

    public PoseSolver(Point3f[] modelCorners)
    {
        _modelCorners = modelCorners;
        var obj = new Span<Point3f>((void*)_object.Data, 4);
        for (var i = 0; i < 4; i++) obj[i] = modelCorners[i];
        _objectIn = InputArray.Create(_object);
        _imageIn = InputArray.Create(_image);
        _cameraIn = InputArray.Create(_camera);
        _distIn = InputArray.Create(_dist);
        _rvecIn = InputArray.Create(_rvec);
    }

    public CvPose? Solve(Point2d[] corners, CameraIntrinsics k, CvPose? prior, PoseChoice choice)
    {
        var img = new Span<Point2f>((void*)_image.Data, 4);
        for (var i = 0; i < 4; i++) img[i] = new Point2f((float)corners[i].X, (float)corners[i].Y);
        var cam = new Span<double>((void*)_camera.Data, 9);
        cam[0] = k.Fx;
        cam[2] = k.Cx - 0.5;
        cam[4] = k.Fy;
        cam[5] = k.Cy - 0.5;
        cam[8] = 1;
        CvPose best;
        try
        {
            Cv2.SolvePnP(_objectIn, _imageIn, _cameraIn, _distIn, _rvec, _tvec, false, SolvePnPMethod.IPPE);
            var t = new Span<double>((void*)_tvec.Data, 3);
            if (!double.IsFinite(t[0]) || !double.IsFinite(t[1]) || !double.IsFinite(t[2]) || t[2] <= 0) return null;
            Cv2.Rodrigues(_rvecIn, _rotation);
            best = new CvPose(new Span<double>((void*)_rotation.Data, 9).ToArray(), t.ToArray());
        }
        catch (OpenCVException)
        {
            return null;
        }
        // Next to the prior already (a card followed frame to frame): that is the solution the prior
        // would lead to, as the full choice finds.
        if (prior is null || best.AngleToDegrees(prior) < Geometry.SameSolutionDegrees)
        {
            choice.Clear();
            return best;
        }
        return Geometry.ChoosePose(_modelCorners, corners, k, best, prior, choice);
    }

    public void Dispose()
    {
        foreach (var a in new IDisposable[] { _objectIn, _imageIn, _cameraIn, _distIn, _rvecIn }) a.Dispose();
        foreach (var m in new[] { _object, _image, _camera, _dist, _rvec, _tvec, _rotation }) m.Dispose();
    }
}
