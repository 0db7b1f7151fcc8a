/*
 * Builds two independent pieces of interface in code and wires them to the components that run
 * them: a bar that slides in from the left and a scan-history sheet that rises from the bottom.
 * Construir lays out the bar, fills a BarraLateralPremium, and calls Historial for the sheet,
 * whose controls are linked to a Historys. Each controlling object is created inactive, given its
 * references and activated last, so that order has to be kept when adding fields. Opening and
 * closing go through animators; the bar's local functions check the animator state first, because
 * one trigger both opens and closes it.
 */
using System.Numerics;
using Zentrova.App.Cache;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.App.Ui;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The home screen's side bar, opened by the tab at the left edge: the premium channels, the
/// channels kept on this device, the option view that follows the tapped entry, and the scan-history
/// panel reached from the bar. Objects carry the names of the fields that refer to them.
/// </summary>
public static class BarraLateral
{
    /// <summary>
    /// Seconds taken by the slides and by the fades that go with them, for the bar and the history
    /// sheet alike, so both panels move at the same pace.
    /// </summary>
    private const float Duracion = 0.3f;
    /// <summary>
    /// Width of the bar, from which its hidden and open positions and the widths of its contents
    /// are derived. Closed, its centre is at -700 / 2 - 20 = -370, so it spans -720 to -20 and lies
    /// wholly off the left edge; open, the centre is at 350 and it spans 0 to 700.
    /// </summary>
    private const float Ancho = 700;
    /// <summary>
    /// Size of one channel tile. Three columns with 24 between them take 3 * 190 + 2 * 24 = 618,
    /// which fits the 640 (Ancho - 60) given to a grid; a wider cell or gap must stay within that.
    /// </summary>
    private static readonly Vector2 Celda = new(190, 230);

    /// <summary>
    /// The components made here that the caller may need afterwards; the objects around them stay
    /// reachable through the canvas.
    /// </summary>
    public sealed record PartesBarra(BarraLateralPremium Barra, Historys Historial, CacheSearch Busqueda);

    /// <summary>
    /// Creates the bar, its tab and the history sheet as children of the canvas. The main menu
    /// should already be there, since its search box is looked up by path during the build. Both
    /// panels start closed.
    /// </summary>
    public static PartesBarra Construir(RectTransform canvas, Iconos iconos, UpdateCanvasInitial shell, ControlResultado resultados,
        JsonScript json, UploadScan scan)
    {
        var world = canvas.World;

        // The blocking veil under the bar: a tap on it folds the bar.
        var bloqueo = Lleno("PanelBloqueo", canvas);
        // The veil's background is kept because the fold action is attached to it further down,
        // once the animators that Plegar uses have been created.
        var velo = Caja(bloqueo, new Color(0, 0, 0, 0.5f));
        bloqueo.GameObject.SetActive(false);

        // Starts at the same position as the "cerrada" state of its animator, so nothing jumps at
        // the start. It stretches over the canvas height less 120, which leaves 60 free above and
        // below.
        var barra = Elem("BarraLateral", canvas, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(-Ancho / 2 - 20, 0), new Vector2(Ancho, -120));
        Caja(barra, new Color(0.06f, 0.07f, 0.09f, 0.98f), 40);
        Texto("Titulo", barra, "Canales", 52, Blanco, new Vector2(0f, 1f), new Vector2(250, -90), new Vector2(400, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
        var cerrar = Elem("CerrarBarra", barra, new Vector2(1f, 1f), new Vector2(-80, -90), new Vector2(88, 88));
        var fondoCerrar = Caja(cerrar, PanelClaro, 44);
        Icono("Icono", cerrar, iconos.Cerrar, Centro, Vector2.Zero, 50, Blanco);

        // One scrolling column: the premium part, then the device's channels, then the history button.
        var area = Elem("Lista", barra, Vector2.Zero, Vector2.One, new Vector2(0, -70), new Vector2(-40, -180));
        // Anchored and pivoted at the top with height 0: the size fitter gives it the height of
        // its children, and it grows downwards from the top of the viewport. Its width of 660
        // equals the bar's 700 less the 40 taken off the viewport.
        var contenido = Elem("Contenido", area, Arriba, Arriba, Vector2.Zero, new Vector2(Ancho - 40, 0));
        contenido.Pivot = new Vector2(0.5f, 1f);
        var columna = contenido.GameObject.AddComponent<VerticalLayoutGroup>();
        columna.Spacing = 18;
        // The column places its children without resizing them, so each one must carry its own
        // width and height. A section whose grid gains rows has to be made taller separately; the
        // column will not do it.
        columna.ChildControlHeight = false;
        columna.ChildForceExpandHeight = false;
        columna.ChildControlWidth = false;
        columna.ChildAlignment = TextAnchor.UpperCenter;
        contenido.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = area;
        scroll.Content = contenido;
        scroll.Horizontal = false;

        // The order of creation is the order in the column: premium section, device section,
        // history button.
        var premium = Seccion(contenido, "Barra", "Premium", "Lo mejor de Zentrova", iconos.Estrella, Estrella);
        var raizPremium = Rejilla(premium.Raiz, "RootCanales");
        var offline = Seccion(contenido, "BarraOffline", "En tu dispositivo", "Se abren sin conexión", iconos.Descargas, Acento);
        var raizOffline = Rejilla(offline.Raiz, "RootCanalesOffline");
        // Child of the device section, below its grid. PestanaLateral receives it further down as
        // VacioOffline.
        var vacioOffline = Texto("VacioOffline", offline.Raiz, "Los canales que abras quedan guardados aquí.", 28, TextoSuave, Arriba, Vector2.Zero, new Vector2(Ancho - 100, 80));
        var botonHistorial = Elem("AbrirHistorial", contenido, Arriba, Vector2.Zero, new Vector2(Ancho - 80, 110));
        botonHistorial.GameObject.AddComponent<LayoutElement>().PreferredHeight = 110;
        var fondoHistorial = Caja(botonHistorial, PanelClaro, 55);
        Icono("Icono", botonHistorial, iconos.Historias, new Vector2(0f, 0.5f), new Vector2(70, 0), 56, Acento);
        Texto("Texto", botonHistorial, "Escaneados recientes", 36, Blanco, new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(440, 60), TextAnchor.MiddleLeft, FontStyle.Bold);

        // The two templates hang from the bar itself and not from the grids, so they take no cell
        // there.
        var plantillaPremium = Entrada("PrefabCanal", barra, iconos, true);
        var plantillaOffline = Entrada("PrefabCanalOffline", barra, iconos, false);

        // The option view: it follows the tapped entry.
        var vista = Elem("ViewPos", barra, Centro, Vector2.Zero, new Vector2(210, 300));
        var fondoVista = Caja(vista, new Color(0.1f, 0.12f, 0.15f, 0.98f), 34);
        fondoVista.RaycastTarget = true;
        vista.GameObject.AddComponent<CanvasGroup>();
        // Both name texts lie on the same spot and start hidden and empty; the bar component
        // receives the pair and has to show the one it fills.
        var nombres = new Text?[2];
        for (var k = 0; k < 2; k++)
        {
            nombres[k] = Texto("nombreCanal" + k, vista, "", 26, Blanco, Arriba, new Vector2(0, -46), new Vector2(196, 76), style: FontStyle.Bold);
            nombres[k]!.GameObject.SetActive(false);
        }
        // Two button sets fill the same view, the first with open and cancel, the second with
        // delete and cancel. Their index in bar.Opciones must match these numbers, and only the
        // first starts active.
        var opciones0 = Lleno("Opciones0", vista);
        var opciones1 = Lleno("Opciones1", vista);
        opciones1.GameObject.SetActive(false);
        Animador(vista.GameObject, AnimatorController.Build("ViewPos", c => c
            .State("visible", s => s.Alpha(1, 0.15f, from: 0).Scale(1f, 0.15f, from: 0.85f))
            .Default("visible")
            .OnTrigger("cerrar", "cerrando", s => s.Alpha(0, 0.15f), "visible")));

        var obj = GameObject.Create<RectTransform>(world, "BarraLateralPremium", barra);
        // Kept inactive while its components are added and their references filled; it is
        // activated just before the method returns.
        obj.SetActive(false);
        var bar = obj.AddComponent<BarraLateralPremium>();
        bar.ViewPos = vista;
        bar.PrefabCanal = plantillaPremium;
        bar.PrefabCanalOffline = plantillaOffline;
        bar.RootCanales = raizPremium;
        bar.RootCanalesOffline = raizOffline;
        bar.Barra = premium.Objeto;
        bar.nombreCanal = nombres;
        bar.ControlRCanales = resultados;
        bar.PanelBloqueo = bloqueo.GameObject;
        bar.Opciones = [opciones0.GameObject, opciones1.GameObject];
        bar.jsonScript = json;
        bar.uploadScan = scan;

        // INOffline is read when the button is tapped and not when it is built, so this single
        // button serves premium entries and device entries.
        BotonOpcion(opciones0, "AbrirDesdeBarra", "Abrir", new Vector2(0, 8), Acento, () => { if (bar.INOffline) bar.AbrirOffline(); else bar.Abrir(); });
        BotonOpcion(opciones0, "Cancel", "Cancelar", new Vector2(0, -92), PanelClaro, bar.Cancel);
        BotonOpcion(opciones1, "EliminarCanal", "Eliminar", new Vector2(0, 8), Error, bar.EliminarCanal);
        BotonOpcion(opciones1, "CancelOffline", "Cancelar", new Vector2(0, -92), PanelClaro, bar.Cancel);

        bar.BarraLateral = Animador(barra.GameObject, Alternar("BarraLateral", s => s.AnchoredPosition(new Vector2(-Ancho / 2 - 20, 0), Duracion, Ease.InCubic),
            s => s.AnchoredPosition(new Vector2(Ancho / 2, 0), Duracion, Ease.OutCubic)));
        // The device section fades on its own animator, beginning 0.1 s after the bar starts to
        // slide in. It must use the same state names as the bar, since both are folded and
        // unfolded by one loop.
        bar.BarraLateralOff = Animador(offline.Objeto, Alternar("BarraLateralOff", s => s.Alpha(0.4f, Duracion), s => s.Alpha(1f, Duracion, delay: 0.1f)));
        // Starts at the 0.4 of the "cerrada" state, so the first unfolding fades from the value
        // already on screen.
        offline.Objeto.AddComponent<CanvasGroup>().Alpha = 0.4f;
        // The search box is looked for inside the videos panel first and then directly under the
        // menu. Its animator is taken only if it has a "state" parameter; otherwise bar.Buscador
        // is left unset.
        var buscador = canvas.Find("MenuPrincipal/PanelVideos/Buscador") ?? canvas.Find("MenuPrincipal/Buscador");
        if (buscador is not null && buscador.GameObject.GetComponent<Animator>() is { } anim && anim.HasParameter("state")) bar.Buscador = anim;

        // Folds the bar, lifts the veil and cancels the option view. It serves the veil, the close
        // button, the history button and, through CerrarBarra, the bar component itself.
        void Plegar()
        {
            // The trigger toggles, so it is sent only to an animator in "abierta". Without the
            // check, folding a bar that is already closed would slide it open.
            foreach (var a in new[] { bar.BarraLateral, bar.BarraLateralOff })
                if (a is not null && a.IsInState("abierta")) a.SetTrigger("state");
            bloqueo.GameObject.SetActive(false);
            bar.Cancel();
        }
        // The mirror of Plegar: it raises the veil, triggers only the animators found in "cerrada"
        // and then reloads the device's channels.
        void Desplegar()
        {
            bloqueo.GameObject.SetActive(true);
            foreach (var a in new[] { bar.BarraLateral, bar.BarraLateralOff })
                if (a is not null && a.IsInState("cerrada")) a.SetTrigger("state");
            // What the device keeps may have changed since the bar was built (a channel opened since).
            bar.StartSequence(bar.GetAllOffline());
        }
        // Gives the component the same fold action as the buttons, so that veil, animators and
        // option view change together whoever asks for it.
        bar.CerrarBarra = Plegar;
        Boton(bloqueo, velo, Plegar);
        Boton(cerrar, fondoCerrar, Plegar);

        // The tab at the left edge, above the stories arrow.
        var pestana = Elem("AbrirBarraLateral", canvas, new Vector2(0f, 0.5f), new Vector2(34, 420), new Vector2(68, 180));
        // The tab is 68 wide and centred at x = 34, so it spans 0 to 68 and touches the screen's
        // left edge.
        var fondoPestana = Caja(pestana, Panel, 30);
        Icono("Icono", pestana, iconos.Estrella, Centro, new Vector2(4, 0), 48, Estrella);
        Boton(pestana, fondoPestana, Desplegar);

        // Built after the bar and the tab, so its veil and sheet come later among the canvas's
        // children and lie over them, just as the bar lies over its own veil.
        var historial = Historial(canvas, iconos, scan, json);
        Boton(botonHistorial, fondoHistorial, () =>
        {
            // The bar is folded first so that its veil is gone before the history sheet opens with
            // one of its own.
            Plegar();
            historial.Historial.OpenZentrovas();
        });

        // The tab belongs to the home menu: it leaves with the menu and comes back with it.
        var seguir = obj.AddComponent<PestanaLateral>();
        // Receives the tab and the objects its visibility may depend on: the menu shell, the
        // scanner, the veil and the bar.
        seguir.Pestana = pestana.GameObject;
        seguir.Shell = shell;
        seguir.Scan = scan;
        seguir.PanelBloqueo = bloqueo.GameObject;
        seguir.Barra = bar;
        seguir.VacioOffline = vacioOffline.GameObject;
        obj.AddComponent<ObtenerCanales>();
        var disposicion = obj.AddComponent<DisposicionBarra>();
        (disposicion.SeccionPremium, disposicion.RejillaPremium) = ((RectTransform)premium.Objeto.Transform, raizPremium);
        (disposicion.SeccionOffline, disposicion.RejillaOffline) = ((RectTransform)offline.Objeto.Transform, raizOffline);
        // The grids start one row high and have no size fitter, so DisposicionBarra is given both
        // sections, both grids and the cell height. Four entries, for example, make two rows and
        // need 2 * 230 + 24 = 484.
        disposicion.AltoCelda = Celda.Y;

        // Last step of the wiring: a reference assigned after this line could be missing when the
        // components start.
        obj.SetActive(true);
        return new PartesBarra(bar, historial.Historial, historial.Busqueda);
    }

    /// <summary>
    /// Two-state animator in which one trigger, "state", goes both ways, starting in "cerrada". The
    /// caller must therefore know the current state before firing it, and Plegar and Desplegar ask
    /// for these state names as text, so renaming one here means renaming it there.
    /// </summary>
    private static AnimatorController Alternar(string nombre, Action<AnimatorStateBuilder> cerrada, Action<AnimatorStateBuilder> abierta) =>
        AnimatorController.Build(nombre, c => c
            .Trigger("state")
            .State("cerrada", cerrada)
            .State("abierta", abierta)
            .Default("cerrada")
            .Transition("cerrada", "abierta", t => t.Trigger("state"))
            .Transition("abierta", "cerrada", t => t.Trigger("state")));

    /// <summary>
    /// The same section seen twice: Objeto to attach components or hand it over, Raiz as the parent
    /// of what goes inside.
    /// </summary>
    private sealed record Parte(GameObject Objeto, RectTransform Raiz);

    /// <summary>
    /// Makes a titled block whose header is its first child; whatever the caller adds to Raiz
    /// afterwards is stacked below it, 10 apart. The block starts 120 high and keeps that height
    /// until something else sets it, as nothing here fits it to its contents.
    /// </summary>
    private static Parte Seccion(RectTransform contenido, string nombre, string titulo, string lema, Engine.Media.Sprite icono, Color color)
    {
        var seccion = Elem(nombre, contenido, Arriba, Vector2.Zero, new Vector2(Ancho - 40, 120));
        var columna = seccion.GameObject.AddComponent<VerticalLayoutGroup>();
        columna.Spacing = 10;
        columna.ChildControlHeight = false;
        columna.ChildForceExpandHeight = false;
        columna.ChildControlWidth = false;
        columna.ChildAlignment = TextAnchor.UpperCenter;
        var cabecera = Elem("Cabecera", seccion, Arriba, Vector2.Zero, new Vector2(Ancho - 60, 100));
        Icono("Icono", cabecera, icono, new Vector2(0f, 0.5f), new Vector2(40, 0), 52, color);
        // The texts start past the icon (which spans 14 to 66).
        Texto("Titulo", cabecera, titulo, 40, Blanco, new Vector2(0f, 0.5f), new Vector2(336, 18), new Vector2(500, 56), TextAnchor.MiddleLeft, FontStyle.Bold);
        // Same left edge as the title: 336 - 500 / 2 = 86, which leaves 20 after the icon. Both
        // texts are centred on their position, so changing the width moves the start.
        Texto("Lema", cabecera, lema, 28, TextoSuave, new Vector2(0f, 0.5f), new Vector2(336, -26), new Vector2(500, 40), TextAnchor.MiddleLeft);
        return new Parte(seccion.GameObject, seccion);
    }

    /// <summary>
    /// Makes an empty three-column grid that fills from the upper left; the tiles are added later
    /// by whoever holds the returned transform.
    /// </summary>
    private static RectTransform Rejilla(RectTransform seccion, string nombre)
    {
        var raiz = Elem(nombre, seccion, Arriba, Vector2.Zero, new Vector2(Ancho - 60, Celda.Y));
        var rejilla = raiz.GameObject.AddComponent<GridLayoutGroup>();
        rejilla.CellSize = Celda;
        rejilla.Spacing = new Vector2(24, 24);
        rejilla.Constraint = GridConstraint.FixedColumnCount;
        rejilla.ConstraintCount = 3;
        rejilla.ChildAlignment = TextAnchor.UpperLeft;
        return raiz;
    }

    /// <summary>An entry: a tile with the channel's icon ("Image" holding "icon") and its visits ("views").</summary>
    private static GameObject Entrada(string nombre, RectTransform barra, Iconos iconos, bool conVisitas)
    {
        var e = Elem(nombre, barra, Centro, Vector2.Zero, Celda);
        var fondo = Caja(e, Panel, 30);
        // The template's own action is empty: tapping does nothing until a copy is given one.
        Boton(e, fondo, () => { });
        var marco = Elem("Image", e, Arriba, new Vector2(0, -80), new Vector2(150, 150));
        // Frame and icon let taps through, so they land on the tile's background, which is the
        // button.
        Caja(marco, PanelClaro, 28).RaycastTarget = false;
        var icono = Elem("icon", marco, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12)).GameObject.AddComponent<Image>();
        icono.Sprite = iconos.Logo;
        icono.Color = Color.White;
        icono.PreserveAspect = true;
        icono.RaycastTarget = false;
        // A device's channel shows no visits (its "views" text is emptied), so it carries no eye either.
        if (conVisitas) Icono("Ojo", e, iconos.Ojo, Abajo, new Vector2(-44, 34), 30, Acento);
        Texto("views", e, "", 26, TextoSuave, Abajo, new Vector2(34, 34), new Vector2(110, 36), TextAnchor.MiddleLeft);
        // Stays hidden as a template; a copy has to be activated to be seen.
        e.GameObject.SetActive(false);
        return e.GameObject;
    }

    /// <summary>
    /// Adds one pill-shaped button to an option set. The 80 high buttons sit at y = 8 and y = -92,
    /// which leaves a gap of 20 between the two.
    /// </summary>
    private static void BotonOpcion(RectTransform parent, string nombre, string texto, Vector2 pos, Color color, Action alPulsar)
    {
        var rt = Elem(nombre, parent, Centro, pos, new Vector2(180, 80));
        Boton(rt, Caja(rt, color, 40), alPulsar);
        Texto("Texto", rt, texto, 30, Blanco, Centro, Vector2.Zero, new Vector2(172, 76), style: FontStyle.Bold);
    }

    /// <summary>
    /// Carries both components out of Historial, so Construir can open the sheet and pass them on
    /// to its caller.
    /// </summary>
    private sealed record PiezasHistorial(Historys Historial, CacheSearch Busqueda);

    /// <summary>The scan-history sheet: one button per channel scanned before, with its actions beside it.</summary>
    private static PiezasHistorial Historial(RectTransform canvas, Iconos iconos, UploadScan scan, JsonScript json)
    {
        var world = canvas.World;
        var bloqueo = Lleno("BloqueoHistorial", canvas);
        var velo = Caja(bloqueo, new Color(0, 0, 0, 0.5f));
        bloqueo.GameObject.SetActive(false);

        // Hidden below the screen: with its centre at -620 and a height of 1160, the top edge is
        // at -40. Open, the centre is at 560 and the top reaches 1140, with the lowest 20 still
        // under the edge. A new height needs new positions here and in the animator.
        var hoja = Elem("PanelHistorial", canvas, Abajo, new Vector2(0, -620), new Vector2(1080, 1160));
        Caja(hoja, new Color(0.07f, 0.08f, 0.1f, 0.99f), 56);
        Caja(Elem("Asa", hoja, Arriba, new Vector2(0, -30), new Vector2(140, 12)), PanelClaro, 6);
        Icono("Icono", hoja, iconos.Historias, new Vector2(0f, 1f), new Vector2(90, -100), 60, Acento);
        Texto("Titulo", hoja, "Escaneados recientemente", 46, Blanco, new Vector2(0f, 1f), new Vector2(470, -100), new Vector2(660, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
        Texto("Vacio", hoja, "Los canales que escanees aparecerán aquí para abrirlos con un toque.", 32, TextoSuave, Centro, new Vector2(0, 120), new Vector2(860, 120));
        var cerrar = Elem("CerrarHistorial", hoja, new Vector2(1f, 1f), new Vector2(-90, -100), new Vector2(90, 90));
        var fondoCerrar = Caja(cerrar, PanelClaro, 45);
        Icono("Icono", cerrar, iconos.Cerrar, Centro, Vector2.Zero, 52, Blanco);

        var area = Elem("ListaHistorial", hoja, Vector2.Zero, Vector2.One, new Vector2(0, -80), new Vector2(-60, -220));
        // Width of the grid: three cells of 300 and two gaps of 30 make exactly 960. As in the
        // bar, the top pivot and the fitter make it grow downwards as entries are added.
        var raiz = Elem("rootButtons", area, Arriba, Arriba, Vector2.Zero, new Vector2(960, 0));
        raiz.Pivot = new Vector2(0.5f, 1f);
        var rejilla = raiz.GameObject.AddComponent<GridLayoutGroup>();
        rejilla.CellSize = new Vector2(300, 300);
        rejilla.Spacing = new Vector2(30, 30);
        rejilla.Constraint = GridConstraint.FixedColumnCount;
        rejilla.ConstraintCount = 3;
        raiz.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = area;
        scroll.Content = raiz;
        scroll.Horizontal = false;

        // The entry template: the channel's cached icon and its name, read by the entry itself.
        var boton = Elem("BotonCanal", hoja, Centro, Vector2.Zero, new Vector2(300, 300));
        var fondoBoton = Caja(boton, Panel, 36);
        // A bare button with no action attached here, unlike the bar's tiles; EntradaHistorial
        // sits on the same object.
        boton.GameObject.AddComponent<Button>().TargetGraphic = fondoBoton;
        var marco = Elem("Image", boton, Arriba, new Vector2(0, -110), new Vector2(190, 190));
        Caja(marco, PanelClaro, 30).RaycastTarget = false;
        var icono = Elem("icon", marco, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-12, -12)).GameObject.AddComponent<Image>();
        icono.Sprite = iconos.Logo;
        icono.PreserveAspect = true;
        icono.RaycastTarget = false;
        Texto("Nombre", boton, "", 28, Blanco, Abajo, new Vector2(0, 42), new Vector2(280, 70), style: FontStyle.Bold);
        boton.GameObject.AddComponent<EntradaHistorial>();
        boton.GameObject.SetActive(false);

        // The actions beside the selected entry.
        var acciones = Elem("Botones", hoja, Centro, Vector2.Zero, new Vector2(260, 110));
        var fondoAcciones = Caja(acciones, Acento, 55);
        Texto("Texto", acciones, "Abrir", 38, Color.White, Centro, Vector2.Zero, new Vector2(240, 100), style: FontStyle.Bold);
        // Hidden at first, since no entry is selected yet.
        acciones.GameObject.SetActive(false);

        var obj = GameObject.Create<RectTransform>(world, "Historys", hoja);
        // Inactive until the references below are filled, as with the bar's object.
        obj.SetActive(false);
        var historys = obj.AddComponent<Historys>();
        historys.Botones = acciones.GameObject;
        historys.Block = bloqueo.GameObject;
        historys.rootButtons = raiz;
        historys.BotonCanal = boton.GameObject;
        historys.zentrova = scan;
        // Four animators share the parameter name "state", so the same value can move the sheet,
        // fade the list, scale the close button and tint the handle together. The handle is found
        // by its name "Asa"; renaming that object makes the build fail here.
        historys.anims =
        [
            Animador(hoja.GameObject, AnimatorController.Build("PanelHistorial", c => c.Toggle("state",
                abierto => abierto.AnchoredPosition(new Vector2(0, 560), Duracion, Ease.OutCubic),
                cerrado => cerrado.AnchoredPosition(new Vector2(0, -620), Duracion, Ease.InCubic), defaultValue: true))),
            Animador(area.GameObject, AnimatorController.Build("ListaHistorial", c => c.Toggle("state",
                abierto => abierto.Alpha(1, Duracion, delay: 0.1f), cerrado => cerrado.Alpha(0, Duracion), defaultValue: true))),
            Animador(cerrar.GameObject, AnimatorController.Build("CerrarHistorial", c => c.Toggle("state",
                abierto => abierto.Scale(1f, Duracion), cerrado => cerrado.Scale(0.6f, Duracion), defaultValue: true))),
            Animador(hoja.Find("Asa")!.GameObject, AnimatorController.Build("AsaHistorial", c => c.Toggle("state",
                abierto => abierto.Color(Acento, Duracion), cerrado => cerrado.Color(PanelClaro, Duracion), defaultValue: true))),
        ];
        // The list starts transparent, matching its closed look until the sheet is opened.
        area.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        // Opens the selected channel and then calls OpenZentrovas, which closes the sheet here.
        // That one method both opens and closes, so an extra call would bring the sheet back.
        Boton(acciones, fondoAcciones, () =>
        {
            historys.OpenCanal();
            historys.OpenZentrovas();
        });
        Boton(cerrar, fondoCerrar, historys.OpenZentrovas);
        Boton(bloqueo, velo, historys.OpenZentrovas);

        // The search refers to the history panel, and RegistroHistorial in turn to the search and
        // to the channel data, which is why they are created in this order.
        var busqueda = obj.AddComponent<CacheSearch>();
        busqueda.historiButton = historys;
        var registro = obj.AddComponent<RegistroHistorial>();
        registro.Busqueda = busqueda;
        registro.Json = json;
        // Looked up by name and allowed to be missing: if the text were renamed, Vacio would just
        // be null, with no error at this point.
        registro.Vacio = hoja.Find("Vacio")?.GameObject;
        obj.SetActive(true);
        return new PiezasHistorial(historys, busqueda);
    }
}
