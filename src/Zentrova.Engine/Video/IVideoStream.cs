using Zentrova.Engine.Media;

namespace Zentrova.Engine.Video;

/// <summary>
/// One opened media address. Opening (download, probing, first frame) happens in the background; the
/// player calls <see cref="Update"/> once per frame on the main thread, which advances the playback
/// clock and writes the frame that is due into the target texture.
/// </summary>
public interface IVideoStream : IDisposable
{
    VideoStreamStatus Status { get; }

    /// <summary>0..1 while the address is brought to the disk.</summary>
    float DownloadProgress { get; }

    /// <summary>Why the address cannot be played, once <see cref="Status"/> is Failed.</summary>
    string? Error { get; }

    bool HasVideo { get; }
    bool HasAudio { get; }
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }
    long FrameCount { get; }

    /// <summary>Seconds; 0 while unknown.</summary>
    double Length { get; }

    double Time { get; }
    long Frame { get; }
    bool IsPlaying { get; }
    bool Loop { get; set; }
    float PlaybackSpeed { get; set; }
    float Volume { get; set; }

    void Play();
    void Pause();

    /// <summary>Stops and rewinds to the first frame.</summary>
    void Stop();

    void Seek(double seconds);

    VideoStreamEvents Update(double deltaSeconds, Texture2D target);
}
