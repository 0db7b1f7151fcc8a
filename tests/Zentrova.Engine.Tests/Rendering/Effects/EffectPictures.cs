/*
 * Paints small RGBA pictures, runs them through an image effect on the CPU and measures the
 * result. Make turns a colour function into bytes, and Through returns a new picture, so a test
 * can still compare with its input. The indexer converts bytes back to colours from 0 to 1, and
 * the region and centroid measures read pixels through it as brightness.
 */
using System.Numerics;
using Zentrova.Engine.Rendering.Effects;

namespace Zentrova.Engine.Tests.Rendering.Effects;

/// <summary>Small pictures made from a colour function, run through an effect's CPU reference.</summary>
internal sealed class EffectPictures
{
    private readonly byte[] _rgba;

    private EffectPictures(int w, int h, byte[] rgba) => (W, H, _rgba) = (w, h, rgba);

    public int W { get; }
    public int H { get; }

    public Vector3 this[int x, int y]
    {
        get
        {
            // Rows follow one another with four bytes per pixel: at W = 32, pixel (1, 2) starts at
            // (2 * 32 + 1) * 4 = 260. Alpha is left out of the result.
            var i = (y * W + x) * 4;
            return new Vector3(_rgba[i], _rgba[i + 1], _rgba[i + 2]) / 255f;
        }
    }

    public static EffectPictures Make(int w, int h, Func<int, int, Vector3> colour)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Clamping comes first because a value outside 0 to 255 does not fit a byte.
                // Rounding then costs up to half a step: 0.5 becomes 128 and reads back as 0.502,
                // so tests need a small tolerance.
                var c = Vector3.Clamp(colour(x, y), Vector3.Zero, Vector3.One) * 255f;
                var i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)MathF.Round(c.X), (byte)MathF.Round(c.Y), (byte)MathF.Round(c.Z), 255);
            }
        return new EffectPictures(w, h, rgba);
    }

    public static EffectPictures Flat(Vector3 c, int size = 32) => Make(size, size, (_, _) => c);

    public static EffectPictures Grey(float v, int size = 32) => Flat(new Vector3(v), size);

    public EffectPictures Through(string effect, float time = 1.25f)
    {
        var output = new byte[_rgba.Length];
        ImageEffects.Apply(effect, _rgba, W, H, output, time);
        return new EffectPictures(W, H, output);
    }

    /// <summary>
    /// With an even size this is the pixel just past the middle, such as (16, 16) for 32.
    /// </summary>
    public Vector3 Centre => this[W / 2, H / 2];
    public Vector3 Corner => this[0, 0];

    public IEnumerable<Vector3> All()
    {
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                yield return this[x, y];
    }

    /// <summary>
    /// Takes its bounds like Spread. An empty rectangle throws, since Average has nothing to work
    /// on.
    /// </summary>
    public float Mean(int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1) => Values(x0, y0, x1, y1).Average();

    /// <summary>Standard deviation of the brightness over a rectangle (ends exclusive; -1 = to the edge).</summary>
    public float Spread(int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        var v = Values(x0, y0, x1, y1).ToList();
        var m = v.Average();
        return MathF.Sqrt(v.Select(a => (a - m) * (a - m)).Average());
    }

    private IEnumerable<float> Values(int x0, int y0, int x1, int y1)
    {
        if (x1 < 0) x1 = W;
        if (y1 < 0) y1 = H;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                yield return EffectPicture.Luma(this[x, y]);
    }

    /// <summary>Brightness-weighted mean x of a row: where a vertical line crosses it.</summary>
    public float RowCentroid(int y)
    {
        // White pixels at x = 31 and 32 give (31 + 32) / 2 = 31.5. A black row has no weight and
        // returns -1, outside the picture, instead of dividing by zero.
        float sum = 0, weight = 0;
        for (var x = 0; x < W; x++)
        {
            var l = EffectPicture.Luma(this[x, y]);
            sum += l * x;
            weight += l;
        }
        return weight > 0 ? sum / weight : -1;
    }

    /// <summary>
    /// The same measure down a column: the y at which a horizontal line crosses it.
    /// </summary>
    public float ColumnCentroid(int x)
    {
        float sum = 0, weight = 0;
        for (var y = 0; y < H; y++)
        {
            var l = EffectPicture.Luma(this[x, y]);
            sum += l * y;
            weight += l;
        }
        return weight > 0 ? sum / weight : -1;
    }

    /// <summary>
    /// Largest channel minus smallest: (0.8, 0.3, 0.2) gives 0.6, and any grey gives 0.
    /// </summary>
    public static float Chroma(Vector3 c) => MathF.Max(c.X, MathF.Max(c.Y, c.Z)) - MathF.Min(c.X, MathF.Min(c.Y, c.Z));
}
