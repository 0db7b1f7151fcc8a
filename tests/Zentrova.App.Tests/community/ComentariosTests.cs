/*
 * Runs the comment sheet and user registration against the demo server, through the app's own
 * controls. SocialControl holds the state the tests read: the user name, the last list received,
 * the row objects and the notice text. Registrar, Abrir and Comentar each start a request and run
 * the app until its busy flag clears, while Cantidad and Publicar talk to the server directly to
 * prepare data. The server is shared with other tests, so request counts are compared with an
 * earlier reading and comment counts are never assumed.
 */
using System.Net.Http;
using Zentrova.App.Community;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.App.Ui;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Community;

[Collection(ColeccionServidor.Nombre)]
public class ComentariosTests(ServidorDePrueba servidor)
{
    private static UpdateCanvasInitial Shell(AppHarness app) => app.World.FindObjectOfType<UpdateCanvasInitial>(true)!;
    private static SocialControl Social(AppHarness app) => app.World.FindObjectOfType<SocialControl>(true)!;

    /// <summary>
    /// A row is read by child position: 0 is the user's name, 1 the comment, 2 the group of star
    /// marks and 3 the age. Reordering the row's children breaks these helpers.
    /// </summary>
    private static string[] Textos(GameObject fila) =>
        [fila.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Content, fila.Transform.GetChild(1).GameObject.GetComponent<Text>()!.Content];

    private static int Marcas(GameObject fila)
    {
        var grupo = fila.Transform.GetChild(2);
        // A row has three marks, so the result is 0 to 3 even for a comment with four or five
        // stars.
        return Enumerable.Range(0, 3).Count(k => grupo.GetChild(k).GameObject.ActiveSelf);
    }

    private static void Abrir(AppHarness app, string canal)
    {
        var social = Social(app);
        Shell(app).AbrirComentarios(true, canal);
        Assert.True(app.RunUntil(() => !social.SubiendoComentario && social.jsonD.Length > 0, 20), string.Join("\n", app.LogLines()));
    }

    /// <summary>
    /// Returns when no registration is running, whether it succeeded, failed or was never sent. The
    /// caller has to check which.
    /// </summary>
    private static void Registrar(AppHarness app, string nombre)
    {
        var social = Social(app);
        social.InputNombre!.Text = nombre;
        social.RegistrarUsuario();
        Assert.True(app.RunUntil(() => !social.registrando, 20));
    }

    private static void Comentar(AppHarness app, string texto, int estrellas)
    {
        var social = Social(app);
        social.ComentarioInput!.Text = texto;
        social.SetEstrellas(estrellas);
        social.ComentarCanal();
        Assert.True(app.RunUntil(() => !social.SubiendoComentario, 20));
        // The condition is never true, so this just runs the app a little longer and its result is
        // ignored.
        app.RunUntil(() => false, 0.3f);
    }

    private async Task<int> Cantidad(string canal)
    {
        using var http = new HttpClient();
        var r = await http.PostAsync(servidor.Endpoints.ChannelBaseUrl + "/comentariosusr/count/", new FormUrlEncodedContent([new("canal", canal)]));
        return int.Parse(await r.Content.ReadAsStringAsync());
    }

    private async Task Publicar(string canal, string texto, int estrellas)
    {
        using var http = new HttpClient();
        var r = await http.PostAsync(servidor.Endpoints.ChannelBaseUrl + "/comentariosusr/", new FormUrlEncodedContent(
            [new("comentario", texto), new("canal", canal), new("estrellas", estrellas.ToString()), new("nombreUsuario", "Prueba"), new("idUsuario", "x")]));
        // Throws if the server refuses the comment. The loops that post until a count is reached
        // would otherwise go on for ever.
        r.EnsureSuccessStatusCode();
    }

    [Fact]
    public void A_name_of_three_characters_shows_the_notice_and_sends_nothing_and_four_register_for_good()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var social = Social(app);
        Assert.True(social.LoginPanel!.ActiveSelf);
        // Other tests register users on the same server, so only the difference from this reading
        // means anything.
        var antes = servidor.ContarPeticiones("/usr/");

        Registrar(app, "Ana");
        Assert.True(social.Mensaje!.ActiveSelf);
        Assert.True(social.LoginPanel.ActiveSelf);
        // The three-letter name is stopped in the app: no request went out and no user was stored.
        Assert.Equal(antes, servidor.ContarPeticiones("/usr/"));
        Assert.False(app.Preferences.HasKey(SocialControl.ClaveUsuario));

        Registrar(app, "Anaí");
        Assert.True(app.RunUntil(() => servidor.ContarPeticiones("/usr/") == antes + 1, 5));
        Assert.False(social.Mensaje.ActiveSelf);
        Assert.False(social.LoginPanel.ActiveSelf);
        Assert.True(social.InitialMensaje!.ActiveSelf);
        Assert.Equal("Anaí", app.Preferences.GetString(SocialControl.ClaveUsuario));
        Assert.True(app.LogContains("Registro realizado con exito!"));

        // The next start knows the user.
        var carpeta = app.Options.DataFolder;
        // The first app is closed before a second one opens the same data folder. The name then
        // has to come from what was saved there, not from memory.
        app.Dispose();
        using var otra = servidor.Arrancar(ajustar: o => o.DataFolder = carpeta);
        otra.Step(2);
        Assert.Equal("Anaí", Social(otra).UserName);
        Assert.False(Social(otra).LoginPanel!.ActiveSelf);
    }

    [Fact]
    public void A_failed_registration_keeps_the_form_open_and_says_why()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        app.SetOffline(true);
        Registrar(app, "Mariana");
        var social = Social(app);
        Assert.True(social.LoginPanel!.ActiveSelf);
        // The user name is stored only once the server has accepted it, so a failed attempt leaves
        // no key behind.
        Assert.False(app.Preferences.HasKey(SocialControl.ClaveUsuario));
        Assert.Contains("No se pudo registrar", social.Aviso!.Content);
    }

    [Fact]
    public void Stars_four_and_five_are_sent_as_such_show_three_marks_and_the_users_own_comment_shows_at_once()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var social = Social(app);
        Registrar(app, "Tomás");
        Abrir(app, DemoIds.GuiaSonora);
        Assert.Equal(3, social.ActualEstrellas); // three unless the user picks another

        Comentar(app, "Cuatro estrellas, <b>muy</b> bueno & \"útil\"", 4);
        // The newest comment is expected in row 0. The wait is needed because the list can be
        // refreshed after the sending has ended.
        Assert.True(app.RunUntil(() => Textos(social.ComentariosInstanciados[0])[1].StartsWith("Cuatro"), 10));
        Comentar(app, "Cinco estrellas", 5);
        Assert.True(app.RunUntil(() => Textos(social.ComentariosInstanciados[0])[1] == "Cinco estrellas", 10));

        var lista = social.jsonNode!["Canales"];
        // The list keeps the real values 5 and 4, newest first, while both rows show three marks.
        // The limit belongs to the display, not to the data sent.
        Assert.Equal(["5", "4"], new[] { lista[0]["estrellas"].Value, lista[1]["estrellas"].Value });
        Assert.Equal(["Tomás", "Cinco estrellas"], Textos(social.ComentariosInstanciados[0]));
        // Markup is text: shown as written, quotes and all.
        Assert.Equal(["Tomás", "Cuatro estrellas, <b>muy</b> bueno & \"útil\""], Textos(social.ComentariosInstanciados[1]));
        Assert.Equal(3, Marcas(social.ComentariosInstanciados[0]));
        Assert.Equal(3, Marcas(social.ComentariosInstanciados[1]));
        Assert.Equal("ahora", social.ComentariosInstanciados[0].Transform.GetChild(3).GameObject.GetComponent<Text>()!.Content);
        Assert.Equal("Cinco estrellas", app.Preferences.GetString(SocialControl.PrefijoComentario + DemoIds.GuiaSonora));

        // Zero is a valid choice: it must not turn into the default of three, and the row shows no
        // marks.
        Comentar(app, "Sin estrellas", 0);
        Assert.True(app.RunUntil(() => Textos(social.ComentariosInstanciados[0])[1] == "Sin estrellas", 10));
        Assert.Equal(0, Marcas(social.ComentariosInstanciados[0]));
    }

    [Fact]
    public async Task A_list_of_two_after_a_list_of_five_reuses_the_first_two_rows_and_hides_the_rest()
    {
        var largo = DemoIds.RevistaZentrova;
        while (await Cantidad(largo) < 5) await Publicar(largo, "Otro comentario", 2);
        // A demo channel with two comments (or fewer, topped up), among those no other test comments on.
        var corto = "";
        // Reads the demo ids by reflection, so a new demo channel is considered without changes
        // here. The excluded ids are the long list's own and the two that other tests comment on.
        var ids = typeof(DemoIds).GetFields().Select(f => (string)f.GetValue(null)!)
            .Except([largo, DemoIds.GuiaSonora, DemoIds.CafeLaEsquina]);
        // Takes the first channel with at most two comments. With none, the next check fails
        // instead of testing a list of the wrong length.
        foreach (var id in ids)
            if (await Cantidad(id) <= 2) { corto = id; break; }
        Assert.NotEqual("", corto);
        while (await Cantidad(corto) < 2) await Publicar(corto, "Breve", 0);

        using var app = servidor.Arrancar();
        app.Step(3);
        var social = Social(app);
        Abrir(app, largo);
        // A copy of the rows as they are now, to compare with the rows after the short list has
        // been opened.
        var filas = social.ComentariosInstanciados.ToList();
        Assert.True(filas.Count >= 5);
        Assert.All(filas, f => Assert.True(f.ActiveSelf));

        Abrir(app, corto);
        // The same row objects in the same order: the shorter list neither creates nor removes
        // rows.
        Assert.Equal(filas, social.ComentariosInstanciados);
        Assert.True(filas[0].ActiveSelf && filas[1].ActiveSelf);
        Assert.All(filas.Skip(2), f => Assert.False(f.ActiveSelf));
        // The reused rows show the short list's comments, stars and all.
        var lista = social.jsonNode!["Canales"];
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal([lista[i]["nombre"].Value, lista[i]["comentario"].Value], Textos(filas[i]));
            // A comment with 5 stars gives 3 marks and one with 2 gives 2. Rows last used by the
            // long list must not keep their old marks.
            Assert.Equal(Math.Min(3, int.Parse(lista[i]["estrellas"].Value)), Marcas(filas[i]));
        }
    }

    [Fact]
    public void A_refused_comment_is_not_kept_and_an_accepted_one_comes_back_into_the_input()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var social = Social(app);
        Registrar(app, "Lucía");
        Abrir(app, DemoIds.CafeLaEsquina);
        Comentar(app, "Buen café", 5);
        Assert.Equal("Buen café", app.Preferences.GetString(SocialControl.PrefijoComentario + DemoIds.CafeLaEsquina));

        // Too long for the server: refused, said so, the text stays in the input and the kept copy stays as it was.
        var largo = new string('a', 10 * 1024);
        // The text has 10240 characters. Only an accepted comment replaces the stored copy, so
        // "Buen café" must survive this refusal.
        Comentar(app, largo, 4);
        Assert.Contains("comentario demasiado largo", social.Aviso!.Content);
        Assert.Equal(largo, social.ComentarioInput!.Text);
        Assert.Equal("Buen café", app.Preferences.GetString(SocialControl.PrefijoComentario + DemoIds.CafeLaEsquina));

        // A channel the server does not know: refused, nothing kept.
        Abrir(app, "999999");
        Comentar(app, "¿Hay alguien?", 3);
        Assert.False(app.Preferences.HasKey(SocialControl.PrefijoComentario + "999999"));
        Assert.Contains("canal no válido", social.Aviso.Content);

        // Opening a channel with no copy leaves the input as it is; the café's copy comes back.
        social.ComentarioInput.Text = "a medio escribir";
        // The added digit makes an id for which no comment was ever stored.
        Abrir(app, DemoIds.GuiaSonora + "9");
        Assert.Equal("a medio escribir", social.ComentarioInput.Text);
        Abrir(app, DemoIds.CafeLaEsquina);
        Assert.Equal("Buen café", social.ComentarioInput.Text);
    }

    [Fact]
    public void Inside_a_channel_comments_go_to_the_open_channel()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var social = Social(app);
        // Two different ids are set up: the sheet is opened for one and the dispatcher holds the
        // other. The flag insideCanal decides which one CanalActual returns, and it is read at
        // each call, so clearing it brings the sheet's own channel back.
        Shell(app).AbrirComentarios(true, DemoIds.CafeLaEsquina);
        app.Scanner.insideCanal = true;
        app.Dispatcher.TempCanal = DemoIds.NoticiasAndinas;
        Assert.Equal(DemoIds.NoticiasAndinas, social.CanalActual);
        app.Scanner.insideCanal = false;
        Assert.Equal(DemoIds.CafeLaEsquina, social.CanalActual);
    }

    [Fact]
    public void The_marker_videos_controls_make_way_for_the_sheet_and_come_back_when_it_closes()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        var controles = app.World.FindObjectOfType<Zentrova.App.Content.VideoTexturePlayer>(true)!.LineaTiempoMenu!;
        // Switched on by hand, with no video playing, so that there is something for the sheet to
        // hide.
        controles.SetActive(true);
        Shell(app).AbrirComentariosFromCanal();
        app.Step(2);
        Assert.False(controles.ActiveSelf);
        // Closes the sheet by setting the animator flag alone. The controls have to come back by
        // following that flag, with no closing method called.
        Shell(app).AnimComentarios!.SetBool("AbrirComentarios", false);
        app.Step(2);
        Assert.True(controles.ActiveSelf);
    }
}
