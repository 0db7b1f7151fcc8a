/*
 * Checks the CPU side of pictures: encoding and decoding, sampling, change versions, sprites,
 * render target readback and lent pixel buffers. Pixel rows run from the bottom up in a texture
 * but from the top down in image files, and several tests exist to catch a missing or doubled flip
 * between the two. Most build their input with Pattern and compare pixels after a round trip.
 * Edits go to the CPU copy at once, while Version tells a renderer when to upload again.
 */
using System.Numerics;
using StbImageSharp;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.Tests.Media;

public class Texture2DTests
{
    // A picture with every channel varying and a distinct corner, so flips and channel swaps show.
    private static Texture2D Pattern(int width, int height)
    {
        // Both sides must be at least 2, because the gradients divide by width - 1 and height - 1.
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        // y counts rows from the bottom. Alpha falls from 255 at the left to 128 at the right,
        // since 255 / 2 is 127 in integer division, so lost alpha is noticed.
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = new Color32((byte)(x * 255 / (width - 1)), (byte)(y * 255 / (height - 1)),
                (byte)((x + y) * 255 / (width + height - 2)), (byte)(255 - x * 255 / (width - 1) / 2));
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_lower_left_origin()
    {
        // Unequal, odd sides expose swapped dimensions and wrong row lengths, which a square
        // picture could hide.
        var source = Pattern(37, 23);
        var png = source.EncodeToPng();

        // Starts at 1 x 1 to show that LoadImage takes on the size of the decoded picture.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((37, 23, TextureFormat.RGBA32), (back.Width, back.Height, back.Format));
        Assert.Equal(source.GetPixels32(), back.GetPixels32());

        // The file's first row is the top of the picture, i.e. the texture's last row.
        var file = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        var top = source.GetPixel32(0, 22);
        Assert.Equal(new byte[] { top.R, top.G, top.B, top.A }, file.Data[..4]);
    }

    [Fact]
    public void Jpeg_at_default_quality_75_stays_close_and_quality_is_not_misread()
    {
        var source = Pattern(64, 48);
        var jpg = source.EncodeToJpg();

        Assert.Equal(source.EncodeToJpg(75), jpg);
        var back = Texture2D.Decode(jpg, out var error);
        Assert.Null(error);
        Assert.Equal(TextureFormat.RGB24, back!.Format);
        var a = source.GetPixels32();
        var b = back.GetPixels32();
        double total = 0;
        var worst = 0;
        for (var i = 0; i < a.Length; i++)
        {
            // Subtracting bytes gives an int in C#, so differences can be negative without
            // wrapping; Math.Abs handles the sign.
            foreach (var d in new[] { a[i].R - b[i].R, a[i].G - b[i].G, a[i].B - b[i].B })
            {
                total += Math.Abs(d);
                worst = Math.Max(worst, Math.Abs(d));
            }
            // JPEG stores no alpha, so the falling alpha of the source comes back as fully opaque.
            Assert.Equal(255, b[i].A);
        }
        Assert.True(total / (a.Length * 3) < 3.0, $"mean error {total / (a.Length * 3):F2}");
        Assert.True(worst < 40, $"worst error {worst}");

        // Out-of-range qualities are clamped: 0 is the lowest quality, not some encoder default.
        Assert.True(source.EncodeToJpg(0).Length < jpg.Length);
        Assert.True(source.EncodeToJpg(100).Length > jpg.Length);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'<', (byte)'h', (byte)'t', (byte)'m', (byte)'l', (byte)'>' })]
    // A JPEG cut inside its first header: an earlier decoder looped forever on it.
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x01, 0x00, 0x00, 0x01, 0x00, 0x01 })]
    public void Damaged_or_foreign_data_is_refused_and_leaves_the_texture_as_it_was(byte[] data)
    {
        var texture = Pattern(4, 4);
        var before = texture.GetPixels32();
        // The version is checked as well as the pixels, because a refused load that raised it
        // would cause a needless upload.
        var version = texture.Version;

        Assert.False(texture.LoadImage(data, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(before, texture.GetPixels32());
        Assert.Equal(version, texture.Version);
        Assert.Null(Texture2D.Decode(data, out _));
    }

    [Fact]
    public void Truncated_png_is_refused()
    {
        var png = Pattern(40, 40).EncodeToPng();
        // Decode reports failure by a null texture and a message, not by an exception, even when
        // the data begins as a valid PNG.
        Assert.Null(Texture2D.Decode(png.AsSpan(0, png.Length / 2), out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// The sample position in pixels is u * 2 - 0.5, so the centres lie at u = 0.25 and 0.75. At u
    /// = 0 this is -0.5, half way between pixel -1 and pixel 0. Clamp reads pixel -1 as the black
    /// one and gives 0; Repeat reads it as the white one and gives 0.5. With Repeat, 1.25 wraps to
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.5f, TextureWrapMode.Clamp, 0f)]     // centre of the black pixel
    [InlineData(0.5f, 0.5f, TextureWrapMode.Clamp, 0.5f)]    // half way between the two centres
    [InlineData(0.75f, 0.5f, TextureWrapMode.Clamp, 1f)]
    [InlineData(0f, 0.5f, TextureWrapMode.Clamp, 0f)]        // edge clamps to the black pixel
    [InlineData(0f, 0.5f, TextureWrapMode.Repeat, 0.5f)]     // edge mixes with the far side
    [InlineData(1.25f, 0.5f, TextureWrapMode.Repeat, 0f)]
    public void Bilinear_sampling_uses_pixel_centres_and_the_wrap_mode(float u, float v, TextureWrapMode wrap, float expected)
    {
        var texture = new Texture2D(2, 1) { WrapMode = wrap };
        texture.SetPixels32([new Color32(0, 0, 0, 255), new Color32(255, 255, 255, 255)]);

        var sample = texture.GetPixelBilinear(u, v);
        Assert.Equal(expected, sample.R, 3);
        Assert.Equal(1f, sample.A, 3);
    }

    [Fact]
    public void Bilinear_v_runs_upwards_from_the_bottom_row()
    {
        var texture = new Texture2D(1, 2);
        texture.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        texture.SetPixel32(0, 1, new Color32(0, 0, 255, 255));

        // With two rows the centres lie at v = 0.25 and 0.75, so each sample hits one row without
        // blending.
        Assert.Equal(1f, texture.GetPixelBilinear(0.5f, 0.25f).R, 3);
        Assert.Equal(1f, texture.GetPixelBilinear(0.5f, 0.75f).B, 3);
    }

    [Fact]
    public void Version_moves_on_apply_and_load_so_the_renderer_uploads_only_changes()
    {
        var texture = new Texture2D(2, 2);
        var v0 = texture.Version;
        texture.SetPixel(0, 0, new Color(1, 0, 0, 1));
        // SetPixel alone leaves Version as it was, so many edits can be gathered into one upload
        // by a single Apply.
        Assert.Equal(v0, texture.Version);
        texture.Apply();
        Assert.True(texture.Version > v0);

        var v1 = texture.Version;
        // LoadImage raises Version by itself, with no Apply after it.
        Assert.True(texture.LoadImage(Pattern(3, 3).EncodeToPng()));
        Assert.True(texture.Version > v1);
        Assert.Equal(3, texture.Width);
    }

    [Fact]
    public void Rgb24_keeps_alpha_opaque_and_top_down_copies_flip_rows()
    {
        var texture = new Texture2D(2, 2, TextureFormat.RGB24);
        texture.SetPixel32(0, 0, new Color32(1, 2, 3, 0));
        // The format has no alpha channel, so the 0 that was written is dropped and reads as 255.
        Assert.Equal(new Color32(1, 2, 3, 255), texture.GetPixel32(0, 0));

        var topDown = texture.ToRgbaTopDown();
        // A row takes 2 * 4 = 8 bytes. The bottom row comes second in top-down order, so pixel (0,
        // 0) starts at byte 8.
        Assert.Equal(new byte[] { 1, 2, 3, 255 }, topDown[8..12]);
        var copy = new Texture2D(1, 1);
        copy.LoadRgbaTopDown(topDown, 2, 2);
        Assert.Equal(texture.GetPixels32(), copy.GetPixels32());
    }

    [Fact]
    public void Sprites_cover_a_texture_area_with_pivot_and_units()
    {
        var texture = new Texture2D(200, 100);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 200, 100), Vector2.Zero, 50);

        // 200 x 100 pixels at 50 pixels per unit make 4 x 2 units.
        Assert.Equal(new Vector2(4, 2), sprite.Size);
        Assert.Equal(Vector2.Zero, sprite.PivotPixels);
        Assert.Equal(new Vector2(100, 50), Sprite.Create(texture, new Vector2(0.5f, 0.5f)).PivotPixels);
        // Uv holds the lower and upper corners as fractions of the texture: x from 100/200 to
        // 200/200, y from 0 to 50/100.
        Assert.Equal((new Vector2(0.5f, 0), new Vector2(1, 0.5f)), Sprite.Create(texture, new Rect(100, 0, 100, 50), Vector2.Zero).Uv);
        // The area would reach x = 150 + 100 = 250 on a texture 200 wide, so it is refused rather
        // than cut.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(150, 0, 100, 100), Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, Vector2.Zero, 0));
    }

    [Fact]
    public void Read_pixels_copies_a_region_of_the_render_target()
    {
        var target = new RenderTexture(4, 4);
        // Stands in for the GPU by handing the target its pixels directly.
        target.StoreReadback(Pattern(4, 4).RawData);
        var texture = new Texture2D(2, 2);

        // Source pixel (2, 1) lands on (0, 0), so each target pixel comes from (x + 2, y + 1),
        // with both sides counted from the bottom left.
        texture.ReadPixels(target, new Rect(2, 1, 2, 2), 0, 0);

        var expected = Pattern(4, 4);
        Assert.Equal(expected.GetPixel32(2, 1), texture.GetPixel32(0, 0));
        Assert.Equal(expected.GetPixel32(3, 2), texture.GetPixel32(1, 1));
        Assert.Equal(1, target.ReadbackVersion);
    }

    /// <summary>
    /// Each name needs a case in the switch of the test below. A name without one writes nothing,
    /// leaves the 7s in place and fails the final checks.
    /// </summary>
    public static TheoryData<string> PixelWrites => ["SetPixel32", "SetPixels32", "LoadRawTextureData", "LoadRgbaTopDown", "Reinitialize"];

    [Theory]
    [MemberData(nameof(PixelWrites))]
    public void A_pixel_write_on_a_texture_showing_lent_pixels_never_writes_into_the_lent_buffer(string write)
    {
        // The picture needs 4 * 2 * 4 = 32 bytes and the buffer has 44, so RawData must be cut to
        // the picture's size.
        var lent = Enumerable.Repeat((byte)7, 4 * 2 * 4 + 12).ToArray(); // longer than the picture, as pooled buffers are
        var t = new Texture2D(4, 2);
        t.ShowPixels(lent);
        Assert.Equal(4 * 2 * 4, t.RawData.Length);
        Assert.Equal(7, t.GetPixel32(3, 1).R);

        switch (write)
        {
            case "SetPixel32": t.SetPixel32(0, 0, new Color32(1, 1, 1, 1)); break;
            case "SetPixels32": t.SetPixels32(new Color32[8]); break;
            case "LoadRawTextureData": t.LoadRawTextureData(new byte[32]); break;
            case "LoadRgbaTopDown": t.LoadRgbaTopDown(new byte[32], 4, 2); break;
            case "Reinitialize": t.Reinitialize(4, 2); break;
        }

        // Covers all 44 bytes, so a write into the spare tail would be caught too. The texture
        // must move to storage of its own before its first write.
        Assert.All(lent, b => Assert.Equal(7, b));
        Assert.False(t.ShowsLentPixels);
        Assert.NotEqual(7, t.GetPixel32(0, 0).R);
        // What the write left alone is the lent picture's.
        if (write == "SetPixel32") Assert.Equal(7, t.GetPixel32(3, 1).R);
    }

    /// <summary>
    /// Fills the target with a shade that grows with each read, so a pixel value tells which
    /// readback it came from.
    /// </summary>
    private sealed class CountingReader(byte shade) : IRenderTargetReader
    {
        public int Reads;

        public void ReadBack(RenderTexture target)
        {
            // Counted before the fill, so with shade 100 the first read gives 101 and the second
            // 102.
            Reads++;
            var pixels = new byte[target.Width * target.Height * 4];
            Array.Fill(pixels, (byte)(shade + Reads));
            target.StoreReadback(pixels);
        }
    }

    [Fact]
    public void A_drawn_target_is_read_back_only_when_its_pixels_are_asked_for_and_once_per_drawing()
    {
        var target = new RenderTexture(4, 4);
        var gpu = new CountingReader(100);
        // Marking only notes that the picture is out of date and who can read it. Thirty drawings
        // with nobody asking cost no readback, which matters because reading from a GPU stalls it.
        for (var i = 0; i < 30; i++) target.MarkDrawn(gpu);
        Assert.Equal(0, gpu.Reads);

        var texture = new Texture2D(4, 4);
        texture.ReadPixels(target, new Rect(0, 0, 4, 4), 0, 0);
        Assert.Equal(101, texture.GetPixel32(1, 1).R);
        // This and ToTexture2D below reuse the pixels fetched by ReadPixels, so the count stays at
        // one.
        _ = target.ReadbackData;
        using (var copy = target.ToTexture2D()) Assert.Equal(101, copy.GetPixel32(0, 0).R);
        Assert.Equal(1, gpu.Reads);

        // A new drawing makes the stored pixels stale, so the next access reads again and sees
        // 102.
        target.MarkDrawn(gpu);
        Assert.Equal(102, target.ReadbackData[0]);
        Assert.Equal(2, target.ReadbackCount);
    }
}
