using System.Numerics;
using static Zentrova.Engine.Rendering.Effects.EffectPicture;

namespace Zentrova.Engine.Rendering.Effects;

/// <summary>
/// The image effects by name, each as a CPU reference of the desktop renderer's shader of the same
/// name: one function of the input picture, the pixel's texture coordinate and its integer pixel
/// position. The references serve headless capture and the tests; they are not meant for the frame path.
/// </summary>
public static partial class ImageEffects
{
    /// <summary>The colour of one output pixel.</summary>
    public delegate Vector3 Shade(in EffectPicture p, Vector2 uv, Vector2 ip);

    private static readonly (string Name, Shade Shade)[] Table =
    [
        // Camera and screen
        ("AnalogTv", AnalogTv), ("ChromaticAberration", ChromaticAberration), ("ContrastVignette", ContrastVignette),
        ("DoubleVision", DoubleVision), ("FastVignette", FastVignette), ("Frost", Frost), ("Glitch", Glitch),
        ("Letterbox", Letterbox), ("RgbSplit", RgbSplit), ("TvVignette", TvVignette), ("WaveDistortion", WaveDistortion),
        ("Wiggle", Wiggle),
        // Blurs
        ("BilateralGaussianBlur", BilateralGaussianBlur), ("DirectionalBlur", DirectionalBlur), ("GaussianBlur", GaussianBlur),
        ("GrainyBlur", GrainyBlur), ("LensDistortionBlur", LensDistortionBlur), ("RadialBlur", RadialBlur),
        // Colour
        ("BleachBypass", BleachBypass), ("BrightnessContrastGamma", BrightnessContrastGamma), ("ChannelClamper", ChannelClamper),
        ("ChannelMixer", ChannelMixer), ("ChannelSwapper", ChannelSwapper), ("ContrastGain", ContrastGain),
        ("DynamicLookup", DynamicLookup), ("GradientRamp", GradientRamp), ("DynamicGradientRamp", DynamicGradientRamp),
        ("Grayscale", Grayscale), ("HueFocus", HueFocus), ("HueSaturationValue", HueSaturationValue), ("Levels", Levels),
        ("LookupFilter", LookupFilter), ("LookupFilter3D", LookupFilter3D), ("Negative", Negative), ("PhotoFilter", PhotoFilter),
        ("Posterize", Posterize), ("SCurveContrast", SCurveContrast), ("ShadowsMidtonesHighlights", ShadowsMidtonesHighlights),
        ("SmartSaturation", SmartSaturation), ("Technicolor", Technicolor), ("Threshold", Threshold), ("Vibrance", Vibrance),
        ("Vintage", Vintage), ("FastVintage", FastVintage), ("WhiteBalance", WhiteBalance),
        // Texture and detail
        ("Blend", Blend), ("Convolution3x3", Convolution3x3), ("Led", Led), ("Noise", Noise), ("Pixelate", Pixelate),
        ("PixelMatrix", PixelMatrix), ("Sharpen", Sharpen),
        // Artistic
        ("ComicBook", ComicBook), ("CrossStitch", CrossStitch), ("Dithering", Dithering), ("Halftone", Halftone),
        ("Kuwahara", Kuwahara), ("LoFiPalette", LoFiPalette), ("Strokes", Strokes),
    ];

    private static readonly Dictionary<string, Shade> ByName = Table.ToDictionary(e => e.Name, e => e.Shade, StringComparer.Ordinal);

    public static IReadOnlyList<string> Names { get; } = Table.Select(e => e.Name).ToArray();

    public static bool Exists(string? name) => name is not null && ByName.ContainsKey(name);

    /// <summary>
    /// Filters an RGBA picture (bottom row first, as GL keeps it) into <paramref name="output"/>, which
    /// gets opaque pixels. <paramref name="time"/> is the engine time in seconds that animated effects follow.
    /// </summary>
    public static void Apply(string name, ReadOnlySpan<byte> rgba, int width, int height, Span<byte> output, float time)
    {
        if (!ByName.TryGetValue(name, out var shade)) throw new ArgumentException($"unknown image effect '{name}'", nameof(name));
        if (output.Length < width * height * 4) throw new ArgumentException("the output is smaller than the picture", nameof(output));
        var p = new EffectPicture(rgba, width, height, time);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var uv = new Vector2((x + 0.5f) / width, (y + 0.5f) / height);
                var c = Clamp01(shade(p, uv, new Vector2(x, y)));
                var i = (y * width + x) * 4;
                output[i] = ToByte(c.X);
                output[i + 1] = ToByte(c.Y);
                output[i + 2] = ToByte(c.Z);
                output[i + 3] = 255;
            }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(v * 255f);

    private static uint U(float v) => v <= 0 ? 0u : (uint)v;

    /// <summary>0 at the centre, 1 at the corners.</summary>
    private static float CornerDistance(Vector2 uv) => (uv - new Vector2(0.5f)).Length() / 0.70710677f;
}
