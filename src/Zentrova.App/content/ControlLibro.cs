using System.Globalization;
using System.Numerics;
using Zentrova.App.Ar;
using Zentrova.App.Core;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Input;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// The magazine reader: builds a 3D book from a magazine description, brings its pages one after
/// another through the loader's streaming mode, lays each page on its leaf, turns leaves forward and
/// back, jumps through the page strip, shows one page full screen and keeps the page videos in step.
/// </summary>
public partial class ControlLibro : Behaviour
{
    /// <summary>A book bigger than this is refused: every leaf is an object of its own, made one per frame.</summary>
    public const int MaxPaginas = 400;

    /// <summary><see cref="NextPage"/> once the book was closed: the page chain stops there.</summary>
    public const int PaginaCerrado = 1000;

    /// <summary>The cover's tilt about its spine: 2°, so the closed book's cover stands slightly open.</summary>
    public const float InclinacionPortada = 2f * MathF.PI / 180f;

    public List<GameObject> paginas = new();
    public List<string> encabezados = new();
    public Text? TextoEncabezado;
    public GameObject? Indice;
    public int IndicePage;
    public int ActualPage;
    public bool Abrirpagina;
    public bool Cerrarpagina;
    public bool PuedeAccionar = true;
    public RectTransform? PosCanvas;
    public bool DejarQuieto;
    public bool CanChangePage = true;
    public Transform? ObjetoMover;
    public GameObject? CanvasView;
    public Image? imagen;
    public List<Sprite?> SpritePaginas = new();
    public List<Texture?> materialesPaginas = new();
    public bool visualizando;
    public LimitScale? limitSize;
    public GameObject? IzquierdaControl;
    public float TimeBtwPages = 0.1f;
    public string canalId = "";
    public GameObject? Obj1;
    public GameObject? Obj2;
    public Notificacion? notifi;
    public Transform? RootBotonesPaginas;
    public GameObject? BotonInstancia;
    public Scrollbar? HorizontalScript;
    public ScrollRect? ScrollRectObj;
    public RectTransform? RootAllButtons;
    public bool EstadoBotones;
    public GameObject? BackgroudBloqueo;
    public bool PuedeAbrirPaginas = true;
    public bool PuedeIrAPagina = true;
    public bool PuedeAbrirPaginasRetorno = true;
    public bool UseVideos;
    public VideoHelperBook? videoControl;
    public VideoHelperBookPlayer? Video;
    public VideoHelperBookPlayer? Video1;
    public RectTransform? ContentRect;
    public int RectPosY;
    public bool UseStreaming;
    public LoadZentrova? DescargaPaginas;
    public GameObject? Hoja;
    public Transform? RootHojas;
    public AnimatorController? anims;
    public bool revistaAbierta;
    public Animator? DescargaContenidos;
    public Text? ActualContenido;
    public Text? TotalContenido;
    public int ActualP;
    public int NextPage;

    /// <summary>The reader's root object, kept across scene loads in streaming mode.</summary>
    public GameObject? RootP;

    /// <summary>The description of the open book: its chroma flags are read when the videos start.</summary>
    public JsonInfoEbook? ebook;

    private int Hojas => paginas.Count;

    private void Log(string line) => World.Log.Info(line);

    private bool HayRed => !World.Services.TryGet<NetworkService>(out var red) || red.IsReachable;

    /// <summary>The scene's setting for page videos; one book opened offline does not switch them off for the next.</summary>
    [NotCopied] private bool? _videosEscena;

    protected override void Start()
    {
        _videosEscena ??= UseVideos;
        if (UseStreaming)
        {
            if (RootP is not null) World.DontDestroyOnLoad(RootP);
        }
        else
        {
            OrganizarInicio();
            Init(true);
        }
        Video?.Stop();
        Video1?.Stop();
    }

    // ---- opening ----

    /// <summary>Opens a book from its description; <paramref name="connection"/> false when read from the cache offline.</summary>
    public void SetEbook(JsonInfoEbook ebook, bool connection)
    {
        if (!UseStreaming) return;
        if (ebook.PageCount < 0 || ebook.PageCount > MaxPaginas)
        {
            Log("Revista " + ebook.CanalID + " no se abre: " + ebook.PageCount.ToString(CultureInfo.InvariantCulture) +
                " páginas (el máximo es " + MaxPaginas.ToString(CultureInfo.InvariantCulture) + ")");
            return;
        }
        // A second book over an open one would mix the leaves of both.
        if (revistaAbierta) CleanEBook();
        this.ebook = ebook;
        ActualP = 0;
        if (ActualContenido is not null) ActualContenido.Content = "0";
        if (TotalContenido is not null) TotalContenido.Content = ebook.PageCount.ToString(CultureInfo.InvariantCulture);
        canalId = ebook.CanalID;
        var hojas = ebook.PageCount / 2;
        UseVideos = _videosEscena ?? UseVideos;
        paginas = new List<GameObject>(hojas);
        if (UseVideos && connection)
            videoControl?.SetVideos(ebook.VideoLinks, ebook.Croma, ebook.FullScreen);
        else UseVideos = false;
        Obj1?.SetActive(true);
        Obj2?.SetActive(true);
        // The video planes lie just above the higher pile.
        var altura = ControlLibroHoja.Separacion * (hojas + 2) + 2f * ControlLibroHoja.MedioGrosor;
        foreach (var (player, centro) in new[] { (Video, -2f), (Video1, 0f) })
            if (player is not null) player.Transform.LocalPosition = Zentrova.App.Scenes.EscenaLibro.CentroVideo(centro, altura);
        StartSequence(GenerarHojas(hojas, connection));
        encabezados.Clear();
        for (var i = 0; i < 2 * hojas + 1; i++)
            encabezados.Add("Pagina : " + (i + 1).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Leaf creation, one leaf per frame, then the first page request and the opening view.</summary>
    public IEnumerator<Wait> GenerarHojas(int hojas, bool connection)
    {
        revistaAbierta = true;
        for (var k = 0; k < hojas; k++)
        {
            yield return Wait.NextFrame;
            if (Hoja is null || RootHojas is null) break;
            var hoja = World.Instantiate(Hoja, Hoja.Transform.Position, Hoja.Transform.Rotation);
            hoja.Transform.SetParent(RootHojas, true);
            hoja.Transform.LocalScale = Vector3.One;
            hoja.SetActive(true);
            hoja.Name = (k + 1).ToString(CultureInfo.InvariantCulture);
            paginas.Add(hoja);
            // The cover stands 2° ajar: its free edge lifts on the closed book and sinks under the pile once turned.
            if (k == 0) hoja.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, -InclinacionPortada);
            else if (anims is not null && hoja.GetComponent<Animator>() is { } animator) animator.Controller = anims;
            if (hoja.GetComponent<ControlLibroHoja>() is { } leaf)
            {
                leaf.Inclinacion = k == 0 ? InclinacionPortada : 0f;
                leaf.Colocar(k, hojas);
            }
        }
        OrganizarInicio();
        Init(connection);
        notifi?.Loaded();
        StartSequence(DescargarPaginas(connection));
        ActualPage = 0;
        Indice?.SetActive(IndicePage == ActualPage);
        StartSequence(GoToAPage(0));
    }

    /// <summary>The first three leaves show; the rest wait hidden until the reader comes near them.</summary>
    public void OrganizarInicio()
    {
        NextPage = 0;
        for (var k = 3; k < paginas.Count; k++) Caras(k, false);
    }

    public void Init(bool connection)
    {
        videoControl ??= GameObject.GetComponent<VideoHelperBook>();
        Video?.GameObject.SetActive(false);
        if (connection && UseVideos && videoControl is not null)
        {
            Video1?.GameObject.SetActive(true);
            videoControl.UpdateVideos(0);
            UpdateTheVideos(ActualPage);
            var croma = ebook is { Croma.Length: > 0 } && ebook.Croma[0];
            videoControl.MaterialDePlano(1, croma);
        }
        else
        {
            Video1?.GameObject.SetActive(false);
            if (videoControl is not null)
            {
                foreach (var o in videoControl.FullControl) o?.SetActive(false);
                foreach (var o in videoControl.NormalControl) o?.SetActive(false);
            }
        }
        FillBotones();
        RootAllButtons?.GameObject.SetActive(false);
    }

    /// <summary>One page-number button per page, 1 … 2 × leaves, in the page strip.</summary>
    public void FillBotones()
    {
        if (RootBotonesPaginas is null || BotonInstancia is null) return;
        for (var i = RootBotonesPaginas.ChildCount - 1; i >= 0; i--) World.Destroy(RootBotonesPaginas.GetChild(i).GameObject);
        for (var n = 1; n <= 2 * Hojas; n++)
        {
            var boton = World.Instantiate(BotonInstancia, RootBotonesPaginas);
            var p = boton.Transform.LocalPosition;
            boton.Transform.LocalPosition = new Vector3(p.X, 0f, p.Z);
            boton.Transform.LocalScale = Vector3.One;
            boton.Name = "BotonPagina" + n.ToString(CultureInfo.InvariantCulture);
            boton.SetActive(true);
            if (boton.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } texto)
                texto.Content = n.ToString(CultureInfo.InvariantCulture);
            var pagina = n - 1;
            if (boton.GetComponent<Button>() is { } b) b.OnClick.AddListener(() => ElegirPagina(pagina));
        }
    }

    /// <summary>A page-number button: the strip closes and the book goes to that page's spread. The
    /// strip's own scroll cannot stand for the page when its buttons barely overflow it.</summary>
    public void ElegirPagina(int pagina)
    {
        if (Hojas == 0) return;
        var posicion = Math.Clamp((pagina + 1) / 2, 0, Hojas);
        CancelarTiraSinAnimar();
        PuedeAbrirPaginas = true;
        StartSequence(IrAPosicion(posicion));
    }

    // ---- pages ----

    /// <summary>Page <paramref name="pos"/> arrived (its scene's <see cref="AddPage"/> calls this).</summary>
    public void SetPage(int pos, Sprite? pagina, Material? mat)
    {
        if (pos < 0 || pos >= SpritePaginas.Count)
        {
            Log("Página " + pos.ToString(CultureInfo.InvariantCulture) + " fuera de la revista " + canalId + "; se ignora");
            return;
        }
        SpritePaginas[pos] = pagina;
        materialesPaginas[pos] = pagina?.Texture ?? mat?.MainTexture;
        if (ActualP < Hojas && mat is not null)
        {
            var hoja = paginas[ActualP].GetComponent<ControlLibroHoja>();
            if (pos % 2 == 1)
            {
                hoja?.PonerMaterial(ControlLibroHoja.CaraSegunda, mat);
                ActualP++;
            }
            else
            {
                mat.MainTextureScale = new Vector2(-1f, -1f);
                hoja?.PonerMaterial(ControlLibroHoja.CaraPrimera, mat);
            }
        }
        else if (pos % 2 == 1) ActualP++;
        if (ActualContenido is not null) ActualContenido.Content = pos.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Asks the loader for the next page; the page's own scene asks for the one after.</summary>
    public IEnumerator<Wait> DescargarPaginas(bool connection)
    {
        if (NextPage == PaginaCerrado)
        {
            if (notifi is not null) notifi.PosMove = 0;
            DescargaContenidos?.SetBool("state", true);
            yield break;
        }
        if (!HayRed) connection = false;
        UseVideos = connection && UseVideos;
        if (!connection)
        {
            Video?.GameObject.SetActive(false);
            Video1?.GameObject.SetActive(false);
            if (videoControl is not null)
                foreach (var g in videoControl.Controladores) g?.SetActive(false);
        }
        if (NextPage == 0)
        {
            DescargaContenidos?.SetBool("state", false);
            SpritePaginas = new List<Sprite?>(new Sprite?[2 * Hojas]);
            materialesPaginas = new List<Texture?>(new Texture?[2 * Hojas]);
        }
        var p = NextPage;
        NextPage++;
        if (p < 2 * Hojas)
        {
            if (DescargaPaginas is null)
            {
                Log("Error al cargar el asset: no hay cargador de páginas");
                yield break;
            }
            // One experience at a time: the loader's set-up steps share its flags (bundle load, model
            // answer), so the page waits until the channel's own set-up and the previous page are done.
            yield return Wait.Until(() => DescargaPaginas.Preparando == 0 && !DescargaPaginas.waiting || NextPage == PaginaCerrado);
            if (NextPage == PaginaCerrado) yield break;
            Sequence? pedido = null;
            try
            {
                pedido = DescargaPaginas.StartSequence(
                    DescargaPaginas.DownloadImageStreaming(canalId, "_" + p.ToString(CultureInfo.InvariantCulture), connection, false));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
            {
                Log("Error al cargar el asset: " + e.Message);
                yield break;
            }
            yield return pedido;
        }
        else
        {
            DescargaContenidos?.SetBool("state", true);
            while (World.Find("AssetBundleManager") is { } manager) World.DestroyImmediate(manager);
        }
        // The engine frees what nothing references on its own; one collection keeps page memory flat.
        GC.Collect(1, GCCollectionMode.Optimized, blocking: false);
    }

    // ---- closing ----

    /// <summary>Closes the open book: leaves, pages and videos go, the page chain stops.</summary>
    public void CleanEBook()
    {
        if (!revistaAbierta) return;
        if (ObjetoMover is not null) ObjetoMover.LocalPosition = Vector3.Zero;
        PantallaVertical();
        Video?.Stop();
        Video1?.Stop();
        Obj1?.SetActive(false);
        Obj2?.SetActive(false);
        NextPage = PaginaCerrado;
        StopAllSequences();
        if (videoControl is null || videoControl.URLVideos.Count == 0 && videoControl.FullScreenVideo.Count == 0)
            Log("Null Videos objects (quizá offline)");
        videoControl?.VaciarListas();
        videoControl?.SalirPantallaCompleta();
        encabezados.Clear();
        foreach (var hoja in paginas)
        {
            if (hoja.IsAlive()) World.Destroy(hoja);
        }
        materialesPaginas.Clear();
        SpritePaginas.Clear();
        paginas.Clear();
        GC.Collect(1, GCCollectionMode.Optimized, blocking: false);
        revistaAbierta = false;
        CloseView();
        CancelarTiraSinAnimar();
        PuedeAccionar = true;
        PuedeIrAPagina = true;
        PuedeAbrirPaginas = true;
        PuedeAbrirPaginasRetorno = true;
        CanChangePage = true;
        ActualPage = 0;
        ebook = null;
        if (notifi is not null) notifi.PosMove = 0;
        DescargaContenidos?.SetBool("state", true);
    }

    /// <summary>The heading of the page strip: the current spread's page, or the page under the scroll.</summary>
    public void ActualiarEncabezado(bool state)
    {
        if (TextoEncabezado is null || encabezados.Count == 0) return;
        var i = state
            ? (int)MathF.Floor((HorizontalScript?.Value ?? 0f) * 2 * Hojas + 0.25f)
            : 2 * ActualPage;
        TextoEncabezado.Content = encabezados[Math.Clamp(i, 0, encabezados.Count - 1)];
    }

    protected override void FixedUpdate()
    {
        if (!revistaAbierta) return;
        if (Abrirpagina)
        {
            MoverPaginas(true);
            Abrirpagina = false;
        }
        else if (Cerrarpagina)
        {
            MoverPaginas(false);
            Cerrarpagina = false;
        }
        IzquierdaControl?.SetActive(ActualPage != 1);
        var input = World.GetInput();
        if (input.GetMouseButton(0))
        {
            if (!DejarQuieto && CanChangePage)
            {
                PosCanvas?.GameObject.SetActive(true);
                if (PosCanvas is not null) PosCanvas.AnchoredPosition = PunteroEnCanvas(input.MousePosition);
                DejarQuieto = true;
                _inicioToque = input.MousePosition;
            }
        }
        else if (DejarQuieto)
        {
            PosCanvas?.GameObject.SetActive(false);
            DejarQuieto = false;
            Deslizar(input.MousePosition - _inicioToque);
        }
        if (EstadoBotones) ActualiarEncabezado(true);
        if (Obj1 is not null && Obj1.Transform.ChildCount >= 2)
        {
            Obj1.Transform.GetChild(0).GameObject.SetActive(ActualPage < Hojas);
            Obj1.Transform.GetChild(1).GameObject.SetActive(ActualPage > 0);
        }
    }

    protected override void OnEnable() => World.Scenes.SceneLoaded += AlCargarEscena;

    protected override void OnDisable() => World.Scenes.SceneLoaded -= AlCargarEscena;

    /// <summary>Leaving the channel loads the clean scene: the book closes with it.</summary>
    private void AlCargarEscena(Zentrova.Engine.Scenes.Scene escena, Zentrova.Engine.Scenes.LoadSceneMode modo)
    {
        if (escena.Name == LoadZentrova.EscenaLimpia) CleanEBook();
    }

    [NotCopied] private Vector2 _inicioToque;

    /// <summary>A sideways swipe turns the page under the finger: right to left forward, left to right back.</summary>
    private void Deslizar(Vector2 recorrido)
    {
        if (EstadoBotones || visualizando || !CanChangePage) return;
        var ancho = World.GetScreen().Width;
        if (MathF.Abs(recorrido.X) < ancho * FraccionDeslizar || MathF.Abs(recorrido.X) < 2f * MathF.Abs(recorrido.Y)) return;
        if (recorrido.X < 0) Abrirpagina = true;
        else Cerrarpagina = true;
    }

    /// <summary>How far a swipe must travel, as a share of the screen's width.</summary>
    public const float FraccionDeslizar = 0.18f;

    /// <summary>The pointer's screen position in canvas units; the marker is anchored at the canvas's lower-left corner.</summary>
    private Vector2 PunteroEnCanvas(Vector2 pantalla)
    {
        var canvas = PosCanvas?.GameObject.GetComponentInParent<Canvas>(true);
        var escala = canvas is { ScaleFactor: > 0f } ? canvas.ScaleFactor : 1f;
        return pantalla / escala;
    }

    private void PantallaVertical()
    {
        if (World.Services.TryGet<Screen>(out var screen)) screen.Orientation = ScreenOrientation.Portrait;
    }

    /// <summary>Shows or hides both faces of leaf <paramref name="k"/>.</summary>
    private void Caras(int k, bool visibles)
    {
        if (k < 0 || k >= paginas.Count || !paginas[k].IsAlive()) return;
        paginas[k].GetComponent<ControlLibroHoja>()?.MostrarCaras(visibles);
    }
}
