namespace Zentrova.Engine.UI;

/// <summary>The object became the event system's selection.</summary>
public interface ISelectHandler : IEventHandler
{
    void OnSelect(BaseEventData eventData);
}
