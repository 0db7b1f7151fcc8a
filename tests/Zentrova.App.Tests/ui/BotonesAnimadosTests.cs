/*
 * Exercises BotonPosOC buttons and the ControlBotones component that opens and closes them in
 * groups, without starting the whole app. xUnit builds a new instance for each test, so no player,
 * world or clock is shared between tests. Lugar makes the places and Boton makes a button that
 * moves between two of them, while Menus wires buttons into the three groups. A test then calls an
 * open or close method, lets simulated time pass with Step or RunFor, and reads MoveTo, alpha or
 * position. MoveTo is an index into Posiciones: 0 is the open place and 1 the closed one.
 */
using System.Numerics;
using Zentrova.App.Ui;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;

namespace Zentrova.App.Tests.Ui;

/// <summary>Gliding buttons and their menus on a small scene of their own.</summary>
public class BotonesAnimadosTests
{
    private readonly HeadlessPlayer _player = new();
    private World World => _player.World;

    /// <summary>
    /// Field initializers run before the constructor body, so the player and its world already
    /// exist when the UI module is installed into them.
    /// </summary>
    public BotonesAnimadosTests() => UiModule.Install(World);

    private GameObject Lugar(string name, Vector3 pos, float escala = 1)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = new Vector3(escala);
        return o;
    }

    /// <summary>A gliding button between an open place (0, 0) and a closed one (100, 0).</summary>
    private BotonPosOC Boton(string name)
    {
        var go = GameObject.Create<RectTransform>(World, name);
        go.AddComponent<Image>();
        var b = go.AddComponent<BotonPosOC>();
        b.Boton = true;
        // The order matters because MoveTo indexes this list: the tests read 0 as open and 1 as
        // closed.
        b.Posiciones = [Lugar(name + "-abierto", Vector3.Zero), Lugar(name + "-cerrado", new Vector3(100, 0, 0))];
        return b;
    }

    private static float Alfa(BotonPosOC b) => b.GameObject.GetComponent<Image>()!.Color.A;

    private ControlBotones Menus()
    {
        var c = World.CreateObject("ControlBotones").AddComponent<ControlBotones>();
        c.Elementos = [Boton("A").GameObject, Boton("B").GameObject];
        c.Marcador = [Boton("M").GameObject];
        c.Visores = [Boton("V").GameObject];
        // The steps come after the lists are filled, so the control runs with its groups in place.
        // The tests then find every button already sent to its closed place.
        _player.Step(2);
        return c;
    }

    [Fact]
    public void A_button_glides_a_fifth_of_the_way_each_fixed_step_shows_at_once_and_fades_0_3_s_after_closing()
    {
        var b = Boton("Solo");
        _player.Step();
        b.Abrir(true);
        // No step is run between Abrir and this check, which is what proves that showing the
        // button doesn't wait for a frame.
        Assert.Equal(0.7f, Alfa(b), 3);
        // Target and position are set by hand to give a known gap of 50 towards x = 100. After
        // five fixed steps, for example, 50 * 0.8^5 = 16.384 would be left, and the logarithm
        // below gives back exactly 5.
        b.MoveTo = 1;
        b.Transform.Position = new Vector3(50, 0, 0);
        var antes = b.Transform.Position.X;
        _player.RunFor(0.1f);
        // Each fixed step covers a fifth of what is left: the gap shrinks by a power of 0.8.
        var pasos = Math.Log((100 - b.Transform.Position.X) / (100 - antes)) / Math.Log(0.8);
        // Only a whole number of steps is required, not a particular one, so the test doesn't
        // depend on how many fixed steps fit into 0.1 s.
        Assert.True(Math.Abs(pasos - Math.Round(pasos)) < 1e-3, $"not a fifth per step: {b.Transform.Position.X}");

        b.Abrir(false);
        // The two checks bracket the 0.3 s delay: at 0.2 s the button still has its full alpha, at
        // 0.35 s it is transparent.
        _player.RunFor(0.2f);
        Assert.Equal(0.7f, Alfa(b), 3);
        _player.RunFor(0.15f);
        Assert.Equal(0f, Alfa(b));
    }

    [Fact]
    public void A_button_opened_again_before_its_fade_stays_visible()
    {
        var b = Boton("Solo");
        _player.Step();
        b.Abrir(false);
        _player.RunFor(0.1f);
        b.Abrir(true);
        // This wait runs past the moment, 0.3 s after closing, when the first Abrir(false) would
        // have hidden the button. The alpha of 0.7 shows that reopening cancelled that fade.
        _player.RunFor(0.5f);
        Assert.Equal(0.7f, Alfa(b), 3);
        Assert.Equal(0, b.MoveTo);
    }

    [Fact]
    public void The_groups_start_closed_and_a_second_toggle_within_half_a_second_does_nothing()
    {
        var c = Menus();
        Assert.False(c.IsOpen);
        Assert.All(c.Elementos.Concat(c.Marcador).Concat(c.Visores), e => Assert.Equal(1, e.GetComponent<BotonPosOC>()!.MoveTo));

        c.abrir();
        Assert.True(c.IsOpen);
        Assert.All(c.Elementos, e => Assert.Equal(0, e.GetComponent<BotonPosOC>()!.MoveTo));
        _player.RunFor(0.3f);
        c.abrir(); // within 0.5 s: dropped
        Assert.True(c.IsOpen);
        // The third call comes 0.6 s after the first but only 0.3 s after the dropped one. Its
        // success shows that a dropped call doesn't start the half second again.
        _player.RunFor(0.3f);
        c.abrir();
        Assert.False(c.IsOpen);
    }

    [Fact]
    public void Closing_the_main_group_closes_an_open_marker_group_first_and_the_main_buttons_0_3_s_later()
    {
        var c = Menus();
        c.abrir();
        // Waits out the half second that follows a toggle, otherwise the later call to abrir could
        // be dropped.
        _player.RunFor(0.6f);
        c.AbrirMarcadorMenu();
        Assert.True(c.IsOpenMarcador);
        Assert.False(c.puedeCerrar);
        _player.RunFor(0.3f);

        // With the marker group open, one call works in two stages: the marker buttons get their
        // closed target immediately, while the main buttons keep target 0 until the delay has
        // passed.
        c.abrir();
        Assert.False(c.IsOpenMarcador);
        Assert.Equal(1, c.Marcador[0].GetComponent<BotonPosOC>()!.MoveTo);
        Assert.Equal(0, c.Elementos[0].GetComponent<BotonPosOC>()!.MoveTo);
        c.abrir(); // during the wait: dropped as well
        _player.RunFor(0.35f);
        Assert.Equal(1, c.Elementos[0].GetComponent<BotonPosOC>()!.MoveTo);
        Assert.False(c.IsOpen);
    }

    [Fact]
    public void CloseAll_closes_the_main_group_unless_a_group_button_was_just_pressed()
    {
        var c = Menus();
        c.abrir();
        _player.RunFor(0.6f);
        c.AbrirMarcadorVR();
        c.CloseAll();
        // The pause before the check gives a delayed close time to happen; reading IsOpen straight
        // after CloseAll would prove nothing. The second attempt comes 0.65 s after the VR button
        // and goes through.
        _player.RunFor(0.15f);
        Assert.True(c.IsOpen); // the VR group's guard held it
        _player.RunFor(0.5f);
        c.CloseAll();
        _player.RunFor(0.15f);
        Assert.False(c.IsOpen);
    }

    /// <summary>
    /// The layout index stays within 0 to 2: going forward from 2 or back from 0 leaves it where it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(2, true, 2)]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 2)]
    [InlineData(1, false, 0)]
    public void The_second_menu_moves_between_three_layouts(int desde, bool adelante, int hasta)
    {
        var c = Menus();
        c.PosMenu2 = desde;
        c.MoverBotones(adelante);
        Assert.Equal(hasta, c.PosMenu2);
    }

    [Fact]
    public void The_second_menu_opens_onto_its_places_closes_with_the_search_button_slid_out_and_marks_the_pointer_while_open()
    {
        var c = Menus();
        // The lists are matched by index, so I1 travels to P1 when the menu opens. P1 alone has
        // scale 2, which lets the test see that scale is carried over as well as position.
        c.ElementosM2 = [Lugar("I0", Vector3.Zero), Lugar("I1", Vector3.Zero), Lugar("I2", Vector3.Zero)];
        c.ElementosPos1 = [Lugar("P0", new Vector3(0, 100, 0)), Lugar("P1", new Vector3(0, 200, 0), 2), Lugar("P2", new Vector3(0, 300, 0))];
        c.ElementosPos2 = [Lugar("Q0", new Vector3(0, -50, 0)), Lugar("Q1", new Vector3(0, -50, 0)), Lugar("Q2", new Vector3(0, -50, 0))];
        c.Buscador = Lugar("Buscador", Vector3.Zero);
        // Index 0 is the search button's place in view and index 1 the one it slides out to, so
        // closing the menu must bring it to x = -500.
        c.PosBuscador = [Lugar("Visible", new Vector3(500, 0, 0)), Lugar("Oculto", new Vector3(-500, 0, 0))];
        c.PosCanvas = Lugar("PosCanvas", Vector3.Zero);
        c.PosCanvas.SetActive(false);

        c.SegundoMenuCall();
        c.SegundoMenuCall(); // still moving: dropped
        Assert.True(c.EstadoMenu);
        _player.RunFor(1f);
        Assert.True(c.puedeCambiar);
        Assert.True(c.CanOpenSearch);
        Assert.Equal(200f, c.ElementosM2[1].Transform.Position.Y, 2f); // 20 steps leave under 1% of the way
        Assert.Equal(2f, c.ElementosM2[1].Transform.LocalScale.X, 0.02f);
        Assert.Contains("Abierto", World.Log.Tail.Select(e => e.Message));

        var entrada = World.GetInput().Headless!;
        entrada.PressMouse(new Vector2(120, 340));
        _player.RunFor(0.1f);
        Assert.True(c.PosCanvas.ActiveSelf);
        // Compared without tolerance: the marker takes the pointer's coordinates as they are, with
        // no scaling or offset.
        Assert.Equal(new Vector2(120, 340), new Vector2(c.PosCanvas.Transform.Position.X, c.PosCanvas.Transform.Position.Y));
        entrada.ReleaseMouse();
        _player.RunFor(0.1f);
        Assert.False(c.PosCanvas.ActiveSelf);

        c.CloseSegundoMenu();
        _player.RunFor(1.5f);
        Assert.False(c.EstadoMenu);
        Assert.All(c.ElementosM2, e => Assert.False(e.ActiveSelf));
        Assert.Equal(-500f, c.Buscador.Transform.Position.X, 5f);
        // Repeats the press that showed the marker earlier, so the closed menu is the only
        // difference.
        entrada.PressMouse(new Vector2(120, 340));
        _player.RunFor(0.1f);
        Assert.False(c.PosCanvas.ActiveSelf); // the marker only shows over the open menu
    }
}
