using System.Numerics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.AR;

/// <summary>
/// The motion-tracking world root. Switched on (component enabled on an active object), it anchors
/// itself at a fixed place in front of the AR camera, facing it, and keeps content hung under it
/// there; switching it off and on again re-anchors it in front of the camera as it is now.
/// </summary>
public sealed class WorldRoot : Behaviour
{
    /// <summary>How far in front of the camera content is placed, metres.</summary>
    public float Distance { get; set; } = 0.6f;

    /// <summary>How far below the view axis, metres (a table top rather than mid-air).</summary>
    public float Drop { get; set; } = 0.1f;

    /// <summary>Anchored and holding its place.</summary>
    public bool IsTracking { get; private set; }

    protected override void OnEnable() => Anchor();

    protected override void OnDisable() => IsTracking = false;

    /// <summary>Re-anchors in front of the camera.</summary>
    public void Anchor()
    {
        var (camPos, camRot) = ArSession.Of(World).CameraPose;
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        Transform.Position = camPos + forward * Distance - up * Drop;
        // Upright and turned towards the camera about the vertical only.
        var flat = new Vector3(forward.X, 0, forward.Z);
        var yaw = flat.LengthSquared() < 1e-6f ? 0f : MathF.Atan2(flat.X, flat.Z);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        IsTracking = true;
    }
}
