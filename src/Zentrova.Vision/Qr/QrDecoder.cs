using OpenCvSharp;
using ZXing;
using ZXing.Common;
using Zentrova.Engine.AR;

namespace Zentrova.Vision.Qr;

/// <summary>
/// QR decoding with ZXing: tries hard, also rotated and inverted (light code on dark ground) pictures.
/// Thread-safe: every call builds its own reader.
/// </summary>
public sealed class QrDecoder : IQrDecoder
{
    public string Decode(byte[] rgba, int width, int height, bool bottomUp = true)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"RGBA buffer of {rgba.Length} bytes does not hold a {width}x{height} picture", nameof(rgba));
        // A vertically flipped QR code is a mirror image, which readers refuse: restore the row order.
        var pixels = bottomUp ? FlipRows(rgba, width, height) : rgba;
        var source = new RGBLuminanceSource(pixels, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var text = DecodeSource(source);
        if (text != IQrDecoder.NoCode) return text;
        using var rgbaMat = Mat.FromPixelData(height, width, MatType.CV_8UC4, pixels);
        using var gray = new Mat();
        Cv2.CvtColor(rgbaMat, gray, ColorConversionCodes.RGBA2GRAY);
        return DecodeHarder(gray);
    }

    /// <summary>Decodes from an OpenCV picture (BGR, BGRA or grey).</summary>
    public string Decode(Mat image)
    {
        using var gray = Imaging.MatConvert.ToGray(image);
        var text = DecodeSource(Luminance(gray));
        return text != IQrDecoder.NoCode ? text : DecodeHarder(gray);
    }

    /// <summary>
    /// Second chances for small or slanted codes in camera frames: a twice-as-large copy (finder patterns
    /// of a few pixels per module survive ZXing's binarizer better) and a globally thresholded one.
    /// </summary>
    private static string DecodeHarder(Mat gray)
    {
        using var big = new Mat();
        Cv2.Resize(gray, big, new Size(gray.Cols * 2, gray.Rows * 2), 0, 0, InterpolationFlags.Cubic);
        var text = DecodeSource(Luminance(big));
        if (text != IQrDecoder.NoCode) return text;
        using var binary = new Mat();
        Cv2.Threshold(big, binary, 0, 255, ThresholdTypes.Binary | ThresholdTypes.Otsu);
        text = DecodeSource(Luminance(binary));
        if (text != IQrDecoder.NoCode) return text;
        text = DecodeRectified(gray);
        if (text != IQrDecoder.NoCode) return text;
        // ZXing's finder search is weakest near 45 degrees of rotation.
        using var turned = new Mat();
        using var rot = Cv2.GetRotationMatrix2D(new Point2f(big.Cols / 2f, big.Rows / 2f), 45, 1.0);
        Cv2.WarpAffine(big, turned, rot, big.Size(), InterpolationFlags.Linear, BorderTypes.Replicate);
        return DecodeSource(Luminance(turned));
    }

    /// <summary>Locates the code's outline with OpenCV and straightens it before ZXing reads it.</summary>
    private static string DecodeRectified(Mat gray)
    {
        using var detector = new QRCodeDetector();
        using var negative = new Mat();
        Cv2.BitwiseNot(gray, negative);
        foreach (var picture in new[] { gray, negative })
        {
            if (!detector.Detect(picture, out var corners) || corners.Length != 4) continue;
            const int side = 290, quiet = 40;
            var dst = new[]
            {
                new Point2f(quiet, quiet), new Point2f(quiet + side, quiet),
                new Point2f(quiet + side, quiet + side), new Point2f(quiet, quiet + side),
            };
            using var h = Cv2.GetPerspectiveTransform(corners, dst);
            using var straight = new Mat();
            Cv2.WarpPerspective(picture, straight, h, new Size(side + 2 * quiet, side + 2 * quiet), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(255));
            var text = DecodeSource(Luminance(straight));
            if (text != IQrDecoder.NoCode) return text;
        }
        return IQrDecoder.NoCode;
    }

    private static LuminanceSource Luminance(Mat gray)
    {
        var bytes = new byte[gray.Rows * gray.Cols];
        using var packed = gray.IsContinuous() ? null : gray.Clone();
        System.Runtime.InteropServices.Marshal.Copy((packed ?? gray).Data, bytes, 0, bytes.Length);
        return new RGBLuminanceSource(bytes, gray.Cols, gray.Rows, RGBLuminanceSource.BitmapFormat.Gray8);
    }

    private static string DecodeSource(LuminanceSource source)
    {
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions
            {
                TryHarder = true,
                TryInverted = true,
                PossibleFormats = [BarcodeFormat.QR_CODE],
            },
        };
        var result = reader.Decode(source);
        return string.IsNullOrEmpty(result?.Text) ? IQrDecoder.NoCode : result.Text;
    }

    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[stride * height];
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }
}
