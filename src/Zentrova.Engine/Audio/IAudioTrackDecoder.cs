namespace Zentrova.Engine.Audio;

/// <summary>
/// Decodes the sound track of a media file (the audio stream of an MP4, WebM, AVI ...) into a clip the
/// audio backend can play. Registered as a service where a real decoder is installed; without one,
/// videos play without sound.
/// </summary>
public interface IAudioTrackDecoder
{
    /// <summary>
    /// The file's first sound track as a clip, or null when the file has no sound track. Throws
    /// <see cref="AudioTrackException"/> with a readable reason when the track cannot be decoded.
    /// Runs on a worker thread.
    /// </summary>
    Task<AudioClip?> DecodeAsync(string path, CancellationToken cancel);
}
