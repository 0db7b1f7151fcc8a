/*
 * Checks the rotation conventions: angles in degrees, Z forward, Y up, and turns applied in the
 * order Z, X, Y. Most tests turn a known axis and compare where it lands, because q and -q
 * describe the same rotation and comparing components could mislead. Helpers that aim or step
 * between rotations are also tried on parallel, opposite and zero vectors.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.Tests.Mathematics;

public class RotationTests
{
    /// <summary>
    /// Compares by distance, since sines and cosines leave small rounding errors. It also serves
    /// for Euler angles, where the tolerance is in degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The combined cases tell the orders apart. For (90, 90, 0), X first leaves UnitX in place and
    /// the yaw then takes it to -UnitZ; Y first would end at +UnitY.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // angles (x, y, z), vector turned, result
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },        // yaw right: forward becomes right
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },       // pitch: forward tips down
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },        // roll: right becomes up
        { new(90, 90, 0), Vector3.UnitX, -Vector3.UnitZ },      // X before Y
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },       // Z before X
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_turn_z_first_then_x_then_y_in_a_left_handed_space(Vector3 angles, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, Euler.ToQuaternion(angles)));

    /// <summary>
    /// A rotation has more than one set of angles: (0, 180, 0) equals (180, 0, 180). These rows
    /// keep x within 90 degrees of level, so the set read back can match the one put in.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(45, 270, 5)]
    [InlineData(300, 120, 200)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_read_back_as_set_in_the_0_to_360_range(float x, float y, float z)
    {
        var back = Euler.FromQuaternion(Euler.ToQuaternion(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Theory]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 10, 0)]
    public void Straight_up_or_down_reads_back_as_the_same_rotation(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        // At x = ±90 yaw and roll turn about the same line, so the separate y and z cannot be
        // recovered. The rotations are compared instead of the angles.
        Assert.True(Rotations.Angle(q, Euler.ToQuaternion(Euler.FromQuaternion(q))) < 0.05f);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_direction_and_up_towards_the_hint()
    {
        Near(new Vector3(0, 90, 0), Euler.FromQuaternion(Rotations.LookRotation(Vector3.UnitX)));
        Near(new Vector3(0, 180, 0), Euler.FromQuaternion(Rotations.LookRotation(-Vector3.UnitZ)));

        var dir = Vector3.Normalize(new Vector3(1, 2, 3));
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0);
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 4); // no roll

        var rolled = Rotations.LookRotation(Vector3.UnitZ, Vector3.UnitX);
        // The hint is at right angles to the direction here, so up lands exactly on it; for a
        // slanted direction it can only lean that way.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, rolled));

        // Degenerate input gives a usable rotation, not NaN.
        var down = Rotations.LookRotation(-Vector3.UnitY, Vector3.UnitY);
        // Direction and hint lie on one line, so their cross product is zero and gives no sideways
        // axis. Only the forward direction is checked, as the roll is open.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, down));
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero));
    }

    [Fact]
    public void Rotate_towards_and_from_to_reach_their_targets_without_overshoot()
    {
        var from = Quaternion.Identity;
        var to = Euler.ToQuaternion(0, 90, 0);
        Assert.Equal(30f, Rotations.Angle(from, Rotations.RotateTowards(from, to, 30f)), 2);
        Assert.Equal(0f, Rotations.Angle(to, Rotations.RotateTowards(from, to, 500f)), 2);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotations.FromToRotation(Vector3.UnitZ, Vector3.UnitX)));
        // Opposite vectors have no unique turning axis, so any half turn that lands on the target
        // passes.
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Rotations.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ)));
    }
}
