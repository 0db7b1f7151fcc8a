/*
 * Checks how the download limits are read from configuration: Leer builds the settings in memory
 * and passes them with a log to LimitesDescarga.DesdeConfiguracion, and the tests compare the
 * network and archive limits that come back with the defaults or with the values set.
 */
using Microsoft.Extensions.Configuration;
using Zentrova.App.Core;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Net;

namespace Zentrova.App.Tests.Core;

public class LimitesDescargaTests
{
    /// <summary>
    /// Puts "Downloads:" before each key, so a test names only the last part; with no pairs the
    /// section is absent, which is the case of the defaults.
    /// </summary>
    private static LimitesDescarga Leer(EngineLog log, params (string Clave, string Valor)[] ajustes) =>
        LimitesDescarga.DesdeConfiguracion(new ConfigurationBuilder()
            .AddInMemoryCollection(ajustes.Select(a => KeyValuePair.Create<string, string?>("Downloads:" + a.Clave, a.Valor)))
            .Build(), log);

    [Fact]
    public void Without_settings_the_defaults_hold()
    {
        var l = Leer(new EngineLog());
        var red = new NetworkOptions();
        Assert.Equal((red.ConnectTimeout, red.ReadTimeout, red.MaxResponseBytes, red.MaxFileBytes),
            (l.Red.ConnectTimeout, l.Red.ReadTimeout, l.Red.MaxResponseBytes, l.Red.MaxFileBytes));
        Assert.Equal((10_000, 1024 * ArchiveLimits.MiB, 512 * ArchiveLimits.MiB),
            (l.Archivos.MaxEntries, l.Archivos.MaxUncompressedBytes, l.Archivos.MaxBundleBytes));
    }

    [Fact]
    public void Settings_set_every_time_out_and_cap_and_bad_values_keep_the_default_with_a_warning()
    {
        var log = new EngineLog();
        // Two of the seven values are bad: "0,5" has a decimal comma and "-3" is negative.
        // Fractions with a point are good, for megabytes too: 0.5 becomes half a MiB.
        var l = Leer(log, ("ConnectTimeoutSeconds", "2.5"), ("ReadTimeoutSeconds", "0,5"), ("MaxAnswerMB", "8"),
            ("MaxFileMB", "-3"), ("MaxArchiveEntries", "20"), ("MaxArchiveExpandedMB", "16"), ("MaxBundleMB", "0.5"));

        Assert.Equal(TimeSpan.FromSeconds(2.5), l.Red.ConnectTimeout);
        Assert.Equal(new NetworkOptions().ReadTimeout, l.Red.ReadTimeout);
        Assert.Equal(8 * NetworkOptions.MiB, l.Red.MaxResponseBytes);
        Assert.Equal(new NetworkOptions().MaxFileBytes, l.Red.MaxFileBytes);
        Assert.Equal((20, 16 * ArchiveLimits.MiB, ArchiveLimits.MiB / 2),
            (l.Archivos.MaxEntries, l.Archivos.MaxUncompressedBytes, l.Archivos.MaxBundleBytes));
        // One warning for each bad value and none for the five good ones.
        Assert.Equal(2, log.Tail.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Downloads:", StringComparison.Ordinal)));
    }
}
