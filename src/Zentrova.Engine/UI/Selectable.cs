using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;

namespace Zentrova.Engine.UI;

/// <summary>
/// Base of controls: interactable flag (also switched off by canvas groups above), pointer state and
/// the tint of the target graphic for normal, highlighted, pressed, selected and disabled.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    internal override void OnAttachedInternal()
    {
        base.OnAttachedInternal();
        RectTransforms.Ensure(this);
    }

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by state; defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target ?? GetComponent<Graphic>();
        set => _target = value;
    }

    private Graphic? _target;

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.Resolve(Transform).Interactable;

    /// <summary>Makes this control the event system's selection.</summary>
    public void Select() => UiModule.Install(World).Events.SetSelectedGameObject(GameObject);

    protected EventSystem Events => UiModule.Install(World).Events;

    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        if (IsInteractable()) Select();
        IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        IsPointerDown = false;
    }

    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;
    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (TargetGraphic is { } g) g.Tint = Color.White;
        if (HasSelection && ReferenceEquals(Events.CurrentSelected, GameObject)) Events.SetSelectedGameObject(null);
    }

    protected override void LateUpdate()
    {
        if (Transition != SelectableTransition.ColorTint || TargetGraphic is not { } g) return;
        var c = Colors;
        g.Tint = !IsInteractable() ? c.Disabled
            : IsPointerDown && IsPointerInside ? c.Pressed
            : IsPointerInside ? c.Highlighted
            : HasSelection ? c.Selected
            : c.Normal;
    }
}
