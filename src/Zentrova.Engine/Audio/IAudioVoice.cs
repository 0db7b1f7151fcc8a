namespace Zentrova.Engine.Audio;

/// <summary>One clip being played. All members are called on the main thread.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }

    /// <summary>Position in seconds.</summary>
    float Time { get; set; }

    float Volume { get; set; }
    float Pitch { get; set; }
    bool Loop { get; set; }

    /// <summary>Starts from the current position.</summary>
    void Play();
    void Pause();

    /// <summary>Stops and rewinds.</summary>
    void Stop();

    /// <summary>Advances the voice by one frame of <paramref name="deltaSeconds"/> real time.</summary>
    void Update(float deltaSeconds);
}
