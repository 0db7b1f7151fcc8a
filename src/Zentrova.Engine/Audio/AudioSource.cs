/*
 * Drives one main voice for the current clip and a list of one-shot voices, all created by the
 * world's audio backend. The settings live in fields, and ApplySettings copies them to the main
 * voice, which EnsureVoice creates on first use and replaces once the clip has changed. Update has
 * to run each frame: it counts down a delayed start, advances the voices and disposes of finished
 * one-shots.
 */
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.Audio;

/// <summary>
/// Plays an <see cref="AudioClip"/>: play, pause, stop, a delayed start and looping. Without a sound
/// device the source plays silently and still reports its state and time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [NotCopied]
    private IAudioVoice? _voice;
    /// <summary>
    /// The clip that _voice was made for; a mismatch with _clip tells EnsureVoice to build a new
    /// voice.
    /// </summary>
    [NotCopied]
    private AudioClip? _voiceClip;
    [NotCopied]
    private readonly List<IAudioVoice> _oneShots = [];
    /// <summary>
    /// Seconds left before a delayed start; null when none is waiting.
    /// </summary>
    [NotCopied]
    private float? _delay;
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // Silences the old clip at once, as its voice is only disposed of when EnsureVoice
            // next runs.
            Stop();
            _clip = value;
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); ApplySettings(); }
    }

    public float Pitch
    {
        get => _pitch;
        set { _pitch = value; ApplySettings(); }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; ApplySettings(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplySettings(); }
    }

    /// <summary>True while the clip plays or a delayed start is waiting.</summary>
    public bool IsPlaying => _delay.HasValue || (_voice?.IsPlaying ?? false);

    public bool IsPaused { get; private set; }

    /// <summary>Position in the clip in seconds.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0f;
        // Seeking creates the voice if needed; without a clip the value is dropped.
        set => EnsureVoice()?.Time = value;
    }

    public void Play()
    {
        _delay = null;
        var voice = EnsureVoice();
        if (voice is null)
        {
            World.Log.Warning($"AudioSource \"{GameObject.Name}\": no clip to play.");
            return;
        }
        // Stop rewinds, so Play restarts a running clip, but after Pause it carries on from the
        // kept position.
        if (!IsPaused) voice.Stop();
        IsPaused = false;
        ApplySettings();
        voice.Play();
    }

    /// <summary>Starts after <paramref name="seconds"/> of real time.</summary>
    public void PlayDelayed(float seconds)
    {
        if (seconds <= 0)
        {
            Play();
            return;
        }
        _voice?.Stop();
        IsPaused = false;
        _delay = seconds;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        var voice = Backend().CreateVoice(clip);
        // Set once at the start, so later changes to Volume or Mute do not reach a one-shot that
        // is already playing.
        voice.Volume = _mute ? 0 : Math.Clamp(_volume * volumeScale, 0f, 1f);
        voice.Play();
        _oneShots.Add(voice);
    }

    public void Pause()
    {
        // A waiting start cannot be paused; its countdown goes on.
        if (_delay.HasValue) return;
        if (_voice is { IsPlaying: true } v)
        {
            v.Pause();
            IsPaused = true;
        }
    }

    public void UnPause()
    {
        if (!IsPaused || _voice is null) return;
        IsPaused = false;
        _voice.Play();
    }

    public void Stop()
    {
        _delay = null;
        IsPaused = false;
        _voice?.Stop();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected override void Update()
    {
        var dt = World.Time.UnscaledDeltaTime;
        if (_delay is { } d)
        {
            d -= dt;
            // Play also clears _delay, which ends the countdown.
            if (d <= 0) Play();
            else _delay = d;
        }
        _voice?.Update(dt);
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            _oneShots[i].Update(dt);
            if (_oneShots[i].IsPlaying) continue;
            _oneShots[i].Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    protected override void OnDisable()
    {
        Stop();
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    protected override void OnDestroy()
    {
        OnDisable();
        _voice?.Dispose();
        _voice = null;
    }

    private IAudioVoice? EnsureVoice()
    {
        if (_clip is null) return null;
        if (_voice is not null && ReferenceEquals(_voiceClip, _clip)) return _voice;
        _voice?.Dispose();
        _voice = Backend().CreateVoice(_clip);
        _voiceClip = _clip;
        // A new voice knows none of the settings made before it existed.
        ApplySettings();
        return _voice;
    }

    private void ApplySettings()
    {
        if (_voice is null) return;
        _voice.Volume = _mute ? 0f : _volume;
        _voice.Pitch = _pitch;
        _voice.Loop = _loop;
    }

    private IAudioBackend Backend() => AudioBackends.Of(World);
}
