using Zentrova.Engine.Media;

namespace Zentrova.Engine.AR;

public static class QrDecoderExtensions
{
    /// <summary>Decodes a QR code from a texture's pixels; <see cref="IQrDecoder.NoCode"/> when none.</summary>
    public static string Decode(this IQrDecoder decoder, Texture2D texture) =>
        decoder.Decode(texture.GetRawTextureData(), texture.Width, texture.Height, bottomUp: true);
}
