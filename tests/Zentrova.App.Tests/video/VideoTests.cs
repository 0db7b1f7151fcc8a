/*
 * Checks what opening a video channel does to the plane, its material, the buttons and the player.
 * VideoTests goes through the whole app: Abrir asks the dispatcher for a channel and waits for the
 * log line that reports the final placement, and Reproductor fetches the player component from the
 * plane. CalidadVideoTests needs no server and tests only how a quality suffix in the address is
 * exchanged and which buttons are coloured for it.
 */
using System.Numerics;
using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Video;

[Collection(ColeccionServidor.Nombre)]
public class VideoTests(ServidorDePrueba servidor)
{
    private static void Abrir(Zentrova.App.Testing.AppHarness app, string id)
    {
        // The log tail is emptied first so that the wait below cannot be satisfied by the same
        // line left from a channel opened earlier in the test.
        app.Log.ClearTail();
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(id, null));
        Assert.True(app.RunUntilLog("Datos finales para el vído: ", 10), string.Join("\n", app.LogLines()));
    }

    private static VideoTexturePlayer Reproductor(Zentrova.App.Testing.AppHarness app) =>
        app.Dispatcher.VideoPlane!.GetComponent<VideoTexturePlayer>()!;

    [Fact]
    public void A_chroma_keyed_channel_keys_its_colour_and_hides_full_screen_and_a_plain_one_brings_both_back()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.PresentadoraVirtual);
        var video = Reproductor(app);
        var renderer = app.Dispatcher.VideoPlane!.GetComponent<MeshRenderer>()!;

        // A keyed channel takes material 1 and a plain one material 0, as the second half of the
        // test shows. The colour, threshold and slope are read from the material the renderer
        // actually uses.
        Assert.Same(video.materialesCroma[1], renderer.SharedMaterial);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), renderer.SharedMaterial!.GetColor(ShaderNames.KeyingColor));
        Assert.Equal(0.4f, renderer.SharedMaterial.GetFloat(ShaderNames.Threshold), 5);
        Assert.Equal(0.2f, renderer.SharedMaterial.GetFloat(ShaderNames.Slope), 5);
        Assert.False(video.FullScreenButton!.ActiveSelf);
        Assert.True(video.LineaTiempoMenu!.ActiveSelf);
        Assert.True(app.Dispatcher.CanvasOut!.GetComponent<Canvas>()!.Enabled);
        Assert.True(video.initialState);
        // Until the video is prepared the plane shows nothing; then the first frame has it playing.
        Assert.True(app.RunUntil(() => video.videoPlayer!.IsPlaying && renderer.Enabled, 10));
        Assert.Equal(2, app.Dispatcher.Notifi!.PosMove);

        // The plain channel is opened over the keyed one in the same app, so this shows that the
        // earlier state is undone and not just absent at the start.
        Abrir(app, DemoIds.NoticiasAndinas);
        Assert.Same(video.materialesCroma[0], renderer.SharedMaterial);
        Assert.True(video.FullScreenButton.ActiveSelf);
    }

    [Fact]
    public void On_a_1080_by_1920_screen_the_full_screen_camera_fits_a_plane_of_height_one_and_only_the_x_turn_applies()
    {
        // The size is set before the app starts, because the camera fit checked below depends on
        // the screen's proportions.
        using var app = servidor.Arrancar(null, o => (o.ScreenWidth, o.ScreenHeight) = (1080, 1920));
        app.Step(2);
        Abrir(app, DemoIds.NoticiasAndinas);
        var json = app.Dispatcher;
        var fila = new JsonInfoCanalVideo
        {
            videolink = Reproductor(app).m_strFileName,
            pos_x = 0.1f, pos_y = 0.2f, pos_z = -0.3f,
            rot_x = 30f, rot_y = 45f, rot_z = 60f,
            scale_x = 2f, scale_y = 1f, scale_z = 1f,
        };
        // The row reuses the file name already loaded, so only the placement differs from what
        // Abrir left behind.
        json.ApplyVideoTransform(fila);

        Assert.Equal(1.05128f, json.FullScreen!.OrthographicSize, 4);
        var plano = json.VideoPlane!.Transform;
        Assert.Equal(new Vector3(0.1f, 0.2f, -0.3f), plano.LocalPosition);
        Assert.Equal(new Vector3(2f, 1f, 1f), plano.LocalScale);
        // A quaternion and its negative describe the same turn, so the absolute dot product is
        // compared with 1. The expected turn has 30 degrees on x only: the 45 and 60 given for y
        // and z are dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(Euler.ToQuaternion(new Vector3(30f, 0f, 0f)), plano.LocalRotation)) > 0.99999f);
        // The numbers are written with a decimal point, whatever the row's other values are.
        Assert.Contains("Datos finales para el vído: 0.1 - 0.2 - -0.3", app.LogLines());
        Assert.False(Reproductor(app).videoPlayer!.IsPlaying);
    }

    [Fact]
    public void A_360_video_shows_on_the_inside_out_sphere_and_waits_for_the_vr_view()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.Cascada360);
        var video = Reproductor(app);
        // The preview sphere stands on the card; the video plays on the VR view's large sphere.
        Assert.True(app.Dispatcher.MiniSphere!.ActiveSelf);
        var esfera = video.SphereTargetMat!;
        Assert.Equal("BigSphere", esfera.Name);

        // The flat plane is shrunk to nothing so that it does not show beside the sphere. The
        // negative z scale mirrors the sphere, which turns its faces towards a viewer standing
        // inside.
        Assert.Equal(Vector3.Zero, app.Dispatcher.VideoPlane!.Transform.LocalScale);
        Assert.Equal(new Vector3(100f, 100f, -100f), esfera.Transform.LocalScale);
        // The target list and the player's renderer must both point at the large sphere, or the
        // picture would be sent to a different surface from the one shown.
        Assert.Same(esfera, video.m_TargetMaterial[0]);
        Assert.Same(esfera.GetComponent<MeshRenderer>(), video.videoPlayer!.TargetMaterialRenderer);
        Assert.True(video.VR_VIDEO);
        // A full second passes without playback, so the video is really waiting for the VR view
        // and not merely still loading.
        app.RunFor(1f);
        Assert.False(video.videoPlayer.IsPlaying);

        // Passing false is what starts playback here; the later call with true clears VR_VIDEO.
        video.PlayVideoVr(false);
        Assert.True(app.RunUntil(() => video.videoPlayer.IsPlaying, 10));
        video.PlayVideoVr(true);
        Assert.False(video.VR_VIDEO);
    }

    [Fact]
    public void The_quality_buttons_switch_the_demo_video_between_its_published_files()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.NoticiasAndinas);
        var video = Reproductor(app);
        Assert.EndsWith("_480.mp4", video.m_strFileName);
        // The switch is made while the video is playing, so the test also covers going from one
        // running file to another.
        Assert.True(app.RunUntil(() => video.videoPlayer!.IsPlaying, 10));

        app.Press("Calidad3");
        Assert.EndsWith($"/{DemoIds.NoticiasAndinas}_720.mp4", video.m_strFileName);
        // The new address has to reach the player as well as the file name field, otherwise the
        // old file would go on playing.
        Assert.Equal(video.m_strFileName, video.videoPlayer!.Url);
        Assert.Equal(3, video.ActualQuality);
        Assert.True(app.RunUntil(() => video.videoPlayer.IsPlaying, 10), video.videoPlayer.Error);
    }

    [Fact]
    public void An_address_that_cannot_play_leaves_the_plane_invisible()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        Abrir(app, DemoIds.NoticiasAndinas);
        var json = app.Dispatcher;
        var video = Reproductor(app);
        // The server is the real one but the file does not exist, so the failure comes back as a
        // player error and not as an exception here.
        json.ProcessVideo(new JsonInfoCanalVideo { videolink = app.World.Services.Get<ServidorContenidos>().Archivos + "/zentrova/no-existe.mp4", scale_x = 1, scale_y = 1, scale_z = 1 }, false, false);
        Assert.True(app.RunUntil(() => video.videoPlayer!.Error is not null, 10));
        // A few more frames run after the error, to catch a plane that is made visible late.
        app.RunFor(0.2f);
        Assert.False(json.VideoPlane!.GetComponent<MeshRenderer>()!.Enabled);
    }
}

public class CalidadVideoTests
{
    /// <summary>
    /// The index is the quality level. "_1" is also the start of "_1080", which makes a careless
    /// search and replace fail.
    /// </summary>
    private static readonly string[] Sufijos = ["_1", "_sd", "_1080", "_4k"];

    private static VideoTexturePlayer Reproductor()
    {
        var world = new HeadlessPlayer().World;
        var video = world.CreateObject("VideoPlane").AddComponent<VideoTexturePlayer>();
        video.QualityStrings = Sufijos;
        // Colour 0 marks the buttons that are not chosen and colour 1 the chosen one.
        video.Colores = [Color.White, Color.Black];
        // Two sets of four buttons, one for each place the choice is offered; both must have an
        // entry for every level.
        for (var i = 0; i < 4; i++)
        {
            video.botones[i] = world.CreateObject("b" + i).AddComponent<Image>().GameObject;
            video.botonesScreen[i] = world.CreateObject("s" + i).AddComponent<Image>().GameObject;
        }
        return video;
    }

    [Fact]
    public void The_default_quality_appends_level_two_and_marks_its_buttons()
    {
        var video = Reproductor();
        // The address has neither suffix nor extension. Level 2 adds "_1080" and ".mp4", while
        // StringFileName keeps the bare address.
        video.m_strFileName = "http://h/v";
        video.DefaultQuality();
        Assert.Equal("http://h/v_1080.mp4", video.m_strFileName);
        Assert.Equal("http://h/v", video.StringFileName);
        Assert.Equal(Color.Black, video.botones[2]!.GetComponent<Image>()!.Color);
        Assert.Equal(Color.Black, video.botonesScreen[2]!.GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, video.botones[1]!.GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData("http://h/v_1080.mp4", 3, "http://h/v_4k.mp4")]
    [InlineData("http://h/v_4k.mp4", 0, "http://h/v_1.mp4")]
    [InlineData("http://h/v_1.mp4", 2, "http://h/v_1080.mp4")]
    // "_1" also occurs in "_1080" and in the host: only the suffix the address ends with is replaced.
    [InlineData("http://h_1/v_1080.mp4", 1, "http://h_1/v_sd.mp4")]
    [InlineData("http://h/v_sd.mp4", 1, "http://h/v_sd.mp4")]
    [InlineData("http://h/v.mp4", 1, "http://h/v.mp4")]
    public void Switching_quality_replaces_exactly_the_suffix_the_address_carries(string antes, int nivel, string despues)
    {
        var video = Reproductor();
        video.m_strFileName = antes;
        video.SetQualityToLoad(nivel);
        Assert.Equal(despues, video.m_strFileName);
        Assert.Equal(nivel, video.ActualQuality);
        for (var i = 0; i < 4; i++)
        {
            var esperado = i == nivel ? Color.Black : Color.White;
            Assert.Equal(esperado, video.botones[i]!.GetComponent<Image>()!.Color);
            Assert.Equal(esperado, video.botonesScreen[i]!.GetComponent<Image>()!.Color);
        }
    }
}
