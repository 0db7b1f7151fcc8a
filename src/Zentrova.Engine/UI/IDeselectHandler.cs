namespace Zentrova.Engine.UI;

/// <summary>The object stopped being the event system's selection.</summary>
public interface IDeselectHandler : IEventHandler
{
    void OnDeselect(BaseEventData eventData);
}
