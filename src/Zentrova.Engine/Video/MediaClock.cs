using Zentrova.Engine.Audio;

namespace Zentrova.Engine.Video;

/// <summary>
/// The playback clock of one video. While a sound track plays, the clock is the sound's position as the
/// audio device reports it, so frames are chosen by what is heard; between two reports (a device
/// reports in buffer-sized steps) it runs on by frame time, never further than
/// <see cref="MaxExtrapolation"/> past the last report. Without sound, or while the sound is not
/// playing, it runs on frame time alone.
/// </summary>
public sealed class MediaClock
{
    /// <summary>How far the clock may run ahead of the last position the sound reported.</summary>
    public const double MaxExtrapolation = 0.1;

    /// <summary>A step back larger than this is the sound starting over, not jitter.</summary>
    public const double JumpBack = 0.25;

    private IAudioVoice? _master;
    private double _lastReport = -1;
    private double _sinceReport;

    public double Time { get; private set; }

    /// <summary>The sound whose position drives the clock, or null.</summary>
    public IAudioVoice? Master => _master;

    /// <summary>True when the last <see cref="Advance"/> moved the clock back (the sound wrapped or was moved).</summary>
    public bool JumpedBack { get; private set; }

    /// <summary>Makes <paramref name="voice"/> the master; it is moved to the clock's position first.</summary>
    public void Follow(IAudioVoice? voice)
    {
        _master = voice;
        _lastReport = -1;
        _sinceReport = 0;
        if (voice is not null) voice.Time = (float)Time;
    }

    /// <summary>Sets the clock (a seek); the master sound is moved with it.</summary>
    public void Set(double seconds)
    {
        Time = Math.Max(0, seconds);
        _lastReport = -1;
        _sinceReport = 0;
        if (_master is not null) _master.Time = (float)Time;
    }

    /// <summary>
    /// Advances by one frame of <paramref name="deltaSeconds"/> (already scaled by the playback speed)
    /// and returns the new time.
    /// </summary>
    public double Advance(double deltaSeconds, bool playing)
    {
        JumpedBack = false;
        if (!playing) return Time;
        var before = Time;
        if (_master is { IsPlaying: true } voice)
        {
            double reported = voice.Time;
            if (reported != _lastReport)
            {
                _lastReport = reported;
                _sinceReport = 0;
                Time = reported;
            }
            else
            {
                _sinceReport = Math.Min(_sinceReport + deltaSeconds, MaxExtrapolation);
                Time = _lastReport + _sinceReport;
            }
        }
        else Time += deltaSeconds;
        JumpedBack = Time < before - JumpBack;
        return Time;
    }
}
