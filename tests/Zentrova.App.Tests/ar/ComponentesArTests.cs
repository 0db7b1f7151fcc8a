/*
 * Checks small scene components one by one: animator commands, the tracker data copier, location,
 * the chaser, screenshots, the switch between tracking setups and the reticle. Each test starts
 * its own app on the shared server, steps it once and then adds the component to an object made by
 * hand. Where the fields must be set before the component starts, the object is created inactive
 * and switched on afterwards. Results are read from the objects, the log, the preferences or the
 * data folder.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Tests.Ar;

[Collection(ColeccionServidor.Nombre)]
public class ComponentesArTests(ServidorDePrueba servidor)
{
    /// <summary>
    /// The pattern only gives the new animator a name within one expression, and both branches
    /// return it; the condition is there to run the assignment. "Random" starts at 99, outside what
    /// a draw can give, so an untouched value can be told from a drawn one.
    /// </summary>
    private static Animator Animador(AppHarness app) =>
        app.World.CreateObject("Animado").AddComponent<Animator>() is var a && (a.Controller = AnimatorController.Build("Prueba", c => c
            .Bool("abrir").Int("Random", 99).Int("nivel").Float("vel").State("quieto").Default("quieto"))) is not null ? a : a;

    /// <summary>
    /// A command is name, value and type, where 0 is bool, 1 is int and 2 is float. An unreadable
    /// value, an unknown type such as 9 or a missing part must change nothing, and the unreadable
    /// bool must not draw "Random" either. A nivel of -1 means that the level is not checked in
    /// that case.
    /// </summary>
    [Theory]
    [InlineData("abrir True 0", true, -1, 0f, true)]
    [InlineData("abrir False 0", false, -1, 0f, true)]
    [InlineData("nivel 3 1", false, 3, 0f, false)]
    [InlineData("vel 0.5 2", false, 0, 0.5f, false)]
    [InlineData("abrir Quizas 0", false, 0, 0f, false)]
    [InlineData("nivel tres 1", false, 0, 0f, false)]
    [InlineData("nivel 3 9", false, 0, 0f, false)]
    [InlineData("nivel 3", false, 0, 0f, false)]
    public void ChangeVar_sets_the_parameter_its_type_names(string orden, bool abrir, int nivel, float vel, bool sorteo)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var anim = Animador(app);
        var boton = anim.GameObject.AddComponent<BotonPrincipalZentrova>();
        // The upper limit is exclusive, so the draw gives 0 to 3.
        boton.MaxRandom = 4;
        anim.SetInteger("nivel", 0);

        boton.ChangeVar(orden);

        Assert.Equal(abrir, anim.GetBool("abrir"));
        if (nivel >= 0) Assert.Equal(nivel, anim.GetInteger("nivel"));
        Assert.Equal(vel, anim.GetFloat("vel"));
        // A bool command first draws "Random" from 0 up to MaxRandom; other commands leave it alone.
        if (sorteo) Assert.InRange(anim.GetInteger("Random"), 0, 3);
        else Assert.Equal(99, anim.GetInteger("Random"));
    }

    [Fact]
    public void Tracker_data_is_copied_once_dat_files_first_and_the_next_scene_loaded()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var paths = app.World.Services.Get<DataPaths>();
        var origen = Path.Combine(paths.StreamingAssetsPath, "QCAR");
        Directory.CreateDirectory(origen);
        // Each file holds its own name as its text, so a copy written under the wrong name would
        // be noticed.
        foreach (var f in new[] { "Tarjetas.dat", "Tarjetas.xml", "Revistas.dat", "Revistas.xml" }) File.WriteAllText(Path.Combine(origen, f), f);
        app.World.Scenes.Register("Siguiente", s => s.CreateObject("EnLaSiguiente"));

        var copiador = app.World.CreateObject("Copiador").AddComponent<dataSetCopier>();
        // The component is already on an active object here, so the copy has to begin later than
        // AddComponent to see these fields.
        copiador.dataSetName = ["Tarjetas", "Revistas"];
        copiador.nextScene = "Siguiente";
        Assert.True(app.RunUntil(() => app.Find("EnLaSiguiente") is not null, 10), string.Join("\n", app.LogLines()));

        foreach (var f in new[] { "Tarjetas.dat", "Tarjetas.xml", "Revistas.dat", "Revistas.xml" })
            Assert.Equal(f, File.ReadAllText(Path.Combine(paths.PersistentDataPath, f)));
        // The stored mark for a finished copy is 0, so the default of -1 is needed to tell it from
        // a key that was never written.
        Assert.Equal(0, app.Preferences.GetInt(dataSetCopier.Clave, -1));
        Assert.True(app.LogContains("DataSet succesfully copied on your SD Card"));

        // Kept once copied (runOnce): the next start copies nothing and goes straight on.
        File.Delete(Path.Combine(paths.PersistentDataPath, "Tarjetas.dat"));
        app.Log.ClearTail();
        var otro = app.World.CreateObject("Copiador2");
        // Inactive until runOnce and the names are set, so that the component starts with them in
        // place.
        otro.SetActive(false);
        var segundo = otro.AddComponent<dataSetCopier>();
        segundo.runOnce = true;
        segundo.dataSetName = ["Tarjetas"];
        segundo.nextScene = "Siguiente";
        otro.SetActive(true);
        app.Step(3);
        Assert.False(File.Exists(Path.Combine(paths.PersistentDataPath, "Tarjetas.dat")));
        Assert.False(app.LogContains("DataSet succesfully"));
    }

    [Fact]
    public void A_missing_tracker_file_is_logged_and_the_copy_is_not_marked_done()
    {
        using var app = servidor.Arrancar();
        app.Step();
        app.World.Scenes.Register("Siguiente", s => s.CreateObject("EnLaSiguiente"));
        var copiador = app.World.CreateObject("Copiador").AddComponent<dataSetCopier>();
        // The first name is well formed but has no source files, so reading fails; the second
        // would lead out of the folder and is refused as a name. Neither keeps the next scene from
        // loading.
        copiador.dataSetName = ["NoEsta", "../fuera"];
        copiador.nextScene = "Siguiente";
        Assert.True(app.RunUntil(() => app.Find("EnLaSiguiente") is not null, 10));
        Assert.True(app.LogContains("No se pudo leer "));
        Assert.True(app.LogContains("Nombre de datos del rastreador no válido"));
        // Without the key, the failed copy is not taken for a finished one.
        Assert.False(app.Preferences.HasKey(dataSetCopier.Clave));
    }

    /// <summary>
    /// The three cases are a fix with permission, permission without a fix, and a fix without
    /// permission. Only the first gives coordinates; the others must still end, with both values at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(true, true, 4.6, -74.08, "")]
    [InlineData(true, false, 0, 0, "Unable to determine device location")]
    [InlineData(false, true, 0, 0, "")]
    public void Location_is_read_once_and_stays_zero_without_a_fix(bool permitido, bool fijo, double lat, double lon, string mensaje)
    {
        using var app = servidor.Arrancar();
        app.Step();
        var input = app.World.Services.Get<Input>();
        var headless = input.Headless!;
        headless.LocationEnabled = permitido;
        headless.LocationFix = fijo ? (4.6, -74.08) : null;
        // Steps after changing the simulated device, before the component first asks for its
        // location.
        app.Step(2);
        var ubicacion = app.World.CreateObject("Mapa").AddComponent<LocationServiceZentrova>();
        var fin = false;
        // The wrapper raises fin when the sequence has run out, which the test could not tell from
        // the coordinates, as they stay 0 in two cases.
        ubicacion.StartSequence(Terminar(ubicacion.GetLoc(), () => fin = true));
        Assert.True(app.RunUntil(() => fin, 30));
        Assert.Equal(lat, ubicacion.LatDat, 6);
        Assert.Equal(lon, ubicacion.LongDat, 6);
        if (mensaje.Length > 0) Assert.True(app.LogContains(mensaje));
        // The location service must not be left running once the reading is over.
        Assert.NotEqual(LocationStatus.Running, input.Location.Status);
    }

    /// <summary>
    /// Hands on every wait unchanged, so the inner sequence keeps its timing, and calls fin only
    /// after its last step.
    /// </summary>
    private static IEnumerator<Zentrova.Engine.Sequences.Wait?> Terminar(IEnumerator<Zentrova.Engine.Sequences.Wait> s, Action fin)
    {
        while (s.MoveNext()) yield return s.Current;
        fin();
    }

    [Fact]
    public void The_chaser_settles_when_close_and_flies_faster_the_farther_it_is()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var objetivo = app.World.CreateObject("Objetivo");
        var go = app.World.CreateObject("Perseguidor");
        go.SetActive(false);
        var chaser = go.AddComponent<FollowTargetZentrova>();
        chaser.target = objetivo.Transform;
        chaser.velocidad = 1f;
        // Disabled so that the engine does not move it too; each movement then comes from one call
        // of Paso.
        chaser.Enabled = false;
        go.SetActive(true);
        var t = app.World.Time.FixedDeltaTime;
        // FixedUpdate is not public, so it is called through reflection.
        void Paso() => typeof(FollowTargetZentrova).GetMethod("FixedUpdate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(chaser, null);

        objetivo.Transform.Position = new Vector3(0, 0, 1);
        Paso();
        Assert.Equal(t, go.Transform.Position.Z, 5);

        // Each pair is a distance and the advance of one step at speed 1: one time step at 5, ten
        // times that at 20 and a hundred times at 60. At exactly 10 and 40 the chaser does not
        // move.
        foreach (var (d, avance) in new[] { (5f, t), (20f, 10 * t), (60f, 100 * t), (10f, 0f), (40f, 0f) })
        {
            // Back to the origin and unturned each time, so the target's Z is the distance and the
            // new Z is the advance.
            go.Transform.Position = Vector3.Zero;
            go.Transform.Rotation = Quaternion.Identity;
            objetivo.Transform.Position = new Vector3(0, 0, d);
            Paso();
            Assert.Equal(avance, go.Transform.Position.Z, 4);
        }
    }

    [Fact]
    public void A_screenshot_leaves_out_the_first_two_ignored_objects_and_brings_them_back()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var acciones = app.World.CreateObject("Acciones").AddComponent<AccionesTouch>();
        var a = app.World.CreateObject("a");
        var b = app.World.CreateObject("b");
        var c = app.World.CreateObject("c");
        // Three objects for two hidden places: the third must stay visible.
        acciones.IgnoreObjects = [a, b, c];
        acciones.ScreeShot();
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
        // The objects come back in a later step, after the capture, so this has to wait and cannot
        // be checked right after the call.
        Assert.True(app.RunUntil(() => a.ActiveSelf && b.ActiveSelf, 5));
        var nombre = Path.GetFileName(acciones.UltimaCaptura);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}-\d{6}\.png$", nombre);
        Assert.True(File.Exists(acciones.UltimaCaptura));
        Assert.Equal(app.Options.DataFolder, Path.GetDirectoryName(acciones.UltimaCaptura));
    }

    [Fact]
    public void Tracking_setups_switch_and_the_markerless_root_follows_its_position()
    {
        using var app = servidor.Arrancar();
        app.Step();
        var control = app.World.CreateObject("Control").AddComponent<VuforiaKudanControl>();
        control.vuforia = app.World.CreateObject("vuforia");
        control.Kudan = app.World.CreateObject("Kudan");
        control.DisableVuforiaEnableWikitude();
        Assert.False(control.vuforia.ActiveSelf);
        Assert.True(control.Kudan.ActiveSelf);
        Assert.True(control.YaInicie);
        // The same call switches back, so it works as a toggle despite its name.
        control.DisableVuforiaEnableWikitude();
        Assert.True(control.vuforia.ActiveSelf);
        Assert.False(control.Kudan.ActiveSelf);
        // After this call the next switch lands on vuforia again, where plain alternation would
        // have gone to Kudan.
        control.DisableKudanVuforia(false);
        control.DisableVuforiaEnableWikitude();
        Assert.True(control.vuforia.ActiveSelf);

        var tracker = app.World.CreateObject("Tracker").AddComponent<TrackerKudanVuforia>();
        tracker.RootKudanObject = app.World.CreateObject("RootKudan").Transform;
        tracker.KudanMarkerlessPos = app.World.CreateObject("Markerless").Transform;
        tracker.KudanMarkerlessPos.Position = new Vector3(1, 2, 3);
        var modelo = app.World.CreateObject("Modelo");
        tracker.SetObjectKudan(modelo);
        Assert.False(modelo.ActiveSelf);
        Assert.Same(tracker.RootKudanObject, modelo.Transform.Parent);
        tracker.StartTack();
        // The root takes the markerless position and its scale of 100 during a step, not inside
        // StartTack.
        app.Step();
        Assert.Equal(new Vector3(1, 2, 3), tracker.RootKudanObject.Position);
        Assert.Equal(new Vector3(100f), tracker.RootKudanObject.LocalScale);
        tracker.ScaleObject(0.5f);
        // The 0.5 comes on top of the model's scale, so 1 becomes 1.5. The root's 100 plays no
        // part, since this is the local scale.
        Assert.Equal(new Vector3(1.5f), modelo.Transform.LocalScale);
    }

    [Fact]
    public void The_reticle_sits_where_the_middle_of_the_view_meets_the_scene()
    {
        using var app = servidor.Arrancar();
        app.Step();
        app.Press("SalirDelMenuVideos");
        // Only our wall in front of the camera: the main scene's own collider sits around it.
        foreach (var c in app.World.FindObjectsOfType<Collider>()) c.Enabled = false;
        var pared = app.World.CreateObject("Pared");
        pared.Transform.Position = new Vector3(0, 0, 3);
        // Centred at z = 3 with radius 1, the sphere is first met at z = 2 by a ray through the
        // middle of the view, which is where the visor must end up.
        pared.AddComponent<SphereCollider>().Radius = 1f;
        var reticula = app.World.CreateObject("Reticula");
        // Kept inactive until the camera and the visor are in place, so detectImage does not start
        // without them.
        reticula.SetActive(false);
        reticula.AddComponent<Camera>();
        var visor = app.World.CreateObject("visor");
        reticula.AddComponent<detectImage>().visor = visor.Transform;
        reticula.SetActive(true);
        app.RunFor(0.2f);
        var principal = Camera.Main(app.World)!.Transform;
        // The reticle's camera must sit exactly where the main one does, or the two would look
        // through different points.
        Assert.Equal(principal.Position, reticula.Transform.Position);
        Assert.True(MathF.Abs(visor.Transform.Position.Z - 2f) < 1e-3f, $"visor {visor.Transform.Position} cam {reticula.Transform.Position} fwd {reticula.Transform.Forward} main {Camera.Main(app.World)!.GameObject.Name}");
    }
}
