namespace Zentrova.Engine.Audio;

/// <summary>Plays clips. The desktop backend talks to the sound device; the headless one keeps time only.</summary>
public interface IAudioBackend
{
    /// <summary>False when sound cannot be heard (no device): playback still runs and reports its state.</summary>
    bool HasDevice { get; }

    /// <summary>A voice that plays <paramref name="clip"/>; main thread only.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}
