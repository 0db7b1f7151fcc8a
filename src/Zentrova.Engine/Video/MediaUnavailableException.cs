namespace Zentrova.Engine.Video;

/// <summary>A media address could not be brought to the disk; the message says why, for the log.</summary>
public sealed class MediaUnavailableException : Exception
{
    public MediaUnavailableException(string message) : base(message) { }
    public MediaUnavailableException(string message, Exception inner) : base(message, inner) { }
}
