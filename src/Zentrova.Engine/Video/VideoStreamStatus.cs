namespace Zentrova.Engine.Video;

public enum VideoStreamStatus
{
    /// <summary>Downloading or opening; no frame yet.</summary>
    Opening,
    /// <summary>The first frame is ready.</summary>
    Ready,
    /// <summary>The address cannot be played; <see cref="IVideoStream.Error"/> says why.</summary>
    Failed,
}
