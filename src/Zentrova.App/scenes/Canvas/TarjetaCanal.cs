using System.Numerics;
using Zentrova.App.Ui;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using static Zentrova.App.Scenes.Piezas;

namespace Zentrova.App.Scenes;

/// <summary>
/// The channel card template (<see cref="ControlPanelCanal"/> with its <see cref="playerMenuVideo"/>)
/// in its three looks: a home card (cover with the name over it, the detail view unfolding over the
/// cover), a search-result entry (a wide row: cover on the left, texts and counters on the right),
/// and a story preview (a home card reduced to its title and cover). Every list copies one of these.
/// </summary>
public static class TarjetaCanal
{
    public const float AnchoInicio = 300;
    public const float AltoInicio = 186;

    private const float Duracion = 0.25f;

    private static readonly Color Velado = new(0.03f, 0.04f, 0.05f, 0.9f);
    private static readonly Color Sombra = new(0, 0, 0, 0.55f);

    /// <summary>A home card: the card object itself carries the panel (the list's entry is the card).</summary>
    public static ControlPanelCanal Inicio(string name, Transform parent, Iconos iconos, ControlResultado resultados)
    {
        var tarjeta = Elem(name, parent, Centro, Vector2.Zero, new Vector2(AnchoInicio, AltoInicio));
        tarjeta.GameObject.AddComponent<LayoutElement>().PreferredWidth = AnchoInicio;
        var fondo = Caja(tarjeta, Panel, 26);
        var panel = tarjeta.GameObject.AddComponent<ControlPanelCanal>();
        panel.controlResultado = resultados;
        panel.ReferenciaNula = ReferenciaNula();

        panel.MyPlayer = AreaPortada(Lleno("Portada", tarjeta, 4), iconos);

        // The name sits on a dark band at the foot of the cover; the stars in the top corner.
        var pie = Caja(Elem("Pie", tarjeta, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 30), new Vector2(-8, 56)), Sombra, 0);
        pie.RaycastTarget = false;
        panel.NombreCanal = Texto("NombreCanal", pie.Transform, "", 26, Blanco, new Vector2(0f, 0.5f), new Vector2(146, 0), new Vector2(272, 50), TextAnchor.MiddleLeft, FontStyle.Bold);
        Estrellas(panel, tarjeta, iconos, new Vector2(1f, 1f), new Vector2(-92, -24), 30, 28);

        var detalle = Lleno("Detalle", tarjeta);
        var velo = Caja(detalle, Velado, 26);
        detalle.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        panel.SubstituloCanal = Texto("SubstituloCanal", detalle, "", 24, TextoSuave, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(276, 44));
        var textos = Contadores(detalle, iconos, new Vector2(0.5f, 1f), -78, [-106, -6, 94], 24, 20);
        (panel.Descargas, panel.Visualizaciones, panel.ComentariosCantidad) = (textos[0], textos[1], textos[2]);
        var abrir = Elem("AbrirCanal", detalle, new Vector2(0.5f, 0f), new Vector2(-34, 40), new Vector2(196, 58));
        Boton(abrir, Caja(abrir, Acento, 29), panel.AbriCanal);
        Texto("Texto", abrir, "Abrir", 28, Color.White, Centro, Vector2.Zero, new Vector2(190, 54), style: FontStyle.Bold);
        var comentarios = Elem("AbrirMisComentarios", detalle, new Vector2(0.5f, 0f), new Vector2(104, 40), new Vector2(58, 58));
        Boton(comentarios, Caja(comentarios, PanelClaro, 29), panel.AbrirMisComentarios);
        Icono("Icono", comentarios, iconos.Comentarios, Centro, Vector2.Zero, 34, Blanco);
        Boton(detalle, velo, panel.AbrirCerrarVista);
        detalle.GameObject.SetActive(false);
        Abriendo(tarjeta);

        Boton(tarjeta, fondo, panel.AbrirCerrarVista);
        panel.ControlAnim = Animador(tarjeta.GameObject, Controlador("TarjetaInicio"));
        return panel;
    }

    /// <summary>A story preview: the home card with only its title and cover; opening plays the story.</summary>
    public static ControlPanelCanal Historia(string name, Transform parent, Iconos iconos, ControlResultado resultados)
    {
        var panel = Inicio(name, parent, iconos, resultados);
        panel.estados = true;
        panel.PuedeAbrirComentarios = false;
        foreach (var k in panel.Estrellas) k.SetActive(false);
        panel.Estrellas.Clear();
        foreach (var t in new[] { panel.SubstituloCanal, panel.Descargas, panel.Visualizaciones, panel.ComentariosCantidad })
            t?.GameObject.SetActive(false);
        panel.Transform.Find("Detalle/AbrirMisComentarios")?.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>A search-result entry: a shadow, then the card (the entry's second child).</summary>
    public static GameObject Resultado(Transform parent, Iconos iconos, ControlResultado resultados)
    {
        var entrada = Elem("ReferenciaObjetoResultado", parent, Arriba, new Vector2(0, -200), new Vector2(960, 250));
        entrada.GameObject.AddComponent<LayoutElement>().PreferredHeight = 250;
        Caja(Elem("Sombra", entrada, Vector2.Zero, Vector2.One, new Vector2(0, -6), Vector2.Zero), new Color(0, 0, 0, 0.35f), 34).RaycastTarget = false;

        var tarjeta = Lleno("Tarjeta", entrada);
        var fondo = Caja(tarjeta, Panel, 34);
        var panel = tarjeta.GameObject.AddComponent<ControlPanelCanal>();
        panel.buscador = true;
        panel.controlResultado = resultados;
        panel.ReferenciaNula = ReferenciaNula();

        var marco = Elem("Portada", tarjeta, new Vector2(0f, 0.5f), new Vector2(172, 0), new Vector2(300, 168));
        panel.MyPlayer = AreaPortada(marco, iconos);

        panel.NombreCanal = Texto("NombreCanal", tarjeta, "", 40, Blanco, new Vector2(0f, 1f), new Vector2(600, -50), new Vector2(580, 56), TextAnchor.MiddleLeft, FontStyle.Bold);
        panel.SubstituloCanal = Texto("SubstituloCanal", tarjeta, "", 30, TextoSuave, new Vector2(0f, 1f), new Vector2(600, -100), new Vector2(580, 46), TextAnchor.MiddleLeft);
        var textos = Contadores(tarjeta, iconos, new Vector2(0f, 0f), 56, [350, 520, 690], 36, 30);
        (panel.Descargas, panel.Visualizaciones, panel.ComentariosCantidad) = (textos[0], textos[1], textos[2]);
        Estrellas(panel, tarjeta, iconos, new Vector2(1f, 1f), new Vector2(-150, -50), 50, 44);

        // Detail view: the open and comments buttons over the right end of the card.
        var detalle = Elem("Detalle", tarjeta, new Vector2(1f, 0f), new Vector2(-170, 60), new Vector2(300, 84));
        detalle.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        var abrir = Elem("AbrirCanal", detalle, new Vector2(0f, 0.5f), new Vector2(100, 0), new Vector2(200, 84));
        Boton(abrir, Caja(abrir, Acento, 42), panel.AbriCanal);
        Texto("Texto", abrir, "Abrir", 34, Color.White, Centro, Vector2.Zero, new Vector2(190, 80), style: FontStyle.Bold);
        var comentarios = Elem("AbrirMisComentarios", detalle, new Vector2(1f, 0.5f), new Vector2(-42, 0), new Vector2(84, 84));
        Boton(comentarios, Caja(comentarios, PanelClaro, 42), panel.AbrirMisComentarios);
        Icono("Icono", comentarios, iconos.Comentarios, Centro, Vector2.Zero, 48, Blanco);
        detalle.GameObject.SetActive(false);
        Abriendo(tarjeta);

        Boton(tarjeta, fondo, panel.AbrirCerrarVista);
        panel.ControlAnim = Animador(tarjeta.GameObject, Controlador("TarjetaResultado"));

        entrada.GameObject.SetActive(false);
        return entrada.GameObject;
    }

    /// <summary>The clipping picture area and its player, which starts on the loading sheet.</summary>
    private static playerMenuVideo AreaPortada(RectTransform area, Iconos iconos)
    {
        Caja(area, PanelClaro, 22).RaycastTarget = false;
        area.GameObject.AddComponent<RectMask2D>();
        var imagenRt = Elem("Imagen", area, new Vector2(0f, 1f), Vector2.Zero, new Vector2(100, 100));
        var imagen = imagenRt.GameObject.AddComponent<Image>();
        imagen.RaycastTarget = false;
        var hoja = HojaCarga();
        imagen.Sprite = Sprite.Create(hoja.Textura, new Vector2(0.5f, 0.5f));
        // The sheet plays around the area's centre; a still cover is placed there from the top-left anchor.
        imagenRt.AnchorMin = imagenRt.AnchorMax = Centro;
        var player = imagenRt.GameObject.AddComponent<playerMenuVideo>();
        player.Columnas = hoja.Columnas;
        player.Filas = hoja.Filas;
        player.fotogramas = hoja.Columnas * hoja.Filas;
        player.frames = 0.12f;
        player.PosicionEstatica = Vector2.Zero;
        _ = iconos;
        return player;
    }

    private static void Estrellas(ControlPanelCanal panel, Transform parent, Iconos iconos, Vector2 anchor, Vector2 inicio, float paso, float lado)
    {
        for (var k = 0; k < 3; k++)
            panel.Estrellas.Add(Icono("Estrella" + k, parent, iconos.Estrella, anchor, inicio + new Vector2(k * paso, 0), lado, Piezas.Estrella).GameObject);
    }

    private static Text[] Contadores(Transform parent, Iconos iconos, Vector2 anchor, float y, float[] xs, float icono, float letra)
    {
        (string nombre, Sprite sprite)[] contadores = [("Descargas", iconos.Descargas), ("Visualizaciones", iconos.Ojo), ("ComentariosCantidad", iconos.Comentarios)];
        var textos = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            var (nombre, sprite) = contadores[i];
            // The icon ends where its number starts: x is the number's left edge.
            Icono("Icono" + nombre, parent, sprite, anchor, new Vector2(xs[i] - icono * 0.65f, y), icono, Acento);
            var ancho = icono * 3.1f;
            textos[i] = Texto(nombre, parent, "0", letra, Blanco, anchor, new Vector2(xs[i] + ancho / 2, y), new Vector2(ancho, icono * 1.3f), TextAnchor.MiddleLeft);
        }
        return textos;
    }

    private static void Abriendo(RectTransform tarjeta)
    {
        var abriendo = Caja(Lleno("Abriendo", tarjeta), Velado, 26);
        abriendo.RaycastTarget = false;
        Texto("Texto", abriendo.Transform, "Abriendo…", 30, Acento, Centro, Vector2.Zero, new Vector2(280, 60), style: FontStyle.Bold);
        abriendo.GameObject.SetActive(false);
    }

    // The controller is shared by every copy of the card, so each state finds its part on the card it runs on.
    private static AnimatorController Controlador(string nombre) => AnimatorController.Build(nombre, c => c
        .Toggle("view",
            plegada => plegada.Alpha(0, Duracion, path: "Detalle").OnEnter(a => Ocultar(a, "Detalle")),
            desplegada => desplegada.OnEnter(Desplegar).Alpha(1, Duracion, path: "Detalle"))
        .Toggle("open",
            quieta => quieta.OnEnter(a => Mostrar(a, "Abriendo", false)),
            enCurso => enCurso.OnEnter(a => Mostrar(a, "Abriendo", true))));

    private static void Mostrar(Animator animator, string parte, bool visible) =>
        animator.Transform.Find(parte)?.GameObject.SetActive(visible);

    private static void Desplegar(Animator animator)
    {
        if (animator.Transform.Find("Detalle") is not { } t) return;
        t.GameObject.SetActive(true);
        if (t.GameObject.GetComponent<CanvasGroup>() is { } grupo) grupo.Interactable = true;
    }

    // Folding fades the detail out; it leaves the card once it no longer shows, so its buttons stop taking taps.
    private static void Ocultar(Animator animator, string parte)
    {
        if (animator.Transform.Find(parte) is { } t && t.GameObject.GetComponent<CanvasGroup>() is { } grupo) grupo.Interactable = false;
        animator.StartSequence(Retirar(animator, parte));
    }

    private static IEnumerator<Zentrova.Engine.Sequences.Wait> Retirar(Animator animator, string parte)
    {
        yield return Zentrova.Engine.Sequences.Wait.Seconds(Duracion);
        if (!animator.GetBool("view")) animator.Transform.Find(parte)?.GameObject.SetActive(false);
    }

    // ---- pictures drawn once and shared by every card ----

    private static Hoja? _hoja;
    private static Texture2D? _nula;

    private sealed record Hoja(Texture2D Textura, int Columnas, int Filas);

    /// <summary>The loading sheet: a band of light sweeping across a dark cover, 4 x 2 cells.</summary>
    private static Hoja HojaCarga()
    {
        if (_hoja is not null) return _hoja;
        const int columnas = 4, filas = 2, ancho = 96, alto = 60;
        var tex = new Texture2D(ancho * columnas, alto * filas) { Name = "HojaCarga" };
        var px = new Color32[tex.Width * tex.Height];
        // The player walks the cells right to left, bottom row first (rows of the texture go bottom-up).
        var orden = new List<(int c, int f)>();
        for (var f = 0; f < filas; f++)
            for (var c = columnas - 1; c >= 0; c--) orden.Add((c, f));
        for (var k = 0; k < orden.Count; k++)
        {
            var (c, f) = orden[k];
            var centro = -0.3f + 1.6f * k / (orden.Count - 1);
            for (var y = 0; y < alto; y++)
                for (var x = 0; x < ancho; x++)
                {
                    var u = x / (float)ancho + (y / (float)alto) * 0.3f;
                    var luz = MathF.Max(0, 1 - MathF.Abs(u - centro) / 0.22f);
                    var v = 40 + (int)(28 * luz * luz);
                    px[(f * alto + y) * tex.Width + c * ancho + x] = new Color32((byte)v, (byte)(v + 3), (byte)(v + 8), 255);
                }
        }
        tex.SetPixels32(px);
        tex.Apply(false);
        return _hoja = new Hoja(tex, columnas, filas);
    }

    /// <summary>The cover shown when none can be downloaded: a dark card with a teal ring.</summary>
    public static Texture2D ReferenciaNula()
    {
        if (_nula is not null) return _nula;
        const int w = 320, h = 200;
        var tex = new Texture2D(w, h) { Name = "ReferenciaNula" };
        var px = new Color32[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var t = y / (float)h;
                var r = MathF.Sqrt((x - w / 2f) * (x - w / 2f) + (y - h / 2f) * (y - h / 2f));
                var anillo = Math.Clamp(1 - MathF.Abs(r - 42) / 6f, 0, 1);
                var fondo = new Vector3(22 + 14 * t, 27 + 16 * t, 34 + 18 * t);
                var acento = new Vector3(31, 199, 184);
                var c = Vector3.Lerp(fondo, acento, anillo * 0.85f);
                px[y * w + x] = new Color32((byte)c.X, (byte)c.Y, (byte)c.Z, 255);
            }
        tex.SetPixels32(px);
        tex.Apply(false);
        return _nula = tex;
    }
}
