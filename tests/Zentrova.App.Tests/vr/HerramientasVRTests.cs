/*
 * Checks the VR room tools: painting a selected object by looking at a swatch, scaling it with a
 * held button and stepping through the skies. HerramientasVRTests builds its own small room with
 * Montar and drives it by turning the eye or calling the panel. EstudioVRTests instead loads a
 * studio bundle through the scanner and checks that its selectors, swatches and gallery arrive
 * wired to each other and work.
 */
using System.Numerics;
using Zentrova.App.Testing;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Vr;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;

namespace Zentrova.App.Tests.Vr;

[Collection(ColeccionServidor.Nombre)]
public class HerramientasVRTests(ServidorDePrueba servidor)
{
    private static readonly Vector3 Lejos = new(500f, 500f, 500f);

    /// <summary>
    /// Holds the pieces a test has to turn, select or measure. Parte is the child of Silla that
    /// carries the mesh, so it is the one whose colour changes.
    /// </summary>
    private sealed record Sala(GameObject Ojo, VRObjectModify Panel, GameObject Silla, GameObject Parte, VRColorSelector Muestra, Transform Relleno);

    /// <summary>A VR scene far from the app's own objects: a gaze camera, the settings panel, a chair and a red swatch ahead.</summary>
    private static Sala Montar(AppHarness app)
    {
        var w = app.World;
        var ojo = w.CreateObject("OjoPrueba");
        ojo.Transform.Position = Lejos;
        ojo.AddComponent<Camera>();
        ojo.AddComponent<GazeRaycaster>();

        var panel = w.CreateObject(VRObjectModify.Nombre).AddComponent<VRObjectModify>();
        var silla = w.CreateObject("Silla");
        silla.Transform.Position = Lejos + new Vector3(2f, 0f, 4f);
        var parte = w.CreateObject("objeto", silla.Transform);
        parte.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Cube();
        // Starts white, so any paint applied later can be told apart from the initial colour.
        parte.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Standard) { Color = Color.White };

        var muestra = w.CreateObject("MuestraRoja");
        muestra.Transform.Position = Lejos + new Vector3(0f, 0f, 3f);
        muestra.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.05f);
        muestra.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit) { Color = new Color(0.9f, 0.1f, 0.1f, 1f) };
        var relleno = w.CreateObject("Relleno", muestra.Transform).Transform;
        var pos1 = w.CreateObject("Pos1", muestra.Transform).Transform;
        var pos2 = w.CreateObject("Pos2", muestra.Transform).Transform;
        // The fill begins at the size of Pos1, a tenth, and grows towards Pos2 at full size. These
        // two scales are the ends between which the tests measure it.
        relleno.LocalScale = pos1.LocalScale = new Vector3(0.1f, 0.1f, 1f);
        pos2.LocalScale = Vector3.One;
        var selector = muestra.AddComponent<VRColorSelector>();
        selector.imagenFondo = relleno;
        selector.Pos1 = pos1;
        selector.Pos2 = pos2;
        // Nothing is looked at until the test turns the eye to the swatch.
        ojo.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        app.Step(2);
        // The chair is selected after the steps, once the components have been through their first
        // frames. Without a selection a swatch would have nothing to paint.
        panel.SelectMe(silla);
        return new Sala(ojo, panel, silla, parte, selector, relleno);
    }

    private static Color Pintado(Sala s) => s.Parte.GetComponent<MeshRenderer>()!.Material!.Color;

    /// <summary>
    /// The two times lie on either side of the half second: 0.55 is just long enough to paint, 0.3
    /// is not.
    /// </summary>
    [Theory]
    [InlineData(0.55f, true)]
    [InlineData(0.3f, false)]
    public void A_look_held_half_a_second_on_a_swatch_paints_the_selected_object(float segundos, bool pinta)
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var s = Montar(app);

        s.Ojo.Transform.Rotation = Quaternion.Identity;
        app.RunFor(segundos);
        // The fill is read before the eye turns away, because it starts to shrink after that. Even
        // the short look must have taken it past half size.
        var lleno = s.Relleno.LocalScale.X;
        s.Ojo.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        app.RunFor(1.5f);

        Assert.Equal(pinta, Pintado(s) == new Color(0.9f, 0.1f, 0.1f, 1f));
        Assert.True(lleno > 0.5f, "the fill grows while the swatch is looked at: " + lleno);
        Assert.True(s.Relleno.LocalScale.X < lleno, "the fill runs back once the look leaves");
    }

    [Fact]
    public void Selecting_a_second_object_returns_the_first_to_scale_one_and_a_held_grow_button_scales_smoothly()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var s = Montar(app);

        s.Panel.SubirEscala(true);
        app.RunFor(0.5f);
        var medio = s.Silla.Transform.LocalScale.X;
        app.RunFor(0.5f);
        var despues = s.Silla.Transform.LocalScale.X;
        // The lower bound shows that growth has begun after half a second; the upper bound shows
        // that the scale did not leap to a large value in one go.
        Assert.InRange(medio, 1.05f, 2.4f);
        Assert.True(despues > medio);
        s.Panel.SubirEscala(false);
        // A short pause lets the movement come to rest after the release. From then on the scale
        // must be exactly constant, so it is compared without a tolerance.
        app.RunFor(0.3f);
        var parado = s.Silla.Transform.LocalScale.X;
        app.RunFor(0.5f);
        Assert.Equal(parado, s.Silla.Transform.LocalScale.X);
        Assert.False(s.Panel.lerping);

        var otra = app.World.CreateObject("Mesa");
        s.Panel.SelectMe(otra);
        Assert.Same(s.Silla, s.Panel.LastObject);
        Assert.Equal(Vector3.One, s.Silla.Transform.LocalScale);
        // The panel moves to whatever is selected, so its position must match the new object's.
        Assert.Equal(otra.Transform.Position, s.Panel.Transform.Position);
    }

    /// <summary>
    /// From 0 back one gives 2 and from 2 forward one gives 0, so both ends wrap; the last case is
    /// an ordinary step in the middle.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 1, 2)]
    public void The_gallery_steps_through_its_skies_round_the_ends(int desde, int paso, int hasta)
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var cielo = app.World.CreateObject("Cupula");
        var render = cielo.AddComponent<MeshRenderer>();
        var galeria = cielo.AddComponent<VRImageGallery>();
        galeria.Cubemaps = [new Material { Name = "a" }, new Material { Name = "b" }, new Material { Name = "c" }];
        galeria.Cielo = render;
        galeria.ActualImagen = desde;
        if (paso > 0) galeria.SiguienteImage();
        else galeria.AnteriorImagen();
        Assert.Equal(hasta, galeria.ActualImagen);
        Assert.Same(galeria.Cubemaps[hasta], render.SharedMaterial);
    }
}

[Collection(ColeccionServidor.Nombre)]
public class EstudioVRTests(ServidorDePrueba servidor)
{
    [Fact]
    public void The_demo_studio_bundle_carries_working_gaze_tools()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var handler = app.World.FindObjectOfType<Zentrova.App.Ar.DefaultTrackableEventHandler>(true)!;
        app.Scanner.LoadOrDownloadAsset("114001", true, 0, true);
        // A destroyed root does not count as loaded, so the wait asks for one that is present and
        // still alive.
        Assert.True(app.RunUntil(() => handler.RootLoaded is { IsDestroyed: false }, 30), string.Join("\n", app.LogLines()));

        var panel = app.Find(VRObjectModify.Nombre)!.GetComponent<VRObjectModify>()!;
        var selectores = app.World.FindObjectsOfType<VRObjectSelector>();
        Assert.Equal(["Lampara", "Sillon"], selectores.Select(s => s.ChangeThis!.Name).Order());
        var lampara = selectores.Single(s => s.ChangeThis!.Name == "Lampara");
        // The selector is triggered directly instead of by a look, which leaves the gaze timing
        // out of this test.
        lampara.OnButtonSelected();
        Assert.Same(lampara.ChangeThis, panel.ActualObject);

        var muestra = app.World.FindObjectsOfType<VRColorSelector>().Single(m => m.GameObject.Name == "Turquesa");
        Assert.NotNull(muestra.imagenFondo);
        muestra.OnButtonSelected();
        // Leaves time for the paint to reach the object before its renderers are read.
        app.RunFor(0.6f);
        // Every renderer below the selected object must take the colour, not just the first one
        // found.
        Assert.All(panel.GetActualObject()!.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(muestra.MyColor, r.Material!.Color));
        Assert.Equal(0.12f, muestra.MyColor.R, 3);

        Assert.Equal(2, app.World.FindObjectsOfType<VRObjeceScale>().Length);
        var galeria = app.World.FindObjectOfType<VRImageGallery>()!;
        Assert.Equal(3, galeria.Cubemaps.Length);
        // The gallery begins at its first sky, so one step forward must show entry 1.
        galeria.SiguienteImage();
        Assert.Same(galeria.Cubemaps[1], galeria.Cielo!.SharedMaterial);
    }
}
