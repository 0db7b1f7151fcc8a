using Zentrova.Engine.Audio;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Video;

namespace Zentrova.Desktop.Video;

/// <summary>
/// Video through OpenCV: the address is brought into the media cache (OpenCV cannot read HTTP here),
/// then a worker decodes frames ahead of the clock. Files that hold sound only play through the audio
/// backend instead. A video's own sound track, decoded by <paramref name="decoder"/>, plays along and
/// sets the clock its frames are shown by.
/// </summary>
public sealed class OpenCvVideoBackend(MediaCache cache, MainThreadQueue mainThread, IAudioBackend audio,
    IAudioTrackDecoder? decoder = null, EngineLog? log = null) : IVideoBackend
{
    /// <summary>Decoder threads of this backend's streams still running (none may outlive its stream).</summary>
    internal DecoderCount Decoders { get; } = new();

    public IVideoStream Open(string url) =>
        new OpenCvVideoStream(cache, mainThread, audio, url, new VideoSoundTrack(audio, decoder, mainThread, log), Decoders);
}
