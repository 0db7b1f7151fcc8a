using System.Numerics;

namespace Zentrova.Engine.AR;

/// <summary>
/// A pose in engine axes (x right, y up, z forward, left-handed). For a target seen by the camera it
/// is camera-from-target: the target's origin is the picture's centre, its local x runs along the
/// picture's width, local z towards the picture's top edge and local y out of the picture towards
/// the viewer, so content placed on +y stands on the card.
/// </summary>
public readonly record struct ArPose(Vector3 Position, Quaternion Rotation)
{
    public static ArPose Identity => new(Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// Converts a camera-from-object pose in computer-vision axes (camera x right, y down, z forward;
    /// picture x along its rows, y down its columns, z into the card) given as a row-major rotation
    /// matrix and a translation in metres.
    /// </summary>
    public static ArPose FromVisionPose(ReadOnlySpan<double> rotation, ReadOnlySpan<double> translation)
    {
        if (rotation.Length != 9 || translation.Length != 3) throw new ArgumentException("expected a 3x3 rotation and a 3-vector");
        // engine camera = S * vision camera with S = diag(1, -1, 1); vision picture axes = M * engine
        // target axes with M = [[1,0,0],[0,0,-1],[0,-1,0]]. R = S * Rv * M.
        Span<double> r = stackalloc double[9];
        for (var i = 0; i < 3; i++)
        {
            var s = i == 1 ? -1.0 : 1.0;
            var a = rotation[i * 3];
            var b = rotation[i * 3 + 1];
            var c = rotation[i * 3 + 2];
            r[i * 3] = s * a;          // column x: Rv * (1,0,0)
            r[i * 3 + 1] = s * -c;     // column y: Rv * (0,0,-1)
            r[i * 3 + 2] = s * -b;     // column z: Rv * (0,-1,0)
        }
        // System.Numerics matrices act on row vectors: the rotation matrix goes in transposed.
        var m = new Matrix4x4(
            (float)r[0], (float)r[3], (float)r[6], 0,
            (float)r[1], (float)r[4], (float)r[7], 0,
            (float)r[2], (float)r[5], (float)r[8], 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        var p = new Vector3((float)translation[0], (float)-translation[1], (float)translation[2]);
        return new ArPose(p, q);
    }

    /// <summary>This pose seen from a parent frame: parent ∘ this.</summary>
    public ArPose In(Vector3 parentPosition, Quaternion parentRotation) =>
        new(parentPosition + Vector3.Transform(Position, parentRotation), Quaternion.Normalize(parentRotation * Rotation));
}
