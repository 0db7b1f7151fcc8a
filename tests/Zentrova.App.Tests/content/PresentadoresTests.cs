/*
 * Opens demo channels, or builds single objects, and checks what the presenters for audio, video,
 * contact card, picture sheet and terms text put on screen. Abrir runs the dispatcher's fetch up
 * to its callback; the presenters then load their media over further frames, so the tests wait on
 * player, sprite or text state before they assert. Controls are pressed by object name through the
 * harness, which also covers their binding to the presenter. Failure cases check both the message
 * and the state left behind.
 */
using Zentrova.App.Content;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Content;

[Collection(ColeccionServidor.Nombre)]
public class PresentadoresTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// The wait ends on any answer, and a failed fetch answers "-1", so a caller learns whether the
    /// channel really opened from its own checks on the presenter.
    /// </summary>
    private static void Abrir(AppHarness app, string id)
    {
        app.Step();
        string? categoria = null;
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(id, c => categoria = c));
        Assert.True(app.RunUntil(() => categoria is not null, 20), string.Join("\n", app.LogLines()));
    }

    [Fact]
    public void Audio_plays_the_first_language_and_switches_to_the_second()
    {
        using var app = servidor.Arrancar();
        Abrir(app, DemoIds.GuiaSonora);
        var audio = app.Dispatcher.AudioControl!;
        var player = audio.videoPlayer!;
        // On a time-out the player's own error is shown if there is one, otherwise the app's log.
        Assert.True(app.RunUntil(() => player.IsPlaying, 20), player.Error ?? string.Join("\n", app.LogLines()));
        Assert.EndsWith("/filestream/" + DemoIds.GuiaSonora + "/es.wav", player.Url);
        Assert.True(app.Dispatcher.canvasAudio!.GameObject.ActiveSelf);
        Assert.Equal(DemoIds.GuiaSonora, audio.audioInfo!.canalid);

        audio.ChangeIdiom(1);
        // The address changes within the call itself, while playing needs time to load; that is
        // why the first is asserted directly and the second is waited for.
        Assert.EndsWith("/en.wav", player.Url);
        Assert.True(app.RunUntil(() => player.IsPlaying, 20), player.Error);

        // Any other value only plays what is set; the language controls are bound by name.
        player.Pause();
        audio.ChangeIdiom(7);
        Assert.EndsWith("/en.wav", player.Url);
        Assert.True(app.RunUntil(() => player.IsPlaying, 5));
        app.Press("IdiomaEspanol");
        Assert.EndsWith("/es.wav", player.Url);

        // Leaving the channel silences it and takes the controls away.
        app.Dispatcher.loadZentrova!.CleanLoad();
        app.Step(3);
        // The player was fetched before the clean-up, so its state can still be read once the
        // canvas is no longer found.
        Assert.Null(app.Find("canvasAudio"));
        Assert.False(player.IsPlaying);
    }

    /// <summary>
    /// Two cases swap a working video for a bad address. The third lowers the size cap before the
    /// app starts, so the channel's own video is the one that fails.
    /// </summary>
    [Theory]
    [InlineData("gone from the server")]
    [InlineData("without an address")]
    [InlineData("past the file cap of the settings")]
    public void A_channel_video_that_cannot_be_played_says_so_on_screen(string caso)
    {
        var tope = caso == "past the file cap of the settings";
        // 20 KB: the demo video is larger, the marker picture is not.
        using var app = servidor.Arrancar(ajustar: o => { if (tope) o.Settings["Downloads:MaxFileMB"] = "0.02"; });
        Abrir(app, DemoIds.CineDeBolsillo);
        var video = app.Dispatcher.VideoPlane!.GetComponent<VideoTexturePlayer>()!;
        var aviso = app.World.FindObjectOfType<Zentrova.App.Ui.AvisoPantalla>(true)!;
        if (!tope)
        {
            // The first video must be ready before it is replaced; without this wait, IsPrepared
            // being false at the end would say nothing about the replacement.
            Assert.True(app.RunUntil(() => video.videoPlayer!.IsPrepared, 30), video.videoPlayer!.Error ?? string.Join("\n", app.LogLines()));
            // The channel's next video is gone from the server: the marker would stay empty.
            var archivos = app.World.Services.Get<Zentrova.App.Core.ServidorContenidos>().Archivos;
            var direccion = caso == "without an address" ? "" : archivos + "/zentrova/videos/no-existe.mp4";
            video.SetVideoLink(new Zentrova.App.Core.JsonInfoCanalVideo { videolink = direccion }, false, false);
        }
        Assert.True(app.RunUntil(() => aviso.Visible, 30), string.Join("\n", app.LogLines()));
        var motivo = caso switch
        {
            "gone from the server" => "el servidor respondió HTTP/1.1 404",
            "without an address" => VideoTexturePlayer.SinDireccion,
            _ => "el archivo es demasiado grande",
        };
        // The notice is the fixed text, a colon and the reason. Only its start is compared, so
        // more detail may follow the reason.
        Assert.StartsWith(VideoTexturePlayer.AvisoVideoFallido + ": " + motivo, aviso.Ultimo);
        Assert.False(video.videoPlayer!.IsPrepared);
    }

    [Fact]
    public void Contact_card_shows_the_number_and_dials_it()
    {
        using var app = servidor.Arrancar();
        Abrir(app, DemoIds.CafeLaEsquina);
        var tarjeta = app.Dispatcher.callPhone!;
        Assert.True(tarjeta.GameObject.ActiveInHierarchy);
        Assert.Equal("+573001234567", tarjeta.CellNumber!.Content);
        Assert.Equal("Calle 10 # 5-23, Bogotá", tarjeta.Direccion!.Content);
        // Pressing the button must produce one "tel:" address with the plus sign kept, which the
        // harness records in OpenedUrls.
        app.Press("OpenPhone");
        Assert.Equal(["tel:+573001234567"], app.OpenedUrls);
    }

    /// <summary>
    /// The two ways of not dialling differ in the log: "" and "5" are too short and pass in
    /// silence, while numbers with characters such as ; $ ` or | are logged as not valid.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("5", false)]
    [InlineData("+57 300; rm -rf ~", true)]
    [InlineData("$(reboot)", true)]
    [InlineData("300`id`", true)]
    [InlineData("300 | nc x 1", true)]
    public void A_number_too_short_or_with_shell_characters_is_never_dialled(string numero, bool registrado)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var tarjeta = app.Dispatcher.callPhone!;
        tarjeta.SetPhone(numero, "Calle 1");
        tarjeta.OpenPhone();
        Assert.Empty(app.OpenedUrls);
        Assert.Equal(registrado, app.LogContains("Número de teléfono no válido"));
    }

    [Fact]
    public void Sheet_plays_its_video_and_slides_its_six_pictures_within_the_ends()
    {
        using var app = servidor.Arrancar();
        Abrir(app, DemoIds.NocheParamo);
        var galeria = app.Dispatcher.galeriaFicha!;
        // The six pictures arrive one by one over later frames, so all the slots must be filled
        // before the images are compared.
        Assert.True(app.RunUntil(() => galeria.Sprites.All(s => s is not null), 20), string.Join("\n", app.LogLines()));
        Assert.All(galeria.Imagenes, slot => Assert.NotNull(slot!.GetComponent<Image>()!.Sprite));
        Assert.Equal(System.Numerics.Vector2.Zero, galeria.Sprites[0]!.Pivot);
        Assert.True(app.RunUntil(() => app.Dispatcher.VideoPlane!.ActiveSelf, 10));
        Assert.EndsWith(DemoIds.NocheParamo + ".mp4", app.Dispatcher.VideoPlane!.GetComponent<VideoTexturePlayer>()!.videoPlayer!.Url);

        // Change(true) steps back and Change(false) steps forward. At picture 0 a step back must
        // leave Pos at 0.
        galeria.Change(true);
        Assert.Equal(0, galeria.Pos);
        // Seven presses from 0 would reach 7, but with six pictures Pos stops at 5; the counter
        // counts from one and shows "6 / 6".
        for (var i = 0; i < 7; i++) app.Press("Siguiente");
        Assert.Equal(5, galeria.Pos);
        galeria.Change(false);
        Assert.Equal(5, galeria.Pos);
        Assert.Equal("6 / 6", galeria.Contador!.Content);

        // The strip slides towards picture 5's place and settles there.
        app.RunFor(2f);
        // The strip's place is its start plus one step per picture, so five steps for Pos 5. The
        // last argument is the tolerance, as the strip eases into place.
        Assert.Equal(galeria.initialPos + galeria.amount * 5, galeria.Galeria!.LocalPosition.X, 1f);
        app.Press("Anterior");
        Assert.Equal(4, galeria.Pos);
    }

    [Fact]
    public void Terms_panel_shows_the_servers_text_and_keeps_its_own_on_a_failure()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var panel = app.World.CreateObject("Terminos");
        // The object is built inactive and switched on last, so the loader finds its Text, and in
        // the second case its linkto, already in place.
        panel.SetActive(false);
        var texto = panel.AddComponent<Text>();
        panel.AddComponent<LoadTextPlaneServer>();
        panel.SetActive(true);
        // The new Text starts empty, so any content at all means the server's text has arrived.
        Assert.True(app.RunUntil(() => texto.Content.Length > 0, 10));
        Assert.StartsWith("Términos y condiciones de Zentrova", texto.Content);

        var roto = app.World.CreateObject("TerminosRotos");
        roto.SetActive(false);
        var propio = roto.AddComponent<Text>();
        propio.Content = "Sin términos";
        roto.AddComponent<LoadTextPlaneServer>().linkto = servidor.Endpoints.FilesBaseUrl + "/zentrova/filestream/terminos/no-existe.txt";
        roto.SetActive(true);
        // Waiting for the 404 matters: before the answer comes the old text would still be there
        // anyway, and the check below would prove nothing.
        Assert.True(app.RunUntilLog("404", 10));
        Assert.Equal("Sin términos", propio.Content);
    }
}
