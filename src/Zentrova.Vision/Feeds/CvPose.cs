namespace Zentrova.Vision.Feeds;

/// <summary>
/// A rigid camera-from-object pose in OpenCV camera axes (x right, y down, z forward), metres.
/// <paramref name="Rotation"/> is a row-major 3x3 matrix, <paramref name="Translation"/> a 3-vector.
/// </summary>
public sealed record CvPose(double[] Rotation, double[] Translation)
{
    public static CvPose Identity => new(new double[] { 1, 0, 0, 0, 1, 0, 0, 0, 1 }, new double[3]);

    /// <summary>Maps a point given in object coordinates into camera coordinates.</summary>
    public (double X, double Y, double Z) Apply(double x, double y, double z)
    {
        var r = Rotation;
        var t = Translation;
        return (r[0] * x + r[1] * y + r[2] * z + t[0],
                r[3] * x + r[4] * y + r[5] * z + t[1],
                r[6] * x + r[7] * y + r[8] * z + t[2]);
    }

    /// <summary>Angle of the rotation that takes this orientation onto the other one, degrees.</summary>
    public double AngleToDegrees(CvPose other)
    {
        // trace(R1^T R2) = 1 + 2 cos(theta)
        double tr = 0;
        for (var i = 0; i < 3; i++)
            for (var k = 0; k < 3; k++)
                tr += Rotation[k * 3 + i] * other.Rotation[k * 3 + i];
        var c = Math.Clamp((tr - 1) / 2, -1, 1);
        return Math.Acos(c) * 180.0 / Math.PI;
    }

    /// <summary>Distance between the two origins, metres.</summary>
    public double DistanceTo(CvPose other)
    {
        double dx = Translation[0] - other.Translation[0], dy = Translation[1] - other.Translation[1], dz = Translation[2] - other.Translation[2];
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    internal static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                m[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return m;
    }
}
