namespace Zentrova.Engine.Audio;

public enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
    /// <summary>Samples made in code (<see cref="AudioClip.Create"/>).</summary>
    Pcm,
}
