namespace Zentrova.Engine.Audio;

/// <summary>
/// Plays nothing aloud but keeps each voice's time, end and looping as a device would, so state can
/// be checked without sound. Also what the desktop falls back to when no sound device opens.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public bool HasDevice => false;

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip.Length);

    /// <summary>A voice that keeps time; a length of 0 (unknown) plays until stopped.</summary>
    public sealed class SilentVoice(float length) : IAudioVoice
    {
        private float _time;

        public bool IsPlaying { get; private set; }

        public float Time
        {
            get => _time;
            set => _time = Math.Clamp(value, 0f, length > 0 ? length : float.MaxValue);
        }

        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }

        public void Play() => IsPlaying = true;
        public void Pause() => IsPlaying = false;

        public void Stop()
        {
            IsPlaying = false;
            _time = 0;
        }

        public void Update(float deltaSeconds)
        {
            if (!IsPlaying) return;
            _time += deltaSeconds * Math.Max(0f, Pitch);
            if (length <= 0 || _time < length) return;
            if (Loop) _time %= length;
            else Stop();
        }

        public void Dispose() => IsPlaying = false;
    }
}
