namespace Zentrova.Engine.Video;

/// <summary>Opens media addresses (http(s) URLs, file: URLs, local paths) for <see cref="VideoPlayer"/>.</summary>
public interface IVideoBackend
{
    IVideoStream Open(string url);
}
