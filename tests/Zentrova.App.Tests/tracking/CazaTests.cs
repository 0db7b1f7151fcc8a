/*
 * Plays the butterfly hunt from scan to second catch: the demo card is given to the harness as its
 * picture, tracking is attached, and the scan opens the channel. The count then depends on where
 * the card lies in the view, so the test moves the camera's pose and waits. Esperar steps frames
 * in real time for this, because the tracker works on its own threads.
 */
using Zentrova.App.Content;
using Zentrova.App.Tests.Harness;
using Zentrova.Vision.Feeds;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Tracking;

[Collection(ColeccionServidor.Nombre)]
public class CazaTests(ServidorDePrueba servidor)
{
    [Fact]
    public async Task The_butterfly_hunt_counts_the_butterfly_in_the_middle_of_the_view_and_one_brought_there_by_moving_the_card()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(Zentrova.Server.Demo.DemoIds.CazaMariposas));
        Iniciar(app);
        app.Step(3);
        Escanear(app);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), string.Join("\n", app.LogLines()));
        Assert.True(Esperar(app, () => app.World.FindObjectOfType<CollectionObjects>() is not null, 60), string.Join("\n", app.LogLines()));
        var coleccion = app.World.FindObjectOfType<CollectionObjects>()!;
        var interfaz = app.World.FindObjectOfType<InterfazColeccion>(true)!;
        Assert.Equal("5", interfaz.TotalText!.Content);
        Assert.True(interfaz.Contador!.ActiveInHierarchy);

        // The butterfly above the card's centre is in the middle of the view from the start.
        Assert.True(Esperar(app, () => coleccion.actual == 1, 60), string.Join("\n", app.LogLines("Cont")));
        Assert.Equal("1", interfaz.ActualText!.Content);
        // A counted butterfly can no longer be found by its name.
        Assert.Null(app.Find("Mariposa0"));

        // The card slid so that the butterfly at its front left corner comes to the middle.
        app.Camera.Pose = new CardPose(OffsetX: 0.057, OffsetY: 0.0375);
        Assert.True(Esperar(app, () => coleccion.actual == 2, 60), string.Join("\n", app.LogLines("Cont")));
        Assert.Null(app.Find("Mariposa1"));
        Assert.NotNull(app.Find("Mariposa2"));
        // Two lines for two butterflies: a butterfly counted again on a later frame would push
        // this past 2.
        Assert.Equal(2, app.CountLog("Desbloqueado"));
    }
}
