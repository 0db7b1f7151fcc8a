/*
 * Follows one channel fetch from the request to what it leaves behind: the kept list and tree, the
 * stored preference, the cache file and the rows handed to video, audio, form, quiz and magazine.
 * Consultar runs ConsultarCanal as a sequence and steps the app until the callback gives the
 * category, or "-1" on failure. Rows are read after that callback, so tests on them wait again for
 * a log line or an object. Request counts and download counters live on the shared server, so they
 * are compared with a value taken earlier in the same test.
 */
using Zentrova.App.Core;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Core;

[Collection(ColeccionServidor.Nombre)]
public class ConsultaCanalTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// Gives the category as text, or "-1" for a refused id, a failed request or an unknown
    /// channel. The sequence moves on only while the app is stepped, hence RunUntil and not a plain
    /// wait.
    /// </summary>
    private static string Consultar(AppHarness app, string id)
    {
        string? result = null;
        var json = app.Dispatcher;
        json.StartSequence(json.ConsultarCanal(id, r => result = r));
        Assert.True(app.RunUntil(() => result is not null, 20), string.Join("\n", app.LogLines()));
        return result!;
    }

    /// <summary>The channel's download counter as the server holds it, asked without counting a download.</summary>
    private async Task<int> DescargasEnServidor(string id)
    {
        using var http = new HttpClient();
        var url = $"http://{servidor.Endpoints.Host}:{servidor.Endpoints.ChannelPort}/canal/idcanal";
        // "descarga" 0 tells the server not to count this request; with 1, reading the counter
        // would change it.
        using var answer = await http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["canal"] = id, ["descarga"] = "0" }));
        var lista = CanalesJson.Mapear(CanalesJson.Envolver(await answer.Content.ReadAsStringAsync()));
        return int.Parse(lista.Canales[0].descargas, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public async Task First_fetch_marks_the_download_and_later_fetches_do_not_count_it_again()
    {
        var id = DemoIds.PlazaColonial;
        using var app = servidor.Arrancar();
        app.Step();
        // A channel without its preference entry counts as not yet downloaded, so the fetch below
        // is the one that must be counted.
        Assert.False(app.Preferences.HasKey(id));

        var antes = await DescargasEnServidor(id);
        Assert.Equal("11", Consultar(app, id));
        Assert.Equal(id, app.Preferences.GetString(id));
        // The server counts before it answers, so the first record already includes this download:
        // a counter of 12 beforehand would come back as 13.
        Assert.Equal(antes + 1, int.Parse(app.Dispatcher.CanalesList.Canales[0].descargas, System.Globalization.CultureInfo.InvariantCulture));
        var segunda = Consultar(app, id);
        var descargasTrasSegunda = app.Dispatcher.CanalesList.Canales[0].descargas;
        Consultar(app, id);

        Assert.Equal("11", segunda);
        // The first fetch said "descarga" 1, the later ones 0: only the first one counts as a download.
        Assert.Equal(descargasTrasSegunda, app.Dispatcher.CanalesList.Canales[0].descargas);
        // With the preference in place the check gives 0, the value sent as "descarga" in later
        // fetches.
        Assert.Equal(0, VerifyDownload.VerificarDescarga(app.Preferences, id));
    }

    [Fact]
    public void A_fetch_keeps_list_tree_and_category_and_hands_the_record_to_the_dispatcher()
    {
        var id = DemoIds.CafeLaEsquina;
        using var app = servidor.Arrancar();
        app.Step();
        Assert.Equal("2", Consultar(app, id));

        var json = app.Dispatcher;
        Assert.Equal(2, json.GetCategoria());
        Assert.StartsWith("{ \"Canales\":", json.jsonD);
        // Both members hold the same wrapped text, not the server's bare array.
        Assert.Equal(json.jsonD, json.jsonData);
        Assert.NotNull(json.jsonNode);
        Assert.Equal(id, json.TempCanal);
        Assert.Contains(json.jsonData, app.LogLines());
        Assert.Contains("NO_Multi_Video", app.LogLines());
        Assert.True(json.BaseObject!.ActiveSelf);
        var nombre = json.CanalesList.Canales[0].canalname;
        // The banner raises the first letter, so the expected title is built from the record's
        // name in the same way.
        Assert.Equal(char.ToUpperInvariant(nombre[0]) + nombre[1..], json.Notifi!.titulo!.Content);
        Assert.Equal(json.CanalesList.Canales[0].visitas.Trim(), json.ARCounter!.Content);
    }

    [Fact]
    public void A_face_mask_channel_hides_the_base_object()
    {
        using var app = servidor.Arrancar();
        app.Step();
        Assert.Equal("14", Consultar(app, DemoIds.MascaraJaguar));
        Assert.False(app.Dispatcher.BaseObject!.ActiveSelf);
        // A normal channel after the mask must bring the base object back; without this step a
        // switch that only ever hides it would pass.
        Assert.Equal("1", Consultar(app, DemoIds.NoticiasAndinas));
        Assert.True(app.Dispatcher.BaseObject.ActiveSelf);
    }

    /// <summary>
    /// When no answer comes, the list and tree stay the very same objects and the category stays 3,
    /// so code holding them keeps the last good channel. An answer without channels is treated
    /// differently, as the next test shows.
    /// </summary>
    [Fact]
    public void A_failed_fetch_after_a_good_one_leaves_the_older_record_and_caches_nothing()
    {
        using var app = servidor.Arrancar();
        app.Step();
        Assert.Equal("3", Consultar(app, DemoIds.GuiaSonora));
        var json = app.Dispatcher;
        var lista = json.CanalesList;
        var arbol = json.jsonNode;

        app.SetOffline(true);
        Assert.Equal("-1", Consultar(app, DemoIds.NocheParamo));
        Assert.Same(lista, json.CanalesList);
        Assert.Same(arbol, json.jsonNode);
        Assert.Equal(3, json.Categoria);
        Assert.False(File.Exists(Path.Combine(app.Options.DataFolder, "allcachefiles/canales/fichatecnica", DemoIds.NocheParamo, DemoIds.NocheParamo + ".txt")));
    }

    /// <summary>
    /// Here the server does answer, with no records. Unlike after a failed request, the earlier
    /// list is replaced by an empty one, while the result is "-1" in both cases.
    /// </summary>
    [Fact]
    public void An_unknown_channel_answers_an_empty_list_dispatches_nothing_and_caches_nothing()
    {
        using var app = servidor.Arrancar();
        app.Step();
        Assert.Equal("1", Consultar(app, DemoIds.NoticiasAndinas));
        app.Log.ClearTail();
        Assert.Equal("-1", Consultar(app, "999999"));
        Assert.Empty(app.Dispatcher.CanalesList.Canales);
        Assert.DoesNotContain(app.LogLines(), l => l.StartsWith("Tipo de Canal", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(app.Options.DataFolder, "allcachefiles/canales/fichatecnica/999999")));
    }

    /// <summary>
    /// The refusal must come before the id is used in a request, a preference key or a path; the
    /// first case shows why, since it would climb out of the cache folder.
    /// </summary>
    [Theory]
    [InlineData("../../etc")]
    [InlineData("12 34")]
    [InlineData("")]
    public void Ids_that_are_not_digits_are_refused_before_any_request_or_path(string id)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var antes = servidor.ContarPeticiones("/canal/idcanal");
        Assert.Equal("-1", Consultar(app, id));
        Assert.Contains(app.LogLines(), l => l.StartsWith("Id de canal no válido", StringComparison.Ordinal));
        Assert.False(app.Preferences.HasKey(id));
        // The server works apart from the app's frames, so a request sent by mistake is given a
        // moment to arrive before the counts are compared.
        Thread.Sleep(100);
        Assert.Equal(antes, servidor.ContarPeticiones("/canal/idcanal"));
    }

    /// <summary>
    /// "ca" stays under the three-character minimum and "Caf" just meets it. The request count is
    /// checked besides the results, because an empty result alone could also come from a search
    /// that was sent.
    /// </summary>
    [Fact]
    public void Search_of_two_characters_asks_nothing_and_three_search_the_catalogue()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var antes = servidor.ContarPeticiones("/canal/search");
        app.Dispatcher.RealizarBusqueda("ca", 0);
        // Half a second is let pass so that a search wrongly started would have had time to reach
        // the server.
        app.RunFor(0.5f);
        var resultados = app.World.FindObjectOfType<Zentrova.App.Ui.ControlResultado>(true)!;
        Assert.Equal(0, resultados.TotalCanales);
        Assert.Equal(antes, servidor.ContarPeticiones("/canal/search"));

        app.Dispatcher.RealizarBusqueda("Caf", 0);
        Assert.True(app.RunUntil(() => resultados.TotalCanales > 0, 20));
        Assert.Contains("Buscando canal consulta Json", app.LogLines());
        Assert.Contains(app.Dispatcher.CanalesListSearch.Canales, c => c.canal == DemoIds.CafeLaEsquina);
        Assert.Contains(app.LogLines(), l => l.StartsWith("Canal Name: ", StringComparison.Ordinal));
        Assert.Empty(app.Dispatcher.CanalesList.Canales); // searches keep their own list
    }

    [Fact]
    public void Form_and_quiz_rows_reach_their_receivers()
    {
        using var app = servidor.Arrancar();
        app.Step();
        // A contact card does not read its rows by itself; reading them finds its form.
        Consultar(app, DemoIds.CafeLaEsquina);
        Assert.False(app.LogContains("Es Formulario"));
        // Starts by hand the row reading that other categories start by themselves.
        app.Dispatcher.StartSequence(app.Dispatcher.GetHoldedCanal(app.Dispatcher, false, false));
        Assert.True(app.RunUntilLog("Es Formulario", 2));
        var form = app.Dispatcher.GetComponent<Zentrova.App.Community.FormControl>()!;
        Assert.Equal(DemoIds.CafeLaEsquina, form.datos!.canalid);
        Assert.True(form.BotonForm!.ActiveSelf);

        app.Log.ClearTail();
        Consultar(app, DemoIds.TallerCiencias);
        Assert.True(app.RunUntilLog("Canal Preguntas", 2));
        Assert.Equal(7, app.CountLog("jsonNode-"));
        // The quiz row: its question ids, five field flags ("0" asks the field) and the login flag.
        var registro = app.World.FindObjectOfType<Zentrova.App.Extras.Registrar_estudiante>()!;
        Assert.Equal([true, true, true, false, false], registro.CamposHabilitados);
        // The input objects follow the flags one to one: a field that is asked is active, the rest
        // are hidden.
        Assert.Equal([true, true, true, false, false], registro.InputsObjects.Select(o => o.ActiveSelf));
        Assert.True(registro.IDPREGUNTAS.Length > 1);
        // Each id must be exactly 24 lower-case hexadecimal digits, so stray quotes or blanks left
        // from the row would fail here.
        Assert.All(registro.IDPREGUNTAS, id => Assert.Matches("^[0-9a-f]{24}$", id));
    }

    [Fact]
    public void Category_rows_give_the_video_audio_and_sheet_records()
    {
        using var app = servidor.Arrancar();
        app.Step();
        Consultar(app, DemoIds.CineDeBolsillo);
        Assert.True(app.RunUntilLog("Mandando video data", 2));
        Assert.True(app.RunUntilLog("Datos finales para el vído: ", 2));
        // The address must be absolute and free of blanks, as it goes to the player as it stands.
        Assert.Matches(@"^http://\S+\.mp4$", app.Dispatcher.VideoPlane!.GetComponent<Zentrova.App.Content.VideoTexturePlayer>()!.m_strFileName);

        Consultar(app, DemoIds.GuiaSonora);
        var audio = app.Dispatcher.AudioControl!;
        // audioInfo is set when the rows are read, some frames after Consultar has returned, so it
        // is waited for.
        Assert.True(app.RunUntil(() => audio.audioInfo is not null, 2));
        Assert.Matches(@"^http://\S+/es\.wav$", audio.audioInfo!.link1);
        Assert.Matches(@"^http://\S+/en\.wav$", audio.audioInfo.link2);
        Assert.Equal(DemoIds.GuiaSonora, audio.audioInfo.canalid);

        // The sheet's row says it has a video: its video row is read and shown.
        app.Log.ClearTail();
        Consultar(app, DemoIds.NocheParamo);
        Assert.True(app.RunUntil(() => app.Dispatcher.galeriaFicha!.GameObject.ActiveSelf, 2));
        Assert.True(app.RunUntilLog("Mandando video data", 2));
    }

    /// <summary>
    /// Without switching the collider on first, the test could pass on one that had been off from
    /// the start.
    /// </summary>
    [Fact]
    public void A_magazine_switches_off_the_content_holders_collider()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var colisionador = app.Find("TransformIn")!.GetComponent<Zentrova.Engine.Physics.SphereCollider>()!;
        // On as the gestures turn it once content is on the card.
        colisionador.Enabled = true;
        Consultar(app, DemoIds.RevistaZentrova);
        app.Step(2);
        Assert.False(colisionador.Enabled);
    }

    [Fact]
    public void Video_rows_read_the_same_on_a_machine_set_to_Spanish()
    {
        var antes = System.Globalization.CultureInfo.CurrentCulture;
        // Set before the app starts, so that start-up and fetch both run with the comma as decimal
        // sign.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("es-ES");
        try
        {
            using var app = servidor.Arrancar();
            app.Step();
            Consultar(app, DemoIds.NoticiasAndinas);
            Assert.True(app.RunUntilLog("Datos finales para el vído: ", 2));
            // 0.5625 is 9/16, the height for a width of 1. Read with Spanish rules the point would
            // be dropped and the height would be 5625.
            Assert.Equal(new System.Numerics.Vector3(1f, 0.5625f, 1f), app.Dispatcher.VideoPlane!.Transform.LocalScale);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = antes;
        }
    }

    /// <summary>
    /// The limit decides on the cache file and the log together: "X" leaves no file and logs the
    /// error, "XY" is stored and logs none.
    /// </summary>
    [Theory]
    [InlineData("X", false)]
    [InlineData("XY", true)]
    public void A_record_whose_name_is_shorter_than_two_characters_is_not_cached(string nombre, bool guardado)
    {
        // With two dollar signs only {{nombre}} is filled in, so the single braces stay part of
        // the JSON. The counters are valid numbers, which leaves the name as the one thing that
        // differs.
        using var falso = new RespuestaFija($$"""[{"canal":"424242","canalname":"{{nombre}}","visitas":"1","descargas":"0","stars":"0","comments":"0","visores":"0","free":"0","categoria":7}]""");
        // Only the channel requests go to the fixed answer; the other addresses still lead to the
        // test server.
        using var app = servidor.Arrancar(ajustar: o => o.ChannelPort = falso.Puerto);
        app.Step();
        Consultar(app, "424242");
        var archivo = Path.Combine(app.Options.DataFolder, "allcachefiles/canales/fichatecnica/424242/424242.txt");
        Assert.True(guardado == File.Exists(archivo), string.Join("\n", app.LogLines()));
        Assert.Equal(!guardado, app.LogContains("ERROR: Json mal"));
    }
}

/// <summary>
/// Checks how a form row becomes a FormDat: the type word, a text for the user, then up to five
/// field names.
/// </summary>
public class FilasFormularioTests
{
    /// <summary>
    /// Names keep their place. In the second row "a" and "" are shorter than two characters, so
    /// slots 2 and 4 stay empty, "Correo" stays in slot 3, and cantidad counts the three that are
    /// filled. The one-letter text "x" is still kept, as the limit is for the slots alone.
    /// </summary>
    [Theory]
    [InlineData("""["formulario","Reserva","Nombre","Teléfono"]""", 2, "Nombre|Teléfono|||", "Reserva")]
    [InlineData("""["formulario","x","Nombre","a","Correo","","Edad"]""", 3, "Nombre||Correo||Edad", "x")]
    [InlineData("""["formulario"]""", 0, "||||", "formulario")]
    public void Form_rows_fill_the_slots_of_two_characters_or_more(string fila, int cantidad, string slots, string descripcion)
    {
        var (form, _) = FormularioDe(fila);
        Assert.NotNull(form);
        Assert.Equal(cantidad, form!.cantidad);
        Assert.Equal(slots, string.Join("|", form.varT));
        // The type word is shown only when the row carries no text for the user.
        Assert.Equal(descripcion, form.descripcion);
        Assert.Equal("42", form.canalid);
    }

    private static (FormDat? form, int _) FormularioDe(string fila)
    {
        // The form is placed as the second row, after a dummy one, because rows are picked by
        // position and index 1 is read below.
        var tree = Zentrova.Engine.Json.JsonTree.Parse(CanalesJson.Envolver($$"""[{"r0":[""],"r1":{{fila}},"canal":"42"}]"""));
        return (ObtenerCanal_ID.LeerFormulario(FilasCategoria.Fila(tree, 1), "42"), 0);
    }
}
