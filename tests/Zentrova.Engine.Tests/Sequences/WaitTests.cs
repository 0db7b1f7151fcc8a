/*
 * Pins down the frame in which each kind of wait resumes its sequence, and that repeated waits
 * don't allocate. A Probe yields one wait taken from a table by name and notes the frame and the
 * point within it where it woke. The frame numbers in the test data rest on the headless player's
 * fixed frames of 1/60 s and on starting the sequence before the first step, so that waits count
 * from frame 0.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;

namespace Zentrova.Engine.Tests.Sequences;

public class WaitTests
{
    /// <summary>
    /// Starts one sequence before the first frame; it yields the wait under test once and notes the
    /// frame it resumed in and whether that frame's late step had already run.
    /// </summary>
    public sealed class Probe : Behaviour
    {
        public Func<Probe, Wait?> MakeWait = _ => null;
        public bool Flag;
        public readonly ManualOperation Operation = new();
        public int LateSteps;
        public int ResumedFrame = -1;
        public bool ResumedAfterLateStep;

        protected override void Update()
        {
            var frame = World.Time.FrameCount;
            // Set during Update, and the tests expect the flag waits to resume in this same frame
            // 5, so their conditions are checked after Update.
            if (frame == 5) Flag = true;
            // Finished on a worker thread during frame 2, handed back at the start of frame 3.
            if (frame == 2) Task.Run(() => World.MainThread.Post(() => Operation.Complete())).Wait();
        }

        protected override void LateUpdate() => LateSteps++;

        public IEnumerator<Wait?> Run()
        {
            yield return MakeWait(this);
            ResumedFrame = World.Time.FrameCount;
            // LateUpdate runs once per frame, so before the late step of frame n the count is n -
            // 1, and after it n. Resuming in frame 1 with a count of 0 gives false, with a count
            // of 1 true. This holds only if the probe has existed since before frame 1.
            ResumedAfterLateStep = LateSteps == ResumedFrame;
        }
    }

    /// <summary>
    /// Attribute arguments can't hold delegates, so the test data names a wait and this table makes
    /// it. The functions run when the probe yields, which lets them use its flag and operation and
    /// start an inner sequence on it.
    /// </summary>
    private static readonly Dictionary<string, Func<Probe, Wait?>> Waits = new()
    {
        ["null"] = _ => null,
        ["next frame"] = _ => Wait.NextFrame,
        ["0.5 s"] = _ => Wait.Seconds(0.5f),
        ["0 s"] = _ => Wait.Seconds(0f),
        ["0.5 s real"] = _ => Wait.RealSeconds(0.5f),
        ["end of frame"] = _ => Wait.EndOfFrame,
        ["fixed step"] = _ => Wait.FixedStep,
        ["until flag"] = p => Wait.Until(() => p.Flag),
        ["while not flag"] = p => Wait.While(() => !p.Flag),
        ["operation"] = p => p.Operation,
        ["other sequence"] = p => p.StartSequence(Inner(p)),
    };

    /// <summary>
    /// Lasts 6 frames of 1/60 s when started at frame 0.
    /// </summary>
    private static IEnumerator<Wait?> Inner(Probe p)
    {
        yield return Wait.Seconds(0.1f);
    }

    [Theory]
    [InlineData("null", 1, false)]
    [InlineData("next frame", 1, false)]
    [InlineData("0.5 s", 30, false)]
    [InlineData("0 s", 1, false)]
    [InlineData("0.5 s real", 30, false)]
    [InlineData("end of frame", 1, true)]
    [InlineData("fixed step", 2, false)] // 1/60 s frames, 0.02 s steps: the first step falls in frame 2
    [InlineData("until flag", 5, false)]
    [InlineData("while not flag", 5, false)]
    [InlineData("operation", 3, false)]
    [InlineData("other sequence", 7, false)] // the inner one ends in frame 6; its waiter sees that a frame later
    public void Each_wait_resumes_its_sequence_in_the_expected_frame(string wait, int frame, bool afterLateStep)
    {
        var player = new HeadlessPlayer();
        var probe = player.World.CreateObject("Probe").AddComponent<Probe>();
        probe.MakeWait = Waits[wait];
        var sequence = probe.StartSequence(probe.Run());

        Assert.True(player.RunUntil(() => sequence.IsDone, 2f));
        Assert.Equal(frame, probe.ResumedFrame);
        Assert.Equal(afterLateStep, probe.ResumedAfterLateStep);
    }

    /// <summary>
    /// At scale 0.5 a frame adds 1/120 s of game time, so 0.5 s takes 60 frames; at scale 2 it adds
    /// 1/30 s and takes 15. The real wait ignores the scale and stays at 30.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0.5 s", 60)]
    [InlineData(0.5f, "0.5 s real", 30)]
    [InlineData(2f, "0.5 s", 15)]
    public void Scaled_waits_follow_the_time_scale_and_real_ones_do_not(float timeScale, string wait, int frame)
    {
        var player = new HeadlessPlayer();
        player.World.Time.TimeScale = timeScale;
        var probe = player.World.CreateObject("Probe").AddComponent<Probe>();
        probe.MakeWait = Waits[wait];
        var sequence = probe.StartSequence(probe.Run());
        Assert.True(player.RunUntil(() => sequence.IsDone, 3f));
        Assert.Equal(frame, probe.ResumedFrame);
    }

    [Fact]
    public void A_sequence_started_during_a_frame_step_resumes_on_the_next_frame_not_the_same_one()
    {
        var player = new HeadlessPlayer();
        var probe = player.World.CreateObject("Probe").AddComponent<Probe>();
        player.Step();
        Sequence? seq = null;
        // The component is created by type and takes no arguments, so the action is passed to it
        // as a service. It must be registered before the component's first Update fetches it.
        player.World.Services.Register(new Action(() => seq = probe.StartSequence(probe.Run())));
        var starter = probe.GameObject.AddComponent<StartsInUpdate>();
        player.Step(); // frame 2: started in Update, yields null
        Assert.NotNull(seq);
        Assert.True(seq!.IsRunning);
        player.Step();
        // Started in the middle of frame 2, the sequence yields null, and that has to mean a whole
        // frame later even though sequences are still to be resumed in frame 2.
        Assert.Equal(3, probe.ResumedFrame);
        Assert.True(starter.HasStarted);
    }

    public sealed class StartsInUpdate : Behaviour
    {
        public bool HasStarted;

        protected override void Update()
        {
            // Without this guard a new sequence would start each frame and replace the one the
            // test is watching.
            if (HasStarted) return;
            HasStarted = true;
            World.Services.Get<Action>()();
        }
    }

    public sealed class Ticker : Behaviour
    {
        public int Ticks;

        /// <summary>
        /// Alternates a game-time wait with a real-time wait of zero, so both kinds are covered by
        /// the allocation check.
        /// </summary>
        public IEnumerator<Wait?> Run()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                Ticks++;
                yield return Wait.RealSeconds(0f);
            }
        }
    }

    [Fact]
    public void A_sequence_that_keeps_waiting_the_same_time_allocates_nothing_per_wait_and_still_waits_it()
    {
        var player = new HeadlessPlayer();
        var ticker = player.World.CreateObject("Ticker").AddComponent<Ticker>();
        ticker.StartSequence(ticker.Run());
        // Warms up first, so that one-time costs such as first-use allocations fall outside the
        // measured stretch.
        player.RunFor(0.5f);
        var ticks = ticker.Ticks;
        // Counts only this thread's allocations, which works because the player runs its frames on
        // the calling thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        player.RunFor(3f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One tick per 0.05 s of game time (and a frame for the real-time wait of none), give or take a frame.
        Assert.InRange(ticker.Ticks - ticks, 3f / (0.05f + player.FrameSeconds) - 2, 3f / 0.05f + 1);
    }

    [Fact]
    public void Yielding_cached_waits_does_not_allocate_new_wait_objects()
    {
        Assert.Same(Wait.NextFrame, Wait.NextFrame);
        Assert.Same(Wait.EndOfFrame, Wait.EndOfFrame);
        // Turning an operation into a wait must give the same object each time, or yielding it
        // repeatedly would allocate.
        var op = new ManualOperation();
        Assert.Same((Wait)op, (Wait)op);
    }
}
