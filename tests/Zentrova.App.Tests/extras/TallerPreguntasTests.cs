/*
 * Takes the question workshop through a running test server, from channel to stored answers.
 * Modulo fetches the channel and returns the registration module, Registrarse fills in its form,
 * and EsperarPregunta waits for each question; a test calls them in that order, because each one
 * leaves the app in the state the next needs. Results are checked on the device, through the
 * preferences, and on the server, through rows that Respuestas reads straight from its database.
 * The tests share one server, so student codes carry a random part and request counts are compared
 * with an earlier reading, not with a fixed number.
 */
using Dapper;
using Zentrova.App.Extras;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Server;
using Zentrova.Server.Demo;
using Zentrova.Server.Storage;

namespace Zentrova.App.Tests.Extras;

[Collection(ColeccionServidor.Nombre)]
public class TallerPreguntasTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// Ids[i] is the id of Preguntas[i], so a loop index serves both for the expected text and for
    /// the expected id.
    /// </summary>
    private static readonly string[] Ids = [.. Enumerable.Range(0, DemoFormularioYTaller.Preguntas.Length).Select(DemoFormularioYTaller.IdPregunta)];

    /// <summary>
    /// Used as the assertion message. C# evaluates arguments from left to right, so the text is
    /// built after the wait beside it and includes what was logged meanwhile.
    /// </summary>
    private static string Log(AppHarness app) => string.Join("\n", app.LogLines());

    /// <summary>
    /// Reads the student's answers from the server's own database file, not through the app. The
    /// tuple is filled by position, so the SELECT columns must stay in the order of the tuple's
    /// members. ORDER BY id lets callers compare the rows with the order of answering.
    /// </summary>
    private List<(string estacion, string respuesta, string correcta, string equipo, string codigo, string idcanal)> Respuestas(string estudiante)
    {
        using var c = new ContentDatabase(new ContentServerOptions { DataFolder = Path.Combine(servidor.Carpeta, "server") }.DatabasePath).Open();
        return c.Query<(string, string, string, string, string, string)>(
            "SELECT estacion, respuesta, correcta, equipo, codigo, idcanal FROM answers WHERE id_estudiante = @estudiante ORDER BY id",
            new { estudiante }).ToList();
    }

    /// <summary>Fetches the geography workshop: its quiz row makes the module.</summary>
    private static Registrar_estudiante Modulo(AppHarness app)
    {
        // A module from an earlier fetch may still be in the world. It is remembered so that the
        // second wait below accepts only a different one; on a first fetch this is null and
        // whichever module turns up will do.
        var anterior = app.World.FindObjectOfType<Registrar_estudiante>();
        string? fin = null;
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(DemoFormularioYTaller.TallerGeografia, r => fin = r));
        Assert.True(app.RunUntil(() => fin is not null, 20), Log(app));
        // The channel callback does not prove that the module exists yet, so its arrival is waited
        // for separately.
        Assert.True(app.RunUntil(() => app.World.FindObjectOfType<Registrar_estudiante>() is { } r && r != anterior, 5), Log(app));
        app.Step();
        return app.World.FindObjectOfType<Registrar_estudiante>()!;
    }

    /// <summary>
    /// Fills in name, code and team, in the order of the module's inputs, and presses the button.
    /// It returns once the form is hidden and the first question request is logged; the question
    /// itself may still be loading, which is what EsperarPregunta is for.
    /// </summary>
    private static ObtenerPregunta Registrarse(AppHarness app, Registrar_estudiante registro, string codigo)
    {
        string[] valores = ["Lucía Pérez", codigo, "Cóndores"];
        for (var i = 0; i < valores.Length; i++)
        {
            // Checked before each value, so the button has to stay hidden with zero, one and two
            // fields filled and appear only after the third.
            Assert.False(registro.boton!.ActiveSelf);
            registro.inputs[i].Text = valores[i];
        }
        Assert.True(registro.boton!.ActiveSelf);
        app.Press("RegistrarEstudiante");
        var preguntas = registro.PreguntasObj!.GetComponent<ObtenerPregunta>()!;
        Assert.True(app.RunUntil(() => !registro.GameObject.ActiveSelf && app.LogContains("Consultando1"), 20), Log(app));
        return preguntas;
    }

    /// <summary>
    /// Needs both the right id and a hidden loading animation, since the list can hold the question
    /// before it is on screen. While the list is empty the comparison is simply false and the wait
    /// goes on.
    /// </summary>
    private static void EsperarPregunta(AppHarness app, ObtenerPregunta p, int indice) =>
        Assert.True(app.RunUntil(() => p.PreguntasList.Preguntas.FirstOrDefault()?._id == Ids[indice] && !p.LoadingAnim!.ActiveSelf, 20), Log(app));

    [Fact]
    public void A_student_registers_once_answers_every_question_in_order_and_finishes()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var registro = Modulo(app);
        // Three of the five inputs are asked for, which is why Registrarse supplies three values.
        Assert.Equal([true, true, true, false, false], registro.InputsObjects.Select(o => o.ActiveSelf));
        // The row's "0" marks the field as asked; it is no hint to show.
        Assert.Equal("Tu nombre y apellido", ((Zentrova.Engine.UI.Text)registro.inputs[0].Placeholder!).Content);
        // A new code on every run, so the registration does not meet a student stored earlier.
        var codigo = "G-" + Guid.NewGuid().ToString("N")[..6];
        var p = Registrarse(app, registro, codigo);
        var id = app.Preferences.GetString(Registrar_estudiante.ClaveEstudiante);
        Assert.Matches("^[0-9a-f]{24}$", id);
        Assert.Equal("Cóndores", app.Preferences.GetString(Registrar_estudiante.ClaveEquipo));
        Assert.Equal(codigo, app.Preferences.GetString(Registrar_estudiante.ClaveCodigo));

        var elegidas = new List<string>();
        for (var i = 0; i < Ids.Length; i++)
        {
            EsperarPregunta(app, p, i);
            var q = DemoFormularioYTaller.Preguntas[i];
            // Type "0" uses the four-option panel and its texts; the other questions use the
            // two-option panel, with its own set of texts.
            var cuatro = q.Tipo == "0";
            Assert.Equal(cuatro, p.TipoIcfes!.ActiveSelf);
            Assert.Equal(!cuatro, p.TipoBool!.ActiveSelf);
            Assert.Equal(q.Pregunta, (cuatro ? p.enunciados : p.enunciados1)!.Content);
            Assert.Equal(q.Opciones, (cuatro ? p.respuestas : p.respuestas1).Select(t => t.Content));
            // Varies the choice from question to question. For i = 2 it gives Opcion3 on a
            // four-option question (2 % 4 + 1) and OpcionBool1 on a two-option one (2 % 2 + 1).
            var opcion = cuatro ? "Opcion" + (i % 4 + 1) : "OpcionBool" + (i % 2 + 1);
            // The last character of the button name is the option number, which is what the server
            // stores as the answer.
            elegidas.Add(opcion[^1..]);
            app.Press(opcion);
            // After the last question there is no next index to wait for; the closing text marks
            // the end instead.
            if (i < Ids.Length - 1) Assert.True(app.RunUntil(() => p.ActualPregunta == i + 1, 20), Log(app));
        }
        Assert.True(app.RunUntil(() => p.enunciados!.Content == ObtenerPregunta.TextoFinal, 20), Log(app));
        Assert.Equal(ObtenerPregunta.TextoFinal, p.enunciados1!.Content);
        Assert.All(p.ObjetosOcultar, o => Assert.False(o.ActiveSelf));
        Assert.True(p.MensajeFinal!.ActiveSelf);

        var dadas = Respuestas(id);
        // The estacion column holds the question id, so this proves that there is one row per
        // question and that they are in order.
        Assert.Equal(Ids, dadas.Select(r => r.estacion));
        Assert.Equal(elegidas, dadas.Select(r => r.respuesta));
        Assert.Equal(DemoFormularioYTaller.Preguntas.Select(q => q.Correcta), dadas.Select(r => r.correcta));
        Assert.All(dadas, r => Assert.Equal(("Cóndores", codigo), (r.equipo, r.codigo)));
    }

    [Fact]
    public void A_registered_student_who_answered_the_first_question_is_told_so_and_not_asked_again()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var p = Registrarse(app, Modulo(app), "R-" + Guid.NewGuid().ToString("N")[..6]);
        EsperarPregunta(app, p, 0);
        app.Press("Opcion1");
        // The answer must have been accepted before the channel is fetched again, or the second
        // visit would have nothing to find.
        Assert.True(app.RunUntil(() => p.ActualPregunta == 1, 20), Log(app));

        // The channel again: a new module, on a device that already holds a student.
        var registro = Modulo(app);
        Assert.True(registro.MensajeExiste!.ActiveSelf);
        Assert.True(registro.ImagenBloqueado!.ActiveSelf);
        // Read before the button is pressed; an equal count at the end shows that no question was
        // looked up for this student.
        var busquedas = servidor.ContarPeticiones("/pregunta/search/");
        app.Press("ContinuarTaller");
        var segundo = registro.PreguntasObj!.GetComponent<ObtenerPregunta>()!;
        var aviso = segundo.Verificar!.YaRealizoPregunta!;
        Assert.True(app.RunUntil(() => aviso.ActiveSelf, 20), Log(app));
        // Leaves a second for a late panel or request to show itself before their absence is
        // checked.
        app.RunFor(1f);
        Assert.False(segundo.TipoIcfes!.ActiveSelf);
        Assert.False(segundo.TipoBool!.ActiveSelf);
        Assert.Equal(busquedas, servidor.ContarPeticiones("/pregunta/search/"));
    }

    [Fact]
    public void A_second_press_while_the_answer_is_on_its_way_sends_nothing_more()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var p = Registrarse(app, Modulo(app), "D-" + Guid.NewGuid().ToString("N")[..6]);
        EsperarPregunta(app, p, 0);
        // A video in full screen hides the workshop, and gives it back after.
        var modulo = app.Dispatcher.ReferenciaPreguntas!;
        var video = app.World.FindObjectsOfType<Zentrova.App.Content.VideoTexturePlayer>(true).First();
        video.FullscreenVideo(true);
        Assert.False(modulo.ActiveSelf);
        video.FullscreenVideo(false);
        Assert.True(modulo.ActiveSelf);
        // Both calls come in the same frame, with no step between them, so the second arrives
        // while the first answer is still being sent. Only option 2 may reach the database.
        p.Responder(2);
        p.Responder(3);
        Assert.True(app.RunUntil(() => p.ActualPregunta == 1, 20), Log(app));
        // Gives a wrongly sent second answer time to arrive and become a second row.
        app.RunFor(0.5f);
        var dadas = Respuestas(app.Preferences.GetString(Registrar_estudiante.ClaveEstudiante));
        Assert.Equal([(Ids[0], "2")], dadas.Select(r => (r.estacion, r.respuesta)));
        Assert.True(p.Verificar!.MensajeNoPuede!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_one_question_workshop_ends_after_its_answer_and_an_unknown_question_is_refused(bool existe)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var registro = Modulo(app);
        // Ids of a workshop of one question: a real one, or one the server does not have.
        var id = existe ? Ids[1] : "5b0000000000000000000000";
        // Must be replaced before registering, because registration starts the first question
        // request. With one id in the list, the first question is also the last.
        registro.IDPREGUNTAS = [id];
        var p = Registrarse(app, registro, "U-" + Guid.NewGuid().ToString("N")[..6]);
        // Relies on demo question 1 being of the two-option kind; a change to the demo data could
        // leave this wait without its panel.
        if (existe) Assert.True(app.RunUntil(() => p.TipoBool!.ActiveSelf, 20), Log(app));
        else
        {
            Assert.True(app.RunUntilLog("Pregunta no encontrada: " + id, 20), Log(app));
            Assert.False(p.LoadingAnim!.ActiveSelf);
        }
        var espera = p.botonesCerrar[2]!;
        // Also called for the unknown id, where no question was shown, so that the server's
        // refusal of the answer is tested as well.
        p.Responder(1);
        // The last question keeps its controls while its answer is sent.
        Assert.False(espera.ActiveSelf);
        if (existe)
        {
            Assert.True(app.RunUntil(() => p.enunciados1!.Content == ObtenerPregunta.TextoFinal, 20), Log(app));
        }
        else
        {
            Assert.True(app.RunUntilLog("Respuesta rechazada: la pregunta no existe", 20), Log(app));
            var respuesta = p.GetComponent<Registrar_respuesta>()!;
            Assert.All(respuesta.MensajesMal, m => Assert.True(m!.ActiveSelf));
            Assert.False(respuesta.RespuestasEnviadas!.ActiveSelf);
            // A refused answer does not move the workshop on, and the check below finds no row for
            // it.
            Assert.Equal(0, p.ActualPregunta);
        }
        var dadas = Respuestas(app.Preferences.GetString(Registrar_estudiante.ClaveEstudiante));
        Assert.Equal(existe ? 1 : 0, dadas.Count);
    }

    [Fact]
    public void Without_the_login_form_the_student_is_registered_as_soon_as_the_module_is_set_up()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var plantilla = app.World.Services.Get<Zentrova.Engine.Resources.ResourceRegistry>().Load<Zentrova.Engine.Objects.GameObject>("ModuloPreguntas")!;
        var modulo = app.World.Instantiate(plantilla);
        modulo.SetActive(true);
        var registro = modulo.GetComponentInChildren<Registrar_estudiante>(true)!;
        // Has to be set before HabilitarCampos, which registers the student at once when no login
        // is required.
        registro.requiereLogin = false;
        var antes = servidor.ContarPeticiones("/estudiante");
        registro.HabilitarCampos([true, false, false, false, false], ["0", "", "", "", ""], false, [Ids[0]]);
        Assert.True(app.RunUntil(() => app.Preferences.HasKey(Registrar_estudiante.ClaveEstudiante), 20), Log(app));
        // Exactly one registration request: setting up the module must not send it twice.
        Assert.Equal(antes + 1, servidor.ContarPeticiones("/estudiante"));
        EsperarPregunta(app, registro.PreguntasObj!.GetComponent<ObtenerPregunta>()!, 0);
    }
}
