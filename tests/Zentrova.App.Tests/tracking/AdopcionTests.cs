/*
 * Checks how the content root of a channel is adopted by DefaultTrackableEventHandler, and how its
 * loading indicator behaves. A root is an object with the name RaizContenido; the handler picks it
 * up in a later frame, or at once through ActivarObjetos, and places it under itself or under the
 * face anchor. Only one root is held at a time. The tests create roots by hand, so no channel has
 * to be downloaded.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Tests.Harness;
using static Zentrova.App.Tests.Tracking.Seguimiento;

namespace Zentrova.App.Tests.Tracking;

[Collection(ColeccionServidor.Nombre)]
public class AdopcionTests(ServidorDePrueba servidor)
{
    [Fact]
    public void A_second_root_waits_until_the_adopted_one_is_destroyed()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var handler = Handler(app);
        var primera = app.World.CreateObject(DefaultTrackableEventHandler.RaizContenido);
        // A scale other than one, so that the check below proves that adoption resets it.
        primera.Transform.LocalScale = new Vector3(3f);
        app.Step();
        Assert.Same(primera, handler.RootLoaded);
        Assert.Same(handler.Transform, primera.Transform.Parent);
        Assert.Equal(Vector3.One, primera.Transform.LocalScale);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product above 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(DefaultTrackableEventHandler.RotacionMarcador, handler.Transform.Rotation)) > 0.9999f);

        var segunda = app.World.CreateObject(DefaultTrackableEventHandler.RaizContenido);
        // Two frames in which the second root could be adopted; it must stay without a parent
        // while the first is held.
        app.Step(2);
        Assert.Same(primera, handler.RootLoaded);
        Assert.Null(segunda.Transform.Parent);

        // Destroys the adopted root and so frees the place; the waiting one is then taken without
        // being created again.
        handler.ReiniciarVuforia();
        app.Step(2);
        Assert.True(primera.IsDestroyed);
        Assert.Same(segunda, handler.RootLoaded);
        Assert.Same(handler.Transform, segunda.Transform.Parent);
    }

    [Fact]
    public void A_root_adopted_while_the_card_is_tilted_stands_on_the_card()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var handler = Handler(app);
        var targets = Targets(app);
        var carta = targets.Filter!.CreateImageTarget("photo1.jpg", Path.Combine(app.Options.DataFolder, "photo1.jpg"));
        // A card facing the camera is −90° about X; this one is tipped back 35° more.
        carta.Transform.Rotation = Zentrova.Engine.Mathematics.Euler.ToQuaternion(new Vector3(-125f, 0f, 0f));
        app.Scanner.insideCanal = true; // inside a channel the holder stays where it is until a found or lost edge
        targets.ImageTargetObj!.Transform.SetParent(carta.Transform, false);
        targets.ImageTargetObj.Transform.LocalRotation = targets.RotInside; // as the found step leaves it

        app.World.CreateObject(DefaultTrackableEventHandler.RaizContenido);
        app.Step();
        Assert.NotNull(handler.RootLoaded);
        // The handler has to match the tilted card in the world while adding no turn of its own,
        // which the next check covers. Content would otherwise stand at an angle to the card.
        Assert.True(MathF.Abs(Quaternion.Dot(carta.Transform.Rotation, handler.Transform.Rotation)) > 0.9999f);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, handler.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void A_face_mask_root_goes_on_the_face_anchor_at_a_tenth_with_the_base_hidden()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var handler = Handler(app);
        // Category 14 is that of the mask channels and sends the root to the face anchor, so it
        // must be set before the root is activated.
        app.Dispatcher.Categoria = 14;
        // Switched on first, so that finding it off at the end shows that the adoption hid it.
        handler.BaseObject!.SetActive(true);
        var raiz = app.World.CreateObject(DefaultTrackableEventHandler.RaizContenido);
        handler.ActivarObjetos(raiz);
        app.Step(2);

        Assert.Same(handler.FaceArTransform, raiz.Transform.Parent);
        Assert.Equal(new Vector3(0.1f), raiz.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, raiz.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, raiz.Transform.LocalRotation);
        Assert.False(handler.BaseObject.ActiveSelf);
    }

    /// <summary>
    /// LoadedCanal and FinCarga may come in either order. The indicator goes only with FinCarga,
    /// and a LoadedCanal that comes later must not bring it back.
    /// </summary>
    [Fact]
    public void The_loading_indicator_shows_while_a_channel_opens_and_goes_when_it_is_open()
    {
        using var app = servidor.Arrancar();
        app.Step(2);
        var handler = Handler(app);
        var anim = handler.LoadingObject!.GetComponent<Zentrova.App.Ui.AnimLoading3D>()!;
        var malla = handler.LoadingObject.GetComponent<Zentrova.Engine.Rendering.MeshRenderer>()!;
        handler.StartLoading(true, true);
        Assert.True(malla.Enabled);
        Assert.All(anim.lights, l => Assert.True(l.ActiveSelf));
        Assert.False(handler.BaseObject!.Transform.Find(DefaultTrackableEventHandler.NombreHijoBase)!.GameObject.ActiveSelf);

        // The scanner says the channel is open while its content still loads: the indicator stays.
        app.Dispatcher.Descarga!.SetBool("state", false);
        handler.LoadedCanal();
        Assert.True(handler.LoadingObject.ActiveSelf);
        // It was set to false just above, so the true value comes from LoadedCanal.
        Assert.True(app.Dispatcher.Descarga.GetBool("state"));

        handler.FinCarga();
        // The object, its mesh and its lights are checked separately, because StartLoading has to
        // bring the object and the mesh back for the next channel.
        Assert.False(handler.LoadingObject.ActiveSelf);
        Assert.False(malla.Enabled);
        Assert.All(anim.lights, l => Assert.False(l.ActiveSelf));

        // The next channel brings it back.
        handler.StartLoading(true, false);
        Assert.True(handler.LoadingObject.ActiveSelf);
        Assert.True(malla.Enabled);
        handler.FinCarga();
        handler.LoadedCanal();
        Assert.False(handler.LoadingObject.ActiveSelf);

        // This flag outranks the call that follows: a request to show the base is ignored while it
        // is set.
        handler.BaseObjectDisabled = true;
        handler.EnableBaseObject(true);
        Assert.False(handler.BaseObject.ActiveSelf);
    }
}
