/*
 * Checks the conversion of camera pictures to bottom-up RGBA bytes against OpenCV's own colour
 * conversion and flip. Random pixels go through Converted and Expected, and the two byte arrays
 * must be equal. A grey picture is checked by its bottom-left pixel.
 */
using OpenCvSharp;
using Zentrova.Vision.Imaging;

namespace Zentrova.Vision.Tests.Feeds;

public class BottomUpRgbaTests
{
    // Widths around the four-pixel steps and the row's end, where a load could pass the picture.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(6, 2)]
    [InlineData(7, 4)]
    [InlineData(641, 3)]
    public void A_bgr_picture_comes_out_as_OpenCV_converts_and_flips_it(int width, int height)
    {
        using var bgr = new Mat(height, width, MatType.CV_8UC3);
        // The upper bound of Randu is exclusive, so 256 is needed to reach 255.
        Cv2.Randu(bgr, Scalar.All(0), Scalar.All(256));
        Assert.Equal(Expected(bgr), Converted(bgr));
    }

    [Fact]
    public void A_picture_inside_a_larger_one_is_read_by_its_own_rows()
    {
        using var big = new Mat(20, 30, MatType.CV_8UC3);
        Cv2.Randu(big, Scalar.All(0), Scalar.All(256));
        // The view keeps its parent's row step of 90 bytes while its own rows hold 39, so code
        // that assumes packed rows would read pixels outside it.
        using var part = new Mat(big, new Rect(3, 2, 13, 9));
        Assert.False(part.IsContinuous());
        Assert.Equal(Expected(part), Converted(part));
    }

    [Fact]
    public void A_grey_picture_goes_through_OpenCV_into_the_same_layout()
    {
        using var grey = new Mat(3, 5, MatType.CV_8UC1);
        Cv2.Randu(grey, Scalar.All(0), Scalar.All(256));
        var bytes = new byte[3 * 5 * 4];
        BottomUpRgba.Convert(grey, bytes);
        // Bottom row first, grey in every colour, opaque.
        var bottomLeft = grey.At<byte>(2, 0);
        Assert.Equal(new byte[] { bottomLeft, bottomLeft, bottomLeft, 255 }, bytes[..4]);
    }

    private static byte[] Converted(Mat bgr)
    {
        var bytes = new byte[bgr.Rows * bgr.Cols * 4 + 8]; // pooled buffers may be longer
        // The header wraps the array without copying, so whatever is written through it shows up
        // in bytes.
        using var header = Mat.FromPixelData(bgr.Rows, bgr.Cols, MatType.CV_8UC4, bytes);
        BottomUpRgba.Convert(bgr, header, bytes);
        return bytes[..(bgr.Rows * bgr.Cols * 4)];
    }

    private static byte[] Expected(Mat bgr)
    {
        using var rgba = new Mat();
        Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
        // FlipMode.X mirrors around the horizontal axis, which puts the bottom row first.
        Cv2.Flip(rgba, rgba, FlipMode.X);
        rgba.GetArray(out Vec4b[] pixels);
        return pixels.SelectMany(p => new[] { p.Item0, p.Item1, p.Item2, p.Item3 }).ToArray();
    }
}
