/*
 * Scans one demo card from start to finish and checks that its channel is opened, cached on disk
 * and noted in the preferences.
 */
using Zentrova.App.Tests.Harness;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Scenes;

[Collection(ColeccionServidor.Nombre)]
public class EscaneoTests(ServidorDePrueba servidor)
{
    [Fact]
    public async Task Scanning_a_demo_card_fetches_caches_and_dispatches_the_channel()
    {
        var id = DemoIds.CineDeBolsillo;
        using var app = servidor.Arrancar(await servidor.Marcador(id));
        app.Step(3);
        app.Press("ButtonScan");
        var ok = app.RunUntilLog("El id obtenido es: ", 30);
        // The message joins the app's log with the server's requests, to show on which side a
        // failed scan stopped.
        Assert.True(ok, "LOG:\n" + string.Join("\n", app.LogLines()) + "\nSERVER:\n" + string.Join("\n", servidor.Peticiones));
        Assert.Contains("El id obtenido es: 1", app.LogLines());
        // The id is logged before the channel counts as open, hence a second, shorter wait.
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 2));
        Assert.Equal(id, app.Dispatcher.TempCanal);
        Assert.True(File.Exists(Path.Combine(app.Options.DataFolder, "allcachefiles/canales/fichatecnica", id, id + ".txt")));
        Assert.Equal(id, app.Preferences.GetString(id));
    }
}
