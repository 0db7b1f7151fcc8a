/*
 * Writes a log line when a drag on its object begins and another when it ends, and changes no
 * state.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>Logs the drags on a scroll area.</summary>
public class UIScrollEvent : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => World.Log.Info("They started dragging " + GameObject.Name);

    public void OnEndDrag(PointerEventData eventData) => World.Log.Info("Finish Drag");
}
