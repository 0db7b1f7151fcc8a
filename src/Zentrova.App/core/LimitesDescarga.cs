/*
 * Turns the download settings into the two option objects that the network and the archive code
 * take. DesdeConfiguracion reads each setting through one local parser that falls back to the
 * engine's default, so a bad value never stops the others from loading. Aplicar must then be
 * called with the world for the limits to take effect.
 */
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;

namespace Zentrova.App.Core;

/// <summary>
/// Time-outs and caps of everything the app downloads, from the settings of the section
/// <c>Downloads</c>: <c>ConnectTimeoutSeconds</c>, <c>ReadTimeoutSeconds</c>, <c>MaxAnswerMB</c>,
/// <c>MaxFileMB</c>, <c>MaxArchiveEntries</c>, <c>MaxArchiveExpandedMB</c>, <c>MaxBundleMB</c>.
/// A value that is not a positive number is logged and its default kept.
/// </summary>
public sealed class LimitesDescarga
{
    public const string Seccion = "Downloads";

    public NetworkOptions Red { get; } = new();

    public ArchiveLimits Archivos { get; private init; } = ArchiveLimits.Default;

    public static LimitesDescarga DesdeConfiguracion(IConfiguration configuration, EngineLog? log = null)
    {
        var s = configuration.GetSection(Seccion);
        // A fresh instance serves only as the source of the network defaults.
        var porDefecto = new NetworkOptions();
        double Leer(string clave, double valor)
        {
            var texto = s[clave];
            // A missing or blank setting takes the default without a warning.
            if (string.IsNullOrWhiteSpace(texto)) return valor;
            // The invariant culture and Float style accept "1.5" but refuse "1,5"; zero,
            // negatives, NaN and infinity are refused as well.
            if (double.TryParse(texto, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && double.IsFinite(v)) return v;
            log?.Warning($"{Seccion}:{clave} no es un número positivo: \"{texto}\"; se usa {valor.ToString(CultureInfo.InvariantCulture)}");
            return valor;
        }
        // The default is divided into MiB so that Leer compares like with like, then multiplied
        // back to bytes: a setting of 2 gives 2 * MiB. The cap keeps a huge setting within the
        // range of long before the cast.
        long Bytes(string clave, long valor) => (long)Math.Min(Leer(clave, valor / (double)NetworkOptions.MiB) * NetworkOptions.MiB, long.MaxValue / 2);

        var limites = new LimitesDescarga
        {
            Archivos = new ArchiveLimits
            {
                MaxEntries = (int)Math.Min(Leer("MaxArchiveEntries", ArchiveLimits.Default.MaxEntries), int.MaxValue),
                MaxUncompressedBytes = Bytes("MaxArchiveExpandedMB", ArchiveLimits.Default.MaxUncompressedBytes),
                MaxBundleBytes = Bytes("MaxBundleMB", ArchiveLimits.Default.MaxBundleBytes),
            },
        };
        limites.Red.ConnectTimeout = TimeSpan.FromSeconds(Leer("ConnectTimeoutSeconds", porDefecto.ConnectTimeout.TotalSeconds));
        limites.Red.ReadTimeout = TimeSpan.FromSeconds(Leer("ReadTimeoutSeconds", porDefecto.ReadTimeout.TotalSeconds));
        limites.Red.MaxResponseBytes = Bytes("MaxAnswerMB", porDefecto.MaxResponseBytes);
        limites.Red.MaxFileBytes = Bytes("MaxFileMB", porDefecto.MaxFileBytes);
        return limites;
    }

    /// <summary>Gives the world's network its time-outs and caps and registers the archive caps.</summary>
    public void Aplicar(World world)
    {
        // Without a registered NetworkService this step is skipped, yet the archive caps are still
        // registered.
        if (world.Services.TryGet<NetworkService>(out var red)) red.ApplyLimits(Red);
        world.Services.Register(Archivos);
    }
}
