/*
 * Drives a channel's form from opening to posting and checks three sides of it: the panel and its
 * notice, the requests the server counted, and the rows in the server's database. Llenar opens a
 * form with a chosen number of fields and types into it, Registrar sends it, and Guardados reads
 * back what was stored. The server is shared between tests, so stored rows are found by a random
 * marker in the first field and requests are compared with an earlier count. The last test loads a
 * demo channel and follows its form button instead.
 */
using Dapper;
using Zentrova.App.Community;
using Zentrova.App.Core;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Animation;
using Zentrova.Engine.UI;
using Zentrova.Server;
using Zentrova.Server.Demo;
using Zentrova.Server.Storage;

namespace Zentrova.App.Tests.Community;

[Collection(ColeccionServidor.Nombre)]
public class FormularioTests(ServidorDePrueba servidor)
{
    private static FormControl Form(AppHarness app) => app.Dispatcher.GetComponent<FormControl>()!;

    private static string Aviso(FormControl form) => form.Mensaje!.Transform.Find("mensaje")!.GameObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// Reads the server's own database file, not an answer from the app, so it shows what was
    /// really stored. The marker is matched as a prefix of dato1, and the rows come in the order of
    /// their ids, each as the channel followed by the five values.
    /// </summary>
    private List<string[]> Guardados(string marca)
    {
        using var c = new ContentDatabase(new ContentServerOptions { DataFolder = Path.Combine(servidor.Carpeta, "server") }.DatabasePath).Open();
        return c.Query<(string idcanal, string d1, string d2, string d3, string d4, string d5)>(
                "SELECT idcanal, dato1 AS d1, dato2 AS d2, dato3 AS d3, dato4 AS d4, dato5 AS d5 FROM form_entries WHERE dato1 LIKE @m ORDER BY id",
                new { m = marca + "%" })
            .Select(r => new[] { r.idcanal, r.d1, r.d2, r.d3, r.d4, r.d5 }).ToList();
    }

    /// <summary>Opens a form of <paramref name="campos"/> fields on the café's channel and types the values.</summary>
    private static FormControl Llenar(AppHarness app, int campos, params string[] valores)
    {
        var form = Form(app);
        // The list is padded to five labels whatever campos is: 2 gives "Nombre", "Teléfono" and
        // three empty ones, 0 gives five empty ones.
        var labels = new List<string> { "Nombre", "Teléfono", "Correo", "Personas", "Comentario" }.Take(campos).Concat(Enumerable.Repeat("", 5 - campos)).ToList();
        form.SetFormData(new FormDat { canalid = DemoIds.CafeLaEsquina, cantidad = campos, descripcion = "Reserva", varT = labels });
        form.AbrirFormulario(true);
        // Inputs are searched with inactive ones included, and rows beyond the given values keep
        // the text they had.
        for (var k = 0; k < valores.Length; k++) form.InputReference[k].GetComponentInChildren<InputField>(true)!.Text = valores[k];
        return form;
    }

    /// <summary>
    /// The cases are the second shown field empty, the first one empty, and a form that shows no
    /// field at all.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "M1", "" })]
    [InlineData(2, new[] { "", "300" })]
    [InlineData(0, new string[0])]
    public void A_form_with_a_shown_field_empty_or_no_field_is_refused_and_not_posted(int campos, string[] valores)
    {
        using var app = servidor.Arrancar();
        app.Step();
        // Taken before the form is sent, because other tests may already have posted to the same
        // server.
        var antes = servidor.ContarPeticiones("/form");
        var form = Llenar(app, campos, valores);
        form.Registrar();
        app.Step(2);
        Assert.True(form.Mensaje!.ActiveSelf);
        Assert.Equal(FormControl.AvisoCorregir, Aviso(form));
        // Just past the three seconds the notice stays up. The form itself must remain open so
        // that the user can correct it.
        app.RunFor(3.2f);
        Assert.False(form.Mensaje.ActiveSelf);
        Assert.True(form.FormControlObj!.ActiveSelf);
        Assert.Equal(antes, servidor.ContarPeticiones("/form"));
    }

    [Fact]
    public void A_filled_form_is_posted_with_the_hidden_fields_empty_and_the_notice_shows_for_three_seconds()
    {
        using var app = servidor.Arrancar();
        app.Step();
        // Six random hex digits keep this test's row apart from rows left by other runs of the
        // form.
        var marca = "Ana-" + Guid.NewGuid().ToString("N")[..6];
        var form = Llenar(app, 2, marca, "3001234567");
        // Text left in a hidden row is sent as it is, as the form was typed.
        Assert.False(form.InputReference[2].ActiveSelf);
        form.Registrar();
        Assert.Equal("Enviando…", form.TextoEnviar!.Content);
        Assert.True(app.RunUntilLog("Success", 20), string.Join("\n", app.LogLines()));
        Assert.Equal("Enviar", form.TextoEnviar.Content);
        // Exactly one row is expected: the channel, the two typed values, and empty text for the
        // three hidden fields.
        Assert.Equal([[DemoIds.CafeLaEsquina, marca, "3001234567", "", "", ""]], Guardados(marca));

        Assert.Equal(FormControl.AvisoEnviado, Aviso(form));
        // The notice is checked on both sides of its three seconds: at about 2.8 s it and the form
        // are still up, at about 3.2 s both are gone.
        app.RunFor(2.8f);
        Assert.True(form.Mensaje!.ActiveSelf);
        Assert.True(form.FormControlObj!.ActiveSelf);
        app.RunFor(0.4f);
        Assert.False(form.Mensaje.ActiveSelf);
        Assert.False(form.FormControlObj.ActiveSelf);
    }

    /// <summary>
    /// The first case adds a control character to the marker. The null case stands for a long text
    /// built in the test, since an attribute argument must be a constant: 11 marker characters plus
    /// 10,240 more.
    /// </summary>
    [Theory]
    [InlineData("Beto\u0007", "dato1 no válido")]
    [InlineData(null, "dato1 demasiado largo")]
    public void A_field_the_server_refuses_keeps_the_form_open_and_stores_nothing(string? valor, string motivo)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var marca = "Beto-" + Guid.NewGuid().ToString("N")[..6];
        var form = Llenar(app, 2, "x", "y");
        // The input's own limit stops typing past 500 characters; a pasted or scripted text is checked by the server.
        form.InputReference[0].GetComponentInChildren<InputField>(true)!.CharacterLimit = 0;
        // Both values begin with the marker, so a row stored by mistake would be found by
        // Guardados at the end.
        form.InputReference[0].GetComponentInChildren<InputField>(true)!.Text = valor is null ? marca + new string('x', 10 * 1024) : marca + valor;
        form.Registrar();
        Assert.True(app.RunUntilLog("Incomplete", 20), string.Join("\n", app.LogLines()));
        Assert.Contains(app.LogLines("Formulario no enviado: "), l => l.Contains(motivo, StringComparison.Ordinal));
        Assert.Equal(FormControl.AvisoCorregir, Aviso(form));
        app.RunFor(3.2f);
        Assert.True(form.FormControlObj!.ActiveSelf);
        Assert.Empty(Guardados(marca));
    }

    [Fact]
    public void The_reading_club_channel_shows_its_highlighted_form_button_and_three_labelled_fields()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var form = Form(app);
        app.Scanner.LoadOrDownloadAsset(DemoFormularioYTaller.ClubLectura, true, 0, false);
        // Waits for the form data and the button together, as the checks below need both.
        Assert.True(app.RunUntil(() => form.datos?.canalid == DemoFormularioYTaller.ClubLectura && app.Find("BotonForm") is not null, 30), string.Join("\n", app.LogLines()));
        Assert.True(form.BotonForm!.GetComponentInChildren<Animator>(true)!.GetBool("Seleccionada"));

        app.Press("BotonForm");
        Assert.True(form.FormControlObj!.ActiveSelf);
        // Three labels in the channel's form show the first three rows and leave the other two
        // hidden.
        Assert.Equal([true, true, true, false, false], form.InputReference.Select(f => f.ActiveSelf));
        Assert.Equal(["Nombre", "Correo", "Libro favorito"],
            form.InputReference.Take(3).Select(f => ((Text)f.GetComponentInChildren<InputField>(true)!.Placeholder!).Content));
        Assert.StartsWith("Inscríbete", form.descripcion!.Content);

        // Leaving the channel takes the button and the open form away.
        app.Find("SalirDeCanal")!.GetComponent<Button>()!.Press();
        // The channel is left over several steps, so the test waits for the flag and then gives
        // the interface a few more steps to settle.
        Assert.True(app.RunUntil(() => !app.Scanner.insideCanal, 20));
        app.Step(3);
        Assert.False(form.BotonForm.ActiveSelf);
        Assert.False(form.FormControlObj.ActiveSelf);
    }
}
