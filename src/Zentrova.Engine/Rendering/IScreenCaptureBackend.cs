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
}
