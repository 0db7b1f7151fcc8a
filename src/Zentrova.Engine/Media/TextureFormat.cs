namespace Zentrova.Engine.Media;

/// <summary>Pixel layout a texture reports. Pixels are always held as 8-bit RGBA; RGB24 keeps alpha at 255.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
}
