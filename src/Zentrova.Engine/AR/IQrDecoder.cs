namespace Zentrova.Engine.AR;

/// <summary>Reads a QR code from a picture. Registered in the world's services by the platform.</summary>
public interface IQrDecoder
{
    /// <summary>
    /// The decoded text of the first QR code found in an RGBA32 picture, or <see cref="NoCode"/>.
    /// <paramref name="bottomUp"/> says the first row of the buffer is the picture's bottom row (texture layout).
    /// </summary>
    string Decode(byte[] rgba, int width, int height, bool bottomUp = true);

    const string NoCode = "none";
}
