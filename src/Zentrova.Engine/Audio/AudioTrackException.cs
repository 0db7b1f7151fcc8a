namespace Zentrova.Engine.Audio;

/// <summary>A sound track that cannot be decoded; the message says why, in words for the log.</summary>
public sealed class AudioTrackException(string message, Exception? inner = null) : Exception(message, inner);
