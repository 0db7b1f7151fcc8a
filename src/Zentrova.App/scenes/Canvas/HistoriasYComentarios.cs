/*
 * Adds the working parts to panels that already exist in the canvas: stories bar, story viewer and
 * comments sheet. Construir creates the stories component on an inactive object, lets
 * VisorHistoria attach the viewer and both players to it, and activates it only when wired.
 * Comentarios follows the same pattern on the comments sheet, using Entrada for inputs and
 * PlantillaComentario for the row template. The shell and the scanner receive references to the
 * results, and the upload component comes last because it needs the comments component.
 */
using System.Numerics;
using Zentrova.App.Community;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.App.Ui;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// What fills the stories bar, the story viewer and the comments sheet that the canvas lays out: the
/// stories component with its preview card, its two players and the loading loop; the comments
/// component with the registration form, the star buttons, the comment input and the comment rows;
/// and the video upload.
/// </summary>
public static class HistoriasYComentarios
{
    /// <summary>
    /// The three components the caller may need to reach after the build; all are already wired to
    /// each other.
    /// </summary>
    public sealed record Resultado(ConsultarEstado Estados, SocialControl Social, UploadVideoFile Subida);

    /// <summary>
    /// The canvas must already hold BarraEstadosInside/RootPrefabs, VisorEstados/Contenido and
    /// PanelComentarios: they are looked up by path and used without a null check. Optional pieces
    /// such as Vacio may be absent.
    /// </summary>
    public static Resultado Construir(RectTransform canvas, Iconos iconos, UpdateCanvasInitial shell, ControlResultado resultados, JsonScript json, UploadScan scan)
    {
        var world = canvas.World;
        var servidor = world.Services.Get<Zentrova.App.Core.ServidorContenidos>();
        var config = world.Services.Find<Microsoft.Extensions.Configuration.IConfiguration>();

        var obj = GameObject.Create<RectTransform>(world, "ConsultarEstado", canvas);
        // Keeps both ConsultarEstado and the viewer component added later from waking until every
        // reference is in place.
        obj.SetActive(false);
        var estados = obj.AddComponent<ConsultarEstado>();
        estados.jsonScript = json;
        estados.loadzentrova = shell;
        // Overrides the component's default only when the setting has text. Trailing slashes are
        // dropped, so /srv/www/ becomes /srv/www and a path that starts with a slash can be joined
        // without doubling it.
        if (config?["Server:DocumentRoot"] is { Length: > 0 } raiz) estados.ReemplazaruRL = raiz.TrimEnd('/');
        estados.AnimControl = shell.BarraEstadosInside;
        estados.ImageClose = shell.imageCloseEstados;
        estados.LoopsLoading =
        [
            new VideoClip("cargando_1", servidor.Archivos + "/zentrova/Videos/cargando_1.mp4"),
            new VideoClip("cargando_2", servidor.Archivos + "/zentrova/Videos/cargando_2.mp4"),
        ];

        var barra = (RectTransform)canvas.Find("BarraEstadosInside")!;
        var raizTarjetas = (RectTransform)barra.Find("RootPrefabs")!;
        // Brings the right edge in by 40 and the top edge down by 150 from the upper right anchor.
        raizTarjetas.OffsetMax = new Vector2(-40, -150);
        var grilla = raizTarjetas.GameObject.AddComponent<GridLayoutGroup>();
        grilla.CellSize = new Vector2(270, 380); // portrait, as the story previews are
        grilla.Spacing = new Vector2(24, 24);
        // Two fixed columns take 2 * 270 + 24 = 564 units in width; further cards continue on new
        // rows.
        grilla.Constraint = GridConstraint.FixedColumnCount;
        grilla.ConstraintCount = 2;
        estados.RootPrefabs = raizTarjetas;
        var plantilla = TarjetaCanal.Historia("PlantillaEstado", canvas, iconos, resultados);
        plantilla.updateCanvas = shell;
        // After this rename a search for Detalle/AbrirCanal no longer finds the button on the
        // template or on copies made from it; use VerHistoria.
        if (plantilla.Transform.Find("Detalle/AbrirCanal") is { } ver) ver.GameObject.Name = "VerHistoria";
        plantilla.GameObject.SetActive(false);
        estados.PrefabReference = plantilla.GameObject;

        var visor = (RectTransform)canvas.Find("VisorEstados")!;
        var contenido = (RectTransform)visor.Find("Contenido")!;
        // Also fills videoPlayer, LoadingVideo and LoadingVideoPlane on estados, so it has to run
        // before the object is activated.
        var vista = VisorHistoria(contenido, iconos, estados);
        vista.estados = estados;
        vista.VacioBarra = barra.Find("Vacio")?.GameObject;
        // The array is positional: story image, caption panel, an empty slot, effects panel,
        // arrow. The null keeps the last two at indices 3 and 4, so code that walks the array has
        // to expect it.
        estados.ObjectsVideoZentrova = [vista.Pantalla!.GameObject, vista.Titulo!.Transform.Parent!.GameObject, null, shell.PanelFX, shell.Flechita];
        // Gathers whichever of these children exist; OfType drops the nulls left by names that are
        // not found.
        vista.Marcador = [.. new[] { "Icono", "Titulo", "Ayuda" }.Select(n => contenido.Find(n)?.GameObject).OfType<GameObject>()];
        // Both components on this object wake here, with all the fields above assigned.
        obj.SetActive(true);
        shell.consultarEstado = estados;
        scan.consultarEstado = estados;

        var social = Comentarios(canvas, iconos, shell, json, scan);
        shell.socialControl = social;

        // Needs the comments component, so it is created after Comentarios returns.
        var subida = GameObject.Create<RectTransform>(world, "UploadVideoFile", canvas).AddComponent<UploadVideoFile>();
        subida.socialControl = social;
        subida.jsonScript = json;
        return new Resultado(estados, social, subida);
    }

    /// <summary>
    /// Builds the viewer from back to front: story image, loading plane, caption and notice. The
    /// players go to estados, while the images and texts go to the returned component.
    /// </summary>
    private static ConsultarEstadoVisor VisorHistoria(RectTransform contenido, Iconos iconos, ConsultarEstado estados)
    {
        // On the stories component's object, which stays active while the viewer comes and goes.
        var vista = estados.GameObject.AddComponent<ConsultarEstadoVisor>();

        // The story fills the screen under the controls; touches pass through it to the swipe.
        var pantalla = Lleno("PantallaEstado", contenido);
        // First among the siblings means drawn first, so the controls already in the viewer stay
        // on top of the story.
        pantalla.SetAsFirstSibling();
        var imagen = pantalla.GameObject.AddComponent<RawImage>();
        imagen.RaycastTarget = false;
        // Starts disabled so that the plane draws nothing before a story gives it a picture.
        imagen.Enabled = false;
        var reproductor = pantalla.GameObject.AddComponent<VideoPlayer>();
        reproductor.PlayOnAwake = false;
        // In this mode the player does not draw by itself; its frames have to be put into the
        // RawImage, which is why the viewer receives that image as Pantalla.
        reproductor.RenderMode = VideoRenderMode.ApiOnly;
        reproductor.IsLooping = true;
        estados.videoPlayer = reproductor;
        vista.Pantalla = imagen;

        var carga = Lleno("LoadingVideoPlane", contenido);
        // Index 1 puts the loading plane directly over the story and still under the controls.
        carga.SetSiblingIndex(1);
        var fondoCarga = carga.GameObject.AddComponent<RawImage>();
        fondoCarga.RaycastTarget = false;
        fondoCarga.Enabled = false;
        var bucle = carga.GameObject.AddComponent<VideoPlayer>();
        bucle.PlayOnAwake = false;
        bucle.RenderMode = VideoRenderMode.ApiOnly;
        bucle.IsLooping = true;
        // The loading loop is muted, so only the story's player can be heard.
        bucle.Mute = true;
        estados.LoadingVideo = bucle;
        var anillo = Icono("Anillo", carga, iconos.Cargando, Centro, new Vector2(0, 40), 170, Acento);
        Texto("Texto", carga, "Cargando historia…", 36, Blanco, Centro, new Vector2(0, -110), new Vector2(700, 60));
        carga.GameObject.SetActive(false);
        estados.LoadingVideoPlane = carga.GameObject;
        vista.PantallaCarga = fondoCarga;
        vista.Anillo = (RectTransform)anillo.Transform;

        // The caption panel holds title and author. Construir reaches it as the parent of Titulo,
        // so the title must remain its direct child.
        var rotulo = Elem("RotuloEstado", contenido, new Vector2(0.5f, 0f), new Vector2(0, 300), new Vector2(1000, 170));
        vista.FondoRotulo = Caja(rotulo, Velo, 40);
        vista.FondoRotulo.RaycastTarget = false;
        vista.Titulo = Texto("TituloEstado", rotulo, "", 44, Blanco, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(940, 64), TextAnchor.MiddleLeft, FontStyle.Bold);
        vista.Autor = Texto("AutorEstado", rotulo, "", 32, TextoSuave, new Vector2(0.5f, 0f), new Vector2(0, 46), new Vector2(940, 50), TextAnchor.MiddleLeft);
        var aviso = Elem("AvisoEstado", contenido, Centro, Vector2.Zero, new Vector2(860, 200));
        Caja(aviso, Panel, 36).RaycastTarget = false;
        vista.Aviso = Texto("Texto", aviso, "", 36, Blanco, Centro, Vector2.Zero, new Vector2(800, 180));
        vista.PanelAviso = aviso.GameObject;
        aviso.GameObject.SetActive(false);
        return vista;
    }

    /// <summary>
    /// Fills the comments sheet from top to bottom and returns its component. The sheet is switched
    /// off during the work and on again at the end, whatever its state was before.
    /// </summary>
    private static SocialControl Comentarios(RectTransform canvas, Iconos iconos, UpdateCanvasInitial shell, JsonScript json, UploadScan scan)
    {
        var hoja = (RectTransform)canvas.Find("PanelComentarios")!;
        // Wired before it wakes, so its creation step sees the panels it shows or hides.
        hoja.GameObject.SetActive(false);
        var social = hoja.GameObject.AddComponent<SocialControl>();
        social.jsonScript = json;
        social.uploadScan = scan;
        social.updateCanvasInitial = shell;

        // Registration: a name and a button; the notice under it asks for a longer name.
        var login = Elem("LoginPanel", hoja, new Vector2(0.5f, 1f), new Vector2(0, -215), new Vector2(960, 110));
        Texto("Ayuda", login, "Elige el nombre con el que firmarás tus comentarios", 28, TextoSuave, new Vector2(0f, 1f), new Vector2(380, 6), new Vector2(760, 40), TextAnchor.MiddleLeft);
        // The input only enforces the upper limit of 40 characters; the minimum named in the
        // notice is not checked here.
        social.InputNombre = Entrada("InputNombre", login, "Tu nombre", new Vector2(-150, -30), new Vector2(640, 90), 40);
        var registrar = Elem("RegistrarUsuario", login, Centro, new Vector2(340, -30), new Vector2(260, 90));
        Texto("Texto", registrar, "Registrarme", 32, Color.White, Centro, Vector2.Zero, new Vector2(250, 80), style: FontStyle.Bold);
        Boton(registrar, Caja(registrar, Acento, 45), social.RegistrarUsuario);
        // The label was created before its background, so it is moved to the end to be drawn over
        // anything Caja adds beside it.
        registrar.Find("Texto")!.SetAsLastSibling();
        social.LoginPanel = login.GameObject;
        var mensaje = Texto("Mensaje", hoja, "El nombre debe tener al menos 4 caracteres.", 30, Error, new Vector2(0.5f, 1f), new Vector2(-90, -300), new Vector2(780, 44), TextAnchor.MiddleLeft);
        social.Mensaje = mensaje.GameObject;
        var saludo = Texto("InitialMensaje", hoja, "", 30, TextoSuave, new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(960, 44), TextAnchor.MiddleLeft);
        social.InitialMensaje = saludo.GameObject;

        // Stars, the comment and its send button.
        var estrellas = Elem("Estrellas", hoja, new Vector2(0.5f, 1f), new Vector2(-250, -360), new Vector2(460, 80));
        for (var k = 0; k < 5; k++)
        {
            // A copy for the click handler. The loop variable k is shared by all passes and would
            // be 5 when a star is pressed, while n stays between 1 and 5.
            var n = k + 1;
            // Centres run 40, 132, 224, 316 and 408; the last star ends at 448, inside the 460
            // wide group.
            var e = Elem("Estrella" + n, estrellas, new Vector2(0f, 0.5f), new Vector2(40 + k * 92, 0), new Vector2(80, 80));
            var fondo = Caja(e, new Color(1, 1, 1, 0.001f), 40);
            var marca = Icono("Icono", e, iconos.Estrella, Centro, Vector2.Zero, 70, Color.White);
            Boton(e, fondo, () => social.SetEstrellas(n));
            // Stores the icon and not the button, so hiding a mark leaves its star pressable. The
            // star for value n is at index n - 1.
            social.Estrellas.Add(marca.GameObject);
        }
        Texto("Calificacion", hoja, "Tu calificación", 28, TextoSuave, new Vector2(0.5f, 1f), new Vector2(260, -360), new Vector2(380, 44), TextAnchor.MiddleLeft);
        // A limit of 0 makes Entrada leave the input's default character limit untouched.
        social.ComentarioInput = Entrada("ComentarioInput", hoja, "Escribe un comentario…", new Vector2(-120, -460), new Vector2(720, 100), 0, Arriba);
        var enviar = Elem("ComentarCanal", hoja, new Vector2(0.5f, 1f), new Vector2(370, -460), new Vector2(200, 100));
        Texto("Texto", enviar, "Enviar", 34, Color.White, Centro, Vector2.Zero, new Vector2(190, 90), style: FontStyle.Bold);
        Boton(enviar, Caja(enviar, Acento, 50), social.ComentarCanal);
        enviar.Find("Texto")!.SetAsLastSibling();
        social.Aviso = Texto("AvisoComentarios", hoja, "", 28, Aviso, new Vector2(0.5f, 1f), new Vector2(0, -540), new Vector2(960, 44), TextAnchor.MiddleLeft);

        // The list: a scrolling column of reused rows.
        var lista = (RectTransform)hoja.Find("RootComentarios")!;
        // The list begins 580 below the top, under the notice line that ends at 562, and keeps a
        // margin of 60 on the other sides.
        lista.OffsetMax = new Vector2(-60, -580);
        lista.OffsetMin = new Vector2(60, 60);
        var filas = Elem("Filas", lista, new Vector2(0f, 1f), new Vector2(1f, 1f), Vector2.Zero, new Vector2(0, 0));
        // Pinned at the top, the column grows downward as rows are added and the first row stays
        // where it is.
        filas.Pivot = new Vector2(0.5f, 1f);
        var columna = filas.GameObject.AddComponent<VerticalLayoutGroup>();
        columna.Spacing = 16;
        columna.ChildForceExpandHeight = false;
        columna.ChildControlHeight = true;
        columna.ChildControlWidth = true;
        columna.ChildForceExpandWidth = true;
        // Sets the column's height from its rows, which gives the scroll its range: three rows of
        // 180 with two gaps of 16 make 572.
        filas.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = lista.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = lista;
        scroll.Content = filas;
        scroll.Horizontal = false;
        social.rootComentarios = filas;
        // The template hangs from the sheet and not from the column, so it is never laid out as a
        // row of the list.
        social.ReferenciaComentario = PlantillaComentario(hoja, iconos);
        if (hoja.Find("Vacio") is { } vacio)
        {
            ((RectTransform)vacio).AnchoredPosition = new Vector2(0, -120);
            social.SinComentarios = vacio.GameObject;
        }
        // Wakes SocialControl now that its panels, inputs and template are assigned.
        hoja.GameObject.SetActive(true);
        return social;
    }

    /// <summary>A comment row: author (child 0), text (child 1), three star marks (child 2), age (child 3).</summary>
    private static GameObject PlantillaComentario(RectTransform hoja, Iconos iconos)
    {
        // Rows are read by child index, so the creation order below is part of the contract. New
        // children belong after Fecha, as the separator line does, or the indices shift.
        var fila = Elem("ReferenciaComentario", hoja, Centro, Vector2.Zero, new Vector2(960, 180));
        fila.GameObject.AddComponent<LayoutElement>().PreferredHeight = 180;
        var autor = Texto("Autor", fila, "", 32, Blanco, new Vector2(0f, 1f), new Vector2(250, -36), new Vector2(460, 48), TextAnchor.MiddleLeft, FontStyle.Bold);
        var texto = Texto("Comentario", fila, "", 30, TextoSuave, new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(920, 100), TextAnchor.UpperLeft);
        // Text that does not fit its 100 high box is cut, because the row keeps its fixed height
        // of 180.
        texto.VerticalOverflow = VerticalWrapMode.Truncate;
        var grupo = Elem("Estrellas", fila, new Vector2(1f, 1f), new Vector2(-240, -36), new Vector2(150, 44));
        // The marks are centred at 22, 72 and 122, so the third ends at 143 within the group's
        // 150.
        for (var k = 0; k < 3; k++) Icono("Estrella" + k, grupo, iconos.Estrella, new Vector2(0f, 0.5f), new Vector2(22 + k * 50, 0), 42, Estrella);
        Texto("Fecha", fila, "", 26, TextoSuave, new Vector2(1f, 1f), new Vector2(-80, -36), new Vector2(150, 44), TextAnchor.MiddleRight);
        Caja(Elem("Linea", fila, new Vector2(0.5f, 0f), new Vector2(0, 2), new Vector2(960, 2)), PanelClaro).RaycastTarget = false;
        _ = autor;
        fila.GameObject.SetActive(false);
        return fila.GameObject;
    }

    /// <summary>
    /// Builds an input whose text and placeholder share one rectangle. Without ancla it is placed
    /// from the parent's centre; a limite of 0 or less sets no character limit.
    /// </summary>
    private static InputField Entrada(string name, Transform parent, string marcador, Vector2 position, Vector2 size, int limite, Vector2? ancla = null)
    {
        var rt = Elem(name, parent, ancla ?? Centro, position, size);
        var fondo = Caja(rt, PanelClaro, 30);
        // Leaves a margin of 20 at each side and 8 above and below: a box of 640 by 90 gives text
        // of 600 by 74.
        var texto = Texto("Texto", rt, "", 32, Blanco, Centro, Vector2.Zero, size - new Vector2(40, 16), TextAnchor.MiddleLeft);
        var placeholder = Texto("Placeholder", rt, marcador, 32, TextoSuave, Centro, Vector2.Zero, size - new Vector2(40, 16), TextAnchor.MiddleLeft);
        var input = rt.GameObject.AddComponent<InputField>();
        input.TargetGraphic = fondo;
        input.TextComponent = texto;
        input.Placeholder = placeholder;
        input.CaretColor = Acento;
        if (limite > 0) input.CharacterLimit = limite;
        return input;
    }
}
