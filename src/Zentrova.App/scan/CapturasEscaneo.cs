using System.Globalization;
using Microsoft.Extensions.Configuration;
using Zentrova.Engine.Logging;

namespace Zentrova.App.Scan;

/// <summary>
/// Keeps the last pictures the scanner sent to recognition, when the "Scan:KeepSnapshots" setting asks
/// for some (none by default): what the service was given is then at hand when a card was not
/// recognised. They go to "logs/escaneos" in the data folder; the oldest beyond the count are deleted.
/// </summary>
public sealed class CapturasEscaneo
{
    public const string Clave = "Scan:KeepSnapshots";

    private readonly EngineLog _log;

    public CapturasEscaneo(string carpeta, int conservar, EngineLog log)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(conservar);
        Carpeta = carpeta;
        Conservar = conservar;
        _log = log;
    }

    public string Carpeta { get; }
    public int Conservar { get; }

    /// <summary>The keeper the settings ask for, or null when they ask for none (a bad value is logged and keeps none).</summary>
    public static CapturasEscaneo? DesdeConfiguracion(IConfiguration configuration, string datos, EngineLog log)
    {
        var texto = configuration[Clave];
        if (string.IsNullOrWhiteSpace(texto)) return null;
        if (!int.TryParse(texto, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
        {
            log.Warning($"{Clave} no es un número entero positivo: \"{texto}\"; no se guardan capturas de escaneo");
            return null;
        }
        return n == 0 ? null : new CapturasEscaneo(Path.Combine(datos, "logs", "escaneos"), n, log);
    }

    /// <summary>Writes one snapshot; the path written, or null when it could not be (logged).</summary>
    public string? Guardar(byte[] jpg, DateTime ahora)
    {
        try
        {
            Directory.CreateDirectory(Carpeta);
            var nombre = "escaneo_" + ahora.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
            var ruta = Path.Combine(Carpeta, nombre + ".jpg");
            for (var i = 2; File.Exists(ruta); i++) ruta = Path.Combine(Carpeta, $"{nombre}_{i}.jpg");
            File.WriteAllBytes(ruta, jpg);
            // Names sort by time, so the first ones are the oldest.
            var viejas = Directory.GetFiles(Carpeta, "escaneo_*.jpg").Order(StringComparer.Ordinal).ToList();
            foreach (var vieja in viejas.Take(Math.Max(0, viejas.Count - Conservar))) File.Delete(vieja);
            return ruta;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("No se pudo guardar la captura de escaneo en " + Carpeta + ": " + e.Message);
            return null;
        }
    }
}
