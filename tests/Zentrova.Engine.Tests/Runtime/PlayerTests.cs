/*
 * Checks how the two players drive a world's frames: the headless one on simulated time, the
 * desktop one on a clock it is given. The headless tests set real delays against simulated limits,
 * so the outcome turns on whether a frame waits for pending input and output. The desktop tests
 * replace clock, sleep and window callbacks with delegates that move a fake clock by hand, which
 * makes the pacing exact and free of real delays.
 */
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Runtime;

public class PlayerTests
{
    /// <summary>
    /// The ticket is taken on the calling thread before the task starts, so the work counts as
    /// pending from the very next frame. It is released inside the posted callback, after the
    /// action, so the pending count can't reach zero before the answer has been handled.
    /// </summary>
    private static void AnswerLater(World world, TimeSpan delay, Action onMainThread)
    {
        var ticket = world.MainThread.BeginIo();
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay);
            world.MainThread.Post(() =>
            {
                onMainThread();
                ticket.Dispose();
            });
        });
    }

    [Fact]
    public void While_io_is_pending_the_headless_player_waits_for_the_answer_without_running_ahead()
    {
        // A frame may wait as long as a busy machine needs to deliver the answer.
        var player = new HeadlessPlayer { IoWaitLimit = TimeSpan.FromSeconds(30) };
        player.Step();
        var frames = player.World.Time.FrameCount;
        var answered = false;
        // However long the answer takes in real time, simulated time waits for it: a frame or two pass,
        // never the limit's worth of frames.
        AnswerLater(player.World, TimeSpan.FromMilliseconds(300), () => answered = true);

        // The limit of 0.1 s is about 6 frames of 1/60 s, while the answer takes 300 ms of real
        // time. The condition can only be met in time if a frame blocks until the answer arrives.
        Assert.True(player.RunUntil(() => answered, limitSeconds: 0.1f));
        Assert.Equal(0, player.World.MainThread.PendingIo);
        Assert.InRange(player.World.Time.FrameCount - frames, 1, 3);
    }

    [Fact]
    public void A_frame_waits_for_pending_io_only_up_to_its_limit()
    {
        var player = new HeadlessPlayer { IoWaitLimit = TimeSpan.FromMilliseconds(20) };
        var ticket = player.World.MainThread.BeginIo();
        // Nothing answers this ticket, so each frame has to give up after 20 ms and still be
        // counted.
        player.Step(5);
        Assert.Equal(5, player.World.Time.FrameCount);
        ticket.Dispose();
    }

    [Fact]
    public void With_io_waiting_off_simulated_time_runs_ahead_and_the_limit_is_reached_first()
    {
        var player = new HeadlessPlayer { WaitForIo = false };
        var answered = false;
        AnswerLater(player.World, TimeSpan.FromSeconds(2), () => answered = true);

        // One simulated second is about 60 frames that don't wait, which pass long before the 2 s
        // real delay ends.
        Assert.False(player.RunUntil(() => answered, limitSeconds: 1f));
        Assert.False(answered);
        Assert.Equal(1f, player.World.Time.Time, 2);
    }

    [Fact]
    public void Headless_frames_last_the_target_frame_time()
    {
        var player = new HeadlessPlayer();
        Assert.Equal(1f / 60f, player.FrameSeconds);
        player.World.Time.TargetFrameRate = 30;
        player.Step();
        Assert.Equal(1f / 30f, player.World.Time.DeltaTime, 5);
        player.RunFor(1f);
        // One frame from the step above plus 30 frames of 1/30 s.
        Assert.Equal(31, player.World.Time.FrameCount);
        Assert.Throws<ArgumentException>(() => new HeadlessPlayer(new World()));
    }

    private sealed class FakeClock : IClock
    {
        public double Now { get; set; }
    }

    [Fact]
    public void The_desktop_player_paces_frames_to_the_target_rate_on_its_clock()
    {
        var clock = new FakeClock();
        var sleeps = new List<double>();
        var world = new World(clock);
        world.Time.TargetFrameRate = 30;
        // The sleep delegate records the request and moves the clock by the same amount, so a
        // sleep takes exactly as long as was asked. With 10 ms of work in a 33.3 ms frame, about
        // 23.3 ms is left to sleep.
        var player = new DesktopPlayer(world, clock, d => { sleeps.Add(d.TotalSeconds); clock.Now += d.TotalSeconds; });
        var polls = 0;
        var presents = 0;
        player.PollWindow = () => polls++;
        player.Present = () => { presents++; clock.Now += 0.010; }; // 10 ms of work per frame

        for (var i = 0; i < 4; i++) Assert.True(player.Tick());

        Assert.Equal(4, world.Time.FrameCount);
        Assert.Equal((4, 4), (polls, presents));
        Assert.Equal(1f / 30f, world.Time.UnscaledDeltaTime, 3);
        Assert.All(sleeps, s => Assert.Equal(1.0 / 30 - 0.010, s, 3));

        // A slow frame is not followed by a burst of catch-up frames.
        clock.Now += 0.5;
        sleeps.Clear();
        player.Tick();
        player.Tick();
        // Half a second is 15 frames of delay. If the player tried to make them up, neither tick
        // would sleep; one sleep in two ticks shows the schedule starts afresh from the late
        // frame.
        Assert.Single(sleeps);

        world.RequestQuit();
        Assert.False(player.Tick());
    }

    [Fact]
    public void With_vertical_sync_the_desktop_player_leaves_pacing_to_present_and_run_ends_on_close()
    {
        var clock = new FakeClock();
        var world = new World(clock);
        world.Time.VSyncCount = 1;
        var sleeps = 0;
        var player = new DesktopPlayer(world, clock, _ => sleeps++);
        var frames = 0;
        player.Present = () => clock.Now += 1.0 / 60;
        // True on the third call, and three frames are expected below, so the frame in which
        // closing is asked for still counts.
        player.ShouldClose = () => ++frames >= 3;
        player.Run();
        Assert.Equal(0, sleeps);
        Assert.Equal(3, world.Time.FrameCount);
        Assert.True(world.IsShutDown);
    }
}
