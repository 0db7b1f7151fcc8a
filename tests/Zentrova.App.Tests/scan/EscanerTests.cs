/*
 * Follows a scan from the button to its outcome: an open channel, a "not recognised" notice or a
 * "no connection" notice. The picture given to Arrancar is what the camera sees; a QR code holding
 * a channel id opens the channel directly, and anything else is uploaded to the recognition
 * service. Tests start with Escanear and then run frames until insideCanal is set or Escaneando is
 * cleared. Uploads are counted against an earlier reading, because the server is shared.
 */
using OpenCvSharp;
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Media;
using Zentrova.Server.Demo;
using Zentrova.Vision.Qr;

namespace Zentrova.App.Tests.Scan;

[Collection(ColeccionServidor.Nombre)]
public class EscanerTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// Part of the upload address, used to count the recognition requests that reach the server.
    /// </summary>
    private const string Reconocimiento = "recognition_marker.php";
    private const string NoReconocido = "Aviso de escaneo: no reconocido";

    [Fact]
    public async Task Scanning_a_demo_card_fetches_caches_and_dispatches_the_channel()
    {
        var id = DemoIds.CineDeBolsillo;
        using var app = servidor.Arrancar(await servidor.Marcador(id));
        app.Step(3);
        Escanear(app);

        // Both conditions are needed on the upload path: the channel is open and the scan has
        // ended. On the QR path Escaneando stays set, so this wait would not finish there.
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal && !app.Scanner.Escaneando, 30), string.Join("\n", app.LogLines()));
        Assert.Contains("El id obtenido es: 1", app.LogLines());
        Assert.Contains("Tipo de Canal: 1", app.LogLines());
        Assert.Contains("Aviso de escaneo: canal reconocido", string.Join("\n", app.LogLines()));
        Assert.Equal(id, app.Dispatcher.TempCanal);
        Assert.True(app.Scanner.NoEscanearMas);
        Assert.False(app.Scanner.Escaneando);
        Assert.False(app.Scanner.ButtonScan!.ActiveSelf);
        Assert.Equal(id, app.Preferences.GetString(id));

        var archivo = Path.Combine(app.Options.DataFolder, "allcachefiles/canales/fichatecnica", id, id + ".txt");
        // Reads the cache file back through the app's own mapper, which shows that it can be
        // parsed and names the same channel as the one on screen.
        var guardado = CanalesJson.Mapear(File.ReadAllText(archivo));
        Assert.Equal(id, Assert.Single(guardado.Canales).canal);
        Assert.Equal(app.Dispatcher.CanalesList.Canales[0].canalname, guardado.Canales[0].canalname);

        Assert.Contains("Posible Crash URL: " + app.World.Services.Get<ServidorContenidos>().Archivos + "/zentrova/iconos/zentrova_" + id + ".jpg", app.LogLines());
        Assert.Contains("Iniciar descargar de textura", app.LogLines());

        // Leaving and cleaning up brings the scan button back.
        app.Scanner.ExitCanal();
        Assert.False(app.Scanner.ButtonScan.ActiveSelf); // still recognised until the clean-up
        app.Scanner.Habilitar();
        Assert.True(app.Scanner.ButtonScan.ActiveSelf);
    }

    [Fact]
    public void A_qr_card_with_a_channel_id_opens_it_without_an_upload()
    {
        var id = DemoIds.GuiaSonora;
        using var qr = QrCodes.Create(id, 480);
        using var app = servidor.Arrancar(qr.ImEncode(".png"));
        // Read before the scan, so that the final comparison shows whether this card caused an
        // upload.
        var subidas = servidor.ContarPeticiones(Reconocimiento);
        app.Step(3);
        Escanear(app);

        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), string.Join("\n", app.LogLines()));
        Assert.Equal(id, app.Scanner.decoderQR!.resultStr);
        Assert.Contains("El id obtenido es: 3", app.LogLines());
        Assert.Equal(id, app.Dispatcher.TempCanal);
        Assert.True(app.Scanner.Escaneando); // stays set on the QR path until the clean-up
        // An upload started late would still be counted within this half second.
        app.RunFor(0.5f);
        Assert.Equal(subidas, servidor.ContarPeticiones(Reconocimiento));
    }

    [Fact]
    public void A_qr_code_that_is_not_a_channel_id_goes_on_to_recognition()
    {
        using var app = servidor.Arrancar();
        app.ShowQrCode("https://example.org/../x");
        app.Step(3);
        Escanear(app);
        // Waits for the scan to end, not for a channel, because the text is refused as an id and
        // the uploaded picture is not recognised either.
        Assert.True(app.RunUntil(() => !app.Scanner.Escaneando, 30));
        Assert.Contains("El código QR no es un id de canal: \"https://example.org/../x\"", app.LogLines());
        Assert.Contains(NoReconocido, string.Join("\n", app.LogLines()));
        Assert.False(app.Scanner.insideCanal);
    }

    [Fact]
    public void A_bare_desk_on_a_tall_screen_is_scaled_to_854_high_and_is_not_recognised()
    {
        using var app = servidor.Arrancar(null, o => (o.ScreenWidth, o.ScreenHeight) = (1080, 2340));
        app.Step(3);
        Escanear(app);
        Assert.False(app.Scanner.ButtonScan!.ActiveSelf);
        Assert.True(app.RunUntil(() => !app.Scanner.Escaneando, 30));

        // The height is fixed at 854 and the width keeps the proportion: 1080 * 854 / 2340 =
        // 394.15, cut to 394.
        Assert.Equal((394, 854), (app.Scanner.UltimaCaptura!.Width, app.Scanner.UltimaCaptura.Height));
        Assert.Same(app.Scanner.UltimaCaptura, app.Scanner.mat!.MainTexture);
        Assert.Contains(NoReconocido, string.Join("\n", app.LogLines()));
        Assert.True(app.Scanner.ButtonScan.ActiveSelf);
        Assert.False(app.Scanner.NoEscanearMas);
        Assert.DoesNotContain(app.LogLines(), l => l.StartsWith("El id obtenido es: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Pressing_scan_twice_quickly_starts_one_scan()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.NoticiasAndinas));
        var antes = servidor.ContarPeticiones(Reconocimiento);
        app.Step(3);
        Escanear(app);
        // One repeat comes in the same frame as the press and another a frame later; neither may
        // start a scan of its own.
        app.Scanner.Escanear();
        app.Step();
        app.Scanner.Escanear();
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30));
        app.RunFor(0.5f);
        Assert.Equal(1, app.CountLog("Escaneando imagen"));
        Assert.Equal(1, app.CountLog("El id obtenido es: "));
        // Waits in real time without stepping the app, since the count is kept on the server's
        // side.
        Assert.True(SpinWait.SpinUntil(() => servidor.ContarPeticiones(Reconocimiento) == antes + 1, 60_000));
    }

    [Fact]
    public void An_upload_without_answer_times_out_after_twelve_seconds()
    {
        using var agujero = new AgujeroNegro();
        using var app = servidor.Arrancar(null, o => o.FilesPort = agujero.Puerto);
        // Frames must go on while the upload is unanswered; otherwise the app's clock would not
        // reach the time-out.
        app.WaitForIo = false;
        app.Step(3);
        Escanear(app);
        app.Step(5);
        // Taken five frames after the press. At 30 frames a second that is about 0.17 s, so a
        // twelve-second limit counted from the press ends near 11.8 on this measure, inside the
        // range checked below.
        var inicio = app.World.Time.Time;

        app.RunFor(11.5f);
        Assert.True(app.Scanner.Escaneando);
        Assert.False(app.LogContains(NoReconocido));

        Assert.True(app.RunUntil(() => !app.Scanner.Escaneando, 1f));
        Assert.InRange(app.World.Time.Time - inicio, 11.5f, 12.5f);
        Assert.True(app.LogContains(NoReconocido));
        Assert.True(app.Scanner.ButtonScan!.ActiveSelf);

        // A second scan is possible and is timed on its own.
        Escanear(app);
        app.Step(5);
        Assert.True(app.Scanner.Escaneando);
    }

    [Fact]
    public void A_recognition_service_that_cannot_be_reached_gives_the_no_connection_notice()
    {
        // Nothing listens on this port: the request fails before any answer.
        using var app = servidor.Arrancar(null, o => o.FilesPort = 1);
        app.Step(3);
        Escanear(app);
        Assert.True(app.RunUntil(() => !app.Scanner.Escaneando, 20));
        Assert.True(app.LogContains("Aviso de escaneo: sin conexión"));
        Assert.True(app.Scanner.ButtonScan!.ActiveSelf);
    }

    /// <summary>
    /// Halving four pixels reads at 0 and 0.5 of the width. The point 0.5 lies midway between the
    /// pixels 100 and 200 and gives 150; with a half-pixel offset it would be 0.75, between 200 and
    /// 255, and give about 227. The point 0 gives the edge pixel, 0. The range of one either way
    /// leaves room for rounding.
    /// </summary>
    [Fact]
    public void Scale_texture_samples_at_x_over_w_without_half_pixel_offset()
    {
        using var source = new Texture2D(4, 1);
        source.SetPixels32([new(0, 0, 0, 255), new(100, 0, 0, 255), new(200, 0, 0, 255), new(255, 0, 0, 255)]);
        source.Apply();
        using var scaled = UploadScan.ScaleTexture(source, 2, 1);
        Assert.Equal((2, 1), (scaled.Width, scaled.Height));
        Assert.True(scaled.MipChain);
        Assert.Equal(0, scaled.GetPixel32(0, 0).R);
        Assert.InRange((int)scaled.GetPixel32(1, 0).R, 149, 151);
    }

    // The scan button is part of the scan view, which the home menu leads to.
    private static void Escanear(Zentrova.App.Testing.AppHarness app)
    {
        // Without the button the app is still on the home menu, which has to be left first. A
        // second scan in the same test finds the button and skips this.
        if (app.Find("ButtonScan") is null) app.Press("SalirDelMenuVideos");
        app.Press("ButtonScan");
    }
}
