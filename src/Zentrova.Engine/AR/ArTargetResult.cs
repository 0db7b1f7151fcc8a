namespace Zentrova.Engine.AR;

/// <summary>One target in one camera frame: status and, unless <see cref="ArTargetStatus.NoPose"/>, camera-from-target pose.</summary>
public readonly record struct ArTargetResult(string Name, ArTargetStatus Status, ArPose Pose)
{
    public bool IsTracked => Status != ArTargetStatus.NoPose;
}
