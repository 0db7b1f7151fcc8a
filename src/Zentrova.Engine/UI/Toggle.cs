/*
 * Clicks and both ways of setting the value go through Set, which stores it, updates the graphic
 * and only then notifies listeners, so they already read the new state.
 */
namespace Zentrova.Engine.UI;

/// <summary>An on/off control: a click flips <see cref="IsOn"/>, which shows or hides its check mark graphic.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Graphic? Graphic { get; set; }

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        // An unchanged value raises no event, so a listener may write the same value back without
        // recursing.
        if (_isOn == value) return;
        _isOn = value;
        if (Graphic is { } g) g.Enabled = value;
        if (notify) OnValueChanged.Invoke(value, this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
