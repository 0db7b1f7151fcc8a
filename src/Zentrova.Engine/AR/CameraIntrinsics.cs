namespace Zentrova.Engine.AR;

/// <summary>
/// Pinhole model of a camera feed, in pixels: focal lengths, principal point and the image size they
/// belong to. Distances are measured from the picture's top-left edge, rows growing downwards, so a
/// centred camera has Cx = Width / 2 (the centre of pixel (i, j) is at i + 0.5, j + 0.5).
/// </summary>
public sealed record CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Square pixels, principal point in the centre, given vertical field of view.</summary>
    public static CameraIntrinsics FromVerticalFov(int width, int height, double verticalFovDegrees)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (verticalFovDegrees is <= 1 or >= 179) throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees));
        var f = height / 2.0 / Math.Tan(verticalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    public double VerticalFovDegrees => 2.0 * Math.Atan(Height / 2.0 / Fy) * 180.0 / Math.PI;

    public double HorizontalFovDegrees => 2.0 * Math.Atan(Width / 2.0 / Fx) * 180.0 / Math.PI;

    /// <summary>The same camera at another resolution (focal lengths and centre scale with the size).</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        double sx = (double)width / Width, sy = (double)height / Height;
        return new CameraIntrinsics(Fx * sx, Fy * sy, Cx * sx, Cy * sy, width, height);
    }
}
