/*
 * Checks that Escape closes a screen opened over the home menu: each case presses the button that
 * opens the screen, taps the key, and then expects the screen gone and the menu button still
 * there.
 */
using Zentrova.App.Tests.Harness;
using Zentrova.App.Ui;
using Zentrova.Engine.Input;

namespace Zentrova.App.Tests.Extras;

/// <summary>The back key on the screens that open over the home menu.</summary>
[Collection(ColeccionServidor.Nombre)]
public class AtrasEnExtrasTests(ServidorDePrueba servidor)
{
    [Theory]
    [InlineData("AbrirJuego", "PantallaJuego")]
    [InlineData("AbrirLoteria", "TableroLoteria")]
    public void Back_closes_the_screen_and_leaves_the_home_menu(string abrir, string pantalla)
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        app.Press(abrir);
        app.Step(2);
        Assert.NotNull(app.Find(pantalla));

        var entrada = app.World.Services.Get<Input>().Headless!;
        // The key stays down for one whole step, so the app has a frame in which to see it pressed
        // before it is released.
        entrada.PressKey(KeyCode.Escape);
        app.Step();
        entrada.ReleaseKey(KeyCode.Escape);
        app.Step(2);

        Assert.Null(app.Find(pantalla));
        Assert.Null(app.Find("MundoJuego")); // the game's world goes with its screen
        Assert.False(app.World.FindObjectOfType<UpdateCanvasInitial>(true)!.EnMenuClean);
        Assert.NotNull(app.Find("AbrirJuego"));
    }
}
