using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Zentrova.Vision.Imaging;

/// <summary>
/// Pictures as engine textures hold them: RGBA, bottom row first. A BGR picture (what feeds and video
/// decoders give) is converted and flipped in one pass straight into the destination, with no
/// intermediate picture and no OpenCV call (whose argument wrappers are allocated per call); other
/// layouts go through OpenCV.
/// </summary>
public static class BottomUpRgba
{
    /// <summary>Writes <paramref name="picture"/> into <paramref name="destination"/> (at least width × height × 4 bytes).</summary>
    public static void Convert(Mat picture, byte[] destination)
    {
        if (picture.Type() == MatType.CV_8UC3)
        {
            Convert(picture, null, destination);
            return;
        }
        unsafe
        {
            fixed (byte* p = destination)
            {
                using var header = Mat.FromPixelData(picture.Rows, picture.Cols, MatType.CV_8UC4, (IntPtr)p);
                Convert(picture, header, destination);
            }
        }
    }

    /// <summary>
    /// Writes <paramref name="picture"/> into <paramref name="destination"/>; <paramref name="header"/> is an
    /// RGBA picture over the same bytes, needed for layouts other than BGR.
    /// </summary>
    public static void Convert(Mat picture, Mat? header, byte[] destination)
    {
        int width = picture.Cols, height = picture.Rows;
        if (destination.Length < width * height * 4) throw new ArgumentException("the destination is smaller than the picture", nameof(destination));
        if (picture.Type() != MatType.CV_8UC3)
        {
            ArgumentNullException.ThrowIfNull(header);
            var code = picture.Channels() switch
            {
                1 => ColorConversionCodes.GRAY2RGBA,
                4 => ColorConversionCodes.BGRA2RGBA,
                _ => ColorConversionCodes.BGR2RGBA,
            };
            Cv2.CvtColor(picture, header, code);
            Cv2.Flip(header, header, FlipMode.X);
            return;
        }
        var step = picture.Step();
        unsafe
        {
            var source = (byte*)picture.Data;
            fixed (byte* dest = destination)
            {
                for (var y = 0; y < height; y++)
                    BgrRowToRgba(source + (long)(height - 1 - y) * step, dest + (long)y * width * 4, width);
            }
        }
    }

    /// <summary>One row of <paramref name="pixels"/> pixels from B, G, R to R, G, B, 255.</summary>
    internal static unsafe void BgrRowToRgba(byte* bgr, byte* rgba, int pixels)
    {
        var x = 0;
        if (Ssse3.IsSupported)
        {
            // Four pixels a step: 12 source bytes shuffled into 16, alpha set by the mask. Each load reads
            // 16 bytes, so the last pixels of a row (whose load would pass its end) are done one by one.
            var shuffle = Vector128.Create((byte)2, 1, 0, 0x80, 5, 4, 3, 0x80, 8, 7, 6, 0x80, 11, 10, 9, 0x80);
            var alpha = Vector128.Create(0xFF000000u).AsByte();
            for (; x + 6 <= pixels; x += 4)
            {
                var v = Sse2.LoadVector128(bgr + x * 3);
                Sse2.Store(rgba + x * 4, Sse2.Or(Ssse3.Shuffle(v, shuffle), alpha));
            }
        }
        for (; x < pixels; x++)
        {
            var s = bgr + x * 3;
            var d = rgba + x * 4;
            d[0] = s[2];
            d[1] = s[1];
            d[2] = s[0];
            d[3] = 255;
        }
    }
}
