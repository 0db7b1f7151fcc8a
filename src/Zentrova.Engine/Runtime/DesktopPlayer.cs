namespace Zentrova.Engine.Runtime;

/// <summary>
/// Runs a world on real time at its target frame rate. The window layer plugs in through
/// <see cref="PollWindow"/> (before each frame), <see cref="Present"/> (after it) and
/// <see cref="ShouldClose"/>. With vertical sync on, present is expected to block and no pacing
/// sleep is done.
/// </summary>
public sealed class DesktopPlayer
{
    private readonly IClock _clock;
    private readonly Action<TimeSpan> _sleep;
    private double _lastFrameStart = double.NaN;
    private double _nextDue;

    public DesktopPlayer(World world, IClock? clock = null, Action<TimeSpan>? sleep = null)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        _clock = clock ?? world.Clock;
        _sleep = sleep ?? Thread.Sleep;
    }

    public World World { get; }

    public Action? PollWindow { get; set; }

    public Action? Present { get; set; }

    public Func<bool>? ShouldClose { get; set; }

    /// <summary>Runs one paced frame. Returns false once the loop should end.</summary>
    public bool Tick()
    {
        var time = World.Time;
        var target = (double)time.TargetFrameSeconds;
        var now = _clock.Now;
        if (double.IsNaN(_lastFrameStart))
        {
            _lastFrameStart = now - target;
            _nextDue = now;
        }
        if (time.VSyncCount <= 0)
        {
            var wait = _nextDue - now;
            if (wait > 0.0005) _sleep(TimeSpan.FromSeconds(wait));
            now = _clock.Now;
            // Fall behind by more than a frame and the schedule restarts from now instead of racing to catch up.
            _nextDue = (_nextDue < now - target ? now : _nextDue) + target;
        }

        var delta = (float)(now - _lastFrameStart);
        _lastFrameStart = now;

        PollWindow?.Invoke();
        World.Frame(delta);
        Present?.Invoke();

        return !World.QuitRequested && !(ShouldClose?.Invoke() ?? false);
    }

    /// <summary>Runs frames until the window closes or the world asks to quit, then shuts the world down.</summary>
    public void Run()
    {
        while (Tick()) { }
        World.Shutdown();
    }
}
