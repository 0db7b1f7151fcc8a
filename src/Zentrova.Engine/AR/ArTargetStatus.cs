namespace Zentrova.Engine.AR;

public enum ArTargetStatus
{
    /// <summary>Not seen in the newest camera frame (or not created yet).</summary>
    NoPose,

    /// <summary>Found afresh in the newest frame.</summary>
    Detected,

    /// <summary>Followed from the previous frame.</summary>
    Tracked,
}
