/*
 * Checks the optional store of scan snapshots, which is built from a single configuration value.
 * Desde creates it over a temporary folder that Dispose removes, and xUnit makes a new instance,
 * hence a new folder, for each case.
 */
using Microsoft.Extensions.Configuration;
using Zentrova.App.Scan;
using Zentrova.Engine.Logging;

namespace Zentrova.App.Tests.Scan;

public sealed class CapturasEscaneoTests : IDisposable
{
    private readonly string _datos = Directory.CreateTempSubdirectory("zentrova-capturas-").FullName;

    public void Dispose() => Directory.Delete(_datos, recursive: true);

    private CapturasEscaneo? Desde(string? valor, EngineLog log) =>
        CapturasEscaneo.DesdeConfiguracion(new ConfigurationBuilder()
            .AddInMemoryCollection([KeyValuePair.Create(CapturasEscaneo.Clave, valor)]).Build(), _datos, log);

    /// <summary>
    /// Missing and "0" both mean off and are silent; a negative or non-numeric value also gives
    /// null but logs the key.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("-3", true)]
    [InlineData("muchas", true)]
    public void Without_a_positive_count_nothing_is_kept_and_a_bad_value_is_logged(string? valor, bool avisa)
    {
        var log = new EngineLog();
        Assert.Null(Desde(valor, log));
        Assert.Equal(avisa, log.Contains(CapturasEscaneo.Clave));
    }

    [Fact]
    public void Only_the_newest_snapshots_are_kept_and_none_is_overwritten()
    {
        var capturas = Desde("2", new EngineLog())!;
        var t = new DateTime(2026, 12, 25, 10, 0, 0);
        // With a limit of 2, the first of three is dropped. Two share a timestamp, so their paths
        // must still differ.
        var rutas = new[] { capturas.Guardar([1], t), capturas.Guardar([2], t), capturas.Guardar([3], t.AddSeconds(1)) };

        Assert.Equal(Path.Combine(_datos, "logs", "escaneos"), capturas.Carpeta);
        Assert.Equal(3, rutas.Distinct().Count());
        // Each file's single byte tells which snapshot survived.
        var quedan = Directory.GetFiles(capturas.Carpeta).Select(File.ReadAllBytes).Select(b => b[0]).Order();
        Assert.Equal(new byte[] { 2, 3 }, quedan);
    }
}
