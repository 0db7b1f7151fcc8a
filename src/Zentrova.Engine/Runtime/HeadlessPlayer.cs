namespace Zentrova.Engine.Runtime;

/// <summary>
/// Runs a world frame by frame on a simulated clock, for tests and tools. Each frame lasts the
/// target frame time (1/60 s by default). While I/O is pending and nothing has come back yet, the
/// next frame waits in real time until something does (up to <see cref="IoWaitLimit"/>), so simulated
/// time never runs ahead of an answer however slow or busy the machine is: a simulated time-out or
/// limit cannot fire just because the machine was slow. Turn <see cref="WaitForIo"/> off to let
/// simulated time run ahead (a test that must see a time-out of the app's own does that).
/// </summary>
public sealed class HeadlessPlayer
{
    public HeadlessPlayer(int? randomSeed = null) : this(new World(new SimulatedClock(), randomSeed)) { }

    public HeadlessPlayer(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Clock = world.Clock as SimulatedClock
                ?? throw new ArgumentException("A headless player needs a world made with a SimulatedClock", nameof(world));
        World = world;
    }

    public World World { get; }

    public SimulatedClock Clock { get; }

    public bool WaitForIo { get; set; } = true;

    /// <summary>Longest real wait of one frame for pending I/O; past it the frame runs anyway, so a
    /// request that never ends slows a test down rather than hanging it. Simulated time then runs at
    /// most 1/30 as fast as real time, so no simulated limit is reached early on a busy machine.</summary>
    public TimeSpan IoWaitLimit { get; set; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Seconds one frame lasts: the world's target frame time.</summary>
    public float FrameSeconds => World.Time.TargetFrameSeconds;

    public void Step()
    {
        var dt = FrameSeconds;
        var queue = World.MainThread;
        if (WaitForIo && queue.PendingIo > 0 && !queue.HasQueued)
            queue.WaitForWork(IoWaitLimit);
        Clock.Advance(dt);
        World.Frame(dt);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of simulated time have passed.</summary>
    public void RunFor(float seconds)
    {
        var end = Clock.Now + seconds - 1e-6;
        while (Clock.Now < end) Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="limitSeconds"/> of simulated time have passed. Returns whether it held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds = 10f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = Clock.Now + limitSeconds - 1e-6;
        while (true)
        {
            if (condition()) return true;
            if (Clock.Now >= end || World.QuitRequested) return false;
            Step();
        }
    }
}
