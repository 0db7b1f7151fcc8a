/*
 * Drives the AR gestures of a running app through fake touch and mouse input and checks the
 * rotation and scale they leave on the content. Each test starts its own app from the shared test
 * server and takes the objects it needs from Partes. Pinches go through Pellizcar and end with
 * Soltar, while one-finger drags press, step, move and run by hand. Input is followed by frames
 * before anything is asserted, because the scripts see it only while the app runs.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Tests.Ar;

[Collection(ColeccionServidor.Nombre)]
public class GestosTests(ServidorDePrueba servidor)
{
    private static (GameObject Dentro, GameObject Contenido, ZoomScript Zoom, MouseDrag Drag) Partes(AppHarness app)
    {
        app.Step(2);
        var dentro = app.World.Find("TransformIn")!;
        var drag = dentro.GetComponent<MouseDrag>()!;
        return (dentro, drag.ImageTargetObj!, dentro.GetComponent<ZoomScript>()!, drag);
    }

    private static HeadlessInputBackend Entrada(AppHarness app) => app.World.GetInput().Headless!;

    /// <summary>Two fingers from <paramref name="desde"/> apart to <paramref name="hasta"/> apart, held for a second.</summary>
    private static void Pellizcar(AppHarness app, float desde, float hasta)
    {
        var e = Entrada(app);
        var centro = new Vector2(270, 480);
        // The fingers lie on a horizontal line around x = 270: a spread of 200 puts them at 170
        // and 370, and 400 at 70 and 470.
        e.TouchDown(0, centro - new Vector2(desde / 2, 0));
        e.TouchDown(1, centro + new Vector2(desde / 2, 0));
        // These frames let the initial spread be taken before the fingers move; without them the
        // pinch would have nothing to grow from.
        app.Step(2);
        e.TouchMove(0, centro - new Vector2(hasta / 2, 0));
        e.TouchMove(1, centro + new Vector2(hasta / 2, 0));
        app.RunFor(3);
    }

    private static void Soltar(AppHarness app)
    {
        var e = Entrada(app);
        e.TouchUp(0, Vector2.Zero);
        e.TouchUp(1, Vector2.Zero);
        app.Step(3);
    }

    [Fact]
    public void Gestures_stay_off_until_content_is_adopted_and_then_a_pinch_to_twice_the_spread_adds_one_to_the_scale()
    {
        using var app = servidor.Arrancar();
        var (_, contenido, zoom, drag) = Partes(app);
        Assert.False(zoom.PuedeEscalar);
        Assert.False(drag.Puede);
        var antes = contenido.Transform.LocalScale;
        Pellizcar(app, 200, 400);
        Assert.Equal(antes, contenido.Transform.LocalScale);
        Soltar(app);

        // Adoption and activation are the difference from the ignored pinch above. Now 400 / 200 =
        // 2, and the scale grows by the ratio minus one, so by 1.
        zoom.SetObjectScale(contenido);
        zoom.ActivarRotacion(true);
        Pellizcar(app, 200, 400);
        Assert.Equal(antes.X + 1, contenido.Transform.LocalScale.X, 0.02f);
        Assert.False(drag.liberar);
        Soltar(app);
        Assert.True(drag.liberar);
    }

    /// <summary>
    /// In the first row 199.5 rounds up to 200 and 300 / 200 adds 0.5; unrounded it would add about
    /// 0.504, outside the 0.001 tolerance. The second row would reach 10 and stops at 6, the third
    /// would reach 0.025 and stops at 0.25.
    /// </summary>
    [Theory]
    [InlineData(199.5f, 300f, 0.5f)]
    [InlineData(100f, 1000f, 6f)]
    [InlineData(400f, 10f, 0.25f)]
    public void A_pinch_divides_by_the_initial_spread_rounded_up_and_stops_at_the_scale_limits(float desde, float hasta, float esperado)
    {
        using var app = servidor.Arrancar();
        var (_, contenido, zoom, _) = Partes(app);
        contenido.Transform.LocalScale = Vector3.One;
        zoom.SetObjectScale(contenido);
        Pellizcar(app, desde, hasta);
        // The limit rows give the final scale, the other row the amount added to the starting
        // scale of 1.
        var objetivo = esperado is 6f or 0.25f ? esperado : 1 + esperado;
        Assert.Equal(objetivo, contenido.Transform.LocalScale.Y, 0.001f);
    }

    [Fact]
    public void A_drag_turns_the_content_about_the_target_up_axis_and_restore_resets_it()
    {
        using var app = servidor.Arrancar();
        var (dentro, contenido, zoom, drag) = Partes(app);
        zoom.ActivarRotacion(true);
        drag.liberar = true;
        drag.LocalAxys = true;
        drag.Girar(1.5f, 0);
        Assert.Equal(contenido.Transform.LocalRotation, dentro.Transform.LocalRotation);
        // W is the cosine of half the angle. Abs is needed because a quaternion and its negative
        // are the same turn, and Clamp keeps rounding from making Acos return NaN.
        var angulo = 2 * MathF.Acos(Math.Clamp(MathF.Abs(dentro.Transform.LocalRotation.W), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(30f, angulo, 0.5f);

        // While a pinch runs the drag does not turn.
        drag.liberar = false;
        var q = dentro.Transform.LocalRotation;
        drag.Girar(2, 0);
        Assert.Equal(q, dentro.Transform.LocalRotation);

        contenido.Transform.LocalScale = new Vector3(3);
        drag.RestoreData();
        app.Step(2);
        Assert.Equal(Quaternion.Identity, dentro.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, contenido.Transform.LocalRotation);
        Assert.Equal(new Vector3(MouseDrag.EscalaRestaurada), contenido.Transform.LocalScale);
    }

    [Theory]
    [InlineData(100, 0, -10f, 1f)]    // 100 px right: 10 degrees off the Y angle, no scale change
    [InlineData(0, 20, 0f, 2f)]       // 20 px up: one more unit of scale
    [InlineData(0, 9, 0f, 1f)]        // inside the dead zone: nothing
    [InlineData(0, -500, 0f, 0.023f)] // a long way down: never below 0.023
    public void In_motion_tracking_one_finger_turns_and_scales(float dx, float dy, float giroY, float escala)
    {
        using var app = servidor.Arrancar();
        var (_, contenido, _, _) = Partes(app);
        var slam = contenido.GetComponent<ControlSlamRotScale>()!;
        contenido.Transform.LocalRotation = Quaternion.Identity;
        contenido.Transform.LocalScale = Vector3.One;
        slam.HabilitarRotacionHorizontal(true);
        var e = Entrada(app);
        var inicio = new Vector2(200, 500);
        // The press needs frames of its own so that the later move is measured from this point.
        e.PressMouse(inicio);
        app.Step(3);
        e.MoveMouse(inicio + new Vector2(dx, dy));
        app.RunFor(0.2f);
        var euler = Euler.FromQuaternion(contenido.Transform.LocalRotation);
        // Maps angles above 180 to negative ones, so 350 compares as the expected -10.
        var y = euler.Y > 180 ? euler.Y - 360 : euler.Y;
        Assert.Equal(giroY, y, 0.2f);
        Assert.Equal(escala, contenido.Transform.LocalScale.X, 0.01f);
        e.ReleaseMouse();
        app.Step(2);
        Assert.False(slam.PuedeDrag);
    }

    [Fact]
    public void Without_motion_tracking_a_one_finger_drag_leaves_the_content_alone()
    {
        using var app = servidor.Arrancar();
        var (_, contenido, _, _) = Partes(app);
        var slam = contenido.GetComponent<ControlSlamRotScale>()!;
        Assert.False(slam.PuedeRotar);
        var q = contenido.Transform.LocalRotation;
        var e = Entrada(app);
        e.PressMouse(new Vector2(200, 500));
        app.Step(3);
        // The move goes 200 px along both axes, far enough to turn the content if tracking were
        // enabled.
        e.MoveMouse(new Vector2(400, 700));
        app.RunFor(0.2f);
        Assert.Equal(q, contenido.Transform.LocalRotation);
        e.ReleaseMouse();
    }
}
