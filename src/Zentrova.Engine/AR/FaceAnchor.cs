using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.AR;

/// <summary>
/// Follows the user's face while face mode is on: its transform sits on the face found in the camera
/// picture, turned to face the camera. With no face detector installed, or before a face is found,
/// it sits in the centre of the view at <see cref="DefaultDistance"/>.
/// </summary>
public sealed class FaceAnchor : Behaviour
{
    public float DefaultDistance { get; set; } = 0.5f;

    /// <summary>A face was found in the newest frame.</summary>
    public bool FaceFound { get; private set; }

    /// <summary>Where the anchor sits relative to the camera (engine axes).</summary>
    public Vector3 CameraSpacePosition { get; private set; }

    protected override void LateUpdate()
    {
        var session = ArSession.Of(World);
        var face = session.CurrentFrame?.Face;
        FaceFound = face is not null;
        CameraSpacePosition = face?.Position ?? new Vector3(0, 0, DefaultDistance);
        var (camPos, camRot) = session.CameraPose;
        // The face looks back at the camera: its forward is the camera's backward.
        var pose = new ArPose(CameraSpacePosition, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).In(camPos, camRot);
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
    }
}
