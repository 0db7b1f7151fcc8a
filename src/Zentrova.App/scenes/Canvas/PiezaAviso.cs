/*
 * Builds the notice strip hidden and hands its parts to AvisoPantalla, which sits on the full-size
 * root and so stays active while the strip is switched off.
 */
using System.Numerics;
using Zentrova.App.Ui;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>The notice strip near the top of the main canvas; tapping it closes it.</summary>
internal static class PiezaAviso
{
    public static AvisoPantalla Construir(RectTransform canvas)
    {
        var raiz = Lleno(AvisoPantalla.NombreObjeto, canvas);
        var aviso = raiz.GameObject.AddComponent<AvisoPantalla>();
        var panel = Elem("Aviso", raiz, Arriba, new Vector2(0, -260), new Vector2(960, 200));
        var fondo = Caja(panel, new Color(0.09f, 0.1f, 0.13f, 0.96f), 40);
        // Aviso here is the amber colour from Piezas, not the component.
        var franja = Caja(Elem("Franja", panel, new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(16, 150)), Aviso, 8);
        // The stripe lets taps through, as the text does, so they reach fondo and close the
        // notice.
        franja.RaycastTarget = false;
        aviso.Mensaje = Texto("Mensaje", panel, "", 36, Blanco, Centro, new Vector2(10, 0), new Vector2(880, 180));
        Boton(panel, fondo, aviso.Cerrar);
        panel.GameObject.SetActive(false);
        aviso.Panel = panel.GameObject;
        return aviso;
    }
}
