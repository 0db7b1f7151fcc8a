/*
 * Supplies the palette, anchors and factory methods with which the canvas builders assemble their
 * interface in code. Elem creates and places each object; Lleno, Icono and Texto go through it,
 * while Caja, Boton and Animador add components to an object that already exists. A tappable piece
 * is therefore made in steps: Elem, then Caja for its background, then Boton with that image.
 */
using System.Numerics;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Scenes;

/// <summary>The look of the main canvas (colours, sizes) and the small pieces it is built from.</summary>
internal static class Piezas
{
    public static readonly Color Acento = new(0.12f, 0.78f, 0.72f, 1f);
    /// <summary>
    /// Acento's colour at low opacity; change the two together.
    /// </summary>
    public static readonly Color AcentoSuave = new(0.12f, 0.78f, 0.72f, 0.22f);
    public static readonly Color Fondo = new(0.035f, 0.04f, 0.06f, 0.97f);
    public static readonly Color Panel = new(0.09f, 0.1f, 0.13f, 0.86f);
    public static readonly Color PanelClaro = new(0.16f, 0.17f, 0.21f, 0.92f);
    public static readonly Color Velo = new(0.02f, 0.03f, 0.04f, 0.55f);
    public static readonly Color Blanco = Color.White;
    public static readonly Color TextoSuave = new(0.68f, 0.72f, 0.78f, 1f);
    public static readonly Color Exito = new(0.2f, 0.78f, 0.42f, 1f);
    public static readonly Color Error = new(0.92f, 0.3f, 0.32f, 1f);
    public static readonly Color Aviso = new(0.96f, 0.66f, 0.2f, 1f);
    public static readonly Color Estrella = new(1f, 0.8f, 0.25f, 1f);

    /// <summary>
    /// Anchors are fractions of the parent with y upwards, the reverse of the sketches in Iconos.
    /// </summary>
    public static readonly Vector2 Centro = new(0.5f, 0.5f);
    public static readonly Vector2 Arriba = new(0.5f, 1f);
    public static readonly Vector2 Abajo = new(0.5f, 0f);

    public static RectTransform Elem(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size) =>
        Elem(name, parent, anchor, anchor, position, size);

    /// <summary>
    /// With equal anchors, size is the element's real size; with spread anchors it is added to the
    /// span between them, so -8 across a 300 wide parent gives 292.
    /// </summary>
    public static RectTransform Elem(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(parent.World, name, parent);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // The pivot is always the middle, so position places the element's centre, even when it
        // hangs from an edge or corner.
        rt.Pivot = Centro;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>An element stretched over its parent, inset by <paramref name="margen"/>.</summary>
    public static RectTransform Lleno(string name, Transform parent, float margen = 0) =>
        Elem(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * margen, -2 * margen));

    /// <summary>
    /// A radio of half the side makes a disc, as with 56 on a 112 square. RaycastTarget is left
    /// alone, so callers switch it off for decoration.
    /// </summary>
    public static Image Caja(RectTransform rt, Color color, float radio = 0)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radio;
        return img;
    }

    public static Image Icono(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 position, float lado, Color color)
    {
        var img = Elem(name, parent, anchor, position, new Vector2(lado, lado)).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        // Icons and texts let taps through to the button they lie on.
        img.RaycastTarget = false;
        return img;
    }

    public static Text Texto(string name, Transform parent, string content, float size, Color color, Vector2 anchor, Vector2 position,
        Vector2 sizeDelta, TextAnchor alignment = TextAnchor.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var text = Elem(name, parent, anchor, position, sizeDelta).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.FontStyle = style;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// Taps arrive through fondo, so its RaycastTarget must stay on.
    /// </summary>
    public static Button Boton(RectTransform rt, Image fondo, Action alPulsar)
    {
        var boton = rt.GameObject.AddComponent<Button>();
        boton.TargetGraphic = fondo;
        boton.OnClick.AddListener(alPulsar);
        return boton;
    }

    /// <summary>A round icon button with its caption underneath, as in a phone's tab bar.</summary>
    public static Button BotonBarra(string name, Transform parent, Vector2 position, Sprite icono, string rotulo, Action alPulsar)
    {
        var rt = Elem(name, parent, Centro, position, new Vector2(200, 190));
        // Practically invisible, yet it spans the whole 200 by 190 area, so the caption and the
        // gaps take taps as well as the circle.
        var fondo = Caja(rt, new Color(1, 1, 1, 0.001f), 40);
        // The circle covers -30 to 82 vertically and the caption -84 to -40, so they do not
        // overlap.
        var circulo = Caja(Elem("Circulo", rt, Centro, new Vector2(0, 26), new Vector2(112, 112)), PanelClaro, 56);
        circulo.RaycastTarget = false;
        Icono("Icono", circulo.Transform, icono, Centro, Vector2.Zero, 64, Blanco);
        Texto("Rotulo", rt, rotulo, 30, TextoSuave, Centro, new Vector2(0, -62), new Vector2(200, 44));
        return Boton(rt, fondo, alPulsar);
    }

    public static Animator Animador(GameObject go, AnimatorController controller)
    {
        var animator = go.AddComponent<Animator>();
        // These objects get switched off and on, and their state has to survive that.
        animator.KeepStateOnDisable = true;
        animator.Controller = controller;
        return animator;
    }
}
