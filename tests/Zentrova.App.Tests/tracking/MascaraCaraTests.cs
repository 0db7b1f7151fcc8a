/*
 * Opens the mask channel through the dispatcher, with no card to scan, and checks that the face
 * anchor finds the camera's virtual face and that the mask shows with it. The test then moves the
 * pose, waits for the anchor to follow, and leaves the channel to see the face view and the mask
 * go off.
 */
using Zentrova.App.Ar;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.AR;
using Zentrova.Server.Demo;
using Zentrova.Vision.Feeds;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Tracking;

[Collection(ColeccionServidor.Nombre)]
public class MascaraCaraTests(ServidorDePrueba servidor)
{
    [Fact]
    public void The_mask_sits_on_the_virtual_face_and_follows_it_as_it_moves_and_leans()
    {
        using var app = servidor.Arrancar();
        Iniciar(app);
        app.Step(3);
        string? categoria = null;
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(DemoIds.MascaraJaguar, c => categoria = c));
        // The callback filling in the category is the sign that the channel query has been
        // answered.
        Assert.True(app.RunUntil(() => categoria is not null, 20));
        var ancla = app.World.FindObjectOfType<FaceAnchor>(true)!;
        var mascara = app.World.FindObjectOfType<MascaraEnCara>(true)!;
        Assert.True(Esperar(app, () => ancla.FaceFound && mascara.Visible, 60), string.Join("\n", app.LogLines()));
        Assert.True(app.Camera.FaceView);
        Assert.InRange(ancla.CameraSpacePosition.X, -0.03f, 0.03f);
        Assert.InRange(ancla.CameraSpacePosition.Z, 0.2f, 1.2f);

        // The face moves to the right of the picture and leans: the anchor follows, smoothed but there.
        app.Camera.Pose = new CardPose(OffsetX: 0.05, RollDegrees: 25);
        // The limits stay below the pose's 0.05 and 25 degrees because the anchor is smoothed, yet
        // X must leave the range accepted above.
        Assert.True(Esperar(app, () => ancla.CameraSpacePosition.X > 0.03f && ancla.RollDegrees > 15f, 60),
            $"x {ancla.CameraSpacePosition.X}, roll {ancla.RollDegrees}");
        Assert.True(mascara.Visible);

        // Leaving the channel switches the face camera off, and the mask with it.
        Salir(app);
        app.Step(3);
        Assert.False(mascara.Visible);
        Assert.False(app.Camera.FaceView);
    }
}
