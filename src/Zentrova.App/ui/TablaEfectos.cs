/*
 * Maps a button of the effects panel, given as a group and a position inside it, to the effect it
 * selects. Grupos and PorGrupo are parallel arrays: the index of a title is also the index of its
 * row of effects. En reads the table with both indexes checked, so a button without an effect
 * yields null instead of an exception.
 */
namespace Zentrova.App.Ui;

/// <summary>
/// Which image effect each button of the effects panel selects: five groups, effects in button
/// order, each with the engine's effect name and the name the panel shows.
/// </summary>
public static class TablaEfectos
{
    /// <summary>
    /// Motor is the engine's own effect name and must match it exactly; Nombre is only the text
    /// shown, so it can be reworded freely.
    /// </summary>
    public sealed record Efecto(string Motor, string Nombre);

    /// <summary>
    /// The order is tied to the rows of PorGrupo: moving or adding a title here needs the same
    /// change there, or a group would show another group's effects.
    /// </summary>
    public static readonly string[] Grupos = ["Cámara", "Desenfoque", "Color", "Textura", "Arte"];

    /// <summary>
    /// The rows differ in length (12, 6, 27, 7 and 7 effects), so a position is valid only for its
    /// own group. Position is the button order, counted from 0: En(1, 2) gives GaussianBlur, while
    /// En(1, 6) gives null because that row ends at 5. Inserting an entry in the middle shifts the
    /// effect of every button after it in that row.
    /// </summary>
    public static readonly Efecto[][] PorGrupo =
    [
        [
            new("AnalogTv", "TV analógica"), new("ChromaticAberration", "Aberración cromática"),
            new("ContrastVignette", "Viñeta de contraste"), new("DoubleVision", "Visión doble"),
            new("FastVignette", "Viñeta rápida"), new("Frost", "Escarcha"), new("Glitch", "Glitch"),
            new("Letterbox", "Franjas de cine"), new("RgbSplit", "Separación RGB"), new("TvVignette", "Viñeta de TV"),
            new("WaveDistortion", "Distorsión ondulada"), new("Wiggle", "Temblor"),
        ],
        [
            new("BilateralGaussianBlur", "Desenfoque bilateral"), new("DirectionalBlur", "Desenfoque direccional"),
            new("GaussianBlur", "Desenfoque gaussiano"), new("GrainyBlur", "Desenfoque granulado"),
            new("LensDistortionBlur", "Desenfoque de lente"), new("RadialBlur", "Desenfoque radial"),
        ],
        [
            new("BleachBypass", "Sin blanqueo"), new("BrightnessContrastGamma", "Brillo, contraste y gamma"),
            new("ChannelClamper", "Límite de canales"), new("ChannelMixer", "Mezcla de canales"),
            new("ChannelSwapper", "Intercambio de canales"), new("ContrastGain", "Ganancia de contraste"),
            new("DynamicLookup", "Tabla de color dinámica"), new("GradientRamp", "Degradado"),
            new("DynamicGradientRamp", "Degradado dinámico"), new("Grayscale", "Escala de grises"),
            new("HueFocus", "Foco de tono"), new("HueSaturationValue", "Tono, saturación y brillo"),
            new("Levels", "Niveles"), new("LookupFilter", "Tabla de color"), new("LookupFilter3D", "Tabla de color 3D"),
            new("Negative", "Negativo"), new("PhotoFilter", "Filtro fotográfico"), new("Posterize", "Posterizado"),
            new("SCurveContrast", "Contraste en S"), new("ShadowsMidtonesHighlights", "Sombras, medios y luces"),
            new("SmartSaturation", "Saturación inteligente"), new("Technicolor", "Technicolor"), new("Threshold", "Umbral"),
            new("Vibrance", "Intensidad"), new("Vintage", "Vintage"), new("FastVintage", "Vintage rápido"),
            new("WhiteBalance", "Balance de blancos"),
        ],
        [
            new("Blend", "Fusión de luz"), new("Convolution3x3", "Convolución 3×3"), new("Led", "LED"), new("Noise", "Ruido"),
            new("Pixelate", "Pixelado"), new("PixelMatrix", "Matriz de píxeles"), new("Sharpen", "Nitidez"),
        ],
        [
            new("ComicBook", "Cómic"), new("CrossStitch", "Punto de cruz"), new("Dithering", "Tramado"),
            new("Halftone", "Semitono"), new("Kuwahara", "Kuwahara"), new("LoFiPalette", "Paleta lo-fi"), new("Strokes", "Trazos"),
        ],
    ];

    /// <summary>The effect of a button, or null where the table has none.</summary>
    public static Efecto? En(int grupo, int posicion) =>
        grupo >= 0 && grupo < PorGrupo.Length && posicion >= 0 && posicion < PorGrupo[grupo].Length ? PorGrupo[grupo][posicion] : null;
}
