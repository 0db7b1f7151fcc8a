using Microsoft.Extensions.Configuration;
using Zentrova.App.Core;

namespace Zentrova.App.Extras;

/// <summary>
/// Where the lizard game's score table and the lottery-results service live, and the lottery's
/// access key. Settings <c>Score:Address</c>, <c>Lottery:Address</c> (both default to the content
/// server's file port) and <c>Lottery:AccessKey</c>. The key is never logged or shown.
/// </summary>
public sealed class ServiciosExtras
{
    public ServiciosExtras(string puntajes, string loteria, string claveLoteria)
    {
        Puntajes = puntajes.TrimEnd('/');
        Loteria = loteria.TrimEnd('/');
        ClaveLoteria = claveLoteria;
    }

    /// <summary>Base address of the score service.</summary>
    public string Puntajes { get; }

    /// <summary>Base address of the lottery-results service.</summary>
    public string Loteria { get; }

    public string ClaveLoteria { get; }

    public string InsertScore(string nombre, int puntaje) =>
        Puntajes + "/api/Zentrova/insert_score.php?nombre=" + Uri.EscapeDataString(nombre) +
        "&puntaje=" + puntaje.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public string PosScore => Puntajes + "/api/Zentrova/pos_score.php";

    public string LoteriaApi => Loteria + "/services/api.php";

    public static ServiciosExtras DesdeConfiguracion(IConfiguration configuration, ServidorContenidos servidor)
    {
        static string O(string? v, string porDefecto) => string.IsNullOrWhiteSpace(v) ? porDefecto : v.Trim();
        return new ServiciosExtras(
            O(configuration["Score:Address"], servidor.Archivos),
            O(configuration["Lottery:Address"], servidor.Archivos),
            configuration["Lottery:AccessKey"]?.Trim() ?? "");
    }

    public override string ToString() => $"puntajes {Puntajes}, lotería {Loteria}";
}
