/*
 * Assembles the main canvas as a tree of objects made in code, then hands the finished parts to
 * the components that run them. Construir creates an inactive UpdateCanvasInitial and a
 * ControlResultado, calls one builder per screen, and activates the shell last. Each builder
 * creates its elements, connects touches to shell methods and stores the animators and objects it
 * made in fields of the shell or of the results presenter. Animators find child elements by name
 * path, so an element's name and the path strings that mention it must change together. Builders
 * run in stacking order, later siblings lying over earlier ones.
 */
using System.Numerics;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.App.Ui;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// Builds the screens of the main canvas over the camera image: the home menu with its category
/// carousel, search bar and results, the scan view with its frame and marks, the channel screen, the
/// stories bar and viewer, the comments panel and the bottom button bar; then the shell and the
/// results presenter that drive them. Objects are named after the fields that refer to them.
/// </summary>
public static class CanvasPrincipal
{
    /// <summary>Category titles by carousel position (position 0 is the welcome list).</summary>
    public static readonly string[] Nombres = ["Destacados", "Más vistos", "Nuevos", "Recomendados", "Foto AR", "Máscaras"];

    /// <summary>
    /// Shared length of the open, close and colour transitions, so parts that move together finish
    /// together. The scanning sweep has its own time, and the menu's slide out of view adds 0.1 to
    /// this one.
    /// </summary>
    private const float Duracion = 0.35f;

    /// <summary>
    /// Both members are the live components already attached to the canvas, so the caller can go on
    /// wiring them; by the time it gets them, the shell has been activated.
    /// </summary>
    public sealed record Resultado(UpdateCanvasInitial Shell, ControlResultado Resultados);

    /// <param name="grupoScan">The scan view's group that holds the scanner's button.</param>
    public static Resultado Construir(RectTransform canvas, JsonScript json, UploadScan scan, RectTransform grupoScan)
    {
        // Objects are created in the world the canvas belongs to, so the caller chooses the world
        // by choosing the canvas.
        var world = canvas.World;
        var iconos = new Iconos();

        // The shell is wired before it wakes, so its creation step sees its references.
        var shellObj = GameObject.Create<RectTransform>(world, "UpdateCanvasInitial", canvas);
        shellObj.SetActive(false);
        var shell = shellObj.AddComponent<UpdateCanvasInitial>();
        var resultadosObj = GameObject.Create<RectTransform>(world, "ControlResultado", canvas);
        var resultados = resultadosObj.AddComponent<ControlResultado>();
        resultados.ControlScan = scan;
        shell.jsonScript = json;
        shell.uploadScan = scan;
        // The spread makes a new collection, so a change the shell makes to its own list does not
        // reach the static array that the carousel and the title are built from.
        shell.Nombres = [.. Nombres];

        // The scan view's group sits above the button bar, hidden on the home menu.
        grupoScan.AnchoredPosition = new Vector2(0, 430);
        // The shell gets the group's object after it is hidden, so the starting state agrees with
        // the home menu being the first screen.
        grupoScan.GameObject.SetActive(false);
        shell.BotonScanPrincipal = grupoScan.GameObject;

        // The order of these calls is also the stacking order: the home menu is built after the
        // scan view and channel screen and so covers them, while the button bar comes later still
        // and stays on top of the menu. VistaEscaneo must also run before InterfazCanal, which
        // needs the object it returns.
        Indicadores(canvas, iconos);
        var vista = VistaEscaneo(canvas, iconos, resultados);
        Flechita(canvas, iconos, shell);
        InterfazCanal(canvas, shell, vista);
        MenuPrincipal(canvas, iconos, shell, resultados);
        Estados(canvas, iconos, shell);
        BarraBotones(canvas, iconos, shell, scan);
        Comentarios(canvas, iconos, shell);
        HistoriasYComentarios.Construir(canvas, iconos, shell, resultados, json, scan);

        var lateral = GameObject.Create<RectTransform>(world, "TouchOpenLateral", canvas).AddComponent<TouchOpenLateral>();
        lateral.updateCanvasInitial = shell;
        GameObject.Create<RectTransform>(world, "EntradaCanalProvisional", canvas).AddComponent<EntradaCanalProvisional>().Configurar(scan, shell, resultados);
        BarraLateral.Construir(canvas, iconos, shell, resultados, json, scan);
        PiezaAviso.Construir(canvas);

        // Keep this after every builder that assigns a shell field. Moving it up would let the
        // shell run its creation step with animators, buttons or panels still null.
        shellObj.SetActive(true);
        return new Resultado(shell, resultados);
    }

    /// <summary>The visit counter and the download indicator of the main scene, in the canvas's look.</summary>
    private static void Indicadores(RectTransform canvas, Iconos iconos)
    {
        // These elements come from the scene and are not created here. If the path is missing or
        // has no Image, the block is skipped and the rest of the canvas is still built. The
        // label's left edge moves in by 60 to make room for the eye icon.
        if (canvas.Find("Notificacion/Visitas") is { } visitas && visitas.GameObject.GetComponent<Image>() is { } fondo)
        {
            fondo.Color = PanelClaro;
            fondo.CornerRadius = 45;
            Icono("Ojo", visitas, iconos.Ojo, new Vector2(0f, 0.5f), new Vector2(48, 0), 46, Acento);
            if (visitas.Find("ARCounter") is RectTransform texto) texto.OffsetMin = new Vector2(60, 0);
        }
        // Only the look changes: the element keeps its place and size, and the corner radius goes
        // to 0 so that the loading sprite is not cut by rounding.
        if (canvas.Find("Descarga") is { } descarga && descarga.GameObject.GetComponent<Image>() is { } indicador)
        {
            indicador.Sprite = iconos.Cargando;
            indicador.CornerRadius = 0;
        }
    }

    // ---- scan view: frame, scanning sweep, marks, hint ----

    private static GameObject VistaEscaneo(RectTransform canvas, Iconos iconos, ControlResultado resultados)
    {
        // Stretched over the whole canvas with no graphic of its own. It groups the frame and the
        // hint so that InterfazCanal can hide both by switching one object.
        var vista = Elem("VistaEscaneo", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        var box = Elem("Box", vista, Centro, new Vector2(0, 140), new Vector2(760, 760));
        var marco = Icono("Marco", box, iconos.Marco, Centro, Vector2.Zero, 760, Color.White);
        marco.Color = new Color(1, 1, 1, 0.9f);
        // In a Toggle the first lambda is the false state and the second the true one. Here false
        // means scanning, with the frame tinted and shrunk to 0.94, and true means at rest. The
        // default is therefore true; without it the frame would start in its scanning look.
        resultados.Box = Animador(box.GameObject, AnimatorController.Build("Box", c => c
            .Toggle("state",
                escaneando => escaneando.Color(Acento, Duracion, path: "Marco").Scale(0.94f, Duracion, path: "Marco"),
                reposo => reposo.Color(new Color(1, 1, 1, 0.9f), Duracion, path: "Marco").Scale(1f, Duracion, path: "Marco"),
                defaultValue: true)));

        // The animator sits on this holder and moves only its child Linea, so showing or hiding
        // the holder affects the line and its glow together while the frame stays visible.
        var scanObj = Elem("Scan", box, Centro, Vector2.Zero, new Vector2(700, 700));
        var linea = Caja(Elem("Linea", scanObj, Centro, new Vector2(0, 320), new Vector2(640, 8)), Acento, 4);
        // Decoration lets touches through, so the sweep cannot swallow a press meant for something
        // beneath it. The same setting recurs on the other ornamental boxes.
        linea.RaycastTarget = false;
        var brillo = Icono("Brillo", linea.Transform, iconos.Halo, Centro, Vector2.Zero, 120, AcentoSuave);
        ((RectTransform)brillo.Transform).SizeDelta = new Vector2(700, 90);
        // The line runs from y 320 to y -320 in 1.3 and then back, so a full cycle takes 2.6. With
        // half its height of 8 it reaches 324 from the centre, inside the holder's 350. As the
        // default state it needs no parameter: activating the object is enough.
        resultados.Scan = Animador(scanObj.GameObject, AnimatorController.Build("Scan", c => c
            .State("barrido", s => s.AnchoredPosition(new Vector2(0, -320), 1.3f, Ease.InOutQuad, "Linea", new Vector2(0, 320)).Looping(TweenLoop.PingPong))
            .Default("barrido")));
        scanObj.GameObject.SetActive(false);

        // The three result marks hang from the canvas and not from the scan view, so they do not
        // disappear when the channel screen switches that view off.
        resultados.Succes = Marca("Succes", canvas, iconos.Correcto, Exito, "¡Canal encontrado!");
        resultados.failed = Marca("failed", canvas, iconos.Cerrar, Error, "No reconocimos la imagen");
        resultados.Internet = Marca("Internet", canvas, iconos.SinConexion, Aviso, "Sin conexión a internet");

        var pista = Caja(Elem("Pista", vista, Abajo, new Vector2(0, 610), new Vector2(860, 96)), Velo, 48);
        pista.RaycastTarget = false;
        Texto("Texto", pista.Transform, "Apunta a una tarjeta Zentrova y pulsa Escanear", 34, Blanco, Centro, Vector2.Zero, new Vector2(820, 90));
        return vista.GameObject;
    }

    /// <summary>
    /// Builds one message card, centred where the scan frame is, and returns it hidden; whoever
    /// holds the reference decides when it shows. The cards share the same place, so two shown at
    /// once would overlap.
    /// </summary>
    private static GameObject Marca(string name, RectTransform canvas, Engine.Media.Sprite icono, Color color, string mensaje)
    {
        var rt = Elem(name, canvas, Centro, new Vector2(0, 140), new Vector2(640, 330));
        Caja(rt, Panel, 44).RaycastTarget = false;
        // A corner radius of half the side turns a square box into a circle: 150 wide with radius
        // 75. The round buttons further down follow the same rule, so resize both numbers
        // together.
        var disco = Caja(Elem("Disco", rt, Centro, new Vector2(0, 60), new Vector2(150, 150)), color, 75);
        disco.RaycastTarget = false;
        Icono("Icono", disco.Transform, icono, Centro, Vector2.Zero, 110, Color.White);
        Texto("Mensaje", rt, mensaje, 42, Blanco, Centro, new Vector2(0, -88), new Vector2(600, 70), style: FontStyle.Bold);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>
    /// Tab on the left edge that opens or closes the side bar through the shell. It is 68 wide with
    /// its centre at x 34, so it spans from 0 to 68 and touches the edge. The shell keeps the
    /// object so it can show or hide it.
    /// </summary>
    private static void Flechita(RectTransform canvas, Iconos iconos, UpdateCanvasInitial shell)
    {
        var rt = Elem("Flechita", canvas, new Vector2(0f, 0.5f), new Vector2(34, 140), new Vector2(68, 180));
        var fondo = Caja(rt, Panel, 30);
        Icono("Icono", rt, iconos.Flecha, Centro, new Vector2(6, 0), 56, Acento);
        Boton(rt, fondo, () => shell.SlideDeBarra());
        shell.Flechita = rt.GameObject;
    }

    // ---- channel screen: effects panel ----

    /// <param name="vistaEscaneo">The scan view's frame and hint, which give way to the channel screen.</param>
    private static void InterfazCanal(RectTransform canvas, UpdateCanvasInitial shell, GameObject vistaEscaneo)
    {
        // The outer object carries the animator and stays active, while only its child Contenido
        // is switched on and off. If the outer object were deactivated instead, its animator could
        // not run the opening again.
        var interfaz = Elem("InterfazCanal", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var contenido = Lleno("Contenido", interfaz);
        var fx = Lleno("PanelFX", contenido);
        PanelEfectos.Construir(fx, shell);
        fx.GameObject.SetActive(false);
        // The shell can show the effects panel on its own, since it starts hidden inside content
        // that is itself hidden. It becomes visible only when both are active.
        shell.PanelFX = fx.GameObject;
        contenido.GameObject.SetActive(false);
        // The two entry callbacks switch the channel content and the scan view in opposite
        // directions, so the frame and hint do not show behind an open channel. When opening, the
        // content is activated before its fade in.
        shell.AnimCanalInterfaz = Animador(interfaz.GameObject, AnimatorController.Build("InterfazCanal", c => c
            .Toggle("Abrir",
                cerrada => cerrada.Alpha(0, Duracion).OnEnter(_ =>
                {
                    contenido.GameObject.SetActive(false);
                    vistaEscaneo.SetActive(true);
                }),
                abierta => abierta.OnEnter(_ =>
                {
                    contenido.GameObject.SetActive(true);
                    vistaEscaneo.SetActive(false);
                }).Alpha(1, Duracion))));
        // The starting transparency matches the closed state, so nothing flashes before the
        // animator first acts.
        interfaz.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
    }

    // ---- home menu ----

    private static void MenuPrincipal(RectTransform canvas, Iconos iconos, UpdateCanvasInitial shell, ControlResultado resultados)
    {
        var menu = Elem("MenuPrincipal", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The group lets the menu fade as a whole when it is hidden, without touching the colour
        // of each element inside.
        menu.GameObject.AddComponent<CanvasGroup>();
        Caja(Lleno("Fondo", menu), Fondo with { A = 1 });
        var brillo = Icono("Brillo", menu, iconos.Halo, Arriba, new Vector2(300, -260), 900, new Color(0.12f, 0.78f, 0.72f, 0.16f));
        brillo.RaycastTarget = false;

        // Header
        Icono("Logo", menu, iconos.Logo, new Vector2(0f, 1f), new Vector2(110, -120), 96, Acento);
        Texto("Marca", menu, "Zentrova", 62, Blanco, new Vector2(0f, 1f), new Vector2(470, -100), new Vector2(560, 80), TextAnchor.MiddleLeft, FontStyle.Bold);
        Texto("Lema", menu, "Realidad aumentada en cada tarjeta", 32, TextoSuave, new Vector2(0f, 1f), new Vector2(470, -156), new Vector2(560, 50), TextAnchor.MiddleLeft);

        // Panel of videos: category carousel, title, hero card, preview rows.
        var panel = Elem("PanelVideos", menu, Vector2.Zero, Vector2.One, new Vector2(0, -170), new Vector2(0, -340));
        Carrusel(panel, shell);
        // Starts with the name at position 1, the same chip that Carrusel paints as selected.
        // Changing the initial category means changing both places.
        var titulo = Texto("nombresCategorias", panel, Nombres[1], 48, Blanco, new Vector2(0f, 1f), new Vector2(330, -300), new Vector2(580, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
        shell.nombresCategorias = titulo;

        var heroe = Elem("TarjetaEscanear", panel, Arriba, new Vector2(0, -490), new Vector2(1000, 230));
        var fondoHeroe = Caja(heroe, new Color(0.1f, 0.38f, 0.36f, 0.95f), 44);
        Icono("Brillo", heroe, iconos.Halo, new Vector2(1f, 0.5f), new Vector2(-140, 0), 420, new Color(0.5f, 1f, 0.95f, 0.25f));
        Icono("Icono", heroe, iconos.Escanear, new Vector2(1f, 0.5f), new Vector2(-150, 0), 170, Color.White);
        Texto("Titulo", heroe, "Escanea una tarjeta", 50, Blanco, new Vector2(0f, 0.5f), new Vector2(360, 56), new Vector2(640, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
        Texto("Texto", heroe, "Apunta la cámara a un marcador Zentrova y mira cómo cobra vida.", 32, new Color(0.85f, 0.95f, 0.93f, 1f),
            new Vector2(0f, 0.5f), new Vector2(360, -36), new Vector2(640, 100), TextAnchor.UpperLeft);
        // The card is a second way into the scan view: it makes the same shell call as the round
        // button in the bottom bar.
        Boton(heroe, fondoHeroe, () => shell.SalirDelMenuVideos(true));

        FilasInicio.Construir(panel, iconos, shell, resultados);
        // The two toggles act on different objects, so they can be combined: "ocultar" slides and
        // fades the entire menu, while "abrir" moves only the child PanelVideos, from y -170 to y
        // 80, 250 up. The hiding slide lasts 0.45 against 0.35 for the fade, so the menu is
        // already transparent when it reaches its end.
        shell.AnimaPanelVideos = Animador(menu.GameObject, AnimatorController.Build("PanelVideos", c => c
            .Toggle("ocultar",
                visible => visible.AnchoredPosition(Vector2.Zero, Duracion, Ease.OutCubic).Alpha(1, Duracion),
                oculto => oculto.AnchoredPosition(new Vector2(0, -1920), Duracion + 0.1f, Ease.InCubic).Alpha(0, Duracion))
            .Toggle("abrir",
                plegado => plegado.AnchoredPosition(new Vector2(0, -170), Duracion, Ease.OutCubic, "PanelVideos"),
                abierto => abierto.AnchoredPosition(new Vector2(0, 80), Duracion, Ease.OutCubic, "PanelVideos"))));

        // Built last so that its results area covers the carousel and the card rows. It hangs from
        // the menu and not from the panel, so the search bar stays put when "abrir" raises the
        // panel.
        Buscador(menu, iconos, shell, resultados);
    }

    /// <summary>
    /// Builds the horizontal strip of category chips. The strip scrolls beneath a fixed selector in
    /// the middle, and the chip under the selector is the chosen one; dragging and tapping both
    /// work by moving the strip.
    /// </summary>
    private static void Carrusel(RectTransform panel, UpdateCanvasInitial shell)
    {
        var carrusel = Elem("Carrusel", panel, Arriba, new Vector2(0, -90), new Vector2(1080, 150));
        var viewport = Lleno("Viewport", carrusel);
        viewport.GameObject.AddComponent<RectMask2D>();
        var contenido = Elem("Content", viewport, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(2400, 120));
        // With the pivot on the left edge, the fitter's width changes extend the strip to the
        // right and leave its start in place.
        contenido.Pivot = new Vector2(0f, 0.5f);
        var fila = contenido.GameObject.AddComponent<HorizontalLayoutGroup>();
        fila.Spacing = 28;
        // The side padding lets the end chips reach the selector. The viewport is 1080 wide, so
        // its centre is at 540, and the first chip spans from 390 to 700 when the strip is at its
        // start.
        fila.Padding = new RectOffset(390, 390, 8, 8);
        fila.ChildAlignment = TextAnchor.MiddleLeft;
        fila.ChildForceExpandWidth = false;
        var fitter = contenido.GameObject.AddComponent<ContentSizeFitter>();
        // The fitter replaces the initial 2400 with the real width. For the present names the
        // chips add up to 1706, the five gaps to 140 and the padding to 780, giving 2626.
        fitter.HorizontalFit = FitMode.PreferredSize;

        var scroll = carrusel.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = contenido;
        scroll.Vertical = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        carrusel.GameObject.AddComponent<UIScrollEvent>();

        var barra = Elem("InitialHorizontal", carrusel, Abajo, new Vector2(0, -8), new Vector2(300, 8));
        Caja(barra, PanelClaro, 4);
        var asa = Elem("Asa", barra, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Caja(asa, Acento, 4);
        var scrollbar = barra.GameObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = asa;
        scrollbar.Size = 0.2f;
        scroll.HorizontalScrollbar = scrollbar;
        shell.InitialHorizontal = scrollbar;

        // A trigger only 12 wide, narrower than the 28 gap between chips, so it cannot touch two
        // neighbours at the same time. It hangs from the carousel and not from the content, so it
        // does not scroll.
        var selector = Elem("Selector", carrusel, Centro, Vector2.Zero, new Vector2(12, 120));
        var trigger = selector.GameObject.AddComponent<BoxCollider>();
        trigger.FitToRect = true;
        trigger.IsTrigger = true;
        // The selector starts listening at the user's first touch of the carousel, so the layout of
        // the first frames does not count as choosing a category.
        trigger.Enabled = false;
        scroll.OnValueChanged.AddListener(_ =>
        {
            if (scroll.IsDragging) trigger.Enabled = true;
        });
        var raycast = selector.GameObject.AddComponent<RaycastButton>();
        raycast.UpdateCanvasIni = shell;
        raycast.ColorNew = Acento;

        for (var i = 0; i < Nombres.Length; i++)
        {
            // The width is estimated from the number of characters and not measured: "Nuevos" gets
            // 6 * 22 + 90 = 222 and "Recomendados" 354. A larger font needs a larger factor.
            var ancho = Nombres[i].Length * 22 + 90;
            var item = Elem(i.ToString(System.Globalization.CultureInfo.InvariantCulture), contenido, Centro, Vector2.Zero, new Vector2(ancho, 104));
            item.GameObject.AddComponent<LayoutElement>().PreferredWidth = ancho;
            var fondo = Caja(item, i == 1 ? Acento : Panel, 52);
            // Tells the selector which chip is already highlighted and which colour to give it
            // back, so the first change of category can clear the initial highlight.
            if (i == 1) (raycast.lastColor, raycast.ColorInitial) = (fondo, Panel);
            Texto("Texto", item, Nombres[i], 36, Blanco, Centro, Vector2.Zero, new Vector2(ancho, 100));
            item.GameObject.AddComponent<BoxCollider>().FitToRect = true;
            // Spreads the chips evenly over the scroll range: with six names the positions are 0,
            // 0.2, 0.4, 0.6, 0.8 and 1. It needs at least two names, because one would divide zero
            // by zero. Since it is declared inside the loop, each handler keeps its own value.
            var posicion = (float)i / (Nombres.Length - 1);
            Boton(item, fondo, () =>
            {
                // A tap is not a drag, so the scroll listener would leave the selector off. It is
                // enabled here before the strip moves, so that the move counts as choosing a
                // category.
                selector.GameObject.GetComponent<BoxCollider>()!.Enabled = true;
                scroll.HorizontalNormalizedPosition = posicion;
            });
        }

        // The default is true, so the carousel starts in its open look, enlarged to 1.08.
        shell.scrollAnim = Animador(carrusel.GameObject, AnimatorController.Build("Carrusel", c => c
            .Toggle("Open",
                recogido => recogido.Scale(1f, Duracion),
                abierto => abierto.Scale(1.08f, Duracion),
                defaultValue: true)));
    }

    private static void Buscador(RectTransform menu, Iconos iconos, UpdateCanvasInitial shell, ControlResultado resultados)
    {
        var buscador = Elem("Buscador", menu, Arriba, new Vector2(0, -290), new Vector2(1000, 116));

        // First child: the results area, under the bar.
        // As wide as the screen and down to its bottom edge, square-cornered: nothing of the menu (category
        // chips, card rows) shows beside it or between it and the bottom bar.
        var area = Elem("Resultados", buscador, Arriba, new Vector2(0, -894), new Vector2(1080, 1588));
        Caja(area, new Color(0.06f, 0.07f, 0.09f, 1f), 0);
        Texto("Titulo", area, "Resultados", 34, TextoSuave, new Vector2(0f, 1f), new Vector2(260, -50), new Vector2(440, 50), TextAnchor.MiddleLeft, FontStyle.Bold);
        // The list ends above the bottom bar (245 high), so the last result can be scrolled into view.
        var viewport = Elem("Viewport", area, Vector2.Zero, Vector2.One, new Vector2(0, 82.5f), new Vector2(-40, -365));
        viewport.GameObject.AddComponent<RectMask2D>();
        // Starts with no height and is pinned by its top edge, so the list grows downwards as the
        // fitter adds up the height of its cards.
        var raiz = Elem("RootResultados", viewport, Arriba, Arriba, Vector2.Zero, new Vector2(960, 0));
        raiz.Pivot = new Vector2(0.5f, 1f);
        var lista = raiz.GameObject.AddComponent<VerticalLayoutGroup>();
        lista.Spacing = 20;
        lista.ChildForceExpandHeight = false;
        lista.ChildControlHeight = true;
        lista.ChildControlWidth = true;
        lista.ChildForceExpandWidth = true;
        raiz.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = raiz;
        scroll.Horizontal = false;
        resultados.RootResultados = raiz.GameObject;
        resultados.ReferenciaObjetoResultado = TarjetaCanal.Resultado(area, iconos, resultados);
        area.GameObject.SetActive(false);

        var barra = Elem("Barra", buscador, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fondo = Caja(barra, PanelClaro, 58);
        var lupa = Icono("Lupa", barra, iconos.Buscar, new Vector2(0f, 0.5f), new Vector2(70, 0), 60, TextoSuave);
        var texto = Texto("Texto", barra, "", 38, Blanco, Centro, new Vector2(40, 0), new Vector2(820, 90), TextAnchor.MiddleLeft);
        var marcador = Texto("Placeholder", barra, "Buscar canales", 38, TextoSuave, Centro, new Vector2(40, 0), new Vector2(820, 90), TextAnchor.MiddleLeft);
        var input = barra.GameObject.AddComponent<InputField>();
        input.TargetGraphic = fondo;
        input.TextComponent = texto;
        input.Placeholder = marcador;
        input.CaretColor = Acento;
        // Each change of the text goes to the shell together with the field itself, so the shell
        // can read the current text. Opening the search is separate and happens on the touch
        // below.
        input.OnValueChanged.AddListener(_ => shell.ChangeAnimatorBuscador(input));
        barra.GameObject.AddComponent<EventTrigger>().PointerDown.AddListener(_ => shell.AbrirBuscador(true));
        // The element is created as "Barra" and renamed here. The animator's paths use the new
        // name, so without the rename they would not find the bar or its magnifier.
        barra.GameObject.Name = "InputBuscador";

        // One toggle colours the bar and the other the magnifier inside it, so the search can be
        // open with or without the stronger icon.
        shell.animatorBuscador = Animador(buscador.GameObject, AnimatorController.Build("Buscador", c => c
            .Toggle("abrir",
                cerrado => cerrado.Color(PanelClaro, Duracion, path: "InputBuscador"),
                abierto => abierto.Color(new Color(0.2f, 0.23f, 0.27f, 1f), Duracion, path: "InputBuscador"))
            .Toggle("intensificar",
                tenue => tenue.Color(TextoSuave, Duracion, path: "InputBuscador/Lupa"),
                buscando => buscando.Color(Acento, Duracion, path: "InputBuscador/Lupa"))));
        _ = lupa;
    }

    // ---- stories bar and viewer ----

    private static void Estados(RectTransform canvas, Iconos iconos, UpdateCanvasInitial shell)
    {
        // The bar is 640 wide and anchored by its centre to the left edge. At x -380 it ends at
        // -60, fully off screen; the open position of 340 puts it between 20 and 660.
        var barra = Elem("BarraEstadosInside", canvas, new Vector2(0f, 0.5f), new Vector2(-380, 140), new Vector2(640, 1240));
        Caja(barra, Panel, 44);
        Icono("Icono", barra, iconos.Historias, new Vector2(0f, 1f), new Vector2(80, -80), 64, Acento);
        Texto("Titulo", barra, "Historias del canal", 40, Blanco, new Vector2(0f, 1f), new Vector2(320, -80), new Vector2(360, 60), TextAnchor.MiddleLeft, FontStyle.Bold);
        Lleno("RootPrefabs", barra, 40);
        Texto("Vacio", barra, "Las historias de este canal aparecerán aquí.", 32, TextoSuave, Centro, Vector2.Zero, new Vector2(540, 200));
        var cerrar = Elem("imageCloseEstados", barra, new Vector2(1f, 1f), new Vector2(-70, -80), new Vector2(84, 84));
        var imagenCerrar = Caja(cerrar, PanelClaro, 42);
        Icono("Icono", cerrar, iconos.Cerrar, Centro, Vector2.Zero, 52, Blanco);
        Boton(cerrar, imagenCerrar, shell.RegresarAMenu);
        // The disc starts disabled. The shell receives the Image and not its object, so enabling
        // it is a change to that component alone, and the cross icon is a separate child.
        imagenCerrar.Enabled = false;
        shell.imageCloseEstados = imagenCerrar;
        shell.BarraEstadosInside = Animador(barra.GameObject, AnimatorController.Build("BarraEstadosInside", c => c
            .Toggle("abrir",
                cerrada => cerrada.AnchoredPosition(new Vector2(-380, 140), Duracion, Ease.InCubic),
                abierta => abierta.AnchoredPosition(new Vector2(340, 140), Duracion, Ease.OutCubic))));

        var visor = Elem("VisorEstados", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // As on the channel screen, the outer object stays active with its animator, and the
        // transparent start matches the closed state.
        visor.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var contenido = Lleno("Contenido", visor);
        var fondo = Caja(contenido, new Color(0.01f, 0.01f, 0.02f, 0.96f));
        Icono("Icono", contenido, iconos.Historias, Centro, new Vector2(0, 160), 200, new Color(1, 1, 1, 0.3f));
        Texto("Titulo", contenido, "Historias", 56, Blanco, Arriba, new Vector2(0, -120), new Vector2(900, 80), style: FontStyle.Bold);
        Texto("Ayuda", contenido, "Desliza hacia arriba o hacia abajo para cambiar de historia", 32, TextoSuave, Centro, new Vector2(0, -60), new Vector2(860, 100));
        // The shell gets the two ends of a swipe as separate calls, first on press and then on
        // release. Both events are needed, since neither alone gives a direction.
        var gesto = contenido.GameObject.AddComponent<EventTrigger>();
        gesto.PointerDown.AddListener(_ => shell.SwipeDetectionInitial());
        gesto.PointerUp.AddListener(_ => shell.SwipeDetectionLast());
        var cerrarVisor = Elem("CerrarVisor", contenido, new Vector2(1f, 1f), new Vector2(-90, -120), new Vector2(96, 96));
        Icono("Icono", cerrarVisor, iconos.Cerrar, Centro, Vector2.Zero, 56, Blanco);
        Boton(cerrarVisor, Caja(cerrarVisor, PanelClaro, 48), shell.RegresarAMenu);
        _ = fondo;
        contenido.GameObject.SetActive(false);
        // Opening activates the content before the fade in. Closing deactivates it, so the
        // invisible viewer does not keep catching the touches meant for the screen beneath.
        shell.BarraEstadosVideos = Animador(visor.GameObject, AnimatorController.Build("BarraEstadosVideos", c => c
            .Toggle("abrir",
                cerrado => cerrado.Alpha(0, Duracion).OnEnter(_ => contenido.GameObject.SetActive(false)),
                abierto => abierto.OnEnter(_ => contenido.GameObject.SetActive(true)).Alpha(1, Duracion))));
    }

    // ---- bottom button bar ----

    private static void BarraBotones(RectTransform canvas, Iconos iconos, UpdateCanvasInitial shell, UploadScan scan)
    {
        // The bar is 230 high and centred at y 130, so it occupies 15 to 245 from the bottom edge.
        // Lowered to y -200, its top is at -85, out of view.
        var barra = Elem("BarraBotones", canvas, Abajo, new Vector2(0, 130), new Vector2(1040, 230));
        var fondo = Caja(Lleno("Fondo", barra), Panel, 60);
        fondo.RaycastTarget = false;

        // The bar holds two sets of buttons in the same space, this one for the menu and
        // BotonesCanal for an open channel. The "EnCanal" toggle shows one and hides the other.
        var menu = Lleno("BotonesMenu", barra);
        BotonBarra("Historias", menu, new Vector2(-340, 0), iconos.Historias, "Historias", () => shell.SlideDeBarra());
        BotonBarra("RegresarAMenu", menu, new Vector2(340, 0), iconos.Inicio, "Inicio", shell.RegresarAMenu);

        // The centre: a glow, a ring and the scan control, aligned on one anchor.
        var referencia = Elem("Referencia", menu, Centro, new Vector2(0, 40), new Vector2(10, 10));
        // Creation order puts the halo at the back, the dark ring over it and the button on top.
        // The ring is 196 wide and the button 170, which leaves a visible rim of 13 all round.
        var halo = Elem("Halo", menu, Centro, Vector2.Zero, new Vector2(300, 300));
        Icono("Imagen", halo, iconos.Halo, Centro, Vector2.Zero, 300, new Color(0.12f, 0.78f, 0.72f, 0.35f));
        var anillo = Elem("Anillo", menu, Centro, Vector2.Zero, new Vector2(196, 196));
        Caja(anillo, new Color(0.05f, 0.06f, 0.08f, 1f), 98).RaycastTarget = false;
        var salir = Elem("SalirDelMenuVideos", menu, Centro, Vector2.Zero, new Vector2(170, 170));
        var disco = Caja(salir, Acento, 85);
        Icono("Icono", salir, iconos.Escanear, Centro, Vector2.Zero, 96, Color.White);
        Boton(salir, disco, () => shell.SalirDelMenuVideos(true));
        // The shell receives the three pieces as a group, along with a reference point 40 above
        // the centre where they start, so it can move them as one control.
        shell.botones = [halo, anillo, salir];
        shell.referencia = referencia;

        var canal = Lleno("BotonesCanal", barra);
        var salirCanal = BotonBarra("SalirDeCanal", canal, new Vector2(-390, 0), iconos.Cerrar, "Salir", shell.AbandonarCanal);
        var comentarios = BotonBarra("ComentariosCanal", canal, new Vector2(-130, 0), iconos.Comentarios, "Comentarios", shell.AbrirComentariosFromCanal);
        var historias = BotonBarra("EstadosCanal", canal, new Vector2(130, 0), iconos.Historias, "Historias", shell.EntrarAEstadosCanalAbierto);
        // The effects control is looked up at the moment of the press and not while building, so
        // it may be assigned later; if it is still null, the press does nothing.
        var efectos = BotonBarra("Efectos", canal, new Vector2(390, 0), iconos.Efectos, "Efectos",
            () => shell.controlFXUI?.ChangeMode());
        ((Image)salirCanal.TargetGraphic!).Transform.GetChild(0).GameObject.GetComponent<Image>()!.Color = new Color(0.45f, 0.14f, 0.16f, 0.95f);
        // The two configurations line up by position with this array: the first marks all four
        // buttons, the second only Comentarios. Adding or reordering a button means updating the
        // three together.
        shell.BotonesCanal = [salirCanal.GameObject, comentarios.GameObject, historias.GameObject, efectos.GameObject];
        shell.Configuracion1 = [true, true, true, true];
        shell.Configuracion2 = [false, true, false, false];
        canal.GameObject.SetActive(false);

        // Three independent toggles: "abrir" moves the bar and starts true, so the bar begins
        // raised; "EnCanal" swaps the button sets; "SinVideos" only changes the background colour.
        // The names are the parameters by which the shell drives them.
        shell.AnimBotones = Animador(barra.GameObject, AnimatorController.Build("BarraBotones", c => c
            .Toggle("abrir",
                bajada => bajada.AnchoredPosition(new Vector2(0, -200), Duracion, Ease.InCubic),
                subida => subida.AnchoredPosition(new Vector2(0, 130), Duracion, Ease.OutCubic),
                defaultValue: true)
            .Toggle("EnCanal",
                menuVisible => menuVisible.OnEnter(_ => { menu.GameObject.SetActive(true); canal.GameObject.SetActive(false); }),
                canalVisible => canalVisible.OnEnter(_ => { menu.GameObject.SetActive(false); canal.GameObject.SetActive(true); }))
            .Toggle("SinVideos",
                conVideos => conVideos.Color(Panel, Duracion, path: "Fondo"),
                sinVideos => sinVideos.Color(Velo, Duracion, path: "Fondo"))));
    }

    // ---- comments panel ----

    private static void Comentarios(RectTransform canvas, Iconos iconos, UpdateCanvasInitial shell)
    {
        // The sheet is 1300 high. Closed at y -700, its top stays 50 below the screen's edge; open
        // at y 640, it spans from -10 to 1290, so no gap shows at the bottom.
        var hoja = Elem("PanelComentarios", canvas, Abajo, new Vector2(0, -700), new Vector2(1080, 1300));
        Caja(hoja, new Color(0.07f, 0.08f, 0.1f, 0.98f), 56);
        Caja(Elem("Asa", hoja, Arriba, new Vector2(0, -30), new Vector2(140, 12)), PanelClaro, 6);
        Icono("Icono", hoja, iconos.Comentarios, new Vector2(0f, 1f), new Vector2(90, -100), 60, Acento);
        Texto("Titulo", hoja, "Comentarios", 46, Blanco, new Vector2(0f, 1f), new Vector2(380, -100), new Vector2(480, 70), TextAnchor.MiddleLeft, FontStyle.Bold);
        Lleno("RootComentarios", hoja, 60);
        Texto("Vacio", hoja, "Sé el primero en comentar este canal.", 34, TextoSuave, Centro, new Vector2(0, 200), new Vector2(900, 80));
        var animador = Animador(hoja.GameObject, AnimatorController.Build("Comentarios", c => c
            .Toggle("AbrirComentarios",
                cerrado => cerrado.AnchoredPosition(new Vector2(0, -700), Duracion, Ease.InCubic),
                abierto => abierto.AnchoredPosition(new Vector2(0, 640), Duracion, Ease.OutCubic))));
        shell.AnimComentarios = animador;

        // The sheet's own control and the shell share the same animator, so the sheet can be
        // closed from its button or by the shell without the two disagreeing about its state.
        var control = hoja.GameObject.AddComponent<BotonPrincipalControl>();
        control.animator = animador;
        var cerrar = Elem("CerrarComentarios", hoja, new Vector2(1f, 1f), new Vector2(-90, -100), new Vector2(90, 90));
        Icono("Icono", cerrar, iconos.Cerrar, Centro, Vector2.Zero, 52, Blanco);
        // The text names the animator's parameter and the value to give it, so renaming the toggle
        // above also means changing this string; the compiler will not catch a mismatch.
        Boton(cerrar, Caja(cerrar, PanelClaro, 45), () => control.ChangeVar("AbrirComentarios False 0"));
    }
}
