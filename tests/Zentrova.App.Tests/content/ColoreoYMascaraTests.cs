/*
 * Checks the colouring and face-mask channels in a running app, with files placed on the test
 * server where a case needs its own content. Abrir sends a channel id through the dispatcher and
 * returns the category it reports, while Refs reaches the shared scene references whose cameras,
 * interface and depth band the tests inspect. Downloads finish some time after they are requested,
 * so the tests wait on the counters Lecturas and Descargas before looking at results. The last
 * test needs no app, as it checks a pure size calculation.
 */
using System.Globalization;
using Zentrova.App.Content;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Media;
using Zentrova.Engine.Rendering;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Content;

[Collection(ColeccionServidor.Nombre)]
public class ColoreoYMascaraTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// The query runs as a sequence that delivers its result through the callback, so the app must
    /// be advanced until categoria is filled. The failure text is built after the wait and
    /// therefore shows what was logged during it.
    /// </summary>
    private static string Abrir(AppHarness app, string id)
    {
        app.Step();
        string? categoria = null;
        app.Dispatcher.StartSequence(app.Dispatcher.ConsultarCanal(id, c => categoria = c));
        Assert.True(app.RunUntil(() => categoria is not null, 20), string.Join("\n", app.LogLines()));
        return categoria!;
    }

    private static ReferenceManager Refs(AppHarness app) => ReferenceManager.Of(app.World)!;

    /// <summary>
    /// The text is divided by 1000: "250" gives 0.25 and "2.5" gives 0.0025. Surrounding blanks and
    /// line ends are ignored, and an empty file gives the default depth instead of an error.
    /// </summary>
    [Theory]
    [InlineData("990301", "250", 0.25f)]
    [InlineData("990302", "2.5", 0.0025f)]
    [InlineData("990303", "", FranjaProfundidadColoring.ProfundidadPorDefecto)]
    [InlineData("990304", " 61\n", 0.061f)]
    public void The_band_depth_is_read_in_thousandths_whatever_the_device_culture(string id, string texto, float z)
    {
        servidor.AsegurarArchivo($"filestream/{id}/{id}.txt", texto);
        var antes = CultureInfo.CurrentCulture;
        // A Spanish device reads "2.5" as twenty-five with its own culture.
        CultureInfo.CurrentCulture = new CultureInfo("es-CO");
        try
        {
            using var app = servidor.Arrancar();
            app.Step();
            var franja = Refs(app).FranjaProfundidad!;
            // Three different sizes, none of them an expected depth, make it visible that Z is
            // replaced while X and Y keep their values.
            franja.Transform.LocalScale = new System.Numerics.Vector3(2f, 3f, 9f);
            franja.Setid(id);
            franja.SetIniciar();
            Assert.True(app.RunUntil(() => franja.Lecturas > 0, 20));
            Assert.Equal(z, franja.Transform.LocalScale.Z, 6);
            Assert.Equal(2f, franja.Transform.LocalScale.X);
            Assert.Equal(3f, franja.Transform.LocalScale.Y);
            Assert.Equal(z, franja.DatoObenido, 6);
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when an assertion
            // throws; otherwise later tests could inherit it.
            CultureInfo.CurrentCulture = antes;
        }
    }

    /// <summary>
    /// .NET can parse "NaN" as a float, yet it must be refused like a word. A null text means that
    /// no file is written, so the server answers 404.
    /// </summary>
    [Theory]
    [InlineData("990311", "doscientos", "no es un número")]
    [InlineData("990312", "NaN", "no es un número")]
    [InlineData("990313", null, "404")]
    public void A_depth_that_is_not_a_number_or_not_there_leaves_the_band_as_it_was(string id, string? texto, string linea)
    {
        if (texto is not null) servidor.AsegurarArchivo($"filestream/{id}/{id}.txt", texto);
        using var app = servidor.Arrancar();
        app.Step();
        var franja = Refs(app).FranjaProfundidad!;
        var escala = franja.Transform.LocalScale;
        franja.Setid(id);
        franja.SetIniciar();
        // Lecturas also rises for a failed read, which is what lets this wait end in the rows
        // where the band stays unchanged.
        Assert.True(app.RunUntil(() => franja.Lecturas > 0, 20));
        Assert.Equal(escala, franja.Transform.LocalScale);
        Assert.True(app.LogContains(linea), string.Join("\n", app.LogLines()));
    }

    [Fact]
    public void A_colouring_channel_turns_the_painting_camera_and_interface_on_and_asks_its_own_depth()
    {
        using var app = servidor.Arrancar();
        var refs = Refs(app);
        app.Step();
        Assert.False(refs.ObjCameraPainting!.ActiveSelf);
        Assert.False(refs.CameraPainting!.Enabled);
        Assert.False(refs.InterfazColoring!.ActiveSelf);

        Assert.Equal("13", Abrir(app, DemoIds.ColoreaColibri));
        Assert.True(refs.ObjCameraPainting.ActiveSelf);
        Assert.True(refs.CameraPainting.Enabled);
        Assert.True(refs.InterfazColoring.ActiveSelf);
        Assert.Equal(DemoIds.ColoreaColibri, refs.FranjaProfundidad!.id);
        Assert.True(app.RunUntil(() => refs.FranjaProfundidad.Lecturas > 0, 20));
        // The request count shows that the depth came from this channel's own file; 0.061 is a
        // text of 61 divided by 1000.
        Assert.True(servidor.ContarPeticiones($"/zentrova/filestream/{DemoIds.ColoreaColibri}/{DemoIds.ColoreaColibri}.txt") > 0);
        Assert.Equal(0.061f, refs.FranjaProfundidad.Transform.LocalScale.Z, 6);

        // Leaving the channel puts the rig and the interface away.
        app.Dispatcher.loadZentrova!.CleanLoad();
        app.Step(3);
        Assert.False(refs.ObjCameraPainting.ActiveSelf);
        Assert.False(refs.InterfazColoring.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_texture_receiver_takes_the_painting_cameras_output_and_a_frozen_one_stops_the_camera(bool congelar)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var refs = Refs(app);
        refs.EnabledColoring(true);
        var modelo = app.World.CreateObject("modelo");
        modelo.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        var renderer = modelo.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderNames.Standard);
        // Inactive while the receiver is added, so FreezeEnable is already set when activation
        // starts its work.
        modelo.SetActive(false);
        var receptor = modelo.AddComponent<RC_Get_Texture>();
        receptor.FreezeEnable = congelar;
        modelo.SetActive(true);
        Assert.True(app.RunUntil(() => receptor.TexturaAsignada, 5));
        // Same reference, not a copy: the model shows whatever the painting camera renders.
        // Freezing switches that camera off, which leaves its last picture on the model.
        Assert.Same(refs.CameraPainting!.TargetTexture, renderer.SharedMaterial!.MainTexture);
        Assert.Equal(!congelar, refs.CameraPainting.Enabled);
        // A further onGUI call must change nothing in either row: a running camera keeps running
        // and a frozen one stays off.
        receptor.onGUI();
        Assert.Equal(!congelar, refs.CameraPainting.Enabled);
    }

    [Fact]
    public void A_mask_channel_puts_its_mask_on_the_face_and_a_failed_or_bad_mask_keeps_it()
    {
        servidor.AsegurarArchivo("filestream/990401/mask.png", "esto no es una imagen");
        using var app = servidor.Arrancar();
        Assert.Equal("14", Abrir(app, DemoIds.MascaraJaguar));
        var mascara = app.Dispatcher.mascara!;
        Assert.True(app.RunUntil(() => mascara.Descargas > 0, 20), string.Join("\n", app.LogLines()));
        var material = mascara.TargetMat!;
        var textura = Assert.IsType<Texture2D>(material.MainTexture);
        // A mask picture with transparency: clear corners, an opaque face.
        Assert.Equal(0, textura.GetPixel32(2, 2).A);
        Assert.Equal(255, textura.GetPixel32(textura.Width / 2, textura.Height / 3).A);
        Assert.True(app.Find("ARCameraFace") is not null);

        // Opening the channel made the first download. 990401 serves text that is no picture and
        // 990402 has no file, and both still raise Descargas, to 2 and then 3.
        foreach (var (id, veces) in new[] { ("990401", 2), ("990402", 3) })
        {
            mascara.DescargarMascara(id);
            Assert.True(app.RunUntil(() => mascara.Descargas >= veces, 20));
            Assert.Same(textura, material.MainTexture);
            // The material still points at the old texture after a failure, so disposing of it
            // would leave the face with a dead picture.
            Assert.False(textura.IsDisposed);
        }
        Assert.Equal(2, app.CountLog("no descargada"));
        Assert.Equal(DemoIds.MascaraJaguar, mascara.CanalMostrado);
    }

    /// <summary>
    /// The longer side gets the full resolution and the other is scaled by the ratio: 1 by 0.75 at
    /// 512 gives 512 by 384. A zero side has no usable ratio and gives a square.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 512, 512, 256)]
    [InlineData(1f, 2f, 512, 256, 512)]
    [InlineData(1f, 0.75f, 512, 512, 384)]
    [InlineData(0f, 1f, 512, 512, 512)]
    public void The_capture_output_has_the_resolution_along_the_longer_side_of_its_parent(float x, float z, int resolucion, int ancho, int alto) =>
        Assert.Equal((ancho, alto), RegionCapture.TamanoSalida(x, z, resolucion));
}
