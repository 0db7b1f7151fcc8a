using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.AR;

/// <summary>
/// Follows the user's face while face mode is on: its transform sits on the face found in the camera
/// picture, turned to face the camera and leaning with the face. The detector's answers jitter by a
/// few pixels from frame to frame, so position and roll are smoothed; a face missed for a moment
/// keeps its place for <see cref="HoldSeconds"/>. With no face detector installed, or before a face
/// is found, it sits in the centre of the view at <see cref="DefaultDistance"/>.
/// </summary>
public sealed class FaceAnchor : Behaviour
{
    private Vector3 _position;
    private float _roll;
    private bool _hasFace;
    private double _lastSeen = double.NegativeInfinity;
    private long _lastSequence = -1;

    public float DefaultDistance { get; set; } = 0.5f;

    /// <summary>Time constant of the smoothing, seconds: about how long the anchor takes to catch up with a move.</summary>
    public float SmoothingSeconds { get; set; } = 0.08f;

    /// <summary>How long a face that was missed keeps its place before the anchor counts it as gone.</summary>
    public float HoldSeconds { get; set; } = 0.5f;

    /// <summary>A face was found in the newest frame, or shortly before it.</summary>
    public bool FaceFound { get; private set; }

    /// <summary>Where the anchor sits relative to the camera (engine axes, smoothed).</summary>
    public Vector3 CameraSpacePosition { get; private set; }

    /// <summary>The smoothed lean of the face, degrees, clockwise as the camera sees it.</summary>
    public float RollDegrees { get; private set; }

    protected override void LateUpdate()
    {
        var session = ArSession.Of(World);
        var frame = session.CurrentFrame;
        var now = World.Time.RealtimeAsDouble;
        var face = frame?.Face;
        if (face is not null && frame!.Sequence != _lastSequence)
        {
            _lastSequence = frame.Sequence;
            _lastSeen = now;
            if (!_hasFace)
            {
                // A face that (re)appears is met where it is, not slid to from the view's centre.
                _position = face.Position;
                _roll = face.RollDegrees;
                _hasFace = true;
            }
        }
        if (_hasFace && now - _lastSeen > HoldSeconds) _hasFace = false;
        FaceFound = _hasFace;

        var target = face?.Position ?? (_hasFace ? _position : new Vector3(0, 0, DefaultDistance));
        var targetRoll = face?.RollDegrees ?? (_hasFace ? _roll : 0f);
        var dt = MathF.Max(0f, World.Time.UnscaledDeltaTime);
        var k = SmoothingSeconds <= 0 ? 1f : 1f - MathF.Exp(-dt / SmoothingSeconds);
        _position = Vector3.Lerp(_position == Vector3.Zero ? target : _position, target, k);
        _roll += (targetRoll - _roll) * k;
        CameraSpacePosition = _position;
        RollDegrees = _roll;

        var (camPos, camRot) = session.CameraPose;
        var pose = new ArPose(_position, FacingCamera(_roll)).In(camPos, camRot);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }

    /// <summary>
    /// Camera-space rotation of a face looking back at the camera (its forward is the camera's backward)
    /// whose up leans <paramref name="rollDegrees"/> clockwise as the camera sees it.
    /// </summary>
    public static Quaternion FacingCamera(float rollDegrees)
    {
        var a = rollDegrees * MathF.PI / 180f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // Rows are where the anchor's own x, y and z axes point in camera space.
        var m = new Matrix4x4(
            -c, s, 0, 0,
            s, c, 0, 0,
            0, 0, -1, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
