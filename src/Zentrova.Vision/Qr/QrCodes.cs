using OpenCvSharp;
using ZXing;
using ZXing.QrCode;

namespace Zentrova.Vision.Qr;

/// <summary>Makes QR code pictures (dark modules on white, with a quiet zone), for cards and tests.</summary>
public static class QrCodes
{
    public static Mat Create(string text, int size = 400, int quietZoneModules = 4)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = size, Height = size, Margin = quietZoneModules, CharacterSet = "UTF-8" },
        };
        var data = writer.Write(text);
        using var bgra = Mat.FromPixelData(data.Height, data.Width, MatType.CV_8UC4, data.Pixels);
        var bgr = new Mat();
        Cv2.CvtColor(bgra, bgr, ColorConversionCodes.BGRA2BGR);
        return bgr;
    }
}
