namespace Zentrova.Engine.Video;

/// <summary>What happened during one <see cref="IVideoStream.Update"/>.</summary>
[Flags]
public enum VideoStreamEvents
{
    None = 0,
    /// <summary>A new frame was written to the target texture.</summary>
    FrameReady = 1,
    /// <summary>Playback passed the end and started over (looping).</summary>
    LoopPointReached = 2,
    /// <summary>Playback reached the end and stopped (not looping).</summary>
    Ended = 4,
}
