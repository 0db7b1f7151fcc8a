using Zentrova.App.Core;
using Zentrova.Engine.Media;
using Zentrova.Engine.AR;
using Zentrova.Engine.Objects;
using Zentrova.Vision.Qr;

namespace Zentrova.App.Scan;

/// <summary>
/// The scanner's QR hook: a QR code holding a channel id opens that channel without asking the
/// recognition service.
/// </summary>
public class DecodeByStaticPic : Behaviour
{
    public string resultStr = "none";
    public UploadScan? scanControl;

    /// <summary>Looks for a QR code in the texture (also rotated and inverted). Returns its text or "none".</summary>
    public string Decode(Texture2D texture)
    {
        resultStr = DecodificarTexto(texture) ?? "none";
        if (resultStr == "none" || scanControl is null) return resultStr;

        if (!ConversionesCanal.IdValido(resultStr))
        {
            // Not a channel's code (a web address, say): the picture still goes to the recognition service.
            World.Log.Info("El código QR no es un id de canal: \"" + resultStr + "\"");
            return resultStr;
        }
        scanControl.StopAllSequences();
        scanControl.StartSequence(scanControl.UploadPNG(true, resultStr));
        return resultStr;
    }

    private string? DecodificarTexto(Texture2D texture)
    {
        var decoder = World.Services.Find<IQrDecoder>() ?? World.Services.GetOrAdd<IQrDecoder>(() => new QrDecoder());
        return decoder.Decode(texture.GetRawTextureData(), texture.Width, texture.Height, bottomUp: true);
    }
}
