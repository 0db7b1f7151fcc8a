namespace Zentrova.Engine.UI;

/// <summary>The mouse wheel turned over the object.</summary>
public interface IScrollHandler : IEventHandler
{
    void OnScroll(PointerEventData eventData);
}
