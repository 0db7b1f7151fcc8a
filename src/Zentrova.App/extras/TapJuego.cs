using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Extras;

/// <summary>
/// The game's picture on screen: a touch or a finger sliding over it cuts what it passes over, by a
/// ray from the game camera through the touched point.
/// </summary>
public class TapJuego : Behaviour, IPointerDownHandler, IDragHandler
{
    public Camera? Camara;
    public ControljuegoLagartija? Juego;
    public int Capas = ~0;

    public void OnPointerDown(PointerEventData eventData) => Cortar(eventData.Position);

    public void OnDrag(PointerEventData eventData) => Cortar(eventData.Position);

    /// <summary>Cuts what lies under a screen point of the game's picture.</summary>
    public bool Cortar(Vector2 pantalla)
    {
        if (Camara is null || Juego is not { Jugar: true } || Transform is not RectTransform rt) return false;
        var r = rt.GetWorldRect();
        if (r.Width <= 0 || r.Height <= 0) return false;
        var vp = new Vector2((pantalla.X - r.X) / r.Width, (pantalla.Y - r.Y) / r.Height);
        return CortarEnVista(vp);
    }

    /// <summary>Cuts what lies under a point of the game camera's view (0..1, bottom left).</summary>
    public bool CortarEnVista(Vector2 vista)
    {
        if (Camara is null || Juego is not { Jugar: true }) return false;
        if (!World.GetPhysics().RaycastFromViewport(vista, out var hit, Camara, 10f, Capas)) return false;
        if (hit.Collider.GameObject.GetComponent<BotonCorte>() is not { } boton) return false;
        boton.Pulsar();
        return true;
    }
}
