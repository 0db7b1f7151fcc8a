using Zentrova.Engine.Media;

namespace Zentrova.App.Scan;

/// <summary>
/// Reads the composed screen at the end of a frame. The platform registers one in the world's
/// services: the desktop reads its window, the headless harness composes the camera image.
/// </summary>
public interface ILectorPantalla
{
    /// <summary>Copies the whole screen into <paramref name="destino"/>, which has the screen's size (bottom row first).</summary>
    void LeerPantalla(Texture2D destino);
}
