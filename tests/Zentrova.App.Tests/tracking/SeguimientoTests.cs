/*
 * Covers the life of image targets: a scanned card becomes a live target, carries the content
 * holder, loses it to the outside pose when the card is lost, and gives way to motion tracking on
 * request. The first test runs real tracking, so it calls Iniciar before the scan and waits with
 * Esperar. The others leave tracking off and look at the bookkeeping: one target per opening, none
 * for a failed download, and what clearing removes or keeps. Targets and Handler fetch the two
 * components whose state is checked throughout.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.AR;
using Zentrova.Engine.Rendering;
using Zentrova.Server.Demo;
using Zentrova.Vision.Feeds;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Tracking;

[Collection(ColeccionServidor.Nombre)]
public class SeguimientoTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// Passes when the two vectors are less than the tolerance apart. Used on angles it compares
    /// plain degrees, so 359.99 and 0 would count as far apart.
    /// </summary>
    private static void Cerca(Vector3 esperado, Vector3 real, float tolerancia, string que) =>
        Assert.True(Vector3.Distance(esperado, real) < tolerancia, $"{que}: {real} is not near {esperado}");

    [Fact]
    public async Task A_scanned_video_card_plays_on_the_marker_waits_beside_it_when_lost_and_leaves_image_tracking_on()
    {
        using var app = servidor.Arrancar(await servidor.Marcador(DemoIds.NoticiasAndinas));
        Iniciar(app);
        app.Step(3);
        Escanear(app);
        Assert.True(app.RunUntil(() => app.Scanner.insideCanal, 30), string.Join("\n", app.LogLines()));

        var targets = Targets(app);
        var handler = Handler(app);
        var plano = app.Dispatcher.VideoPlane!;
        var video = plano.GetComponent<VideoTexturePlayer>()!;
        var baseObj = handler.BaseObject!;
        var boton = targets.BotonSlam!;

        // The marker became a live target and the card on the desk is found: the holder sits on it.
        Assert.True(Esperar(app, () => targets.ActualStatus && targets.TrackingStatus), string.Join("\n", app.LogLines("AR")));
        var target = targets.TrackerObjectStatus!;
        Assert.StartsWith("photo", target.Name);
        // The holder is parented to the target itself, which is how the content follows the card.
        Assert.Same(target.Transform, targets.ImageTargetObj!.Transform.Parent);
        Assert.False(baseObj.ActiveInHierarchy);
        Assert.False(boton.ActiveSelf);

        // The video row places the plane: on the card, as wide as it, 16:9, lying flat.
        Assert.True(plano.ActiveInHierarchy);
        Assert.Equal(new Vector3(0f, 0.01f, 0f), plano.Transform.LocalPosition);
        // The height is 9/16 = 0.5625 of the width. The scale is local, so the real size comes
        // from the parents and is checked further down.
        Assert.Equal(new Vector3(1f, 0.5625f, 1f), plano.Transform.LocalScale);
        Cerca(new Vector3(90f, 0f, 0f), plano.Transform.LocalEulerAngles, 0.01f, "plane rotation");
        Assert.EndsWith($"/{DemoIds.NoticiasAndinas}_480.mp4", video.m_strFileName);
        Assert.Equal(video.m_strFileName, video.videoPlayer!.Url);
        // Playing and being drawn are separate states, and the plane has to reach both.
        Assert.True(Esperar(app, () => video.videoPlayer.IsPlaying && plano.GetComponent<MeshRenderer>()!.Enabled, 20));
        // The desk's card lies 0.4 m straight ahead; the plane is on it and 15 cm wide.
        Cerca(new Vector3(0f, 0f, 0.4f), plano.Transform.Position, 0.03f, "plane on the card");
        Assert.InRange(plano.Transform.LossyScale.X, 0.13f, 0.17f);
        // Lying on the card, the plane faces the camera.
        Assert.True(Vector3.Dot(Vector3.Transform(-Vector3.UnitZ, plano.Transform.Rotation), -Vector3.UnitZ) > 0.9f);

        // Tilted away edge-on the card is lost: the content waits in front of the camera with the base and the button.
        app.Camera.Pose = new CardPose(TiltDegrees: 89);
        Assert.True(Esperar(app, () => !targets.ActualStatus));
        Assert.Same(targets.OutSideTransform, targets.ImageTargetObj.Transform.Parent);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation; a dot product near -1 is as good a match as one near 1.
        Assert.True(MathF.Abs(Quaternion.Dot(targets.RotOutside, targets.ImageTargetObj.Transform.Rotation)) > 0.9999f);
        Assert.Equal(targets.OutsidePos, targets.ImageTargetObj.Transform.LocalPosition);
        Assert.True(baseObj.ActiveInHierarchy);
        Assert.True(boton.ActiveInHierarchy);
        Assert.True(plano.ActiveInHierarchy);

        // Back on the desk: on the marker again, base and button gone.
        app.Camera.Pose = new CardPose();
        Assert.True(Esperar(app, () => targets.ActualStatus));
        // The same target is taken up again when the card returns, not a new one.
        Assert.Same(target.Transform, targets.ImageTargetObj.Transform.Parent);
        Assert.False(baseObj.ActiveInHierarchy);
        Assert.False(boton.ActiveSelf);

        // Lost again, the user switches to motion tracking: the content leaves the marker for the world root.
        app.Camera.Pose = null;
        // The button is pressed while the card is lost, the state in which it was shown above.
        Assert.True(Esperar(app, () => !targets.ActualStatus));
        app.Press("BotonSlam");
        Assert.True(targets.SlamActivado);
        Assert.Same(handler.RootMotionTracker, handler.Transform.Parent);
        Assert.False(baseObj.ActiveInHierarchy);
        Assert.True(handler.BehaviourMotionTracker!.ActiveSelf);
        Assert.False(handler.BehaviourImageTracker!.ActiveSelf);
        Assert.True(app.Find("BotonesMarkerless")!.ActiveSelf);
        // The card is put back in view on purpose: with image tracking still acting, the content
        // would jump back to the marker within this half second.
        app.Camera.Pose = new CardPose();
        app.RunFor(0.5f);
        Assert.Same(handler.RootMotionTracker, handler.Transform.Parent); // the found/lost step is off

        // Leaving the channel always returns to image tracking.
        Salir(app);
        Assert.False(targets.SlamActivado);
        // Parent and scale are both restored, since the switch to motion tracking moved the
        // handler to another root.
        Assert.Same(handler.ReferenciaHijoImageTarget!.Transform, handler.Transform.Parent);
        Assert.Equal(new Vector3(DefaultTrackableEventHandler.EscalaImageTracker), handler.Transform.LocalScale);
        Assert.True(handler.BehaviourImageTracker.ActiveSelf);
        Assert.False(handler.BehaviourMotionTracker.ActiveSelf);
        // The left channel's video does not play on beside the scan view.
        Assert.False(plano.ActiveSelf);
        Assert.False(video.videoPlayer.IsPlaying);
        Assert.False(app.Dispatcher.CanvasOut!.GetComponent<Zentrova.Engine.UI.Canvas>()!.Enabled);
    }

    [Fact]
    public void Opening_a_model_channel_twice_adopts_its_root_and_makes_a_second_later_target_and_leaving_destroys_the_root()
    {
        var id = DemoIds.TallerCiencias;
        using var app = servidor.Arrancar();
        app.Step(2);
        // Taken as a starting count because the server may already have answered this request for
        // another test; the later check looks for exactly two more.
        var descargas = servidor.ContarPeticiones($"/zentrova/Marker/{id}/{id}.jpg 200");
        var targets = Targets(app);
        var handler = Handler(app);

        app.Scanner.LoadOrDownloadAsset(id, true, 0, true);
        Assert.True(app.RunUntil(() => targets.imageTargetDic.Count == 1 && handler.RootLoaded is { IsDestroyed: false }, 30),
            string.Join("\n", app.LogLines()));
        var primero = targets.TrackerObjectStatus!;
        var raiz = handler.RootLoaded!;
        Assert.Equal(DefaultTrackableEventHandler.RaizContenido, raiz.Name);
        // The loaded root is adopted by the handler, so it hangs below it and moves with it.
        Assert.Same(handler.Transform, raiz.Transform.Parent);
        Assert.Equal(Vector3.One, raiz.Transform.LocalScale);
        var marcador = DownLoadIT.ArchivoMarcador(app.Options.DataFolder, id);
        // The marker is requested under a .jpg name, but the saved file starts with the PNG
        // signature.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(marcador)[..4]);

        app.Scanner.LoadOrDownloadAsset(id, true, 0, true);
        // The first root may still be alive when the second opening begins, so the wait asks for a
        // different one as well.
        Assert.True(app.RunUntil(() => targets.imageTargetDic.Count == 2 && handler.RootLoaded is { IsDestroyed: false } r && r != raiz, 30));
        var segundo = targets.TrackerObjectStatus!;
        Assert.NotSame(primero, segundo);
        Assert.True(primero.ActiveInHierarchy); // earlier targets stay
        // The number in the name grows from one target to the next, which keeps the dictionary
        // keys apart.
        Assert.True(Tick(segundo.Name) > Tick(primero.Name));
        Assert.All(targets.imageTargetDic.Values, t => Assert.Equal(Path.GetFullPath(marcador), t.SourcePath));
        // This polls the server's count without stepping the app, for at most a minute.
        Assert.True(SpinWait.SpinUntil(() => servidor.ContarPeticiones($"/zentrova/Marker/{id}/{id}.jpg 200") == descargas + 2, 60_000));
        // The id is recorded once per opening, so the same one stands here twice.
        Assert.Equal([id, id], app.Scanner.GetComponent<DownLoadIT>()!.idsCreados);

        // Held before leaving, so that its destruction can be checked on the object itself.
        var adoptada = handler.RootLoaded!;
        Salir(app);
        Assert.True(adoptada.IsDestroyed);
        Assert.Null(app.Find(DefaultTrackableEventHandler.RaizContenido));
    }

    /// <summary>
    /// Checks the form of a target's name and returns its number: photo1234.jpg gives 1234. The
    /// pattern is tested first so that a wrong name fails with a clear message and not in the
    /// parser.
    /// </summary>
    private static long Tick(string nombre)
    {
        Assert.Matches(@"^photo\d+\.jpg$", nombre);
        return long.Parse(nombre["photo".Length..^".jpg".Length], System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_failed_marker_download_makes_no_target()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var descarga = app.Scanner.GetComponent<DownLoadIT>()!;
        descarga.StartSequence(descarga.CreateImageTargetFromDownloadedTexture("999999"));
        // The starting line proves that the download was tried; without it the empty results below
        // would mean nothing.
        Assert.True(app.RunUntilLog("Iniciar descargar de textura", 5));
        app.RunFor(1f);
        Assert.Empty(Targets(app).imageTargetDic);
        Assert.Empty(descarga.idsCreados);
        Assert.DoesNotContain("Descargando Textura", app.LogLines());
    }

    [Fact]
    public void Clearing_the_targets_keeps_the_holder_deletes_the_pictures_and_local_pictures_become_targets()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var targets = Targets(app);
        var carpeta = targets.directory;
        Assert.True(Directory.Exists(carpeta));
        using (var a = SampleCards.Create(1)) OpenCvSharp.Cv2.ImWrite(Path.Combine(carpeta, "a.png"), a);
        // The upper-case extension checks that the picture filter ignores case, and the text file
        // below that other files are passed over.
        using (var b = SampleCards.Create(2)) OpenCvSharp.Cv2.ImWrite(Path.Combine(carpeta, "b.JPG"), b);
        File.WriteAllText(Path.Combine(carpeta, "notas.txt"), "no es una imagen");

        targets.LoadLocalTargets();
        // Targets are keyed by file name. The keys are sorted here because a dictionary promises
        // no order.
        Assert.Equal(["a.png", "b.JPG"], targets.imageTargetDic.Keys.Order(StringComparer.Ordinal));
        // Loading again finds both names already present and adds nothing.
        targets.LoadLocalTargets();
        Assert.Equal(2, targets.imageTargetDic.Count);

        // Content on the newest target when everything is cleared: the holder survives, in the outside pose.
        var holder = targets.ImageTargetObj!;
        holder.Transform.SetParent(targets.TrackerObjectStatus!.Transform, false);
        // ToList takes the objects out before clearing. A lazy query would run over the emptied
        // dictionary, and the check that they are destroyed would pass with nothing to look at.
        var objetos = targets.imageTargetDic.Values.Select(t => t.GameObject).ToList();
        targets.ClearAllTarget();
        app.Step();
        Assert.All(objetos, o => Assert.True(o.IsDestroyed));
        Assert.False(holder.IsDestroyed);
        Assert.Same(targets.OutSideTransform, holder.Transform.Parent);
        Assert.Empty(targets.imageTargetDic);
        // Clearing deletes the pictures from the disk too, but leaves the file that was never a
        // target.
        Assert.Equal(["notas.txt"], Directory.GetFiles(carpeta).Select(Path.GetFileName));
        Assert.False(targets.creating);
    }
}
