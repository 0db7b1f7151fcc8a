/*
 * Follows the first-run tutorial through its whole life: when it appears, how its steps advance,
 * how it ends and how the help menu brings it back. Each test starts the app through Arrancar,
 * which sets whether the tutorial may show and, if asked, which data folder holds the preferences.
 * The tutorial and the scan button take turns: the button is hidden while the tutorial runs and
 * comes back as soon as it is finished or skipped. The tutorial object itself goes away only after
 * a delay, so many checks sit just before and just after that moment.
 */
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.App.Ui;

namespace Zentrova.App.Tests.Ui;

[Collection(ColeccionServidor.Nombre)]
public class ControlTutorialTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// With no folder given, the harness's own data folder stays in use. The tutorial setting is
    /// always written, so a test never relies on its default.
    /// </summary>
    private AppHarness Arrancar(string? carpeta = null, bool tutorial = true) => servidor.Arrancar(ajustar: o =>
    {
        if (carpeta is not null) o.DataFolder = carpeta;
        o.Settings["Tutorial:Mostrar"] = tutorial ? "true" : "false";
    });

    /// <summary>
    /// The true argument matters: several tests look the tutorial up after it has been hidden, and
    /// must still find it.
    /// </summary>
    private static ControlTutorial Tutorial(AppHarness app) => app.World.FindObjectOfType<ControlTutorial>(true)!;

    private static bool BotonEscanear(AppHarness app) => Tutorial(app).RealBoton!.ActiveSelf;

    [Fact]
    public void The_tutorial_shows_on_the_first_three_starts_and_never_after()
    {
        // The random name makes sure the count starts from nothing, and keeping the folder for all
        // four starts is what lets the count carry over.
        var carpeta = Path.Combine(servidor.Carpeta, "tutorial-" + Guid.NewGuid().ToString("N")[..8]);
        for (var inicio = 1; inicio <= 4; inicio++)
        {
            // Declared inside the loop, so each app is disposed before the next one starts on the
            // same folder.
            using var app = Arrancar(carpeta);
            app.Step(3);
            var t = Tutorial(app);
            Assert.Equal(inicio <= 3, t.GameObject.ActiveSelf);
            Assert.Equal(inicio > 3, BotonEscanear(app));
            // The stored count goes 1, 2, 3 and then stays at 3, since a start that doesn't show
            // the tutorial isn't counted.
            Assert.Equal(Math.Min(inicio, 3), app.Preferences.GetInt(ControlTutorial.Clave));
        }
    }

    [Fact]
    public void A_run_told_the_tutorial_was_seen_starts_on_the_app_and_counts_nothing()
    {
        using var app = Arrancar(tutorial: false);
        app.Step(3);
        Assert.False(Tutorial(app).GameObject.ActiveSelf);
        Assert.True(BotonEscanear(app));
        Assert.False(app.Preferences.HasKey(ControlTutorial.Clave));
    }

    [Fact]
    public void Steps_go_forward_and_back_step_two_plays_its_four_parts_and_back_on_step_zero_stays()
    {
        using var app = Arrancar();
        app.Step(3);
        var t = Tutorial(app);
        app.Press("AtrasTutorial");
        Assert.Equal(0, t.Actual);
        Assert.False(t.botones!.GetBool("Abrir"));
        Assert.False(t.SubidaBoton!.GetBool("state"));

        app.Press("SeguirTutorial");
        Assert.Equal((1, true, false), (t.Actual, t.botones.GetBool("Abrir"), t.SubidaBoton.GetBool("state")));
        app.Press("SeguirTutorial");
        Assert.Equal((2, 1), (t.Actual, t.internalAnim2));
        Assert.True(t.SubidaBoton.GetBool("state"));
        // The argument runs against intuition: 1 goes back and -1 goes forward.
        t.NextState(1); // back right after entering step 2: step 1 again
        Assert.Equal((1, 0), (t.Actual, t.internalAnim2));
        t.NextState(-1);
        t.NextState(-1);
        // The first of the two calls enters step 2 with its inner count at 1. The second stays on
        // that step and raises the count to 2.
        Assert.Equal((2, 2), (t.Actual, t.internalAnim2));
        t.NextState(1); // back after a press within step 2: its inner animation goes on instead
        Assert.Equal((2, 3), (t.Actual, t.internalAnim2));
        t.NextState(-1); // the fourth press leaves for step 3
        Assert.Equal((3, 0), (t.Actual, t.internalAnim2));
        // Exactly one section is visible at a time, the one whose index is the current step.
        Assert.Equal(Enumerable.Range(0, t.Secciones.Count).Select(i => i == 3), t.Secciones.Select(s => s.ActiveSelf));

        t.NextState(1);
        Assert.Equal((2, 1), (t.Actual, t.internalAnim2)); // back onto step 2 starts it again
    }

    [Fact]
    public void Forward_from_the_last_step_shows_the_scan_button_at_once_and_hides_the_tutorial_two_seconds_later()
    {
        using var app = Arrancar();
        app.Step(3);
        var t = Tutorial(app);
        // Jumps to the last step, sparing the presses that lead there. One more press takes the
        // counter to 6, past the last step, which ends the tutorial.
        t.Actual = 5;
        app.Press("SeguirTutorial");
        Assert.Equal(6, t.Actual);
        Assert.True(BotonEscanear(app));
        Assert.False(t.flechas!.ActiveSelf);
        // 1.8 s and then 2.2 s lie on either side of the two-second delay.
        app.RunFor(1.8f);
        Assert.True(t.GameObject.ActiveSelf);
        app.RunFor(0.4f);
        Assert.False(t.GameObject.ActiveSelf);
        // Restored for another time.
        Assert.Equal(0, t.Actual);
        Assert.True(t.Secciones[0].ActiveSelf && t.flechas.ActiveSelf);
    }

    /// <summary>
    /// The number is the delay before the tutorial disappears, which differs between the two
    /// buttons. The scan button comes back at once in both cases.
    /// </summary>
    [Theory]
    [InlineData("SaltarTutorial", 2f)]
    [InlineData("EmpezarTutorial", 1f)]
    public void Skipping_brings_the_scan_button_back(string control, float segundos)
    {
        using var app = Arrancar();
        app.Step(3);
        var t = Tutorial(app);
        if (control == "EmpezarTutorial")
        {
            // Two calls reach step 2 with its inner count at 1. Of the next five, two play the
            // remaining inner parts and three lead on to steps 3, 4 and 5.
            for (var i = 0; i < 2; i++) t.NextState(-1);
            for (var i = 0; i < 5; i++) t.NextState(-1);
            Assert.Equal(5, t.Actual);
        }
        app.Press(control);
        Assert.True(BotonEscanear(app));
        // Checks 0.2 s before and 0.2 s after the expected delay.
        app.RunFor(segundos - 0.2f);
        Assert.True(t.GameObject.ActiveSelf);
        app.RunFor(0.4f);
        Assert.False(t.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_help_button_of_the_scan_view_glides_out_its_tutorial_button_which_shows_the_tutorial_again()
    {
        // Starts without the tutorial, so its later appearance can come only from the help menu.
        using var app = Arrancar(tutorial: false);
        app.Step(3);
        app.Press("SalirDelMenuVideos");
        app.RunFor(0.6f);
        var menu = app.World.FindObjectOfType<ControlBotones>(true)!;
        var ver = app.Find("VerTutorial")!;
        var cerrado = app.Find("AyudaCerrado")!.Transform.Position;
        var abierto = app.Find("AyudaAbierto")!.Transform.Position;
        // Less than one unit of distance counts as being there, since a glide comes ever closer to
        // its place without having to land on it exactly.
        Assert.True((ver.Transform.Position - cerrado).Length() < 1f, "the button should wait under the help button");

        app.Press("AbrirAyuda");
        app.RunFor(1f);
        Assert.True(menu.IsOpen);
        Assert.True((ver.Transform.Position - abierto).Length() < 1f, "the button did not glide out");
        Assert.Equal(0.7f, ver.GetComponent<Zentrova.Engine.UI.Image>()!.Color.A, 3);

        app.Press("VerTutorial");
        // One second covers all that the press sets off: the tutorial is shown from its first
        // section, the scan button is hidden, and the help menu closes with its button gliding
        // back.
        app.RunFor(1f);
        var t = Tutorial(app);
        Assert.True(t.GameObject.ActiveSelf);
        Assert.True(t.Secciones[0].ActiveSelf);
        Assert.False(BotonEscanear(app));
        Assert.False(menu.IsOpen);
        Assert.True((ver.Transform.Position - cerrado).Length() < 1f);

        app.Press("SaltarTutorial");
        app.RunFor(2.5f);
        Assert.True(BotonEscanear(app));
        Assert.False(t.GameObject.ActiveSelf);
    }
}
