using Zentrova.App.Tests.Harness;

namespace Zentrova.App.Tests.Scenes;

/// <summary>The app left on a screen that does not change costs its main thread no allocation per frame.</summary>
[Collection(ColeccionServidor.Nombre)]
public class EscenaEstableTests(ServidorDePrueba servidor)
{
    [Fact]
    public void The_scan_view_left_alone_with_a_still_camera_allocates_nothing_on_the_main_thread()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        app.Press("SalirDelMenuVideos");
        // The home lists' requests, the camera's first frames and the screen's first seconds (which make
        // a few things once) settle; nothing is left on its way in.
        app.RunFor(8f);
        Assert.True(app.RunUntil(() => app.World.MainThread.PendingIo == 0 && !app.World.MainThread.HasQueued, 60f), "requests still pending");
        app.Step(30);
        Assert.NotNull(app.Find("ButtonScan"));
        // The harness's stand-in for the camera converts a picture a few times a second; the desktop's
        // camera hands its frames over without (the AR session's own steady test covers that path).
        app.World.FindObjectOfType<Zentrova.App.Testing.FondoCamaraVirtual>(true)!.Enabled = false;
        // The loading spinner starts one short sequence per round of its pictures, as it is meant to.
        foreach (var giro in app.World.FindObjectsOfType<Zentrova.App.Ui.AnimLoading3D>(true)) giro.Enabled = false;

        // Two stretches of four seconds: something the app makes once in a while (a list that grows a
        // step) may fall into one of them, but what a frame allocates falls into both.
        var stretches = new long[2];
        for (var i = 0; i < stretches.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            app.Step(120);
            stretches[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(stretches.Min() == 0, $"bytes allocated in 120 frames: {string.Join(", ", stretches)}");
    }
}
