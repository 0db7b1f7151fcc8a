/*
 * Pins down the order of work inside one frame and shows that failures do not end it. Systems, a
 * behaviour and a sequence all write to one journal list, shared through World.Services, and the
 * test compares the whole list. The journal must therefore be registered before anything that
 * looks it up runs.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Tests.Objects;

namespace Zentrova.Engine.Tests.Runtime;

public class FrameOrderTests
{
    private sealed class PhaseSystem(List<string> journal, string name, int order = 0) : IFrameSystem
    {
        public FramePhase Phases => FramePhase.Input | FramePhase.Events | FramePhase.FixedStep | FramePhase.Animation |
                                    FramePhase.Layout | FramePhase.Render | FramePhase.EndOfFrame;
        public int Order => order;
        public void Run(World world, FramePhase phase) => journal.Add($"{name}:{phase}");
    }

    /// <summary>
    /// Loops between an ordinary frame wait and an end-of-frame wait, leaving one entry at each
    /// point in every full pass.
    /// </summary>
    public sealed class EndOfFrameWaiter : Behaviour
    {
        public IEnumerator<Wait?> Run()
        {
            var journal = World.Services.Get<List<string>>();
            while (true)
            {
                yield return null;
                journal.Add("seq:frame");
                yield return Wait.EndOfFrame;
                journal.Add("seq:endOfFrame");
            }
        }
    }

    [Fact]
    public void One_frame_runs_io_systems_steps_sequences_and_destroys_in_the_documented_order()
    {
        var player = new HeadlessPlayer();
        var world = player.World;
        // Matches the player's step of 1/60 s, so the measured frame owes exactly one fixed step.
        world.Time.FixedDeltaTime = 1f / 60f;
        var journal = new List<string>();
        world.Services.Register(journal);
        // Added before "sys" but given the higher order, so its later place in the journal proves
        // that Order decides, not the sequence of adding.
        world.AddSystem(new PhaseSystem(journal, "late", order: 10));
        world.AddSystem(new PhaseSystem(journal, "sys"));
        var b = world.CreateObject("B").AddComponent<StepRecorder>();
        var waiter = b.GameObject.AddComponent<EndOfFrameWaiter>();
        waiter.StartSequence(waiter.Run());
        // A warm-up frame brings the sequence to its plain frame wait; clearing the journal then
        // leaves only the second frame to compare.
        player.Step();
        journal.Clear();

        world.MainThread.Post(() => journal.Add("io"));
        // Destruction is deferred: B still gets its updates and its sequence still finishes, and
        // OnDisable and OnDestroy come last.
        world.Destroy(b.GameObject);
        player.Step();

        Assert.Equal(new[]
        {
            "io",
            "sys:Input", "late:Input",
            "sys:Events", "late:Events",
            "B:FixedUpdate", "sys:FixedStep", "late:FixedStep",
            "B:Update", "seq:frame",
            "sys:Animation", "late:Animation",
            "B:LateUpdate",
            "sys:Layout", "late:Layout",
            "sys:Render", "late:Render",
            "sys:EndOfFrame", "late:EndOfFrame",
            "seq:endOfFrame",
            "B:OnDisable", "B:OnDestroy",
        }, journal);
    }

    [Fact]
    public void A_throwing_system_or_io_continuation_is_logged_and_the_frame_goes_on()
    {
        var player = new HeadlessPlayer();
        var journal = new List<string>();
        player.World.Services.Register(journal);
        player.World.AddSystem(new ThrowingSystem());
        player.World.CreateObject("B").AddComponent<StepRecorder>();
        player.World.MainThread.Post(() => throw new IOException("disk gone"));
        player.Step();
        // LateUpdate comes after the posted work, so this entry shows the frame outlived the
        // failed continuation. The system throws later, in Render, and Step still returns
        // normally.
        Assert.Contains("B:LateUpdate", journal);
        Assert.True(player.World.Log.Contains("ThrowingSystem (Render)"));
        Assert.True(player.World.Log.Contains("disk gone"));
    }

    /// <summary>
    /// Declares no Order and so takes the default from IFrameSystem.
    /// </summary>
    private sealed class ThrowingSystem : IFrameSystem
    {
        public FramePhase Phases => FramePhase.Render;
        public void Run(World world, FramePhase phase) => throw new InvalidOperationException("gpu lost");
    }
}
