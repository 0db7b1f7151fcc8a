using System.Globalization;

namespace Zentrova.App.Ar;

/// <summary>The names the loader derives from a marker or page name ("zentrova_123", "123_4").</summary>
public static class NombresZentrova
{
    public const string Prefijo = "zentrova_";

    /// <summary>The marker name without "zentrova_", lower-cased: "123" or "123_4".</summary>
    public static string NombreLimpio(string nameZentrova) => nameZentrova.Replace(Prefijo, "").ToLowerInvariant();

    /// <summary>"zentrova_" + the bare name: the bundle's file and scene name.</summary>
    public static string NombrePaquete(string nameZentrova) => Prefijo + NombreLimpio(nameZentrova);

    /// <summary>The first "_"-separated field of the bare name: the channel id of a page or model.</summary>
    public static string Raiz(string nombreLimpio) => nombreLimpio.Split('_')[0];

    /// <summary>The integer after the first "_" of a page name, or null when there is none.</summary>
    public static int? NumeroPagina(string nameZentrova)
    {
        var parts = nameZentrova.Split('_');
        return parts.Length > 1 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
