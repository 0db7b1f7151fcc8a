using System.Numerics;
using Zentrova.App.Ui;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The help button of the scan view: its gliding group (<see cref="ControlBotones"/> with
/// <see cref="BotonPosOC"/> buttons) holds "Ver tutorial", which shows the first-run tutorial again.
/// </summary>
public static class MenuAyuda
{
    private static readonly Vector2 Esquina = new(0f, 1f);

    public static ControlBotones Construir(RectTransform canvas, ControlTutorial tutorial)
    {
        var vista = canvas.Find("VistaEscaneo") as RectTransform ?? canvas;
        var iconos = new Iconos();
        var grupo = Elem("MenuAyuda", vista, Esquina, new Vector2(100, -100), new Vector2(10, 10));
        var control = grupo.GameObject.AddComponent<ControlBotones>();

        // Both places sit in the corner's own frame: closed under the help button, open below it.
        var cerrado = Elem("AyudaCerrado", grupo, Centro, Vector2.Zero, new Vector2(10, 10));
        var abierto = Elem("AyudaAbierto", grupo, Centro, new Vector2(0, -140), new Vector2(10, 10));
        var ver = Elem("VerTutorial", grupo, Centro, Vector2.Zero, new Vector2(110, 110));
        var icono = ver.GameObject.AddComponent<Image>();
        icono.Sprite = iconos.Historias;
        icono.Color = new Color(1, 1, 1, 0);
        var glide = ver.GameObject.AddComponent<BotonPosOC>();
        glide.Boton = true;
        glide.Posiciones = [abierto.GameObject, cerrado.GameObject];
        Boton(ver, icono, () =>
        {
            control.abrir();
            tutorial.restaurar();
            tutorial.RealBoton?.SetActive(false);
            tutorial.GameObject.SetActive(true);
        });
        control.Elementos = [ver.GameObject];

        // Drawn after the gliding button, so the closed button hides under it.
        var boton = Elem("AbrirAyuda", grupo, Centro, Vector2.Zero, new Vector2(104, 104));
        var disco = Caja(boton, PanelClaro, 52);
        Texto("Texto", boton, "?", 56, Blanco, Centro, Vector2.Zero, new Vector2(100, 100), TextAnchor.MiddleCenter, FontStyle.Bold);
        Boton(boton, disco, control.abrir);
        return control;
    }
}
