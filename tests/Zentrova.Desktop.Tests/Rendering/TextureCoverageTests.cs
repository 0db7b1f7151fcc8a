using Zentrova.Desktop.Rendering;

namespace Zentrova.Desktop.Tests.Rendering;

/// <summary>Cells of a picture left out of drawing hold only fully transparent pixels, with what bilinear filtering reads beside them.</summary>
public class TextureCoverageTests
{
    private const int Size = 64; // 8 x 8 pixels per cell

    private static byte[] Picture(params (int X, int Y)[] visible)
    {
        var rgba = new byte[Size * Size * 4];
        foreach (var (x, y) in visible) rgba[(y * Size + x) * 4 + 3] = 1;
        return rgba;
    }

    private static ulong Cells(params (int Col, int Row)[] cells) =>
        cells.Aggregate(0UL, (m, c) => m | 1UL << (c.Row * TextureCoverage.Cells + c.Col));

    public static TheoryData<string, byte[], ulong> Cases => new()
    {
        { "fully transparent", Picture(), 0UL },
        { "one faint pixel inside a cell", Picture((20, 44)), Cells((2, 5)) },
        // Filtering near a cell's edge reads the pixel across it: both cells are drawn.
        { "a pixel on the right edge of a cell", Picture((23, 44)), Cells((2, 5), (3, 5)) },
        { "a pixel on the bottom edge of a cell", Picture((20, 40)), Cells((2, 5), (2, 4)) },
        { "a pixel at the picture's corner", Picture((63, 63)), Cells((7, 7)) },
        { "a frame's corners", Picture((0, 0), (63, 0), (0, 63), (63, 63)), Cells((0, 0), (7, 0), (0, 7), (7, 7)) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MarksTheCellsThatCanShowAnything(string what, byte[] rgba, ulong expected) =>
        Assert.True(TextureCoverage.Of(rgba, Size, Size) == expected, $"{what}: {TextureCoverage.Of(rgba, Size, Size):X16}, expected {expected:X16}");

    [Fact]
    public void AnOpaquePictureOrAnOddSizeStillCoversWhatItShows()
    {
        var opaque = Enumerable.Repeat((byte)255, Size * Size * 4).ToArray();
        Assert.Equal(TextureCoverage.Full, TextureCoverage.Of(opaque, Size, Size));
        // 13 x 11 pixels: cells of uneven size still reach every row and column.
        var odd = new byte[13 * 11 * 4];
        odd[(10 * 13 + 12) * 4 + 3] = 255;
        Assert.NotEqual(0UL, TextureCoverage.Of(odd, 13, 11) & Cells((7, 7)));
        // Fewer bytes than the size says: drawn whole rather than guessed at.
        Assert.Equal(TextureCoverage.Full, TextureCoverage.Of(new byte[10], Size, Size));
    }
}
