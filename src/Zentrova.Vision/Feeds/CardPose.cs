namespace Zentrova.Vision.Feeds;

/// <summary>
/// Where the printed card lies in front of the virtual camera. Distance and offsets are in metres
/// along the camera axes (x right, y down, z forward); angles in degrees.
/// </summary>
/// <param name="DistanceMeters">Distance from the camera to the card's centre along the view axis.</param>
/// <param name="TiltDegrees">Rotation about the card's horizontal axis; positive tips the top edge away.</param>
/// <param name="TurnDegrees">Rotation about the card's vertical axis; positive swings the right edge away.</param>
/// <param name="RollDegrees">Rotation of the card in its own plane, clockwise as seen by the camera.</param>
/// <param name="OffsetX">Sideways shift of the card's centre, metres, positive to the right.</param>
/// <param name="OffsetY">Vertical shift of the card's centre, metres, positive downwards.</param>
/// <param name="WidthMeters">Printed width of the picture (the target's physical width).</param>
public sealed record CardPose(
    double DistanceMeters = 0.4,
    double TiltDegrees = 0,
    double TurnDegrees = 0,
    double RollDegrees = 0,
    double OffsetX = 0,
    double OffsetY = 0,
    double WidthMeters = 0.15)
{
    /// <summary>Camera-from-card pose in OpenCV camera axes; the card's model origin is its centre.</summary>
    public CvPose ToCvPose()
    {
        static double Rad(double d) => d * Math.PI / 180.0;
        double a = Rad(TiltDegrees), b = Rad(TurnDegrees), c = Rad(RollDegrees);
        // Model axes: x along the picture's rows to the right, y down its columns, z into the card.
        // Tipping the top edge away moves it to +z: rotation about x by -a.
        var rx = new[] { 1.0, 0, 0, 0, Math.Cos(a), Math.Sin(a), 0, -Math.Sin(a), Math.Cos(a) };
        var ry = new[] { Math.Cos(b), 0, -Math.Sin(b), 0, 1, 0, Math.Sin(b), 0, Math.Cos(b) };
        var rz = new[] { Math.Cos(c), -Math.Sin(c), 0, Math.Sin(c), Math.Cos(c), 0, 0, 0, 1 };
        var r = CvPose.Multiply(CvPose.Multiply(rx, ry), rz);
        return new CvPose(r, new[] { OffsetX, OffsetY, DistanceMeters });
    }
}
