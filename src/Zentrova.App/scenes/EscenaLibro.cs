/*
 * Builds the magazine reader: the 3D book, its two video planes and the screens that control them.
 * Construir registers the page component for bundles and then calls ConstruirLibro, which creates
 * an inactive root with ControlLibro and VideoHelperBook, fills both through Libro3D and Interfaz,
 * and activates the root at the end. The two components hold the shared state: the builders assign
 * objects to their fields, and button callbacks call back into them. Libro3D has to run before
 * Interfaz, because the full-screen views take their textures from the video planes. Side 0 is the
 * left page and side 1 the right one throughout.
 */
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Content;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.UI;

namespace Zentrova.App.Scenes;

/// <summary>
/// The magazine reader in the main scene: the book on the marker (carrier, leaves, shadows, the two
/// page-video planes), its screen controls (turn buttons, page strip, full-screen page, the page
/// videos' controls and full-screen views, the page download counter), and the page component that
/// page bundles may carry.
/// </summary>
/// <remarks>
/// Book units: a page is 2 × 8/3 (3:4, portrait), the spine at carrier X −1, so the carrier's X of
/// 0, 1 and 2 centres the closed front, the open book and the closed back. Under the content holder
/// (one unit = a card width) the book is scaled by a quarter: a closed page is half a card wide.
/// </remarks>
public static class EscenaLibro
{
    public const float EscalaLibro = 0.25f;

    /// <summary>Where a page's video plays, as a fraction of the page (from its lower-left corner).</summary>
    public static readonly Rect ZonaVideo = new(0.1f, 0.42f, 0.8f, 0.8f * 9f / 16f * 3f / 4f);

    private static readonly Color Acento = new(0.12f, 0.78f, 0.72f, 1f);
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.82f);
    private static readonly Color Blanco = Color.White;
    private static readonly Color Papel = new(0.96f, 0.94f, 0.9f, 1f);

    /// <summary>
    /// Finds the book's support by looking for the marker's event handler, inactive objects
    /// included; with none in the world the book is built without a parent. The result is also
    /// stored in json.revista.
    /// </summary>
    public static ControlLibro Construir(Scene scene, JsonScript json, LoadZentrova? cargador, Notificacion? notificacion)
    {
        var world = scene.World;
        // Registered before the book is built, so that the bundle system can already turn the
        // AddPage type into a component when page bundles are loaded.
        SceneBundles.Install(world).Components.Register<AddPage>(AddPage.TipoPaquete, AddPage.DesdePaquete);
        var libro = ConstruirLibro(world, world.FindObjectOfType<DefaultTrackableEventHandler>(true)?.Transform, cargador, notificacion);
        json.revista = libro;
        return libro;
    }

    /// <summary>The reader with its book under <paramref name="soporte"/> (the content holder; kept across
    /// scene loads on its own when null) and its screen controls.</summary>
    public static ControlLibro ConstruirLibro(Zentrova.Engine.Runtime.World world, Transform? soporte, LoadZentrova? cargador, Notificacion? notificacion)
    {
        var ebook = world.CreateObject("Ebook", soporte);
        // Kept inactive while the fields below are filled in, so the components do not run half
        // wired; it is activated again just before returning.
        ebook.SetActive(false);
        // Raises the book by 0.004 so that it does not lie in the same plane as the card; the
        // shadows sit lower inside the book.
        ebook.Transform.LocalPosition = new Vector3(0f, 0.004f, 0f);
        var libro = ebook.AddComponent<ControlLibro>();
        var videos = ebook.AddComponent<VideoHelperBook>();
        libro.RootP = ebook;
        libro.UseStreaming = true;
        libro.UseVideos = true;
        libro.DescargaPaginas = cargador;
        libro.notifi = notificacion;
        // The two components refer to each other: the reader drives the videos through
        // videoControl, and the video helper reaches the reader through its libro field.
        libro.videoControl = videos;
        libro.IndicePage = 1;
        videos.libro = libro;
        videos.Notifi = notificacion;

        // Must come before Interfaz: ControlesVideo indexes videos.VideosPlanes, which is assigned
        // at the end of Libro3D.
        Libro3D(world, ebook, libro, videos);
        Interfaz(world, libro, videos);

        // Needed only for a book without a parent; one under the content holder shares the
        // lifetime of its holder.
        if (soporte is null) world.DontDestroyOnLoad(ebook);
        ebook.SetActive(true);
        return libro;
    }

    // ---- the book on the marker ----

    private static void Libro3D(Zentrova.Engine.Runtime.World world, GameObject ebook, ControlLibro libro, VideoHelperBook videos)
    {
        // The scale has an object of its own, so that ObjetoMover and everything below it can work
        // in book units, where a page is 2 wide.
        var escala = world.CreateObject("LibroEscala", ebook.Transform);
        escala.Transform.LocalScale = new Vector3(EscalaLibro);
        var mover = world.CreateObject("ObjetoMover", escala.Transform);
        libro.ObjetoMover = mover.Transform;

        // Soft shadows under each pile ground the book on the card.
        var sombras = world.CreateObject("Obj1", mover.Transform);
        // One material serves both shadows, so changing its colour or opacity changes the two
        // together.
        var sombra = new Material(ShaderNames.UnlitTransparent) { Name = "SombraLibro", Color = new Color(0f, 0f, 0f, 0.35f), RenderQueue = 2600 };
        foreach (var (nombre, x) in new[] { ("SombraDerecha", 0f), ("SombraIzquierda", -2f) })
        {
            var s = world.CreateObject(nombre, sombras.Transform);
            // The offset of 0.06 is half of the 0.12 added to the size, so the shadow sticks out
            // on two sides only. For the right page, which spans X −1 to 1, it runs from −1 to
            // 1.12; along Z it likewise reaches 0.12 past the page towards −Z and ends flush at
            // the other edge.
            s.Transform.LocalPosition = new Vector3(x + 0.06f, -0.004f, -0.06f);
            // A quarter turn about X lays the upright quad flat on the card.
            s.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(90f, 0f, 0f));
            s.Transform.LocalScale = new Vector3(ControlLibroHoja.Ancho + 0.12f, ControlLibroHoja.Alto + 0.12f, 1f);
            Malla(s, PrimitiveMeshes.Quad(), sombra);
        }
        // Both shadows hang from this object, so the reader can show or hide the pair through
        // Obj1.
        sombras.SetActive(false);
        libro.Obj1 = sombras;

        var raiz = world.CreateObject("RootHojas", mover.Transform);
        // Puts the leaves' root on the spine, one unit left of the carrier's centre, so a leaf
        // that turns about its own origin turns about the spine.
        raiz.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        libro.RootHojas = raiz.Transform;
        var hoja = world.CreateObject("Hoja", raiz.Transform);
        // Leaf X runs along the spine (carrier −Z), leaf +Z across the page (carrier +X).
        hoja.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var papel = new Material(ShaderNames.Standard) { Name = "PapelEnBlanco", Color = Papel };
        // Both faces start with the same blank paper material; a page picture has to replace a
        // face's material, since painting on the shared one would change both sides.
        ControlLibroHoja.ConstruirCaras(hoja, papel, papel);
        // The template leaf carries the cover's controller, while the controller for ordinary
        // leaves is handed to the reader separately in libro.anims. Both come from Controlador and
        // so accept the same four parameters.
        hoja.AddComponent<Animator>().Controller = Controlador(ControlLibroHoja.ControladorPortada);
        hoja.AddComponent<ControlLibroHoja>();
        // This leaf is a template and stays inactive; the reader gets it through libro.Hoja.
        hoja.SetActive(false);
        libro.Hoja = hoja;
        libro.anims = Controlador(ControlLibroHoja.ControladorHoja);

        // The page-video planes lie on the video frame that every video page prints.
        var plano = new Material(ShaderNames.Video) { Name = "VideoPagina" };
        var croma = new Material(ShaderNames.ChromaKeyShader) { Name = "VideoPaginaCroma" };
        // Pure green is the colour to be keyed out; the threshold and slope below tune how close a
        // colour must be to it and how soft the edge is.
        croma.SetColor(ShaderNames.KeyingColor, new Color(0f, 1f, 0f, 1f));
        croma.SetFloat(ShaderNames.Threshold, 0.4f);
        croma.SetFloat(ShaderNames.Slope, 0.2f);
        // Index 0 is the plain video material and index 1 the keyed one; code that picks by index
        // relies on this order. Both planes start with the plain one.
        videos.VideoMaterial = [plano, croma];
        // The page centres are −2 on the left and 0 on the right, the same X values as the
        // shadows, because the spine at −1 lies midway between them.
        libro.Video = Reproductor(world, "Video", mover.Transform, -2f, plano);
        libro.Video1 = Reproductor(world, "Video1", mover.Transform, 0f, plano);
        // The position in this array is the side number used by the screen controls: 0 left, 1
        // right.
        videos.VideosPlanes = [libro.Video, libro.Video1];
    }

    /// <summary>Carrier position of a page's video frame; the height is set when a book opens (above its piles).</summary>
    public static Vector3 CentroVideo(float centroPagina, float altura) =>
        new(centroPagina - ControlLibroHoja.Ancho / 2f + (ZonaVideo.X + ZonaVideo.Width / 2f) * ControlLibroHoja.Ancho,
            altura,
            (ZonaVideo.Y + ZonaVideo.Height / 2f - 0.5f) * ControlLibroHoja.Alto);

    /// <summary>
    /// Builds one video plane in two levels: the outer object holds the position and the player,
    /// the inner one the rotation and scale of the quad, so moving the outer object never disturbs
    /// the picture's shape.
    /// </summary>
    private static VideoHelperBookPlayer Reproductor(Zentrova.Engine.Runtime.World world, string nombre, Transform padre, float centroPagina, Material material)
    {
        var go = world.CreateObject(nombre, padre);
        // For the left page CentroVideo gives X = −2 − 1 + (0.1 + 0.4) × 2 = −2, since the frame
        // is centred across the page, and Z = (0.42 + 0.16875 − 0.5) × 8/3, about 0.24 above the
        // page's middle. The height of 0.05 is provisional until a book opens.
        go.Transform.LocalPosition = CentroVideo(centroPagina, 0.05f);
        var plano = world.CreateObject("Plano", go.Transform);
        plano.Transform.LocalRotation = Euler.ToQuaternion(new Vector3(90f, 0f, 0f));
        // On a page of 2 × 8/3 the frame measures 1.6 × 0.9, which is exactly 16:9; the 3/4 in the
        // zone's height cancels out the page's own proportions.
        plano.Transform.LocalScale = new Vector3(ZonaVideo.Width * ControlLibroHoja.Ancho, ZonaVideo.Height * ControlLibroHoja.Alto, 1f);
        var renderer = Malla(plano, PrimitiveMeshes.Quad(), material);
        // Hidden apart from the object itself, so activating the player does not show an empty
        // plane; the player gets this renderer as Plano.
        renderer.Enabled = false;
        var video = go.AddComponent<Zentrova.Engine.Video.VideoPlayer>();
        video.PlayOnAwake = false;
        video.IsLooping = true;
        video.TargetMaterialRenderer = renderer;
        var player = go.AddComponent<VideoHelperBookPlayer>();
        player.videoPlayer = video;
        player.Plano = renderer;
        go.SetActive(false);
        return player;
    }

    /// <summary>The four parameters the reader sets; the leaf's own component turns it from them.</summary>
    private static AnimatorController Controlador(string nombre) =>
        AnimatorController.Build(nombre, c => c.Bool("AbrirP").Bool("Cerrar").Bool("Agachar").Bool("Subir").State("Hoja"));

    /// <summary>
    /// Returns the renderer so that a caller can go on adjusting it, as Reproductor does to hide
    /// the plane.
    /// </summary>
    private static MeshRenderer Malla(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    // ---- the reader's screen ----

    private static void Interfaz(Zentrova.Engine.Runtime.World world, ControlLibro libro, VideoHelperBook videos)
    {
        // Two canvases are used: this one holds the controls and is switched as a whole through
        // libro.Obj2, while PantallaLibro stays active and only its full-screen views are hidden.
        // Both are roots of their own, so each has to be kept across scene loads separately from
        // the book.
        var canvas = UiFactory.Canvas(world, "InterfazLibro", 1);
        world.DontDestroyOnLoad(canvas.GameObject);
        var raiz = (RectTransform)canvas.Transform;
        var pantalla = UiFactory.Canvas(world, "PantallaLibro", 3);
        world.DontDestroyOnLoad(pantalla.GameObject);
        var raizPantalla = (RectTransform)pantalla.Transform;

        // Turn buttons at the screen's sides, the strip and full-page buttons above the channel bar.
        var revista = UiFactory.Stretch(raiz, "BotonesRevista");
        // The turn buttons only raise a flag on the reader, Cerrarpagina for back and Abrirpagina
        // for forward; the turn itself happens when ControlLibro picks the flag up.
        var izquierda = UiFactory.Button(revista, "IzquierdaControl", new Vector2(80, 330), new Vector2(120, 220), Panel, "◀", 60, Blanco,
            () => libro.Cerrarpagina = true, 40, new Vector2(0f, 0.5f));
        var derecha = UiFactory.Button(revista, "DerechaControl", new Vector2(-80, 330), new Vector2(120, 220), Panel, "▶", 60, Blanco,
            () => libro.Abrirpagina = true, 40, new Vector2(1f, 0.5f));
        libro.IzquierdaControl = izquierda.GameObject;
        UiFactory.Button(revista, "AbrirScrollPaginas", new Vector2(-200, 430), new Vector2(340, 110), Panel, "Páginas", 40, Blanco,
            libro.AbrirScrollPaginas, 55, new Vector2(0.5f, 0f));
        UiFactory.Button(revista, "ViewPageFullScreen", new Vector2(200, 430), new Vector2(340, 110), Panel, "Ver página", 40, Blanco,
            () => libro.ViewPageFullScreen(true), 55, new Vector2(0.5f, 0f));
        videos.BotonesRevista = revista.GameObject;
        videos.BotonesDerechos = [derecha.GameObject];
        videos.BotonesIzquierdos = [izquierda.GameObject];

        var indice = UiFactory.Rect(raiz, "Indice", new Vector2(0, -330), new Vector2(420, 80), new Vector2(0.5f, 1f));
        // Takes no touches, so a tap on this label reaches whatever lies behind it; the same goes
        // for the other purely visual elements here.
        UiFactory.Image(indice, Acento, 40).RaycastTarget = false;
        UiFactory.Label(indice, "Text", "Índice de la revista", 34, Blanco);
        indice.GameObject.SetActive(false);
        libro.Indice = indice.GameObject;

        // Pages received so far, while the chain runs.
        var descarga = UiFactory.Rect(raiz, "DescargaContenidos", new Vector2(190, -300), new Vector2(320, 80), new Vector2(0f, 1f));
        UiFactory.Image(descarga, Panel, 40).RaycastTarget = false;
        UiFactory.Text(UiFactory.Rect(descarga, "Etiqueta", new Vector2(-50, 0), new Vector2(200, 70)), "Páginas", 32, Blanco);
        libro.ActualContenido = UiFactory.Text(UiFactory.Rect(descarga, "ActualContenido", new Vector2(70, 0), new Vector2(60, 70)), "0", 32, Acento, TextAnchor.MiddleRight);
        UiFactory.Text(UiFactory.Rect(descarga, "Barra", new Vector2(105, 0), new Vector2(20, 70)), "/", 32, Blanco);
        libro.TotalContenido = UiFactory.Text(UiFactory.Rect(descarga, "TotalContenido", new Vector2(135, 0), new Vector2(60, 70)), "0", 32, Blanco, TextAnchor.MiddleLeft);
        var anim = descarga.GameObject.AddComponent<Animator>();
        // The parameter works the other way round from what one might expect: false fades the
        // counter in over 0.2, true waits 0.8 and then fades it out over 0.6, so the last count
        // can still be read. It starts as true, that is hidden.
        anim.Controller = AnimatorController.Build("DescargaPaginas", c => c.Toggle("state",
            whenFalse: s => s.Alpha(1f, 0.2f).Active(true),
            whenTrue: s => s.Alpha(0f, 0.6f, delay: 0.8f), defaultValue: true));
        // Matches the animator's default state, so the counter does not flash up before the first
        // fade.
        descarga.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
        libro.DescargaContenidos = anim;
        // The video helper gets the same animator as the reader, so both drive one counter and the
        // last to set the state wins.
        videos.Notificacion = anim;

        // The touch marker under the finger.
        var marca = UiFactory.Rect(raiz, "PosCanvas", Vector2.Zero, new Vector2(90, 90), Vector2.Zero);
        UiFactory.Image(marca, new Color(1f, 1f, 1f, 0.35f), 45).RaycastTarget = false;
        marca.GameObject.SetActive(false);
        libro.PosCanvas = marca;

        // The strip comes after the video controls, so that it and its dim background cover them.
        ControlesVideo(raiz, raizPantalla, videos);
        Tira(world, raiz, libro);
        PaginaCompleta(raizPantalla, libro);

        // Hidden only after all the controls are in place; the reader shows them together through
        // Obj2.
        canvas.GameObject.SetActive(false);
        libro.Obj2 = canvas.GameObject;
    }

    /// <summary>
    /// Builds the page picker: a dimmed backdrop, the strip with its scrolling list, and a template
    /// button for the pages. The backdrop is created first so that it lies under the strip and does
    /// not swallow its touches.
    /// </summary>
    private static void Tira(Zentrova.Engine.Runtime.World world, RectTransform raiz, ControlLibro libro)
    {
        // At 4000 × 4000 it reaches beyond the canvas edges, so a tap anywhere outside the strip
        // cancels the choice.
        var bloqueo = UiFactory.Button(raiz, "BackgroudBloqueo", Vector2.Zero, new Vector2(4000, 4000), new Color(0f, 0f, 0f, 0.45f), onClick: libro.CancelAbrirPag);
        bloqueo.GameObject.SetActive(false);
        libro.BackgroudBloqueo = bloqueo.GameObject;

        var tira = UiFactory.Rect(raiz, "RootAllButtons", new Vector2(0, 700), new Vector2(1000, 400), new Vector2(0.5f, 0f));
        UiFactory.Image(tira, Panel, 40);
        libro.RootAllButtons = tira;
        libro.TextoEncabezado = UiFactory.Text(UiFactory.Rect(tira, "TextoEncabezado", new Vector2(0, 140), new Vector2(900, 70)), "", 40, Blanco);
        // Inside the padding of 10 the height left is 150 − 20 = 130, exactly a button's height.
        // In the width of 920, seven buttons fit whole: 10 + 7 × 110 + 6 × 16 = 876, and an eighth
        // would end at 1002.
        var lista = UiFactory.ScrollList(tira, "ScrollRectObj", new Vector2(0, 10), new Vector2(920, 150), vertical: false, spacing: 16,
            padding: new RectOffset(10, 10, 10, 10));
        libro.ScrollRectObj = lista;
        // RootBotonesPaginas and ContentRect are the same object: one is used as the parent of the
        // buttons, the other as the rectangle that scrolls.
        libro.RootBotonesPaginas = lista.Content;
        libro.ContentRect = lista.Content;
        var barra = UiFactory.Scrollbar(tira, "HorizontalScript", new Vector2(0, -100), new Vector2(900, 30), ScrollbarDirection.LeftToRight,
            new Color(1f, 1f, 1f, 0.15f), Acento);
        lista.HorizontalScrollbar = barra;
        libro.HorizontalScript = barra;
        // Calls the same method as the "Páginas" button that opens the strip, so
        // AbrirScrollPaginas has to tell from its own state whether to open or to go to the chosen
        // page.
        UiFactory.Button(tira, "IrAPagina", new Vector2(300, -160), new Vector2(260, 80), Acento, "Ir", 36, Blanco, libro.AbrirScrollPaginas, 40);
        UiFactory.Button(tira, "CancelAbrirPag", new Vector2(-300, -160), new Vector2(260, 80), new Color(1f, 1f, 1f, 0.15f), "Cancelar", 36, Blanco,
            libro.CancelAbrirPag, 40);

        var plantilla = UiFactory.Button(lista.Content!, "BotonInstancia", Vector2.Zero, new Vector2(110, 130), new Color(1f, 1f, 1f, 0.9f), "0", 44,
            new Color(0.1f, 0.1f, 0.12f, 1f), null, 24);
        // The list's layout asks each element for its width; without this the button's own 110
        // would not be guaranteed.
        plantilla.GameObject.AddComponent<LayoutElement>().PreferredWidth = 110;
        // Taken out of the list so that the template does not count as one of its pages; passing
        // false keeps its local size and placement values.
        plantilla.Transform.SetParent(tira, false);
        plantilla.GameObject.SetActive(false);
        libro.BotonInstancia = plantilla.GameObject;
        tira.GameObject.SetActive(false);
    }

    /// <summary>
    /// Builds the same set of controls twice, once per side, and stores each piece under its side
    /// number. The small controls go on the reader's canvas, the full-screen view on the other one.
    /// </summary>
    private static void ControlesVideo(RectTransform raiz, RectTransform raizPantalla, VideoHelperBook videos)
    {
        for (var lado = 0; lado < 2; lado++)
        {
            // The callbacks need a copy of their own: a for loop has a single variable, so lambdas
            // that captured lado would all see 2 once the loop had ended.
            var l = lado;
            var nombreLado = lado == 0 ? "Izquierda" : "Derecha";
            var grupo = UiFactory.Rect(raiz, "Controladores" + nombreLado, new Vector2(lado == 0 ? -260 : 260, 600), new Vector2(500, 120), new Vector2(0.5f, 0f));
            videos.Controladores[lado] = grupo.GameObject;
            var normal = UiFactory.Rect(grupo, "NormalControl" + nombreLado, new Vector2(-95, 0), new Vector2(300, 110));
            // This call takes a bool where the others take the side number: true means the right
            // page.
            UiFactory.Button(normal, "PlayVideoDir" + nombreLado, new Vector2(-45, 0), new Vector2(210, 100), Acento, "▶ Ver", 38, Blanco,
                () => videos.PlayVideoDir(l == 1), 50);
            UiFactory.Button(normal, "OcultarMostrarNormal" + nombreLado, new Vector2(105, 0), new Vector2(80, 100), Panel, "···", 44, Blanco,
                () => videos.OcultarMostrarNormal(l), 40);
            videos.NormalControl[lado] = normal.GameObject;
            videos.FullControl[lado] = UiFactory.Button(grupo, "PlayThisFullScreen" + nombreLado, new Vector2(160, 0), new Vector2(160, 100), Panel,
                "Ampliar", 34, Blanco, () => videos.PlayThisFullScreen(l), 50).GameObject;

            var botones = UiFactory.Rect(raiz, "BotonesNormal" + nombreLado, new Vector2(lado == 0 ? -260 : 260, 730), new Vector2(420, 110), new Vector2(0.5f, 0f));
            // The background starts transparent and is kept by side, so it can be recoloured from
            // ColoresFondo when the buttons appear.
            videos.FondoRLNormal[lado] = UiFactory.Image(botones, Color.Clear, 50);
            var pausa = UiFactory.Button(botones, "PauseVideos" + nombreLado, new Vector2(-100, 0), new Vector2(190, 96), Panel, "Pausa", 34, Blanco,
                () => videos.PauseVideos(l), 48).GameObject;
            var detener = UiFactory.Button(botones, "stopNormalVideo" + nombreLado, new Vector2(100, 0), new Vector2(190, 96), Panel, "Detener", 34, Blanco,
                () => videos.stopNormalVideo(l), 48).GameObject;
            // The two buttons are hidden one by one while their container stays active, so showing
            // them means activating the buttons, not the parent.
            pausa.SetActive(false);
            detener.SetActive(false);
            if (lado == 0) videos.BotonesLNormal = [pausa, detener];
            else videos.BotonesRNormal = [pausa, detener];

            // The full-screen view of one side's video.
            var vista = UiFactory.Stretch(raizPantalla, "CamerasVideo" + nombreLado);
            UiFactory.Image(vista, Color.Black);
            // 1080 × 608 is 16:9 rounded up from 607.5, the same shape as the frame on the page.
            var imagen = UiFactory.Rect(vista, "VideoPantalla", new Vector2(0, 80), new Vector2(1080, 608)).GameObject.AddComponent<RawImage>();
            // The texture is read once, here; a plane that later got a different texture object
            // would not be followed by this view.
            imagen.Texture = videos.VideosPlanes[lado]?.Textura;
            imagen.RaycastTarget = false;
            // This button and the pause button below occupy the same rectangle, so only one of
            // them can be used at a time; the helper holds both references.
            var reanudar = UiFactory.Button(vista, "ReanudarPantallaCompleta" + nombreLado, new Vector2(-170, 220), new Vector2(300, 110), Acento, "▶ Seguir", 38, Blanco,
                () => videos.ReanudarPantallaCompleta(l), 55, new Vector2(0.5f, 0f)).GameObject;
            var pausaFull = UiFactory.Button(vista, "PauseVideosPantalla" + nombreLado, new Vector2(-170, 220), new Vector2(300, 110), Panel, "Pausa", 38, Blanco,
                () => videos.PauseVideos(l), 55, new Vector2(0.5f, 0f)).GameObject;
            UiFactory.Button(vista, "BackFullScreen" + nombreLado, new Vector2(170, 220), new Vector2(300, 110), Panel, "Volver", 38, Blanco,
                () => videos.BackFullScreen(l), 55, new Vector2(0.5f, 0f));
            if (lado == 0)
            {
                videos.botonLPlayFulls = reanudar;
                videos.botonLPauseFulls = pausaFull;
            }
            else
            {
                videos.botonRPlayFulls = reanudar;
                videos.botonRPauseFulls = pausaFull;
            }
            vista.GameObject.SetActive(false);
            videos.CamerasVideo[lado] = vista.GameObject;
            grupo.GameObject.SetActive(false);
        }
        // Index 0 is the transparent background and index 1 the dark one, the colours meant for
        // the images in FondoRLNormal.
        videos.ColoresFondo = [Color.Clear, new Color(0.05f, 0.06f, 0.08f, 0.55f)];
    }

    /// <summary>
    /// Builds the single-page view on the full-screen canvas after the video views, so it lies
    /// above them. It starts hidden, and the reader fills its picture and shows it.
    /// </summary>
    private static void PaginaCompleta(RectTransform raizPantalla, ControlLibro libro)
    {
        var vista = UiFactory.Stretch(raizPantalla, "CanvasView");
        UiFactory.Image(vista, new Color(0.03f, 0.03f, 0.04f, 0.96f));
        // 1000 × 1333 keeps the page's 3:4 shape; a picture of other proportions is fitted inside
        // without distortion because of PreserveAspect.
        var marco = UiFactory.Rect(vista, "imagen", new Vector2(0, 80), new Vector2(1000, 1333));
        var imagen = UiFactory.Image(marco, Blanco);
        imagen.PreserveAspect = true;
        imagen.RaycastTarget = false;
        libro.imagen = imagen;
        libro.limitSize = marco.GameObject.AddComponent<LimitScale>();
        UiFactory.Button(vista, "CloseView", new Vector2(0, 160), new Vector2(360, 110), Acento, "Cerrar", 40, Blanco, libro.CloseView, 55, new Vector2(0.5f, 0f));
        vista.GameObject.SetActive(false);
        libro.CanvasView = vista.GameObject;
    }
}
