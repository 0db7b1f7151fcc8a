using OpenCvSharp;

namespace Zentrova.Vision.Imaging;

/// <summary>Conversions between OpenCV images and the engine's RGBA32 pixel buffers.</summary>
public static class MatConvert
{
    /// <summary>
    /// BGR copy of an RGBA32 buffer. <paramref name="bottomUp"/> says the first row in the buffer is the
    /// bottom row of the picture (the engine's texture layout).
    /// </summary>
    public static Mat FromRgba(byte[] rgba, int width, int height, bool bottomUp = false)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        if (rgba.Length < width * height * 4)
            throw new ArgumentException($"RGBA buffer holds {rgba.Length} bytes, {width}x{height} needs {width * height * 4}", nameof(rgba));
        using var src = Mat.FromPixelData(height, width, MatType.CV_8UC4, rgba);
        var bgr = new Mat();
        Cv2.CvtColor(src, bgr, ColorConversionCodes.RGBA2BGR);
        if (bottomUp) Cv2.Flip(bgr, bgr, FlipMode.X);
        return bgr;
    }

    /// <summary>RGBA32 copy of a BGR, BGRA or grey image (alpha 255 unless the source has one).</summary>
    public static byte[] ToRgba(Mat image, bool bottomUp = false)
    {
        using var rgba = new Mat();
        switch (image.Channels())
        {
            case 1: Cv2.CvtColor(image, rgba, ColorConversionCodes.GRAY2RGBA); break;
            case 3: Cv2.CvtColor(image, rgba, ColorConversionCodes.BGR2RGBA); break;
            case 4: Cv2.CvtColor(image, rgba, ColorConversionCodes.BGRA2RGBA); break;
            default: throw new ArgumentException($"unsupported channel count {image.Channels()}", nameof(image));
        }
        if (bottomUp) Cv2.Flip(rgba, rgba, FlipMode.X);
        var bytes = new byte[rgba.Rows * rgba.Cols * 4];
        using var packed = rgba.IsContinuous() ? null : rgba.Clone();
        System.Runtime.InteropServices.Marshal.Copy((packed ?? rgba).Data, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>3-channel BGR view of any 8-bit image; returns a new Mat the caller owns.</summary>
    public static Mat ToBgr(Mat image)
    {
        if (image.Empty()) throw new ArgumentException("image is empty", nameof(image));
        if (image.Depth() != MatType.CV_8U) throw new ArgumentException("only 8-bit images are supported", nameof(image));
        var bgr = new Mat();
        switch (image.Channels())
        {
            case 1: Cv2.CvtColor(image, bgr, ColorConversionCodes.GRAY2BGR); break;
            case 3: image.CopyTo(bgr); break;
            case 4: Cv2.CvtColor(image, bgr, ColorConversionCodes.BGRA2BGR); break;
            default: throw new ArgumentException($"unsupported channel count {image.Channels()}", nameof(image));
        }
        return bgr;
    }

    /// <summary>Single-channel grey copy of any 8-bit image.</summary>
    public static Mat ToGray(Mat image)
    {
        if (image.Empty()) throw new ArgumentException("image is empty", nameof(image));
        var gray = new Mat();
        switch (image.Channels())
        {
            case 1: image.CopyTo(gray); break;
            case 3: Cv2.CvtColor(image, gray, ColorConversionCodes.BGR2GRAY); break;
            case 4: Cv2.CvtColor(image, gray, ColorConversionCodes.BGRA2GRAY); break;
            default: throw new ArgumentException($"unsupported channel count {image.Channels()}", nameof(image));
        }
        return gray;
    }
}
