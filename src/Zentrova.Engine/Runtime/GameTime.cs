namespace Zentrova.Engine.Runtime;

/// <summary>
/// The world's time. Values are those of the current frame; inside a fixed step
/// <see cref="DeltaTime"/> and <see cref="Time"/> give the fixed step's values.
/// </summary>
public sealed class GameTime
{
    private readonly IClock _clock;
    private readonly double _clockStart;
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private double _fixedAccumulator;
    private float _deltaTime;
    private float _unscaledDeltaTime;
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    internal GameTime(IClock clock)
    {
        _clock = clock;
        _clockStart = clock.Now;
    }

    public float DeltaTime => InFixedTimeStep ? _fixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime => _unscaledDeltaTime;

    /// <summary>Multiplier of game time; 0 pauses scaled waits and fixed steps.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
    }

    /// <summary>Scaled seconds since start (the fixed time inside a fixed step).</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble => InFixedTimeStep ? _fixedTime : _time;

    public float UnscaledTime => (float)_unscaledTime;

    public float FixedTime => (float)_fixedTime;

    /// <summary>Seconds on the world's clock since the world was made (simulated under the headless player).</summary>
    public float RealtimeSinceStartup => (float)RealtimeAsDouble;

    public double RealtimeAsDouble => _clock.Now - _clockStart;

    /// <summary>Number of the current frame; 0 before the first.</summary>
    public int FrameCount { get; private set; }

    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be positive");
    }

    /// <summary>Longest frame the game clock accepts; longer frames are counted as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Fixed steps run at most this many times per frame; the time owed beyond is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Frames per second the player aims for; 0 or less means the platform default (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>0 = no vertical sync (the player paces frames); 1 or more = the window's present paces them.</summary>
    public int VSyncCount { get; set; }

    public bool InFixedTimeStep { get; private set; }

    /// <summary>Seconds per frame the players aim for.</summary>
    public float TargetFrameSeconds => 1f / (TargetFrameRate > 0 ? TargetFrameRate : 60);

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        _unscaledDeltaTime = unscaledDelta;
        _unscaledTime += unscaledDelta;
        _deltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        _time += _deltaTime;
        _fixedAccumulator += _deltaTime;
    }

    /// <summary>How many fixed steps this frame owes, within the cap; drops the debt beyond it.</summary>
    internal int TakeFixedSteps()
    {
        const double epsilon = 1e-7;
        var owed = (int)Math.Floor((_fixedAccumulator + epsilon) / _fixedDeltaTime);
        if (owed <= 0) return 0;
        var steps = Math.Min(owed, Math.Max(1, MaxFixedStepsPerFrame));
        _fixedAccumulator -= owed * (double)_fixedDeltaTime;
        if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        // Skipped steps still move fixed time so it keeps pace with game time.
        _fixedTime += (owed - steps) * (double)_fixedDeltaTime;
        return steps;
    }

    internal void BeginFixedStep()
    {
        InFixedTimeStep = true;
        _fixedTime += _fixedDeltaTime;
    }

    internal void EndFixedStep() => InFixedTimeStep = false;
}
