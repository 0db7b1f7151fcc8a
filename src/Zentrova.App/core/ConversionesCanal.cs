using System.Globalization;

namespace Zentrova.App.Core;

/// <summary>How text from the server becomes typed values.</summary>
public static class ConversionesCanal
{
    private const NumberStyles Entero =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    private const NumberStyles Decimal = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>Every double quote becomes a blank, then blanks at both ends go.</summary>
    public static string RemoveAndParse(string? value) => (value ?? "").Replace('"', ' ').Trim();

    /// <summary>Signed 32-bit decimal; blanks around and a sign are allowed, anything else throws.</summary>
    public static int ParseEntero(string? value) =>
        int.TryParse(value, Entero, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException($"No es un número entero: \"{value}\"");

    /// <summary>Decimal number with the point as separator: every number in channel data (positions,
    /// scales, depths), whatever the device's language.</summary>
    public static float ParseFloatInvariante(string value) =>
        float.Parse(value, Decimal, CultureInfo.InvariantCulture);

    /// <summary>The category code as plain decimal text ("15").</summary>
    public static string FormatCategoria(int categoria) => categoria.ToString(CultureInfo.InvariantCulture);

    /// <summary>A link counts only when it is longer than two characters.</summary>
    public static bool EnlacePresente(string? link) => link is { Length: > 2 };

    /// <summary>
    /// Addresses that come in server data (videos, audio tracks) are fetched only over http or https:
    /// a "file:" address or a bare path would have the app read files of this machine.
    /// </summary>
    public static bool DireccionWeb(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    /// <summary>
    /// Channel ids are decimal digits; they become parts of cache paths and marker names, so anything
    /// else is refused before it gets there.
    /// </summary>
    public static bool IdValido(string? id) =>
        !string.IsNullOrEmpty(id) && id.Length <= 32 && id.All(c => c is >= '0' and <= '9');
}
