namespace Zentrova.Engine.Input;

/// <summary>
/// Source of raw input. Once per frame, in the input phase, the engine asks the backend to report
/// what happened since the last frame into the feed, in the order it happened.
/// </summary>
public interface IInputBackend
{
    void Poll(InputFeed feed);
}
