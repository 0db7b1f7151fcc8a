/*
 * Proves on tiny pictures that each named image effect has its characteristic result. Checks maps
 * an effect's name to an action that paints a suitable input, runs it through the effect and
 * asserts a measurable trait, such as a shifted line or a lowered spread. The theory takes its
 * cases from ImageEffects.Names and looks the action up by name, while a separate test makes sure
 * that no name lacks one. Bounds are mostly inequalities or small tolerances, since pictures are
 * stored as bytes.
 */
using System.Numerics;
using Zentrova.Engine.Rendering.Effects;
using static Zentrova.Engine.Tests.Rendering.Effects.EffectPictures;

namespace Zentrova.Engine.Tests.Rendering.Effects;

/// <summary>Each effect's CPU reference does what its name promises, on a small picture that shows it.</summary>
public class ImageEffectsTests
{
    /// <summary>
    /// One and a half byte steps, about 0.006, to absorb rounding to bytes.
    /// </summary>
    private const float Eps = 1.5f / 255f;

    private static readonly Vector3 Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    /// <summary>
    /// The defaults light columns 31 and 32, and a width of 4 lights columns 30 to 33.
    /// </summary>
    private static EffectPictures VerticalLine(int size = 64, int width = 2) =>
        Make(size, size, (x, _) => x >= size / 2 - width / 2 && x < size / 2 - width / 2 + width ? Vector3.One : Vector3.Zero);

    /// <summary>
    /// The lit rows are fixed at 31 and 32, which is the middle for the default size.
    /// </summary>
    private static EffectPictures HorizontalLine(int size = 64) => Make(size, size, (_, y) => y is 31 or 32 ? Vector3.One : Vector3.Zero);

    /// <summary>
    /// The parity of the summed cell indices picks the grey. With cell 4, pixel (4, 0) has sum 1
    /// and gets b, while (4, 4) has sum 2 and gets a.
    /// </summary>
    private static EffectPictures Checker(int cell, float a = 0f, float b = 1f, int size = 64) =>
        Make(size, size, (x, y) => new Vector3(((x / cell + y / cell) & 1) == 0 ? a : b));

    /// <summary>Dark left half, light right half, both with grain.</summary>
    private static EffectPictures NoisyEdge() =>
        Make(64, 32, (x, y) => new Vector3((x < 32 ? 0.2f : 0.8f) + (EffectPicture.Hash((uint)x, (uint)y, 5u) - 0.5f) * 0.1f));

    /// <summary>
    /// Red rises with x, green with y, and blue along the diagonal, starting over at 64: at (40,
    /// 30) it is 70 % 64 = 6, so 6 / 63. This yields a wide mix of colours in one picture.
    /// </summary>
    private static EffectPictures Ramp() => Make(64, 64, (x, y) => new Vector3(x / 63f, y / 63f, ((x + y) % 64) / 63f));

    /// <summary>Pixels in a row where a row's brightness is above the threshold, as separate runs.</summary>
    private static int Runs(EffectPictures p, int y, float threshold)
    {
        var runs = 0;
        var inside = false;
        for (var x = 0; x < p.W; x++)
        {
            var on = EffectPicture.Luma(p[x, y]) > threshold;
            // A run is counted where it begins, so one that reaches the right edge needs no
            // closing step.
            if (on && !inside) runs++;
            inside = on;
        }
        return runs;
    }

    /// <summary>
    /// Reads one pixel of a flat 8 by 8 picture. That suits effects whose result depends on the
    /// colour and time, as a flat input has no detail for neighbouring pixels to bring in.
    /// </summary>
    private static Vector3 One(Vector3 input, string effect, float time = 1.25f) => Flat(input, 8).Through(effect, time).Centre;

    /// <summary>
    /// Compares by distance in colour space. A colour that is off by eps in all three channels is
    /// 1.73 * eps away and still passes.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 2.5f / 255f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps * 1.8f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Keys must match the entries of ImageEffects.Names exactly, because the theory indexes this
    /// table with them. A new effect needs an entry here.
    /// </summary>
    private static readonly Dictionary<string, Action> Checks = new()
    {
        // ---- camera and screen ----
        ["AnalogTv"] = () =>
        {
            var o = Grey(0.5f).Through("AnalogTv");
            // End bounds are exclusive, so rows 2i to 2i + 1 mean one full row. The 16 pairs cover
            // the picture's 32 rows.
            var even = Enumerable.Range(0, 16).Average(i => o.Mean(0, 2 * i, -1, 2 * i + 1));
            var odd = Enumerable.Range(0, 16).Average(i => o.Mean(0, 2 * i + 1, -1, 2 * i + 2));
            Assert.True(even - odd > 0.1, $"no scan lines: even rows {even}, odd rows {odd}");
            // Looks at row 0 alone, so that the difference between scan lines cannot pass for
            // noise.
            Assert.True(o.Spread(0, 0, -1, 1) > 0.01, "no noise along a line");
        },
        ["ChromaticAberration"] = () =>
        {
            var o = Make(64, 64, (x, y) => x is >= 16 and < 48 && y is >= 16 and < 48 ? Vector3.One : Vector3.Zero).Through("ChromaticAberration");
            // Where red and blue are displaced against each other, the rim of the white square
            // shows one without the other. Deep inside, the channels still overlap and stay white.
            Assert.Contains(o.All(), c => MathF.Abs(c.X - c.Z) > 0.3f);
            Near(Vector3.One, o.Centre);
        },
        ["ContrastVignette"] = () =>
        {
            var o = Grey(0.5f).Through("ContrastVignette");
            Assert.True(o.Corner.X < o.Centre.X - 0.2f, $"corner {o.Corner} centre {o.Centre}");
            var c = Checker(4, 0.3f, 0.7f).Through("ContrastVignette");
            // Towards the edges contrast grows: the checker's two greys lie further apart there, relative to their level.
            float Contrast(int x, int y) => MathF.Abs(c[x, y].X - c[x + 4, y].X) / (c[x, y].X + c[x + 4, y].X);
            Assert.True(Contrast(16, 4) > Contrast(28, 32) + 0.05f, $"edge {Contrast(16, 4)} centre {Contrast(28, 32)}");
        },
        ["DoubleVision"] = () =>
        {
            var o = VerticalLine().Through("DoubleVision");
            // The one line must come out as two runs with a darker gap between them.
            Assert.Equal(2, Runs(o, 32, 0.2f));
        },
        ["FastVignette"] = () =>
        {
            var o = Grey(0.5f).Through("FastVignette");
            Assert.True(o.Corner.X < 0.25f, $"corner {o.Corner}");
            Near(new Vector3(0.5f), o.Centre);
        },
        ["Frost"] = () =>
        {
            var o = Grey(0f).Through("Frost");
            // The input is black, so the bluish light must be added by the effect; scaling the
            // input could not produce it.
            Assert.True(o.Centre.Z > o.Centre.X && o.Centre.X > 0.15f, $"not icy: {o.Centre}");
            var edge = Make(32, 32, (x, _) => new Vector3(x < 16 ? 0f : 1f)).Through("Frost");
            // Measures only column 15, right beside the edge. A straight edge makes that column
            // uniform, with spread 0, so any spread comes from pixels fetched from varying places.
            Assert.True(edge.Spread(15, 0, 16, 32) > 0.05f, "the edge is not scattered");
        },
        ["Glitch"] = () =>
        {
            var o = VerticalLine().Through("Glitch");
            // Unshifted rows share the centroid 31.5 and round to a single value. A second value
            // means that some rows moved.
            var positions = Enumerable.Range(0, 64).Select(y => MathF.Round(o.RowCentroid(y))).Distinct().Count();
            Assert.True(positions >= 2, "no band was shifted");
        },
        ["Letterbox"] = () =>
        {
            var o = Grey(0.6f, 50).Through("Letterbox");
            // Rows 2 and 47 are equally far from the two ends of the 50 rows, so both bars are
            // checked.
            Near(Vector3.Zero, o[25, 2]);
            Near(Vector3.Zero, o[25, 47]);
            Near(new Vector3(0.6f), o[25, 25]);
        },
        ["RgbSplit"] = () =>
        {
            var o = VerticalLine(64, 4).Through("RgbSplit");
            // Columns with strong red and hardly any blue, and below the reverse, show where the
            // split channels stand alone. Their average positions give the direction of the split.
            var redOnly = Enumerable.Range(0, 64).Where(x => o[x, 32].X > 0.5f && o[x, 32].Z < 0.2f).ToList();
            var blueOnly = Enumerable.Range(0, 64).Where(x => o[x, 32].Z > 0.5f && o[x, 32].X < 0.2f).ToList();
            Assert.NotEmpty(redOnly);
            Assert.NotEmpty(blueOnly);
            Assert.True(redOnly.Average() < blueOnly.Average(), "red should move left of blue");
        },
        ["TvVignette"] = () =>
        {
            var o = Grey(0.6f).Through("TvVignette");
            Assert.True(o.Corner.X < 0.02f, $"corner {o.Corner}");
            // Allows more than the default tolerance, as the middle may be altered slightly.
            Near(new Vector3(0.6f), o.Centre, 4f / 255f);
        },
        ["WaveDistortion"] = () =>
        {
            var o = VerticalLine().Through("WaveDistortion");
            // The line's position is taken row by row, and the distance between the extremes must
            // exceed two pixels.
            var xs = Enumerable.Range(0, 64).Select(o.RowCentroid).ToList();
            Assert.True(xs.Max() - xs.Min() > 2f, $"the line does not wave: {xs.Min()}..{xs.Max()}");
            var h = HorizontalLine().Through("WaveDistortion");
            // Covers columns 4 to 59, leaving out the sides. Moving pixels sideways cannot change
            // the height of a horizontal line, so these values must stay nearly equal.
            var ys = Enumerable.Range(4, 56).Select(h.ColumnCentroid).ToList();
            Assert.True(ys.Max() - ys.Min() < 0.1f, "a horizontal wave should leave horizontal lines straight");
        },
        ["Wiggle"] = () =>
        {
            var o = VerticalLine().Through("Wiggle");
            var xs = Enumerable.Range(0, 64).Select(o.RowCentroid).ToList();
            var h = HorizontalLine().Through("Wiggle");
            var ys = Enumerable.Range(0, 64).Select(h.ColumnCentroid).ToList();
            // Tests both line directions because a shift along one axis would leave the lines
            // running along it straight.
            Assert.True(xs.Max() - xs.Min() > 1f && ys.Max() - ys.Min() > 1f, "lines of both directions should wiggle");
        },

        // ---- blurs ----
        ["BilateralGaussianBlur"] = () => EdgeKeptNoiseLowered("BilateralGaussianBlur"),
        ["DirectionalBlur"] = () =>
        {
            // The stripes of the first picture change along x, those of the second along y. A blur
            // along x flattens the first and hardly touches the second, so the pair proves the
            // direction.
            var across = Make(64, 64, (x, _) => new Vector3((x / 2 & 1) == 0 ? 0f : 1f));
            var along = Make(64, 64, (_, y) => new Vector3((y / 2 & 1) == 0 ? 0f : 1f));
            Assert.True(across.Through("DirectionalBlur").Spread(8, 8, 56, 56) < 0.5f * across.Spread(8, 8, 56, 56));
            Assert.True(along.Through("DirectionalBlur").Spread(8, 8, 56, 56) > 0.9f * along.Spread(8, 8, 56, 56));
        },
        ["GaussianBlur"] = () => Assert.True(Checker(2).Through("GaussianBlur").Spread(8, 8, 56, 56) < 0.3f * Checker(2).Spread(8, 8, 56, 56)),
        ["GrainyBlur"] = () => Assert.True(Checker(2).Through("GrainyBlur").Spread(8, 8, 56, 56) < 0.5f * Checker(2).Spread(8, 8, 56, 56)),
        ["LensDistortionBlur"] = () => CentreSharperThanCorners("LensDistortionBlur"),
        ["RadialBlur"] = () => CentreSharperThanCorners("RadialBlur"),

        // ---- colour ----
        ["BleachBypass"] = () =>
        {
            var c = new Vector3(0.8f, 0.3f, 0.2f);
            Assert.True(Chroma(One(c, "BleachBypass")) < Chroma(c));
            // Greys on the two sides of the middle must move apart, which shows added contrast
            // besides the loss of colour.
            Assert.True(One(new Vector3(0.25f), "BleachBypass").X < 0.24f && One(new Vector3(0.75f), "BleachBypass").X > 0.76f);
        },
        ["BrightnessContrastGamma"] = () =>
        {
            Assert.True(One(new Vector3(0.5f), "BrightnessContrastGamma").X > 0.55f);
            // The inputs lie 0.4 apart, so a gap above 0.42 shows raised contrast and not just
            // added brightness.
            Assert.True(One(new Vector3(0.7f), "BrightnessContrastGamma").X - One(new Vector3(0.3f), "BrightnessContrastGamma").X > 0.42f);
        },
        ["ChannelClamper"] = () =>
        {
            var o = Ramp().Through("ChannelClamper");
            // Red and blue must stay between 0.1 and 0.9 over the whole ramp, although the input
            // runs from 0 to 1. The mid grey below lies inside the limits and must pass unchanged.
            Assert.All(o.All(), c => Assert.True(c.X >= 0.1f - Eps && c.X <= 0.9f + Eps && c.Z >= 0.1f - Eps && c.Z <= 0.9f + Eps, c.ToString()));
            Near(new Vector3(0.5f), One(new Vector3(0.5f), "ChannelClamper"));
        },
        ["ChannelMixer"] = () =>
        {
            var r = One(Red, "ChannelMixer");
            Assert.True(r.Y > 0.05f, $"red does not spill into green: {r}");
            // White must stay white, so the mixing may not lower any output channel for it.
            Near(Vector3.One, One(Vector3.One, "ChannelMixer"));
        },
        ["ChannelSwapper"] = () =>
        {
            // Red goes to blue and green goes to red, so two inputs are enough to tell this order
            // from a plain swap of two channels.
            Near(Blue, One(Red, "ChannelSwapper"));
            Near(Red, One(Green, "ChannelSwapper"));
        },
        ["ContrastGain"] = () => PushesAwayFromMiddle("ContrastGain"),
        ["DynamicLookup"] = () =>
        {
            Near(new Vector3(0.4f), One(new Vector3(0.4f), "DynamicLookup"));
            var c = new Vector3(0.8f, 0.3f, 0.2f);
            var a = One(c, "DynamicLookup", 0.5f);
            var b = One(c, "DynamicLookup", 3f);
            Assert.True(Vector3.Distance(a, b) > 0.2f, "the look does not change over time");
            // The channels add up to 1.3 before and after, so the colour may turn over time
            // without gaining or losing in total.
            Assert.Equal(c.X + c.Y + c.Z, b.X + b.Y + b.Z, 0.02f);
        },
        ["GradientRamp"] = () =>
        {
            // Black and white must land on the two end colours of the ramp.
            Near(new Vector3(0.1f, 0.05f, 0.3f), One(Vector3.Zero, "GradientRamp"));
            Near(new Vector3(1f, 0.85f, 0.4f), One(Vector3.One, "GradientRamp"));
            // Two colours of equal brightness land on the same point of the ramp.
            var red = new Vector3(0.9f, 0.2f, 0.3f);
            var grey = new Vector3(EffectPicture.Luma(red));
            Near(One(grey, "GradientRamp"), One(red, "GradientRamp"));
        },
        ["DynamicGradientRamp"] = () =>
        {
            var a = One(new Vector3(0.2f), "DynamicGradientRamp", 0f);
            var b = One(new Vector3(0.2f), "DynamicGradientRamp", 3f);
            Assert.True(Vector3.Distance(a, b) > 0.1f, "the ramp does not move over time");
            // One point of the ramp at a time: dark, mid and light lie on one line.
            var d = One(new Vector3(0.1f), "DynamicGradientRamp", 1f);
            var m = One(new Vector3(0.5f), "DynamicGradientRamp", 1f);
            var l = One(new Vector3(0.9f), "DynamicGradientRamp", 1f);
            // The cross product of two differences is zero when the three points are collinear.
            Assert.True(Vector3.Cross(m - d, l - d).Length() < 0.01f);
        },
        ["Grayscale"] = () => Assert.All(Ramp().Through("Grayscale").All(), c => Assert.True(Chroma(c) <= Eps, c.ToString())),
        ["HueFocus"] = () =>
        {
            // The input's chroma is 0.8 for each of the three colours. Red must keep most of it,
            // while green and blue must turn grey.
            Assert.True(Chroma(One(new Vector3(0.9f, 0.1f, 0.1f), "HueFocus")) > 0.7f);
            Assert.True(Chroma(One(new Vector3(0.1f, 0.9f, 0.1f), "HueFocus")) <= Eps);
            Assert.True(Chroma(One(new Vector3(0.1f, 0.1f, 0.9f), "HueFocus")) <= Eps);
        },
        ["HueSaturationValue"] = () =>
        {
            // Full red with green at 0.6 is a hue of 0.6 * 60 = 36 degrees at unchanged saturation
            // and value. Grey has no hue, so it must stay as it is.
            Near(new Vector3(1f, 0.6f, 0f), One(Red, "HueSaturationValue"));
            Near(new Vector3(0.5f), One(new Vector3(0.5f), "HueSaturationValue"));
        },
        ["Levels"] = () =>
        {
            // The expected points fit (v - 0.1) / 0.8: 0.1 gives 0, 0.5 gives 0.5 and 0.9 gives 1.
            // An input of 0.05 would fall below zero and is held at black.
            Near(Vector3.Zero, One(new Vector3(0.05f), "Levels"));
            Near(Vector3.Zero, One(new Vector3(0.1f), "Levels"));
            Near(new Vector3(0.5f), One(new Vector3(0.5f), "Levels"));
            Near(Vector3.One, One(new Vector3(0.9f), "Levels"));
        },
        ["LookupFilter"] = () =>
        {
            // Each channel has a curve of its own: red out depends on red in only, and rises with it.
            Assert.Equal(One(new Vector3(0.4f, 0.1f, 0.9f), "LookupFilter").X, One(new Vector3(0.4f, 0.8f, 0.2f), "LookupFilter").X, 0.001f);
            var reds = Enumerable.Range(0, 11).Select(i => One(new Vector3(i / 10f, 0.5f, 0.5f), "LookupFilter").X).ToList();
            // Equality with the sorted list means that the values never fall as the input rises.
            Assert.Equal(reds.Order(), reds);
            Assert.True(One(new Vector3(0.5f), "LookupFilter").Z < 0.47f, "the curves should tint the greys");
        },
        ["LookupFilter3D"] = () =>
        {
            var lattice = new Vector3(1f / 3f, 2f / 3f, 1f);
            // A colour lying exactly on a cube entry must return that entry with no blending.
            Near(ImageEffects.Cube3D(lattice), One(lattice, "LookupFilter3D"));
            // Halfway between two entries the cube blends them instead of grading the colour itself.
            var a = new Vector3(0f, 0f, 1f / 3f);
            var b = new Vector3(1f / 3f, 0f, 1f / 3f);
            // The two entries differ in red only, so the colour between them, (1/6, 0, 1/3), must
            // give their plain average.
            Near((ImageEffects.Cube3D(a) + ImageEffects.Cube3D(b)) / 2f, One((a + b) / 2f, "LookupFilter3D"));
        },
        ["Negative"] = () =>
        {
            var input = Ramp();
            var o = input.Through("Negative");
            for (var y = 0; y < 64; y += 7)
                for (var x = 0; x < 64; x += 5)
                    Near(Vector3.One, input[x, y] + o[x, y], 1f / 255f);
        },
        ["PhotoFilter"] = () =>
        {
            var o = One(new Vector3(0.5f), "PhotoFilter");
            Assert.True(o.X > o.Y && o.Y > o.Z, $"not warm: {o}");
            // The tint has to keep the brightness of the grey it colours.
            Assert.Equal(0.5f, EffectPicture.Luma(o), 0.01f);
        },
        ["Posterize"] = () =>
        {
            var o = Ramp().Through("Posterize");
            // At most four distinct values may be left in a channel, out of the 64 that the ramp
            // supplies.
            Assert.True(o.All().Select(c => c.X).Distinct().Count() <= 4);
            Assert.True(o.All().Select(c => c.Y).Distinct().Count() <= 4);
            var row = Enumerable.Range(0, 64).Select(x => o[x, 0].X).ToList();
            // Steps are allowed, but a brighter input must never give a darker output.
            Assert.Equal(row.Order(), row);
        },
        ["SCurveContrast"] = () => PushesAwayFromMiddle("SCurveContrast"),
        ["ShadowsMidtonesHighlights"] = () =>
        {
            var dark = One(new Vector3(0.15f), "ShadowsMidtonesHighlights");
            var light = One(new Vector3(0.85f), "ShadowsMidtonesHighlights");
            // Dark greys must lean to blue and light greys to red, so one tint over the whole
            // range would fail one of the two checks.
            Assert.True(dark.Z > dark.X + 0.04f, $"shadows not cool: {dark}");
            Assert.True(light.X > light.Z + 0.04f, $"highlights not warm: {light}");
        },
        ["SmartSaturation"] = () =>
        {
            var soft = new Vector3(0.5f, 0.45f, 0.4f);
            // The soft colour has a chroma of 0.1, so about 0.16 is expected.
            Assert.Equal(1.6f * Chroma(soft), Chroma(One(soft, "SmartSaturation")), 0.02f);
            // Near the edge of the range the boost is held back rather than clipped: the hue stays.
            var strong = new Vector3(0.9f, 0.5f, 0.15f);
            var o = One(strong, "SmartSaturation");
            Assert.True(Chroma(o) > Chroma(strong));
            // The ratio of the gaps between channels, here 0.4 / 0.35, survives when the gaps are
            // scaled together. Clipping red at 1 would shrink one gap alone and change it.
            Assert.Equal((strong.X - strong.Y) / (strong.Y - strong.Z), (o.X - o.Y) / (o.Y - o.Z), 0.05f);
        },
        ["Technicolor"] = () =>
        {
            Near(new Vector3(0.4f), One(new Vector3(0.4f), "Technicolor"));
            var c = new Vector3(0.6f, 0.4f, 0.3f);
            // Greys pass unchanged, while a colour with a chroma of 0.3 must exceed 0.4.
            Assert.True(Chroma(One(c, "Technicolor")) > Chroma(c) + 0.1f);
        },
        ["Threshold"] = () =>
        {
            var o = Ramp().Through("Threshold");
            // Exact comparison works here because bytes 0 and 255 read back as exactly 0 and 1.
            Assert.All(o.All(), c => Assert.True(c == Vector3.Zero || c == Vector3.One, c.ToString()));
            Near(Vector3.Zero, One(new Vector3(0.3f), "Threshold"));
            Near(Vector3.One, One(new Vector3(0.7f), "Threshold"));
        },
        ["Vibrance"] = () =>
        {
            var soft = new Vector3(0.5f, 0.45f, 0.4f);
            var strong = new Vector3(0.7f, 0.4f, 0.2f);
            // Gains are ratios of output to input chroma, so a soft colour with 0.1 and a strong
            // one with 0.5 can be compared.
            var softGain = Chroma(One(soft, "Vibrance")) / Chroma(soft);
            var strongGain = Chroma(One(strong, "Vibrance")) / Chroma(strong);
            Assert.True(softGain > strongGain + 0.2f, $"soft colours gain {softGain}, strong ones {strongGain}");
        },
        ["Vintage"] = () =>
        {
            var o = Grey(0.5f).Through("Vintage");
            Assert.True(o.Centre.X > o.Centre.Z, "not warm");
            Assert.True(o.Corner.X < o.Centre.X - 0.05f, "no darkened corners");
            // Black must come out lifted, which scaling the colour alone could not do.
            Assert.True(One(Vector3.Zero, "Vintage").X > 0.05f, "blacks are not faded");
        },
        ["FastVintage"] = () =>
        {
            var o = One(new Vector3(0.5f), "FastVintage");
            Assert.True(o.X > o.Y && o.Y > o.Z, $"not sepia: {o}");
        },
        ["WhiteBalance"] = () =>
        {
            // This is how a grey of 0.6 looks under light of the white point's colour, so a
            // correct balance gives back a neutral grey.
            var o = One(ImageEffects.WhitePoint * 0.6f, "WhiteBalance");
            Assert.True(Chroma(o) < 0.01f, $"the light's colour was not taken out: {o}");
        },

        // ---- texture and detail ----
        ["Blend"] = () =>
        {
            var input = Ramp();
            var o = input.Through("Blend");
            for (var y = 0; y < 64; y += 3)
                for (var x = 0; x < 64; x += 3)
                    Assert.True(EffectPicture.Luma(o[x, y]) >= EffectPicture.Luma(input[x, y]) - Eps);
            var g = Grey(0.3f).Through("Blend");
            // Row 31 counts as the top here, so (0, 31) is the top left and (31, 0) the corner
            // opposite.
            Assert.True(g[0, 31].X > g[31, 0].X + 0.1f, "the light should come from the top left");
        },
        ["Convolution3x3"] = () =>
        {
            var o = Make(32, 32, (x, _) => new Vector3(x < 16 ? 0.2f : 0.8f)).Through("Convolution3x3");
            // Flat areas on both sides must turn black, whatever their level. Only the step
            // between columns 15 and 16 gives a response.
            Near(Vector3.Zero, o[5, 16]);
            Near(Vector3.Zero, o[26, 16]);
            Assert.True(o[16, 16].X > 0.5f, "the edge does not light up");
        },
        ["Led"] = () =>
        {
            var o = Flat(new Vector3(0.2f, 0.6f, 0.9f)).Through("Led");
            // One sample lies inside a lit dot, which keeps the input colour, and the other in the
            // dark gap between dots.
            Near(new Vector3(0.2f, 0.6f, 0.9f), o[9, 9]);
            Near(Vector3.Zero, o[6, 6]);
        },
        ["Noise"] = () =>
        {
            var a = Grey(0.5f).Through("Noise", 1f);
            var b = Grey(0.5f).Through("Noise", 2f);
            Assert.True(a.Spread() > 0.03f);
            // The grain must scatter around the input grey without shifting the average
            // brightness.
            Assert.Equal(0.5f, a.Mean(), 0.02f);
            // Different times must give different grain, otherwise the noise would stand still.
            Assert.NotEqual(a.Centre, b.Centre);
        },
        ["Pixelate"] = () =>
        {
            var o = Ramp().Through("Pixelate");
            for (var by = 0; by < 8; by++)
                for (var bx = 0; bx < 8; bx++)
                    for (var y = 0; y < 8; y++)
                        for (var x = 0; x < 8; x++)
                            Assert.Equal(o[bx * 8, by * 8], o[bx * 8 + x, by * 8 + y]);
            Assert.NotEqual(o[0, 0], o[8, 0]);
        },
        ["PixelMatrix"] = () =>
        {
            var o = Grey(1f, 36).Through("PixelMatrix");
            // The input is white, and three samples three pixels apart in one row must show pure
            // red, green and blue.
            Near(Red, o[10, 13]);
            Near(Green, o[13, 13]);
            Near(Blue, o[16, 13]);
            Assert.True(o[13, 9].Y < 0.2f, "no dark row between cells");
        },
        ["Sharpen"] = () =>
        {
            var o = Checker(8, 0.3f, 0.7f).Through("Sharpen");
            // Values beyond the input's 0.3 and 0.7 can come only from overshoot at cell borders.
            // Pixel (3, 3) lies inside an 8 pixel cell, where nothing differs nearby, so it must
            // stay unchanged.
            Assert.Contains(o.All(), c => c.X < 0.25f);
            Assert.Contains(o.All(), c => c.X > 0.75f);
            Near(new Vector3(0.3f), o[3, 3]);
        },

        // ---- artistic ----
        ["ComicBook"] = () =>
        {
            var o = Make(32, 32, (x, y) => x is >= 8 and < 24 && y is >= 8 and < 24 ? new Vector3(0.9f, 0.8f, 0.2f) : new Vector3(0.2f, 0.4f, 0.8f)).Through("ComicBook");
            // Column 8 is the rim of the rectangle and must carry a black outline. Inside, the
            // channels 0.9, 0.8 and 0.2 are driven to 1, 1 and 0.
            Near(Vector3.Zero, o[8, 16]);
            Near(new Vector3(1f, 1f, 0f), o[16, 16]);
            Assert.True(Ramp().Through("ComicBook").All().Distinct().Count() <= 28);
        },
        ["CrossStitch"] = () =>
        {
            var c = new Vector3(0.2f, 0.6f, 0.9f);
            var o = Flat(c, 36).Through("CrossStitch");
            // Two samples lie on the threads of the cross and keep the colour, while the third
            // lies between them and keeps a fifth of it.
            Near(c, o[8, 8]);
            Near(c, o[11, 6]);
            Near(c * 0.2f, o[8, 6]);
        },
        ["Dithering"] = () =>
        {
            var o = Grey(0.5f).Through("Dithering");
            Assert.All(o.All(), c => Assert.True(c.X is 0f or 1f));
            // Grey 0.5 must light exactly 8 pixels of a 4 by 4 block. For 0.25 the tolerance of
            // 0.07 allows one pixel of 16 to differ, which is worth 0.0625.
            Assert.Equal(0.5f, o.Mean(0, 0, 4, 4), 0.001f);
            Assert.Equal(0.25f, Grey(0.25f).Through("Dithering").Mean(4, 4, 8, 8), 0.07f);
        },
        ["Halftone"] = () =>
        {
            var dark = Grey(0.2f).Through("Halftone");
            var light = Grey(0.8f).Through("Halftone");
            Assert.All(dark.All(), c => Assert.True(Chroma(c) <= Eps));
            // The input level must survive as the share of ink and paper, so dark and light greys
            // stay clearly apart on average.
            Assert.True(dark.Mean() < light.Mean() - 0.3f, $"dark {dark.Mean()} light {light.Mean()}");
        },
        ["Kuwahara"] = () => EdgeKeptNoiseLowered("Kuwahara"),
        ["LoFiPalette"] = () =>
            Assert.All(Ramp().Through("LoFiPalette").All(), c => Assert.Contains(ImageEffects.Palette, k => Vector3.Distance(k, c) < 0.005f)),
        ["Strokes"] = () =>
        {
            var shadow = Grey(0.3f).Through("Strokes");
            var mid = Grey(0.6f).Through("Strokes");
            var paper = Grey(0.9f).Through("Strokes");
            Assert.All(shadow.All(), c => Assert.True(Chroma(c) <= Eps));
            // The darker the input, the more ink must appear, with a clear step between the three
            // levels.
            Assert.True(shadow.Mean() < mid.Mean() - 0.1f && mid.Mean() < paper.Mean() - 0.1f);
            Assert.Equal(0.97f, paper.Mean(), 0.01f);
        },
    };

    /// <summary>
    /// For filters that smooth within areas but not across edges. The grain is measured in columns
    /// 4 to 25, well inside the dark half, so the edge at column 32 adds nothing to the spread.
    /// </summary>
    private static void EdgeKeptNoiseLowered(string effect)
    {
        var input = NoisyEdge();
        var o = input.Through(effect);
        Assert.True(o.Spread(4, 4, 26, 28) < 0.6f * input.Spread(4, 4, 26, 28), "the grain was not smoothed");
        // The halves differ by about 0.6 in the input, and most of that must remain a few pixels
        // from the edge. The next check looks closer in, at columns 30 and 33, with a slightly
        // lower bound.
        Assert.True(o[35, 16].X - o[28, 16].X > 0.5f, "the edge was blurred away");
        Assert.True(o[33, 16].X - o[30, 16].X > 0.45f, "the edge was softened");
    }

    /// <summary>
    /// The checker has the same contrast everywhere, so a difference between two windows of 16 by
    /// 16 pixels comes from the effect. More spread in the middle means less blur there.
    /// </summary>
    private static void CentreSharperThanCorners(string effect)
    {
        var o = Checker(2, 0f, 1f, 96).Through(effect);
        var centre = o.Spread(40, 40, 56, 56);
        var corner = o.Spread(0, 0, 16, 16);
        Assert.True(centre > 1.5f * corner, $"centre spread {centre}, corner spread {corner}");
    }

    /// <summary>
    /// Contrast around the middle: 0.25 must get darker, 0.75 lighter, and 0.5 must stay in place.
    /// </summary>
    private static void PushesAwayFromMiddle(string effect)
    {
        Assert.True(One(new Vector3(0.25f), effect).X < 0.2f);
        Assert.True(One(new Vector3(0.75f), effect).X > 0.8f);
        Near(new Vector3(0.5f), One(new Vector3(0.5f), effect));
    }

    /// <summary>
    /// The cases come from the effect list itself, so a newly listed effect is tested without
    /// touching the theory, and fails until Checks has an entry for it.
    /// </summary>
    public static TheoryData<string> Names => new(ImageEffects.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_effect_does_what_its_name_says(string effect) => Checks[effect]();

    [Fact]
    public void Every_effect_has_a_check_and_the_names_are_unique()
    {
        // The count is fixed on purpose of this check, so adding or removing an effect means
        // changing it here as well.
        Assert.Equal(59, ImageEffects.Names.Count);
        Assert.Equal(ImageEffects.Names.Count, ImageEffects.Names.Distinct().Count());
        Assert.Empty(ImageEffects.Names.Except(Checks.Keys));
    }

    [Fact]
    public void An_unknown_effect_is_refused()
    {
        // Both buffers hold 2 * 2 * 4 = 16 bytes, the right size for the picture, which leaves the
        // name as the reason for the refusal.
        Assert.Throws<ArgumentException>(() => ImageEffects.Apply("Sepia2", new byte[16], 2, 2, new byte[16], 0));
        var player = new Zentrova.Engine.Runtime.HeadlessPlayer();
        var fx = player.World.CreateObject("cam").AddComponent<ImageEffect>();
        Assert.Throws<ArgumentException>(() => fx.Effect = "Sepia2");
        // The rejected assignment must leave the property at its initial value, the first name in
        // the list.
        Assert.Equal(ImageEffects.Names[0], fx.Effect);
    }
}
