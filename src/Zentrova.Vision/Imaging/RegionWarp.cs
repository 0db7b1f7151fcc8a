using OpenCvSharp;

namespace Zentrova.Vision.Imaging;

/// <summary>Rectifies a quadrilateral of an RGBA picture into a rectangle (a perspective warp), on the caller's thread.</summary>
public static class RegionWarp
{
    /// <summary>
    /// Warps the quadrilateral <paramref name="corners"/> (top left, top right, bottom right, bottom left,
    /// in pixels counted from the top row) of an RGBA picture stored bottom row first into
    /// <paramref name="output"/> (<paramref name="width"/> × <paramref name="height"/>, RGBA, bottom row
    /// first). <paramref name="destination"/> says where those corners land in the output (pixel edges,
    /// rows from the bottom); by default the corners become the output's corners, the top edge on top.
    /// </summary>
    public static void Rectify(byte[] input, int inputWidth, int inputHeight, Point2f[] corners, byte[] output, int width, int height, Point2f[]? destination = null)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        if (corners is not { Length: 4 }) throw new ArgumentException("four corners are needed", nameof(corners));
        if (input.Length < inputWidth * inputHeight * 4) throw new ArgumentException("the input is smaller than its size says", nameof(input));
        if (output.Length < width * height * 4) throw new ArgumentException("the output is smaller than its size says", nameof(output));
        destination ??= DefaultDestination(width, height);
        var source = new Point2f[4];
        for (var i = 0; i < 4; i++) source[i] = new Point2f(corners[i].X, inputHeight - 1 - corners[i].Y);
        unsafe
        {
            fixed (byte* pi = input)
            fixed (byte* po = output)
            {
                using var src = Mat.FromPixelData(inputHeight, inputWidth, MatType.CV_8UC4, (IntPtr)pi);
                using var dst = Mat.FromPixelData(height, width, MatType.CV_8UC4, (IntPtr)po);
                using var m = Cv2.GetPerspectiveTransform(source, destination);
                Cv2.WarpPerspective(src, dst, m, new Size(width, height), InterpolationFlags.Linear, BorderTypes.Replicate);
            }
        }
    }

    /// <summary>The output's corners as pixel edges, rows from the bottom: top left, top right, bottom right, bottom left.</summary>
    public static Point2f[] DefaultDestination(int width, int height) =>
        [new(-0.5f, height - 0.5f), new(width - 0.5f, height - 0.5f), new(width - 0.5f, -0.5f), new(-0.5f, -0.5f)];
}
