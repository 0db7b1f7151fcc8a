/*
 * Checks the effects panel of the channel screen: its pool of buttons, the groups that share them,
 * and the ImageEffect each button puts on the main camera. PanelAbierto takes the app along the
 * path a user would follow, from the scan view into a channel and on to the panel, and each test
 * starts from there. Choosing a group only changes which buttons and names are shown; pressing an
 * effect button changes the camera. Effects are checked a couple of steps after a press, so that
 * the old one is gone and the new one is in place.
 */
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.App.Ui;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Rendering.Effects;

namespace Zentrova.App.Tests.Ui;

[Collection(ColeccionServidor.Nombre)]
public class ControlFXUITests(ServidorDePrueba servidor)
{
    /// <summary>The channel screen as the shell shows it, with the effects panel opened by the bar's "Efectos".</summary>
    private static (UpdateCanvasInitial Shell, ControlFXUI Fx) PanelAbierto(AppHarness app)
    {
        app.Step(3);
        var shell = app.World.FindObjectOfType<UpdateCanvasInitial>(true)!;
        app.Press("SalirDelMenuVideos"); // the scan view turns the AR camera on
        app.RunFor(0.6f);
        // The flag is set by hand because no marker is scanned here, and it is set before
        // EntrarCanal so that the shell enters with the scanner already inside a channel.
        app.Scanner.insideCanal = true;
        shell.EntrarCanal();
        app.RunFor(0.5f);
        app.Press("Efectos");
        app.RunFor(0.5f);
        return (shell, shell.controlFXUI!);
    }

    /// <summary>
    /// Buttons beyond a group's size are hidden and not removed, so the list length stays the same
    /// and only the active ones tell the size of the group.
    /// </summary>
    private static int Visibles(ControlFXUI fx) => fx.BotonesInstanciados.Count(b => b.ActiveSelf);

    /// <summary>
    /// Destroyed effects are left out, so the result holds just those still in force.
    /// </summary>
    private static ImageEffect[] EnCamara(ControlFXUI fx) =>
        fx.MainCam!.GameObject.GetComponents<ImageEffect>().Where(e => !e.IsDestroyed).ToArray();

    [Fact]
    public void The_buttons_are_made_once_in_a_fan_and_each_group_shows_as_many_as_it_has_effects()
    {
        using var app = servidor.Arrancar();
        var (_, fx) = PanelAbierto(app);
        Assert.True(fx.AnimFX!.GetBool("abrir"));
        Assert.Equal(27, fx.BotonesInstanciados.Count);
        Assert.Equal(12, Visibles(fx)); // group 0 at first
        // Labels count from one while the list counts from zero, so index 3 reads "Fx 4".
        Assert.Equal("Fx 4", fx.BotonesInstanciados[3].Transform.GetChild(0).GetChild(1).GameObject.GetComponent<Zentrova.Engine.UI.Text>()!.Content);
        // 13 degrees apart, turning clockwise.
        var giro = Zentrova.Engine.Mathematics.Euler.FromQuaternion(fx.BotonesInstanciados[2].Transform.LocalRotation).Z;
        // Index 2 is turned by 2 * 13 = 26 degrees clockwise. The conversion may report that as
        // 334, and 334 - 360 gives the -26 expected here.
        Assert.Equal(-26f, giro > 180 ? giro - 360 : giro, 0.1f);

        app.Press("Grupo2");
        // Group 2 needs the whole pool of 27. Going from it to group 1 must then hide 21 buttons,
        // which shows that the pool is cut back as well as filled.
        Assert.Equal(27, Visibles(fx));
        Assert.Equal(("Fx 1", "Sin blanqueo"), (fx.NumText!.Content, fx.NameFX!.Content));
        app.Press("Grupo1");
        Assert.Equal(6, Visibles(fx));
        Assert.True(fx.BotonesInstanciados.Take(6).All(b => b.ActiveSelf));
        // The markers for the chosen effect and the chosen group are moved by giving them a new
        // parent, so the parent tells what is selected.
        Assert.Same(fx.BotonesInstanciados[0].Transform.GetChild(0), fx.SelectorFX!.Transform.Parent);
        Assert.Same(app.Find("Grupo1")!.Transform, fx.SelectorPrincipal!.Transform.Parent);

        fx.ChangeMode();
        fx.ChangeMode();
        Assert.Equal(27, fx.BotonesInstanciados.Count);
    }

    [Fact]
    public void A_group_keeps_the_effect_on_until_an_effect_button_replaces_it()
    {
        using var app = servidor.Arrancar();
        var (_, fx) = PanelAbierto(app);
        app.Press("Grupo3");
        app.Press("BotonFx5");
        app.Step(2);
        Assert.Equal(["Pixelate"], EnCamara(fx).Select(e => e.Effect));
        Assert.Equal(("Fx 5", "Pixelado"), (fx.NumText!.Content, fx.NameFX!.Content));

        app.Press("Grupo0");
        app.Step(2);
        Assert.Equal(["Pixelate"], EnCamara(fx).Select(e => e.Effect));
        // The label already names the first effect of the newly chosen group, while the camera
        // still shows the one picked in group 3.
        Assert.Equal("TV analógica", fx.NameFX.Content);

        app.Press("BotonFx2");
        app.Step(2);
        Assert.Equal(["ChromaticAberration"], EnCamara(fx).Select(e => e.Effect));
        Assert.Same(EnCamara(fx)[0], ImageEffect.On(fx.MainCam!));
    }

    [Fact]
    public void The_same_effect_pressed_twice_is_put_on_again_after_the_old_one_is_destroyed()
    {
        using var app = servidor.Arrancar();
        var (_, fx) = PanelAbierto(app);
        app.Press("Grupo4");
        app.Press("BotonFx3");
        app.Step(2);
        // Keeps hold of the instance. The effect name is the same after the second press, so only
        // identity can show that it was replaced.
        var primero = fx.LastComponent!;
        Assert.Equal("Dithering", primero.Effect);

        app.Press("BotonFx3");
        app.Step(2);
        Assert.True(primero.IsDestroyed);
        var ahora = Assert.Single(EnCamara(fx));
        Assert.Equal("Dithering", ahora.Effect);
        Assert.NotSame(primero, ahora);
    }

    [Fact]
    public void Leaving_the_channel_takes_the_effect_off_and_restore_flips_the_panel_each_time()
    {
        using var app = servidor.Arrancar();
        var (shell, fx) = PanelAbierto(app);
        app.Press("Grupo2");
        app.Press("BotonFx10");
        app.Step(2);
        // The headless screen picture goes through the effect's reference too: grey scale has no colour left.
        var pantalla = ScreenCapture.Of(app.World).Screen.ReadbackData.ToArray();
        Assert.Equal("Grayscale", fx.LastComponent!.Effect);
        // Guards the grey check below: a black picture has equal channels too and would pass
        // without any effect at work.
        Assert.Contains(Enumerable.Range(0, pantalla.Length / 4), i => pantalla[4 * i] > 40); // the desk is there
        // Four bytes make a pixel, so this samples every 97th one. Its three colour bytes may
        // differ by 1 to allow for rounding.
        for (var i = 0; i < pantalla.Length; i += 4 * 97)
            Assert.True(Math.Abs(pantalla[i] - pantalla[i + 1]) <= 1 && Math.Abs(pantalla[i + 1] - pantalla[i + 2]) <= 1);

        shell.SalirDeCanal();
        app.Step(2);
        Assert.Empty(EnCamara(fx));
        Assert.Equal((0, 0), (fx.ActualPrincipalBoton, fx.ActualFX));
        Assert.False(fx.SelectorFX!.ActiveSelf);
        Assert.False(fx.SelectorPrincipal!.ActiveSelf);
        Assert.False(fx.AnimFX!.GetBool("abrir")); // it was open: restore closed it

        fx.RestoreFX();
        Assert.True(fx.AnimFX.GetBool("abrir")); // closed: restore opens it
    }
}
