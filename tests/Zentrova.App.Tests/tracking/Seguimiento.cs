using System.Diagnostics;
using Zentrova.App.Ar;
using Zentrova.App.Testing;
using Zentrova.Engine.AR;
using Zentrova.Vision.Ar;

namespace Zentrova.App.Tests.Tracking;

/// <summary>Tracking in the harness: the AR session on the virtual desk, and frames stepped at the camera's pace.</summary>
internal static class Seguimiento
{
    /// <summary>Starts real tracking on the harness's virtual camera (the harness keeps the feed).</summary>
    public static void Iniciar(AppHarness app)
    {
        ArSession.Start(app.World, new VisionArBackend(new FeedPrestado(app.Camera)));
        // The scene was built before the camera came: its AR camera shows the feed from now on.
        var camara = app.World.FindObjectsOfType<Zentrova.Engine.Objects.Transform>(true).First(t => t.GameObject.Name == "ARCamera").GameObject;
        if (camara.GetComponent<ArCamera>() is null) camara.AddComponent<ArCamera>();
    }

    /// <summary>Steps frames in real time (the tracker works on its own threads) until the condition holds.</summary>
    public static bool Esperar(AppHarness app, Func<bool> condicion, double segundos = 120)
    {
        var reloj = Stopwatch.StartNew();
        while (reloj.Elapsed.TotalSeconds < segundos)
        {
            if (condicion()) return true;
            app.Step();
            Thread.Sleep(5);
        }
        return condicion();
    }

    public static TargetOnTheFlySample Targets(AppHarness app) => app.World.FindObjectOfType<TargetOnTheFlySample>(true)!;

    public static DefaultTrackableEventHandler Handler(AppHarness app) => app.World.FindObjectOfType<DefaultTrackableEventHandler>(true)!;

    public static LoadZentrova Loader(AppHarness app) => app.World.FindObjectOfType<LoadZentrova>(true)!;

    public static void Escanear(AppHarness app)
    {
        if (app.Find("ButtonScan") is null)
        {
            app.Press("SalirDelMenuVideos");
            // The camera was off on the home menu: the scan view shows it once its first picture came.
            if (app.World.Services.Find<ArSession>() is { Backend: not null } sesion)
            {
                var antes = sesion.FramesApplied;
                Assert.True(Esperar(app, () => sesion.FramesApplied > antes, 20), "la cámara no volvió");
            }
        }
        app.Press("ButtonScan");
    }

    /// <summary>Leaves the channel the way the channel screen's exit does: shell, scanner, then the loader's clean-up.</summary>
    public static void Salir(AppHarness app)
    {
        if (app.Find("SalirDeCanal") is not null) app.Press("SalirDeCanal");
        else
        {
            app.World.FindObjectOfType<Zentrova.App.Ui.UpdateCanvasInitial>(true)?.SalirDeCanal();
            app.Scanner.ExitCanal();
            Loader(app).CleanLoad();
        }
        app.Step(3);
    }
}
