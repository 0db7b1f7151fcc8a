using System.Globalization;
using System.Text;

namespace Zentrova.App.Ui;

/// <summary>
/// A cover published as a sprite sheet carries a JPEG comment "zentrova-hoja CxR N": the sheet's
/// columns and rows and the cells to play. Anything else is a still picture.
/// </summary>
public sealed record HojaDeSprites(int Columnas, int Filas, int Celdas)
{
    private const string Prefijo = "zentrova-hoja ";

    /// <summary>The sheet the picture's comment names, or null (no JPEG, no comment, or a comment of something else).</summary>
    public static HojaDeSprites? Leer(ReadOnlySpan<byte> jpeg)
    {
        if (jpeg.Length < 4 || jpeg[0] != 0xFF || jpeg[1] != 0xD8) return null;
        var i = 2;
        // Only the header segments before the picture data are looked at.
        while (i + 4 <= jpeg.Length && i < 65536 && jpeg[i] == 0xFF)
        {
            var marca = jpeg[i + 1];
            if (marca is 0xDA or 0xD9) break;
            var largo = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (largo < 2 || i + 2 + largo > jpeg.Length) break;
            if (marca == 0xFE && Interpretar(Encoding.ASCII.GetString(jpeg.Slice(i + 4, largo - 2))) is { } hoja) return hoja;
            i += 2 + largo;
        }
        return null;
    }

    private static HojaDeSprites? Interpretar(string comentario)
    {
        if (!comentario.StartsWith(Prefijo, StringComparison.Ordinal)) return null;
        var partes = comentario[Prefijo.Length..].Split(' ', 'x');
        if (partes.Length != 3) return null;
        var ok = int.TryParse(partes[0], NumberStyles.None, CultureInfo.InvariantCulture, out var c)
                 & int.TryParse(partes[1], NumberStyles.None, CultureInfo.InvariantCulture, out var f)
                 & int.TryParse(partes[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n);
        return ok && c is >= 1 and <= 16 && f is >= 1 and <= 16 && n >= 1 ? new HojaDeSprites(c, f, Math.Min(n, c * f)) : null;
    }
}
