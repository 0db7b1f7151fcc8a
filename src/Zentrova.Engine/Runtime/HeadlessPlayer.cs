namespace Zentrova.Engine.Runtime;

/// <summary>
/// Runs a world frame by frame on a simulated clock, for tests and tools. Each frame lasts the
/// target frame time (1/60 s by default). While I/O is pending and nothing has come back yet, a
/// frame waits up to its own length in real time, so answers from a real server arrive at about the
/// pace they would on a device; turn <see cref="WaitForIo"/> off to let simulated time run ahead
/// (a test that must see a time-out does that).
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

    /// <summary>Seconds one frame lasts: the world's target frame time.</summary>
    public float FrameSeconds => World.Time.TargetFrameSeconds;

    public void Step()
    {
        var dt = FrameSeconds;
        var queue = World.MainThread;
        if (WaitForIo && queue.PendingIo > 0 && !queue.HasQueued)
            queue.WaitForWork(TimeSpan.FromSeconds(dt));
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
