/*
 * Pins down when behaviours receive their steps by comparing a list of "name:Step" strings after
 * each simulated frame. The constructor registers the journal as a service of the player's world,
 * and every StepRecorder added there writes into it, so the order of entries is the order of
 * calls. A test adds recorders, steps the player, compares, and clears the journal before its next
 * phase where older entries would get in the way. xUnit builds a new instance per test, so no
 * journal or world carries over.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Objects;

public class BehaviourStepTests
{
    private readonly HeadlessPlayer _player = new();
    private readonly List<string> _journal = [];

    public BehaviourStepTests()
    {
        // The exact lists below expect one FixedUpdate per behaviour per frame; another value here
        // would change how many appear.
        _player.World.Time.FixedDeltaTime = 1f / 60f; // exactly one fixed step per frame
        // Has to happen before a recorder is added: Awake fires during AddComponent on an active
        // object, and a recorder that finds no list drops its entry silently.
        _player.World.Services.Register(_journal);
    }

    private World World => _player.World;

    private StepRecorder Add(string name, Transform? parent = null) =>
        World.CreateObject(name, parent).AddComponent<StepRecorder>();

    [Fact]
    public void Two_behaviours_get_their_steps_in_frame_order_from_creation_to_destroy()
    {
        var a = Add("A");
        var b = Add("B");
        Assert.Equal(new[] { "A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable" }, _journal);

        _journal.Clear();
        // Start waits for the first frame and precedes its fixed step. Each step goes through both
        // behaviours before the next step begins, hence A, B, A, B and not all of A first.
        _player.Step();
        Assert.Equal(new[]
        {
            "A:Start", "B:Start",
            "A:FixedUpdate", "B:FixedUpdate",
            "A:Update", "B:Update",
            "A:LateUpdate", "B:LateUpdate",
        }, _journal);

        _journal.Clear();
        // Only schedules the removal, so nothing is journalled yet and A still takes part in the
        // whole next frame before OnDisable and OnDestroy close it.
        World.Destroy(a.GameObject);
        Assert.Empty(_journal);
        Assert.True(a.IsAlive()); // destroy takes effect at the end of the frame
        _player.Step();
        Assert.Equal(new[]
        {
            "A:FixedUpdate", "B:FixedUpdate",
            "A:Update", "B:Update",
            "A:LateUpdate", "B:LateUpdate",
            "A:OnDisable", "A:OnDestroy",
        }, _journal);
        Assert.False(a.IsAlive());
        Assert.False(EngineObject.Exists(a.GameObject));
        Assert.True(b.IsAlive());

        _journal.Clear();
        _player.Step();
        Assert.Equal(new[] { "B:FixedUpdate", "B:Update", "B:LateUpdate" }, _journal);
    }

    [Fact]
    public void Steps_wait_for_activation_and_awake_and_start_run_only_once()
    {
        var go = World.CreateObject("H");
        go.SetActive(false);
        // On an inactive object even Awake is held back; it comes with the first activation,
        // together with OnEnable.
        var r = go.AddComponent<StepRecorder>();
        _player.Step();
        Assert.Empty(_journal);

        go.SetActive(true);
        Assert.Equal(new[] { "H:Awake", "H:OnEnable" }, _journal);
        _player.Step();
        Assert.Equal(new[] { "H:Awake", "H:OnEnable", "H:Start", "H:FixedUpdate", "H:Update", "H:LateUpdate" }, _journal);

        _journal.Clear();
        // Toggling Enabled gives the first OnDisable and OnEnable, SetActive(false) the second
        // OnDisable. The frame spent inactive adds nothing, and neither Awake nor Start comes back
        // on reactivation.
        r.Enabled = false;
        r.Enabled = true;
        go.SetActive(false);
        _player.Step();
        go.SetActive(true);
        _player.Step();
        Assert.Equal(new[] { "H:OnDisable", "H:OnEnable", "H:OnDisable", "H:OnEnable", "H:FixedUpdate", "H:Update", "H:LateUpdate" }, _journal);
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_only_when_enabled()
    {
        var r = Add("D");
        // Awake and OnEnable have already run inside Add, so only Start is still pending, and it
        // stays pending through the disabled frame.
        r.Enabled = false;
        _player.Step();
        Assert.DoesNotContain("D:Start", _journal);
        r.Enabled = true;
        _player.Step();
        Assert.Contains("D:Start", _journal);
        Assert.Contains("D:Update", _journal);
    }

    [Fact]
    public void Behaviour_created_during_a_frame_step_joins_at_the_start_of_the_next_frame()
    {
        var spawner = Add("S");
        var spawned = false;
        spawner.OnUpdate = _ =>
        {
            // Without this guard the second frame would spawn another C, whose Awake and OnEnable
            // would break the exact list at the end.
            if (spawned) return;
            spawned = true;
            Add("C");
        };
        _player.Step();
        Assert.Contains("C:Awake", _journal);
        Assert.DoesNotContain("C:Start", _journal);
        // C is created during Update, yet is left out even of the LateUpdate that follows in the
        // same frame.
        Assert.DoesNotContain("C:LateUpdate", _journal);

        _journal.Clear();
        _player.Step();
        // C:Start comes ahead of S:FixedUpdate, because pending starts are worked off before the
        // fixed step.
        Assert.Equal(new[] { "C:Start", "S:FixedUpdate", "C:FixedUpdate", "S:Update", "C:Update", "S:LateUpdate", "C:LateUpdate" }, _journal);
    }

    [Fact]
    public void A_throwing_step_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        var bad = Add("Bad");
        // The recorder notes "Update" before invoking this callback, so the exception leaves from
        // inside the step itself.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add("Good");
        _player.Step();
        _player.Step();
        Assert.Equal(2, _journal.Count(l => l == "Good:LateUpdate"));
        // Two entries over two frames show that a throwing behaviour keeps receiving later steps
        // and is not switched off.
        Assert.Equal(2, _journal.Count(l => l == "Bad:LateUpdate"));
        Assert.True(World.Log.Contains("StepRecorder.Update on 'Bad'"));
        Assert.True(World.Log.Contains("boom"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_what_is_below_it_and_destroying_it_destroys_the_children()
    {
        var parent = World.CreateObject("P");
        Add("C", parent.Transform);
        _player.Step();
        _journal.Clear();

        parent.SetActive(false);
        Assert.False(World.Find("C") is not null);
        _player.Step();
        Assert.Equal(new[] { "C:OnDisable" }, _journal);

        parent.SetActive(true);
        _player.Step();
        // The journal was not cleared after the deactivation, so its OnDisable still leads. There
        // is no second Start.
        Assert.Equal(new[] { "C:OnDisable", "C:OnEnable", "C:FixedUpdate", "C:Update", "C:LateUpdate" }, _journal);

        _journal.Clear();
        // Fetched while the parent still exists, so that the child's end can be checked
        // afterwards.
        var child = parent.Transform.GetChild(0).GameObject;
        World.Destroy(parent);
        _player.Step();
        Assert.Equal(new[] { "C:FixedUpdate", "C:Update", "C:LateUpdate", "C:OnDisable", "C:OnDestroy" }, _journal);
        Assert.False(child.IsAlive());
        Assert.Null(World.Find("P"));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        var r = Add("Later");
        World.Destroy(r.GameObject, 0.5f);
        // 0.45 s is short of the 0.5 s delay; the next 0.1 s brings the total to 0.55 s and passes
        // it.
        _player.RunFor(0.45f);
        Assert.True(r.IsAlive());
        _player.RunFor(0.1f);
        Assert.False(r.IsAlive());
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        var r = Add("K");
        // Passing the component instead of its GameObject limits the destruction to that
        // component; it too needs a frame to take effect.
        World.Destroy(r);
        _player.Step();
        Assert.False(r.IsAlive());
        Assert.True(r.GameObject.IsAlive());
        Assert.Null(r.GameObject.GetComponent<StepRecorder>());
    }
}
