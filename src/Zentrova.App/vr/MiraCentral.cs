using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.UI;

namespace Zentrova.App.Vr;

/// <summary>
/// The mark at the centre of the view while a scene with gaze tools is shown, so the user sees where
/// the look falls; it lights up over something the look acts on.
/// </summary>
public class MiraCentral : Behaviour
{
    public Image? Marca;
    public GazeRaycaster? Mirada;
    public Color Reposo = new(1f, 1f, 1f, 0.7f);
    public Color Activa = new(0.12f, 0.78f, 0.72f, 1f);

    private float _siguienteBusqueda;
    private bool _hayHerramientas;

    protected override void LateUpdate()
    {
        if (Marca is null) return;
        if (World.Time.UnscaledTime >= _siguienteBusqueda)
        {
            // A scene's tools come and go with channels; looking for them twice a second is plenty.
            _siguienteBusqueda = World.Time.UnscaledTime + 0.5f;
            _hayHerramientas = World.FindObjectOfType<VRObjectSelector>() is not null || World.FindObjectOfType<VRColorSelector>() is not null;
        }
        var visible = _hayHerramientas && Mirada is { IsActiveAndEnabled: true };
        if (Marca.GameObject.ActiveSelf != visible) Marca.GameObject.SetActive(visible);
        if (!visible) return;
        var sobre = Mirada!.Current is { } o && o.Components.Any(c => c is IGazeHandler);
        Marca.Color = sobre ? Activa : Reposo;
    }
}
