using System.Globalization;
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Community;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The channel form: the form sheet with the description, five labelled rows and the send button,
/// and the notice that tells the outcome; its button is the link column's form button. The form
/// component sits on the dispatcher's object.
/// </summary>
public static class FormularioCanal
{
    /// <summary>Longest text a field takes, as the server accepts it.</summary>
    public const int LimiteCampo = 500;

    private const float AltoFila = 200;

    public static FormControl Construir(RectTransform canvas, Iconos iconos, JsonScript json, UploadScan scan)
    {
        var world = canvas.World;
        var form = json.GameObject.GetComponent<FormControl>() ?? json.GameObject.AddComponent<FormControl>();

        // The form button is the last one of the link column; the column hides it when the channel closes.
        if (json.RedSocialScript is { } redes)
        {
            form.BotonForm = redes.FormObj;
            redes.Formulario = form.AbrirFormulario;
        }

        // The sheet, on a canvas of its own above the channel screen.
        var lienzo = UiFactory.Canvas(world, "canvasFormulario", 6);
        world.DontDestroyOnLoad(lienzo.GameObject);
        var raiz = (RectTransform)lienzo.Transform;
        var panel = Lleno("FormControlObj", raiz);
        Caja(Lleno("Velo", panel), Velo);
        var hoja = Elem("Hoja", panel, Abajo, new Vector2(0, 740), new Vector2(1080, 1480));
        Caja(hoja, new Color(0.07f, 0.08f, 0.1f, 0.98f), 56);
        Icono("Icono", hoja, iconos.Formulario, new Vector2(0f, 1f), new Vector2(90, -95), 64, Acento);
        Texto("Titulo", hoja, "Formulario", 46, Blanco, new Vector2(0f, 1f), new Vector2(380, -95), new Vector2(480, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
        var cerrar = Elem("CerrarFormulario", hoja, new Vector2(1f, 1f), new Vector2(-90, -95), new Vector2(90, 90));
        Icono("Icono", cerrar, iconos.Cerrar, Centro, Vector2.Zero, 52, Blanco);
        Boton(cerrar, Caja(cerrar, PanelClaro, 45), () => form.AbrirFormulario(false));
        form.descripcion = Texto("descripcion", hoja, "", 34, TextoSuave, Arriba, new Vector2(0, -215), new Vector2(900, 120), TextAnchor.UpperLeft);

        var area = Elem("Campos", hoja, Vector2.Zero, Vector2.One, new Vector2(0, -20), new Vector2(-80, -600));
        area.GameObject.AddComponent<RectMask2D>();
        var corregir = Elem("Corregir", area, Arriba, Arriba, Vector2.Zero, new Vector2(1000, 0));
        corregir.Pivot = new Vector2(0.5f, 1f);
        var columnaFilas = corregir.GameObject.AddComponent<VerticalLayoutGroup>();
        columnaFilas.Spacing = 10;
        columnaFilas.ChildForceExpandHeight = false;
        columnaFilas.ChildControlHeight = true;
        columnaFilas.ChildControlWidth = true;
        columnaFilas.ChildForceExpandWidth = true;
        corregir.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = area;
        scroll.Content = corregir;
        scroll.Horizontal = false;
        form.Corregir = corregir;
        for (var k = 0; k < FormControl.Campos; k++)
            form.InputReference.Add(Fila("Campo" + (k + 1).ToString(CultureInfo.InvariantCulture), corregir));

        var enviar = Elem("Registrar", hoja, Abajo, new Vector2(0, 120), new Vector2(600, 120));
        form.TextoEnviar = Texto("Texto", enviar, "Enviar", 42, Blanco, Centro, Vector2.Zero, new Vector2(580, 110), style: FontStyle.Bold);
        Boton(enviar, Caja(enviar, Acento, 60), form.Registrar);
        enviar.Find("Texto")!.SetAsLastSibling();

        var mensaje = Elem("Mensaje", raiz, Centro, new Vector2(0, 380), new Vector2(820, 200));
        Caja(mensaje, Panel, 44).RaycastTarget = false;
        Texto("mensaje", mensaje, "", 44, Blanco, Centro, Vector2.Zero, new Vector2(780, 200), style: FontStyle.Bold);
        form.Mensaje = mensaje.GameObject;
        mensaje.GameObject.SetActive(false);

        // Leaving the channel takes the open form and its notice with it.
        panel.GameObject.AddComponent<PanelCanal>().scanner = scan;
        mensaje.GameObject.AddComponent<PanelCanal>().scanner = scan;
        panel.GameObject.SetActive(false);
        form.FormControlObj = panel.GameObject;
        return form;
    }

    /// <summary>One field row: the label over its input; the label is also the input's placeholder.</summary>
    private static GameObject Fila(string nombre, RectTransform padre)
    {
        var fila = Elem(nombre, padre, Centro, Vector2.Zero, new Vector2(1000, AltoFila));
        fila.GameObject.AddComponent<LayoutElement>().PreferredHeight = AltoFila;
        Texto("Etiqueta", fila, "", 30, TextoSuave, Arriba, new Vector2(0, -28), new Vector2(980, 46), TextAnchor.MiddleLeft);
        var caja = Elem("Input" + nombre, fila, Arriba, new Vector2(0, -122), new Vector2(1000, 110));
        var fondo = Caja(caja, PanelClaro, 30);
        var texto = Texto("Text", caja, "", 36, Blanco, Centro, Vector2.Zero, new Vector2(950, 96), TextAnchor.MiddleLeft);
        var marcador = Texto("Placeholder", caja, "", 36, TextoSuave, Centro, Vector2.Zero, new Vector2(950, 96), TextAnchor.MiddleLeft);
        var input = caja.GameObject.AddComponent<InputField>();
        input.TargetGraphic = fondo;
        input.TextComponent = texto;
        input.Placeholder = marcador;
        input.CaretColor = Acento;
        input.CharacterLimit = LimiteCampo;
        return fila.GameObject;
    }
}
