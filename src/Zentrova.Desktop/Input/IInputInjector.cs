using Zentrova.Engine.Input;

namespace Zentrova.Desktop.Input;

/// <summary>Takes scripted input events for the next time the input backend is polled.</summary>
public interface IInputInjector
{
    void Inject(Action<InputFeed> events);
}
