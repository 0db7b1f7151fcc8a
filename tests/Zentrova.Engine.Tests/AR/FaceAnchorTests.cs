/*
 * Drives a FaceAnchor in a headless player with face frames pushed by hand, and checks its
 * smoothing, its orientation and how long it outlives a lost face. The constructor starts the AR
 * session on the fake backend, adds a face-mode camera and the anchor, and steps once before a
 * test body runs. A test then pushes a frame, steps the player and reads the anchor's state after
 * that step.
 */
using System.Numerics;
using Zentrova.Engine.AR;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.AR;

public class FaceAnchorTests
{
    private readonly HeadlessPlayer _player = new();
    private readonly FakeArBackend _backend = new();
    private readonly FaceAnchor _anchor;

    public FaceAnchorTests()
    {
        ArSession.Start(_player.World, _backend);
        _player.World.CreateObject("FaceCamera").AddComponent<ArCamera>().Mode = ArCameraMode.Face;
        _anchor = _player.World.CreateObject("FaceAR").AddComponent<FaceAnchor>();
        _player.Step();
    }

    /// <summary>
    /// Only x and roll vary; z stays at 0.4, so the expected anchor x is the one passed in.
    /// </summary>
    private static ArFace Face(float x, float roll = 0) => new(new Vector3(x, 0, 0.4f), 0.15f, 0, 0, 50, 50) { RollDegrees = roll };

    [Fact]
    public void A_jump_of_the_face_is_followed_smoothly_and_caught_up_with()
    {
        _backend.Push(Face(0f));
        _player.Step();
        _backend.Push(Face(0.1f));
        _player.Step();
        // One frame later the anchor is on its way, not there: a detector's jitter does not shake the mask.
        Assert.InRange(_anchor.Transform.Position.X, 0.005f, 0.09f);
        for (var i = 0; i < 60; i++)
        {
            _backend.Push(Face(0.1f));
            _player.Step();
        }
        Assert.Equal(0.1f, _anchor.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-45f)]
    public void The_anchor_faces_the_camera_and_leans_with_the_face(float roll)
    {
        for (var i = 0; i < 30; i++)
        {
            _backend.Push(Face(0f, roll));
            _player.Step();
        }
        Assert.Equal(roll, _anchor.RollDegrees, 1);
        var r = _anchor.Transform.Rotation;
        // Its up leans clockwise on screen: in camera axes (y up) that is towards +x for a positive roll.
        var up = Vector3.Transform(Vector3.UnitY, r);
        var a = roll * MathF.PI / 180f;
        // A roll of 30 expects up = (0.5, 0.866), and -45 expects (-0.707, 0.707).
        Assert.Equal(MathF.Sin(a), up.X, 3);
        Assert.Equal(MathF.Cos(a), up.Y, 3);
        // Local +Z ends on -Z, against the face's +0.4 offset, so the anchor looks back at the
        // camera.
        Assert.Equal(-1f, Vector3.Transform(Vector3.UnitZ, r).Z, 3);
    }

    [Fact]
    public void A_face_missed_for_a_moment_keeps_its_place_and_is_gone_after_the_hold()
    {
        _backend.Push(Face(0.05f));
        _player.Step();
        _backend.Push(null);
        _player.RunFor(_anchor.HoldSeconds / 2);
        Assert.True(_anchor.FaceFound);
        Assert.Equal(0.05f, _anchor.Transform.Position.X, 3);
        // Half a hold has already passed, so this makes 1.5 holds without a face.
        _player.RunFor(_anchor.HoldSeconds);
        Assert.False(_anchor.FaceFound);
    }
}
