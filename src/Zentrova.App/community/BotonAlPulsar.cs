using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Community;

/// <summary>
/// A control that acts as soon as it is pressed, for controls that show only while their button is
/// selected: the tap that starts on them also ends the selection, and they would be gone by the release.
/// </summary>
public sealed class BotonAlPulsar : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    public Action? AlPulsar;

    private bool _pulsado;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pulsado = true;
        AlPulsar?.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // The click that ends a press already acted upon; a click on its own (keyboard, script) acts.
        if (_pulsado) _pulsado = false;
        else AlPulsar?.Invoke();
    }
}
