/*
 * Builds the controls around the channel screen once and wires them to the components that act on
 * them. Construir creates the column, gives each button from BotonRed its click handlers, and
 * hands the finished RedesSociales to json, cargador and its caller. VistaWeb and Acciones then
 * add the browser bar and the left buttons. The acting components sit on world objects of their
 * own, so hiding the channel screen does not switch them off. Construir has to run before
 * FormularioCanal.Construir, which takes the form button from json.RedSocialScript.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Community;
using Zentrova.App.Content;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Resources;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The channel screen's link column at the right edge (eight link buttons and the form button), the
/// share and map buttons at the left, and the in-app web view with its bar in the screen's top
/// fourteenth.
/// </summary>
public static class ColumnaRedes
{
    /// <summary>
    /// Counts the link buttons alone, indices 0 to 7. The form button is built with index 8, which
    /// places it one step under the last link, and it stays out of RedesAabrir.
    /// </summary>
    public const int Botones = 8;
    public const string PaginaMapa = "Mapa/mapa.html";
    /// <summary>
    /// Distance between the centres of neighbouring buttons. With buttons 104 high it leaves a gap
    /// of 14.
    /// </summary>
    private const float Paso = 118f;
    private const float Duracion = 0.2f;

    /// <summary>
    /// Returns the component with its column, buttons, form button and web view already assigned.
    /// Buttons come out of BotonRed inactive, so nothing in the column is visible until other code
    /// activates it.
    /// </summary>
    public static RedesSociales Construir(RectTransform canvas, JsonScript json, LoadZentrova cargador)
    {
        var world = canvas.World;
        // Shares the world's registry if one exists. The icons are registered in it before the
        // sprite loads further down ask for them by path.
        var registro = world.Services.GetOrAdd(() => new ResourceRegistry());
        IconosRedes.Registrar(registro);
        var iconos = new Iconos();

        // Falls back to the canvas itself when the path is missing or is not a RectTransform, so
        // the column and the left buttons still get a parent.
        var contenido = canvas.Find("InterfazCanal/Contenido") as RectTransform ?? canvas;
        // The column shows with the channel screen; its component (and its sequences) live on an object
        // that stays active.
        var columna = Elem("ColumnaRedes", contenido, new Vector2(1f, 1f), new Vector2(-80, -450), new Vector2(130, 1100));
        // Hangs the column from its top edge, so a change of height moves only the bottom.
        columna.Pivot = new Vector2(0.5f, 1f);
        var acciones = world.CreateObject("RedesSociales");
        var redes = acciones.AddComponent<RedesSociales>();
        redes.Columna = columna;
        redes.HabilitarRedes = Botones;
        redes.RedesAabrir = new GameObject[Botones];
        for (var i = 0; i < Botones; i++)
        {
            var boton = BotonRed(columna, "RedSocial" + i, i, iconos);
            var red = boton.GetComponent<RedSocial>()!;
            red.SetPrincipal(acciones, i);
            // The handler captures red, which is new in each pass, and not i, which the whole loop
            // shares and which would read 8 by the time of a click. The button is marked as
            // selected before the link is followed, and the position is read at click time.
            boton.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                red.Seleccionada();
                redes.IrARed(red.myPosition);
            });
            // Giving the chip an action also decides whether it is seen: the selected state in
            // BotonRed hides a chip whose AlPulsar is null.
            boton.Transform.Find("Root/VerEnLaApp")!.GameObject.GetComponent<BotonAlPulsar>()!.AlPulsar = () => redes.VerEnLaApp(red.myPosition);
            redes.RedesAabrir[i] = boton;
        }

        // The form button: a channel's form shows it, already selected.
        var form = BotonRed(columna, "BotonForm", Botones, iconos);
        form.Transform.Find("Root/VerEnLaApp")!.GameObject.SetActive(false);
        // The link actions live on an object of their own: an OpenLink also answers clicks (as a 360 button).
        var enlaces = world.CreateObject("AccionesEnlace").AddComponent<OpenLink>();
        // Disabling the component does not block direct calls, so the form and map buttons can
        // still invoke its methods.
        enlaces.Enabled = false;
        form.GetComponent<Button>()!.OnClick.AddListener(enlaces.AbrirFormularioJson);
        var textoForm = form.Transform.Find("Root/Text")!.GameObject.GetComponent<Text>()!;
        textoForm.Content = "Formulario";
        form.Transform.Find("Root/RedSocialMini")!.GameObject.GetComponent<Image>()!.Sprite = registro.Load<Engine.Media.Sprite>(RedesSociales.CarpetaIconos + "Formulario");
        // The form has no slot in RedesAabrir, so it gets -1, which cannot be mistaken for a link
        // index from 0 to 7.
        form.GetComponent<RedSocial>()!.SetPrincipal(acciones, -1);
        redes.FormObj = form;

        // FormularioCanal reads this reference to find FormObj and to attach its open action;
        // while it is null, that step is skipped.
        json.RedSocialScript = redes;
        cargador.RedesSocialesObject = redes;

        var vista = VistaWeb(canvas, iconos);
        redes.webView = vista;
        Acciones(contenido, iconos, canvas, registro, enlaces, acciones);
        return redes;
    }

    /// <summary>
    /// Builds one button: an outer object that takes the click and an inner Root that holds what is
    /// seen. Construir later looks up Root/Text, Root/RedSocialMini and Root/VerEnLaApp by path, so
    /// these names must match. For i = 7 the vertical offset is -52 - 7 * 118 = -878.
    /// </summary>
    private static GameObject BotonRed(RectTransform columna, string nombre, int i, Iconos iconos)
    {
        var rt = Elem(nombre, columna, Arriba, new Vector2(0, -52 - i * Paso), new Vector2(104, 104));
        // An almost transparent box serves as the click surface. The shadow, icon and label
        // background give up raycasts so that they do not cover it.
        var fondo = Caja(rt, new Color(1, 1, 1, 0.001f), 52);
        rt.GameObject.AddComponent<Button>().TargetGraphic = fondo;
        var red = rt.GameObject.AddComponent<RedSocial>();

        var root = Lleno("Root", rt);
        var sombra = Caja(Elem("Sombra", root, Centro, new Vector2(0, -4), new Vector2(108, 108)), new Color(0, 0, 0, 0.35f), 54);
        sombra.RaycastTarget = false;
        var mini = Elem("RedSocialMini", root, Centro, Vector2.Zero, new Vector2(98, 98)).GameObject.AddComponent<Image>();
        mini.RaycastTarget = false;
        mini.PreserveAspect = true;
        // The label opens to the left: centred at -240 and 330 wide, it ends at -75, clear of the
        // button's edge at -52.
        var etiqueta = Elem("Etiqueta", root, Centro, new Vector2(-240, 0), new Vector2(330, 92));
        Caja(etiqueta, Panel, 46).RaycastTarget = false;
        var texto = Texto("Text", root, "", 36, Blanco, Centro, new Vector2(-240, 0), new Vector2(300, 86), TextAnchor.MiddleCenter, FontStyle.Bold);
        // The chip sits just under the label, from -52 down to -124 against the label's lower edge
        // at -46. Its background keeps its raycasts, since the chip has a press action of its own.
        var chip = Elem("VerEnLaApp", root, Centro, new Vector2(-240, -88), new Vector2(290, 72));
        Caja(chip, Acento, 36);
        Texto("Texto", chip, "Ver en la app", 30, Blanco, Centro, Vector2.Zero, new Vector2(280, 64));
        chip.GameObject.AddComponent<BotonAlPulsar>();

        // Label, caption and chip appear and vanish together. Both animation states capture this
        // array, and the loop below sets the hidden starting state.
        GameObject[] leyenda = [etiqueta.GameObject, texto.GameObject, chip.GameObject];
        foreach (var g in leyenda) g.SetActive(false);
        // Scales Root and not the outer object, so the click surface keeps its size while the
        // button looks 1.12 times larger.
        red.MyAnimator = Animador(root.GameObject, AnimatorController.Build("RedSocial", c => c
            .Toggle("Seleccionada",
                normal => normal.Scale(1f, Duracion).OnEnter(_ => { foreach (var g in leyenda) g.SetActive(false); }),
                elegida => elegida.Scale(1.12f, Duracion).OnEnter(_ =>
                {
                    foreach (var g in leyenda) g.SetActive(true);
                    // The form button has no page to show in the app.
                    if (chip.GameObject.GetComponent<BotonAlPulsar>()?.AlPulsar is null) chip.GameObject.SetActive(false);
                    // The caption of a button near the bottom must not fall under the button bar.
                }))));
        _ = iconos;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>The web view and its bar, in the top fourteenth the view leaves free.</summary>
    private static SampleWebView VistaWeb(RectTransform canvas, Iconos iconos)
    {
        // The bar is centred half its height below the top edge, so it fills exactly that strip: a
        // reference height of 1400 would give a bar of 100 centred at -50.
        var alto = Canvas.DefaultReferenceResolution.Y / 14f;
        var barra = Elem("BarraWebView", canvas, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0, -alto / 2), new Vector2(0, alto));
        Caja(barra, new Color(0.05f, 0.06f, 0.08f, 0.98f));
        // The component lives outside the bar, so it keeps running while the bar is hidden.
        var vista = canvas.World.CreateObject("SampleWebView").AddComponent<SampleWebView>();
        vista.UrlPrincipal = PaginaMapa;
        Texto("Titulo", barra, "Zentrova · Navegador", 34, Blanco, new Vector2(0f, 0.5f), new Vector2(320, 22), new Vector2(560, 50), TextAnchor.MiddleLeft, FontStyle.Bold);
        var cargando = Texto("Cargando", barra, "Cargando página…", 28, Acento, new Vector2(0f, 0.5f), new Vector2(320, -28), new Vector2(560, 44), TextAnchor.MiddleLeft);
        vista.Cargando = cargando.GameObject;
        // Takes the same place as the loading text, so it starts hidden to keep the two from
        // overprinting.
        var lista = Texto("PaginaLista", barra, "", 28, TextoSuave, new Vector2(0f, 0.5f), new Vector2(320, -28), new Vector2(560, 44), TextAnchor.MiddleLeft);
        vista.PaginaLista = lista.GameObject;
        vista.TextoPagina = lista;
        lista.GameObject.SetActive(false);
        var externo = Elem("PanelWebViewRedes", barra, new Vector2(1f, 0.5f), new Vector2(-360, 0), new Vector2(300, 70));
        Caja(externo, PanelClaro, 35).RaycastTarget = false;
        Texto("Texto", externo, "Enlace externo", 30, TextoSuave, Centro, Vector2.Zero, new Vector2(290, 64));
        externo.GameObject.SetActive(false);
        vista.PanelWebViewRedes = externo.GameObject;

        var cerrar = Elem("CerrarWebView", barra, new Vector2(1f, 0.5f), new Vector2(-80, 0), new Vector2(104, 104));
        var fondo = Caja(cerrar, PanelClaro, 52);
        Icono("Icono", cerrar, iconos.Cerrar, Centro, Vector2.Zero, 60, Blanco);
        Boton(cerrar, fondo, vista.destroyWebView);
        vista.Barra = barra.GameObject;
        barra.GameObject.SetActive(false);
        return vista;
    }

    /// <summary>Share (a capture without the interface) and the map of the surroundings, at the channel screen's left.</summary>
    private static void Acciones(RectTransform contenido, Iconos iconos, RectTransform canvas, ResourceRegistry registro, OpenLink enlaces, GameObject activo)
    {
        // Placed on the always active object, so the capture does not depend on the button's own
        // visibility.
        var captura = activo.AddComponent<Test>();
        // Hands over the main canvas as the one to leave out of the picture. If the object has no
        // Canvas, CanvasIgnore keeps its default.
        if (canvas.GameObject.GetComponent<Canvas>() is { } principal) captura.CanvasIgnore = [principal];
        activo.AddComponent<Share>();

        var compartir = Elem("CompartirCaptura", contenido, new Vector2(0f, 1f), new Vector2(80, -502), new Vector2(104, 104));
        var fondo = Caja(compartir, Panel, 52);
        Icono("Icono", compartir, iconos.Compartir, Centro, Vector2.Zero, 64, Blanco);
        Boton(compartir, fondo, captura.Screenshot);

        var mapa = Elem("AbrirMapa", contenido, new Vector2(0f, 1f), new Vector2(80, -620), new Vector2(104, 104));
        var fondoMapa = Caja(mapa, new Color(1, 1, 1, 0.001f), 52);
        var icono = Elem("Icono", mapa, Centro, Vector2.Zero, new Vector2(98, 98)).GameObject.AddComponent<Image>();
        icono.Sprite = registro.Load<Engine.Media.Sprite>(RedesSociales.CarpetaIconos + "Mapa");
        icono.RaycastTarget = false;
        Boton(mapa, fondoMapa, () => enlaces.OpenLinkInWebView(""));
    }
}
