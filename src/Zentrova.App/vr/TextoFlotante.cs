/*
 * Keeps a caption box on a canvas in step with this object's place in the 3D view. The first
 * LateUpdate that has a canvas builds the box; each one then projects the position through the
 * main camera, moves the box and switches it on or off. The box hangs under the canvas, not under
 * this object, so OnDisable and OnDestroy have to hide and destroy it explicitly.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Vr;

/// <summary>
/// A caption that stands at a point of the 3D view: a text of the given canvas kept over the point's
/// place on the screen, hidden while the point is behind the camera or this object is hidden.
/// </summary>
public class TextoFlotante : Behaviour
{
    public RectTransform? Lienzo;
    public float Tamano = 40f;
    public Color Color = Color.White;

    [NotCopied] private Text? _texto;
    [NotCopied] private GameObject? _caja;
    private string _content = "";

    public string Content
    {
        get => _content;
        set
        {
            // Stored even while there is no label, so text set early is kept until Crear copies it
            // in; null becomes an empty string, which hides the caption.
            _content = value ?? "";
            if (_texto is not null) _texto.Content = _content;
        }
    }

    /// <summary>The text on the canvas, once it exists.</summary>
    public Text? Etiqueta => _texto;

    protected override void LateUpdate()
    {
        if (Lienzo is null || Lienzo.GameObject.IsDestroyed) return;
        // Crear also fills _caja, which is why the code below can rely on the box being there.
        _texto ??= Crear();
        var camara = Camera.Main(World);
        var visible = camara is not null && _content.Length > 0;
        if (visible)
        {
            var p = camara!.WorldToScreenPoint(Transform.Position);
            // The depth decides whether the point is in front of the camera; otherwise the box
            // keeps its last position and is hidden.
            visible = p.Z > 0f;
            if (visible) _caja!.Transform.Position = new Vector3(p.X, p.Y, 0f);
        }
        if (_caja!.ActiveSelf != visible) _caja.SetActive(visible);
    }

    protected override void OnDisable()
    {
        if (_caja is { IsDestroyed: false }) _caja.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_caja is { IsDestroyed: false }) World.Destroy(_caja);
    }

    private Text Crear()
    {
        var go = _caja = GameObject.Create<RectTransform>(World, "Etiqueta360", Lienzo);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(420, 70);
        var fondo = go.AddComponent<Image>();
        fondo.Color = new Color(0.05f, 0.06f, 0.08f, 0.72f);
        fondo.CornerRadius = 30;
        fondo.RaycastTarget = false;
        var textoGo = GameObject.Create<RectTransform>(World, "Texto", rt);
        var trt = (RectTransform)textoGo.Transform;
        trt.AnchorMin = Vector2.Zero;
        trt.AnchorMax = Vector2.One;
        trt.SizeDelta = Vector2.Zero;
        var texto = textoGo.AddComponent<Text>();
        // Size and colour are read only while building, so later changes to those fields do not
        // reach an existing label.
        texto.FontSize = Tamano;
        texto.Color = Color;
        texto.Alignment = TextAnchor.MiddleCenter;
        texto.Content = _content;
        texto.RaycastTarget = false;
        return texto;
    }
}
