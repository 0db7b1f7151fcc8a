using Zentrova.Engine.Media;

namespace Zentrova.Engine.Rendering;

/// <summary>Reads the composed picture of the frame just drawn.</summary>
public interface IScreenCaptureBackend
{
    /// <summary>
    /// Stores the whole screen, as drawn this frame, into <paramref name="target"/> (resized to the
    /// screen when needed) through <see cref="RenderTexture.StoreReadback"/>.
    /// </summary>
    void ReadScreen(RenderTexture target);

    /// <summary>
    /// Stores the cameras' picture of this frame without the interface drawn over it (the UI
    /// canvases) into <paramref name="target"/>: what the camera sees, as a scan should send it. A
    /// backend that draws no interface reads the screen.
    /// </summary>
    void ReadScene(RenderTexture target) => ReadScreen(target);
}
