/*
 * Provokes failures a user can meet, such as a stalled channel fetch, an unknown channel and an
 * empty or failed search, and checks the notice each one leaves on screen. The app is started with
 * its channel port pointed at the real test server, at one that never answers or at a closed port,
 * so the same calls end in different ways. Aviso finds the notice object, and Muestra compares its
 * text while it is visible.
 */
using Zentrova.App.Core;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Ui;
using OpenCvSharp;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Core;

/// <summary>Failures the user meets end in a notice on screen, in Spanish.</summary>
[Collection(ColeccionServidor.Nombre)]
public class AvisosTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// Throws when the scene has no notice, so that a missing object is not mistaken for a hidden
    /// one.
    /// </summary>
    private static AvisoPantalla Aviso(AppHarness app) =>
        app.World.FindObjectOfType<AvisoPantalla>(true) ?? throw new InvalidOperationException("no notice in the scene");

    private static bool Muestra(AppHarness app, string texto) => Aviso(app).Visible && Aviso(app).Ultimo == texto;

    /// <summary>
    /// Port 0 makes the system pick a free port. After Stop nothing listens on it, so a connection
    /// is refused quickly, unlike the stalled server above.
    /// </summary>
    private static int PuertoCerrado()
    {
        var sonda = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        sonda.Start();
        var puerto = ((System.Net.IPEndPoint)sonda.LocalEndpoint).Port;
        sonda.Stop();
        return puerto;
    }

    [Fact]
    public void A_channel_fetch_that_stalls_after_a_recognised_scan_times_out_and_shows_a_notice()
    {
        using var agujero = new AgujeroNegro();
        // A QR card is recognised on the device, so the one request that stalls is the channel's fetch
        // (the short read time-out applies to every request; a recognition upload could meet it too).
        using var qr = Zentrova.Vision.Qr.QrCodes.Create(DemoIds.CineDeBolsillo, 480);
        using var app = servidor.Arrancar(qr.ImEncode(".png"), o =>
        {
            // Only the channel requests go to the silent port; the short read time-out below turns
            // that silence into a failure after half a second.
            o.ChannelPort = agujero.Puerto;
            o.Settings["Downloads:ReadTimeoutSeconds"] = "0.5";
        });
        app.Step(3);
        // When the scan button cannot be found, the video menu has to be left first to reach it.
        if (app.Find("ButtonScan") is null) app.Press("SalirDelMenuVideos");
        app.Press("ButtonScan");

        Assert.True(app.RunUntil(() => Muestra(app, ObtenerCanal_ID.AvisoCanalSinRespuesta), 120), string.Join("\n", app.LogLines()));
        // This line shows that the scan itself succeeded, so the notice comes from the channel
        // fetch.
        Assert.True(app.LogContains("Aviso de escaneo: canal reconocido"));
        Assert.True(app.LogContains("Request timeout: nothing came from the server for 0.5 s"));
        var panel = app.Find("Aviso");
        Assert.NotNull(panel);
        Assert.True(panel!.ActiveInHierarchy);

        // The notice goes away by itself.
        Assert.True(app.RunUntil(() => !Aviso(app).Visible, 10));
    }

    [Fact]
    public void A_channel_the_server_does_not_have_shows_that_it_is_not_available()
    {
        using var app = servidor.Arrancar();
        app.Step();
        string? resultado = null;
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal("999999", r => resultado = r));
        Assert.True(app.RunUntil(() => resultado is not null, 30));
        // "-1" is the answer for a channel that could not be opened; the notice must already be
        // showing when the callback has run.
        Assert.Equal("-1", resultado);
        Assert.True(Muestra(app, ObtenerCanal_ID.AvisoCanalNoDisponible));
    }

    /// <summary>
    /// The same five-letter search is long enough to be sent. The running server finds nothing and
    /// the term is quoted in the notice; the closed port gives the failure notice.
    /// </summary>
    [Theory]
    [InlineData(true, "«zzqxw»: sin resultados")]
    [InlineData(false, ObtenerCanal_Search.AvisoBusquedaFallida)]
    public void A_search_that_finds_nothing_or_fails_says_so(bool servidorEnMarcha, string aviso)
    {
        using var app = servidor.Arrancar(null, o =>
        {
            if (!servidorEnMarcha) o.ChannelPort = PuertoCerrado();
        });
        app.Step();
        app.Dispatcher.RealizarBusqueda("zzqxw", 0);
        Assert.True(app.RunUntil(() => Aviso(app).Visible, 30), string.Join("\n", app.LogLines()));
        Assert.Equal(aviso, Aviso(app).Ultimo);
    }
}
