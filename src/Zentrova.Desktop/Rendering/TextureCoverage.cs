namespace Zentrova.Desktop.Rendering;

/// <summary>
/// Which parts of a picture hold anything at all: the picture cut into 8 x 8 cells, one bit per cell
/// (bit row * 8 + column, rows from the picture's bottom, as the engine stores them), set where some
/// pixel within the cell or one pixel around it is not fully transparent. The margin covers what
/// bilinear filtering reads from beside a cell, so a cell left unset draws nothing but fully
/// transparent pixels, which blending leaves as they were: such parts of an interface picture (the
/// empty middle of a frame) need not be drawn at all.
/// </summary>
internal static class TextureCoverage
{
    public const int Cells = 8;
    public const ulong Full = ulong.MaxValue;

    /// <summary>The coverage of RGBA pixels of that size (rows bottom first).</summary>
    public static ulong Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return Full;
        ulong mask = 0;
        for (var row = 0; row < Cells; row++)
        {
            var y0 = Math.Max(0, row * height / Cells - 1);
            var y1 = Math.Min(height, (row + 1) * height / Cells + 1);
            for (var col = 0; col < Cells; col++)
            {
                var x0 = Math.Max(0, col * width / Cells - 1);
                var x1 = Math.Min(width, (col + 1) * width / Cells + 1);
                if (AnyVisible(rgba, width, x0, x1, y0, y1)) mask |= 1UL << (row * Cells + col);
            }
        }
        return mask;
    }

    private static bool AnyVisible(ReadOnlySpan<byte> rgba, int width, int x0, int x1, int y0, int y1)
    {
        for (var y = y0; y < y1; y++)
        {
            var line = rgba.Slice((y * width + x0) * 4, (x1 - x0) * 4);
            for (var i = 3; i < line.Length; i += 4)
                if (line[i] != 0) return true;
        }
        return false;
    }
}
