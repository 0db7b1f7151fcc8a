using OpenCvSharp;
using Zentrova.Desktop.Rendering;
using Zentrova.Engine.Media;
using EngineRect = Zentrova.Engine.Mathematics.Rect;

namespace Zentrova.Desktop.Tests.Rendering;

/// <summary>
/// The camera picture scaled on the processor must be the picture GL's bilinear draw of the same part
/// of the texture would give: same pixels, upright, in the window's byte order.
/// </summary>
public class BackgroundBlitTests
{
    /// <summary>Noise, so that a shift by a pixel, a flip or swapped channels shows as a large error.</summary>
    private static byte[] Noise(int w, int h, int seed)
    {
        var rgba = new byte[w * h * 4];
        new Random(seed).NextBytes(rgba);
        return rgba;
    }

    /// <summary>
    /// GL's bilinear sample of an RGBA texture (rows from the bottom) with edges clamped, at view pixel
    /// (column i, row r counted from the top) of a view showing <paramref name="uv"/>.
    /// </summary>
    private static double Reference(byte[] rgba, int w, int h, EngineRect uv, int viewW, int viewH, int i, int r, int channel)
    {
        var u = uv.X + (i + 0.5) / viewW * uv.Width;
        var v = uv.Y + (viewH - r - 0.5) / viewH * uv.Height;
        double x = u * w - 0.5, y = v * h - 0.5;
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        double At(int px, int py) => rgba[(Math.Clamp(py, 0, h - 1) * w + Math.Clamp(px, 0, w - 1)) * 4 + channel];
        return (At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx) * (1 - fy) + (At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx) * fy;
    }

    public static TheoryData<string, int, int, float, float, float, float, int, int, double> Cases => new()
    {
        // The scan view: the middle of a 640 x 480 camera picture, twice as large, on a 540 x 960 phone.
        { "camera crop at twice its size", 640, 480, 185 / 640f, 0f, 270 / 640f, 1f, 540, 960, 1 },
        { "a crop inside the picture on all sides, three times", 40, 30, 10 / 40f, 5 / 30f, 10 / 40f, 10 / 30f, 30, 30, 1 },
        { "an odd crop at the picture's right and top edges, twice", 23, 11, 13 / 23f, 4 / 11f, 10 / 23f, 7 / 11f, 20, 14, 1 },
        { "an odd crop at the left and bottom edges, twice", 23, 11, 0f, 0f, 9 / 23f, 5 / 11f, 18, 10, 1 },
        { "the whole picture at its own size", 16, 8, 0f, 0f, 1f, 1f, 16, 8, 1 },
        // Other scales sample on a grid of 1/32 pixel (OpenCV's warp), GL on 1/256: a few levels apart on noise.
        { "the whole picture, stretched unevenly", 64, 48, 0f, 0f, 1f, 1f, 100, 75, 8 },
        { "a crop between pixels", 64, 48, 0.1f, 0.2f, 0.5f, 0.6f, 90, 110, 8 },
        { "made smaller", 64, 48, 0f, 0f, 1f, 1f, 40, 30, 8 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_scaled_picture_is_what_gl_would_draw_upright_and_in_window_byte_order(string name, int w, int h,
        float ux, float uy, float uw, float uh, int viewW, int viewH, double tolerance)
    {
        // Twice the size has a pass of its own; the general resize must agree as well.
        foreach (var doubler in new[] { true, false })
            Check(name + (doubler ? "" : " (general resize)"), w, h, new EngineRect(ux, uy, uw, uh), viewW, viewH, tolerance, doubler);
    }

    private static void Check(string name, int w, int h, EngineRect uv, int viewW, int viewH, double tolerance, bool doubler)
    {
        var rgba = Noise(w, h, name.Length);
        var plan = BackgroundBlit.PlanFor(w, h, uv, viewW, viewH);
        Assert.NotNull(plan);
        using var blit = new BackgroundBlit { UseDoubler = doubler };
        var scaled = blit.Scale(rgba, w, h, plan.Value);
        Assert.Equal((viewW, viewH), (scaled.Cols, scaled.Rows));

        var worst = 0.0;
        var bgraOrder = new[] { 2, 1, 0, 3 };
        for (var r = 0; r < viewH; r++)
        for (var i = 0; i < viewW; i++)
        {
            var px = scaled.At<Vec4b>(r, i);
            for (var c = 0; c < 4; c++)
                worst = Math.Max(worst, Math.Abs(px[c] - Reference(rgba, w, h, uv, viewW, viewH, i, r, bgraOrder[c])));
        }
        Assert.True(worst <= tolerance, $"{name}: a pixel is {worst:0.0} levels off the bilinear picture");
    }

    [Fact]
    public void A_second_picture_of_another_size_is_scaled_in_fresh_buffers()
    {
        using var blit = new BackgroundBlit();
        var first = BackgroundBlit.PlanFor(64, 48, new EngineRect(0.25f, 0, 0.5f, 1), 64, 96)!.Value;
        blit.Scale(Noise(64, 48, 1), 64, 48, first);
        var rgba = Noise(20, 10, 2);
        var second = blit.Scale(rgba, 20, 10, BackgroundBlit.PlanFor(20, 10, new EngineRect(0, 0, 1, 1), 20, 10)!.Value);
        // 1:1: the top view row is the picture's last row, blue first.
        Assert.Equal(rgba[(9 * 20 + 3) * 4 + 2], second.At<Vec4b>(0, 3)[0]);
        Assert.Equal(rgba[(9 * 20 + 3) * 4], second.At<Vec4b>(0, 3)[2]);
    }

    public static TheoryData<string, float, float, float, float, bool, FilterMode, TextureWrapMode> Refused => new()
    {
        { "mirrored, as in face mode", 0.8f, 0f, -0.6f, 1f, false, FilterMode.Bilinear, TextureWrapMode.Clamp },
        { "upside down", 0f, 1f, 1f, -1f, false, FilterMode.Bilinear, TextureWrapMode.Clamp },
        { "reaching past the picture", -0.1f, 0f, 1.2f, 1f, false, FilterMode.Bilinear, TextureWrapMode.Clamp },
        { "mipmapped", 0f, 0f, 1f, 1f, true, FilterMode.Bilinear, TextureWrapMode.Clamp },
        { "point-sampled", 0f, 0f, 1f, 1f, false, FilterMode.Point, TextureWrapMode.Clamp },
        { "repeating", 0f, 0f, 1f, 1f, false, FilterMode.Bilinear, TextureWrapMode.Repeat },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Pictures_the_copy_cannot_reproduce_are_left_to_the_ordinary_draw(string name, float ux, float uy, float uw, float uh,
        bool mipmaps, FilterMode filter, TextureWrapMode wrap)
    {
        using var texture = new Texture2D(64, 48, mipChain: mipmaps) { FilterMode = filter, WrapMode = wrap };
        Assert.True(BackgroundBlit.PlanFor(texture, new EngineRect(ux, uy, uw, uh), 540, 960) is null, name);
    }

    [Fact]
    public void An_ordinary_camera_picture_takes_the_copy()
    {
        using var texture = new Texture2D(640, 480);
        var plan = BackgroundBlit.PlanFor(texture, new EngineRect(185 / 640f, 0, 270 / 640f, 1), 540, 960);
        Assert.True(plan is { IntegerScale: true });
    }
}
