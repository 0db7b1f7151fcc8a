namespace Zentrova.Engine.UI;

/// <summary>A drag ended over the object.</summary>
public interface IDropHandler : IEventHandler
{
    void OnDrop(PointerEventData eventData);
}
