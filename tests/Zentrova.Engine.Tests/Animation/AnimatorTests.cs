/*
 * Checks that an Animator moves UI and scene objects as its AnimatorController describes:
 * triggers, toggles, number conditions, return states, restarts and spins. Most tests build a
 * controller, let the Panel helper attach it to a closed panel, set parameters and run the player
 * for a set time before reading the state name or the animated value. Durations are chosen so that
 * a check falls clearly inside a motion or clearly after its end. The last two tests cover bad
 * names, which are logged at run time but thrown while building.
 */
using System.Numerics;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Tests.UI;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Closed and Open differ by 800 along y alone, so a linear motion is at -400 halfway.
    /// </summary>
    private static readonly Vector2 Closed = new(0, -800);
    private static readonly Vector2 Open = Vector2.Zero;

    /// <summary>
    /// Puts the panel at Closed, assigns the controller and steps once, so the animator has already
    /// run before the test sets a parameter.
    /// </summary>
    private static (UiScene Scene, RectTransform Panel, Animator Animator) Panel(AnimatorController controller)
    {
        var s = new UiScene();
        var panel = s.Rect("PanelComentarios", position: Closed, size: new Vector2(800, 600));
        var animator = s.Add<Animator>(panel);
        animator.Controller = controller;
        s.Player.Step();
        return (s, panel, animator);
    }

    [Fact]
    public void A_fired_trigger_moves_the_panel_to_its_open_place_over_the_set_duration()
    {
        // Cerrado is declared first and is where the animator starts; the only transition leaves
        // from it, so reaching Abierto proves that start.
        var controller = AnimatorController.Build("Comentarios", c => c
            .Trigger("abrir")
            .State("Cerrado")
            .State("Abierto", st => st.AnchoredPosition(Open, 0.5f, Ease.Linear))
            .Transition("Cerrado", "Abierto", t => t.Trigger("abrir")));
        var (s, panel, animator) = Panel(controller);

        animator.SetTrigger("abrir");
        s.Player.RunFor(0.25f);
        Assert.Equal("Abierto", animator.CurrentStateName);
        // Taking the transition uses the trigger up, so it reads false again without a reset by
        // the caller.
        Assert.False(animator.GetTrigger("abrir"));
        // Half of the 0.5 s linear move puts y near -400; the margin of 100 absorbs frame steps.
        Assert.InRange(panel.AnchoredPosition.Y, -500, -300);

        s.Player.RunFor(0.3f);
        Assert.Equal(Open, panel.AnchoredPosition);
    }

    [Fact]
    public void Bool_toggles_run_in_their_own_layers_and_return()
    {
        // Each toggle moves a different property in its own layer, so both can be mid-change
        // without one cancelling the other.
        var controller = AnimatorController.Build(c => c
            .Toggle("abrir", off => off.AnchoredPosition(Closed, 0.2f), on => on.AnchoredPosition(Open, 0.2f))
            .Toggle("ocultar", off => off.Alpha(1, 0.1f), on => on.Alpha(0, 0.1f)));
        var (s, panel, animator) = Panel(controller);
        // The group is added after the animator's first step, so the alpha motion has to reach a
        // component that was not there at the start.
        var group = panel.GameObject.AddComponent<CanvasGroup>();

        animator.SetBool("abrir", true);
        animator.SetBool("ocultar", true);
        s.Player.RunFor(0.3f);
        Assert.Equal(Open, panel.AnchoredPosition);
        Assert.Equal(0, group.Alpha);

        animator.SetBool("abrir", false);
        s.Player.RunFor(0.3f);
        Assert.Equal(Closed, panel.AnchoredPosition);
        // Only abrir was switched off; ocultar is still true, so its layer must hold alpha at 0
        // while the panel travels back.
        Assert.Equal(0, group.Alpha);
    }

    /// <summary>
    /// The first argument only labels the case. The value 5 meets neither Less nor Greater, so only
    /// the third transition can take it.
    /// </summary>
    [Theory]
    [InlineData("Less", 3, "Pocos")]
    [InlineData("Greater", 7, "Muchos")]
    [InlineData("Equal", 5, "Cinco")]
    public void Number_conditions_pick_the_transition(string _, int value, string expected)
    {
        var controller = AnimatorController.Build(c => c
            .Int("n").Float("f")
            .State("Inicio").State("Pocos").State("Muchos").State("Cinco")
            .AnyTransition("Pocos", t => t.Less("n", 5))
            .AnyTransition("Muchos", t => t.Greater("n", 5))
            .AnyTransition("Cinco", t => t.Equal("n", 5).Greater("f", 0.5f)));
        var (s, _, animator) = Panel(controller);
        // Cinco needs n = 5 and f > 0.5 together. With f at 1 in all three cases, n alone decides
        // the outcome.
        animator.SetFloat("f", 1);
        animator.SetInteger("n", value);
        s.Player.Step();
        Assert.Equal(expected, animator.CurrentStateName);
    }

    [Fact]
    public void A_trigger_state_plays_once_and_returns_when_finished()
    {
        // The trigger is not declared separately: OnTrigger supplies it along with the state and
        // the way back to Idle.
        var controller = AnimatorController.Build(c => c
            .State("Idle", st => st.Scale(1f, 0.05f))
            .OnTrigger("cerrar", "Cerrando", st => st.Scale(0f, 0.2f, Ease.Linear), returnTo: "Idle"));
        var (s, panel, animator) = Panel(controller);
        animator.SetTrigger("cerrar");
        // At 0.1 s the 0.2 s closing motion is half done; at 0.4 s it has ended and the state has
        // returned by itself.
        s.Player.RunFor(0.1f);
        Assert.Equal("Cerrando", animator.CurrentStateName);
        s.Player.RunFor(0.3f);
        Assert.Equal("Idle", animator.CurrentStateName);
        // Idle needs 0.05 s to bring the scale from 0 back to 1, so this run leaves ample time.
        s.Player.RunFor(0.2f);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void Hidden_and_shown_again_it_restarts_with_default_parameters()
    {
        var controller = AnimatorController.Build(c => c
            .Trigger("cerrar")
            .State("Visible", st => st.Scale(1f, 0.1f, from: 0f))
            .State("Cerrado", st => st.Scale(0f, 0.1f))
            .AnyTransition("Cerrado", t => t.Trigger("cerrar")));
        var (s, panel, animator) = Panel(controller);
        s.Player.RunFor(0.2f);
        // No step runs between setting the trigger and hiding the panel, so it is still pending.
        // If it survived the restart, the any-state transition would lead to Cerrado instead of
        // Visible.
        animator.SetTrigger("cerrar");
        panel.GameObject.SetActive(false);
        panel.GameObject.SetActive(true);
        s.Player.RunFor(0.2f);
        Assert.Equal("Visible", animator.CurrentStateName);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void On_start_the_default_state_puts_the_panel_in_place_at_once()
    {
        // The Panel helper is not used because it steps the player and starts at Closed; here the
        // panel starts elsewhere and no step runs before the first check.
        var s = new UiScene();
        var panel = s.Rect("PanelVideos", position: new Vector2(300, 300));
        var animator = s.Add<Animator>(panel);
        animator.Controller = AnimatorController.Build(c => c
            .Toggle("abrir", off => off.AnchoredPosition(Closed, 1f), on => on.AnchoredPosition(Open, 1f)));
        // Assigning the controller is enough to place the panel: the off state's 1 s duration is
        // not played for the default state.
        Assert.Equal(Closed, panel.AnchoredPosition);
        animator.SetBool("abrir", true);
        s.Player.Step();
        Assert.NotEqual(Open, panel.AnchoredPosition); // opening glides
    }

    [Fact]
    public void A_leaf_turns_the_short_way_and_a_spinner_keeps_turning()
    {
        var s = new UiScene();
        var leaf = s.World.CreateObject("1");
        var animator = leaf.AddComponent<Animator>();
        animator.Controller = AnimatorController.Build("Hoja", c => c
            .Toggle("AbrirP", off => off.Rotation(Vector3.Zero, 1f, Ease.Linear), on => on.Rotation(new Vector3(0, 180, 0), 1f, Ease.Linear)));
        var spinner = s.World.CreateObject("Loading");
        var spin = spinner.AddComponent<Animator>();
        spin.Controller = AnimatorController.Build(c => c.State("Girando", st => st.Spin(-360f, 1f)));
        s.Player.Step();

        animator.SetBool("AbrirP", true);
        s.Player.RunFor(0.5f);
        // Half of a 180 degree turn lays +Z along the X axis. The check takes the absolute value
        // because both directions are equally short.
        var half = Vector3.Transform(Vector3.UnitZ, leaf.Transform.LocalRotation);
        Assert.Equal(1, MathF.Abs(half.X), 1); // a quarter turn about Y points +Z sideways
        Assert.Equal(0, half.Y, 3);
        s.Player.RunFor(0.6f);
        Assert.Equal(-1, Vector3.Transform(Vector3.UnitZ, leaf.Transform.LocalRotation).Z, 3);

        // By now about 3.35 s have run, so a spinner with a 1 s turn is roughly 126 degrees past
        // its third turn, well away from 0 and 360.
        s.Player.RunFor(2.25f);
        var angle = spinner.Transform.LocalEulerAngles.Z;
        Assert.InRange(angle, 1f, 359f); // still turning, not parked at a whole turn
    }

    [Fact]
    public void Unknown_parameters_are_logged_not_thrown()
    {
        var (s, _, animator) = Panel(AnimatorController.Build(c => c.Bool("state").State("A")));
        animator.SetBool("abrir", true);
        animator.SetTrigger("abrir");
        // Both calls name the missing parameter, yet a single matching log line is expected.
        Assert.Single(s.World.Log.Tail, l => l.Message.Contains("'abrir' does not exist"));
    }

    [Fact]
    public void Building_rejects_transitions_to_unknown_states_and_parameters()
    {
        Assert.Throws<ArgumentException>(() => AnimatorController.Build(c => c.State("A").Transition("A", "B")));
        // Both states exist here, so the undeclared condition parameter is what gets refused.
        Assert.Throws<ArgumentException>(() => AnimatorController.Build(c => c.State("A").State("B").Transition("A", "B", t => t.If("abrir"))));
    }
}
