/*
 * Switches the main canvas between its screens by setting animator flags and toggling objects,
 * while the components it calls load and play the content. Two flags record where the user is:
 * EnEstados for the stories and EnMenuClean for the scan view; being inside a channel is read from
 * the scanner. RegresarAMenu combines the three to decide which screen a back press restores.
 * Navigation starts timed sequences, so flags can still change about a second after a method
 * returns. The home cards reach it through SetReferencias, and the carousel's selector through
 * UpdateName.
 */
using System.Numerics;
using Zentrova.App.Content;
using Zentrova.App.Scan;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// Controller of the main canvas: moves it between the home menu, the scan view, the channel screen,
/// the stories and the comments panel by setting the screens' state-machine parameters, showing and
/// hiding objects and calling the components that own each screen's content. A one-second lock after
/// each navigation drops repeated back presses.
/// </summary>
public partial class UpdateCanvasInitial : Behaviour
{
    public List<ControlPanelCanal> Referencias = [];
    public JsonScript? jsonScript;
    public bool blockOpen;
    public float InitialValue = 0.233f;
    public UploadScan? uploadScan;
    /// <summary>
    /// True while the home panels are hidden for the scan view. SalirDelMenuVideos sets it in both
    /// directions, so code that returns to the home menu has to clear it afterwards.
    /// </summary>
    public bool EnMenuClean;
    public Zentrova.App.Ar.LoadZentrova? loadZentrova;
    /// <summary>
    /// The navigation lock. RegresarAMenu and SalirDelMenuVideos return at once while it is true;
    /// the other screen changes do not check it.
    /// </summary>
    public bool EsperarRegresarAccion;
    public List<string> Nombres = [];
    public Text? nombresCategorias;
    public Scrollbar? InitialHorizontal;
    public Animator? animatorBuscador;
    public Animator? AnimCanalInterfaz;
    public Animator? AnimaPanelVideos;
    public InputField? TempInput;
    public Animator? AnimBotones;
    public GameObject? BotonScanPrincipal;
    public Animator? scrollAnim;
    public Animator? AnimComentarios;
    public string LastIDComentario = "";
    public Animator? BarraEstadosInside;
    public Animator? BarraEstadosVideos;
    public bool EnEstados;
    public Image? imageCloseEstados;
    public List<GameObject> BotonesCanal = [];
    /// <summary>
    /// Visibility by index in BotonesCanal: Configuracion1 applies on the channel screen,
    /// Configuracion2 while the stories show.
    /// </summary>
    public List<bool> Configuracion1 = [];
    public List<bool> Configuracion2 = [];
    public Vector2 InitialSwipe;
    public Vector2 LastSwipe;
    public int MinDistance;
    public GameObject? Flechita;
    public GameObject? PanelFX;
    public List<RectTransform> botones = [];
    public RectTransform? referencia;

    private Zentrova.Engine.Input.Input Entrada => World.GetInput();

    /// <summary>
    /// The pending lowering of the button bar, kept so that RegresarAMenu can stop it before it
    /// hides a bar that was just raised again.
    /// </summary>
    private Sequence? _bajadaBarra;

    private bool DentroDeCanal => uploadScan?.insideCanal ?? false;

    protected override void Awake()
    {
        // A twentieth of the screen height is the least travel of a swipe: 54 pixels on a
        // 1080-pixel screen.
        MinDistance = World.GetScreen().Height / 20;
        CloseAll();
        if (InitialHorizontal is not null) InitialHorizontal.Value = InitialValue;
        if (botones.Count > 0 && referencia is not null)
        {
            // This pass has to finish before altura is read, because the common height is the one
            // the first button takes from referencia. The second pass then centres each button at
            // X 0 and keeps its own Z.
            foreach (var b in botones) b.AnchoredPosition = referencia.AnchoredPosition;
            var altura = botones[0].LocalPosition.Y;
            foreach (var b in botones) b.LocalPosition = new Vector3(0, altura, b.LocalPosition.Z);
        }
    }

    protected override void Start() => StartSequence(AperturaRetrasada());

    private IEnumerator<Wait> AperturaRetrasada()
    {
        yield return Wait.Seconds(1f);
        if (scrollAnim is not null && scrollAnim.GetBool("Open")) scrollAnim.SetBool("Open", false);
    }

    protected override void Update()
    {
        if (Entrada.BackPressed) Atras();
    }

    /// <summary>
    /// The system back key (Esc on the desktop): it folds the open side bar, leaves the full-screen
    /// video, then an open channel (the way its leave control does), closes the search results, and
    /// otherwise acts as the back control.
    /// </summary>
    public void Atras()
    {
        // Each case returns, so one press undoes one layer, outermost first. The full-screen video
        // comes before the channel it plays in; otherwise a single press would leave both.
        if (World.FindObjectOfType<BarraLateralPremium>(true) is { PanelBloqueo.ActiveSelf: true } barra)
        {
            barra.CerrarBarra?.Invoke();
            return;
        }
        if (World.FindObjectOfType<ModoPantallaCompleta>() is { Activa: true } pantalla)
        {
            pantalla.Activar(false);
            return;
        }
        if (!DentroDeCanal && BusquedaAbierta)
        {
            CerrarBusqueda();
            return;
        }
        // With the stories open inside a channel this is skipped, and RegresarAMenu closes the
        // stories and brings the channel screen back.
        if (DentroDeCanal && !EnEstados)
        {
            AbandonarCanal();
            return;
        }
        RegresarAMenu();
    }

    /// <summary>Leaves the open channel: the shell, the scanner and the loader, in that order.</summary>
    public void AbandonarCanal()
    {
        SalirDeCanal();
        uploadScan?.ExitCanal();
        loadZentrova?.CleanLoad();
    }

    // ---- the two recurring step lists ----

    private void CierreInterfaz(bool abrir)
    {
        AnimCanalInterfaz?.SetBool("Abrir", false);
        AnimBotones?.SetBool("abrir", abrir);
        AnimBotones?.SetBool("EnCanal", false);
        AnimBotones?.SetBool("SinVideos", false);
    }

    /// <summary>
    /// Relies on the lock being free: SalirDelMenuVideos returns early while it is held, and the
    /// home panels would then stay hidden.
    /// </summary>
    private void ReinicioMenu()
    {
        AnimaPanelVideos?.SetBool("abrir", false);
        animatorBuscador?.SetBool("abrir", false);
        CierreInterfaz(true);
        SalirDelMenuVideos(false);
    }

    // ---- screens ----

    public void EntrarCanal()
    {
        ConfigurarBotonesCanal(false);
        AnimaPanelVideos?.SetBool("abrir", false);
        animatorBuscador?.SetBool("abrir", false);
        AnimCanalInterfaz?.SetBool("Abrir", true);
        AnimaPanelVideos?.SetBool("ocultar", true);
        // A null input takes the path that dims the search bar and hides its results, so they do
        // not stay over the channel.
        ChangeAnimatorBuscador(null);
        AnimBotones?.SetBool("abrir", true);
        AnimBotones?.SetBool("EnCanal", true);
        AnimBotones?.SetBool("SinVideos", false);
        if (TempInput is not null) TempInput.Text = "";
        PanelFX?.SetActive(true);
    }

    public void RegresarAMenu()
    {
        if (EsperarRegresarAccion) return;
        if (EnEstados)
        {
            if (DentroDeCanal)
            {
                // The story viewer cleared "EnCanal" and set "SinVideos", so the whole channel
                // state is applied again instead of only closing the viewer.
                EntrarCanal();
                EnMenuClean = false;
            }
            else if (EnMenuClean)
            {
                ReinicioMenu();
                EnMenuClean = false;
                PanelFX?.SetActive(false);
            }
            else
            {
                // The story viewer opened from the home menu lowered the bar; the home menu needs it back.
                if (_bajadaBarra is not null) StopSequence(_bajadaBarra);
                // Puts "abrir" back to true; with the pending lowering stopped just before,
                // nothing clears it a second later.
                CierreInterfaz(true);
                PanelFX?.SetActive(false);
            }
            EnEstados = false;
            Flechita?.SetActive(true);
            BarraEstadosVideos?.SetBool("abrir", false);
            if (imageCloseEstados is not null) imageCloseEstados.Enabled = false;
            PlayPause(false);
        }
        else
        {
            ReinicioMenu();
            // Must follow ReinicioMenu, whose call to SalirDelMenuVideos sets this flag and
            // requests the AR camera; the next call switches that camera off again for the home
            // menu.
            EnMenuClean = false;
            DisableCameras();
            PanelFX?.SetActive(false);
            // "Inicio" from the search results goes back to the rows.
            CerrarBusqueda();
        }
        // Started last, since a lock taken earlier would make the SalirDelMenuVideos call inside
        // ReinicioMenu do nothing.
        StartSequence(EsperarRegresarAMenu());
    }

    /// <summary>
    /// True hides the home panels and shows the scan button; false brings the panels back. Both
    /// directions turn the AR camera on and take the lock.
    /// </summary>
    public void SalirDelMenuVideos(bool state)
    {
        if (EsperarRegresarAccion) return;
        AnimaPanelVideos?.SetBool("ocultar", state);
        AnimBotones?.SetBool("SinVideos", state);
        BotonScanPrincipal?.SetActive(state);
        EnMenuClean = true;
        EncenderCamaraAR();
        StartSequence(EsperarBoton(state));
    }

    /// <summary>
    /// Leaves "ocultar" as EntrarCanal set it, so the user lands in the scan view and not on the
    /// home menu, which is why EnMenuClean becomes true.
    /// </summary>
    public void SalirDeCanal()
    {
        AnimCanalInterfaz?.SetBool("Abrir", false);
        AnimBotones?.SetBool("EnCanal", false);
        AnimBotones?.SetBool("SinVideos", true);
        blockOpen = false;
        EnMenuClean = true;
        PanelFX?.SetActive(false);
        RestoreFX();
        EnableBaseObject(false);
    }

    public void SalirDePreviewEstados() => EnEstados = false;

    /// <summary>Bound to the search input; with no input (or a short text) it dims the search bar.</summary>
    public void ChangeAnimatorBuscador(InputField? input)
    {
        var resultados = ResultadosBusqueda;
        if (input is not null)
        {
            // Remembered even when the text is too short, so that CerrarBusqueda and EntrarCanal
            // can empty the field later.
            TempInput = input;
            var texto = input.Text ?? "";
            // Two letters only hide the results; the third starts a search.
            if (texto.Length >= 3)
            {
                animatorBuscador?.SetBool("intensificar", true);
                resultados?.SetActive(true);
                jsonScript?.RealizarBusqueda(texto, 0);
                return;
            }
        }
        animatorBuscador?.SetBool("intensificar", false);
        resultados?.SetActive(false);
    }

    /// <summary>The search results area (the search bar's first child) is showing.</summary>
    public bool BusquedaAbierta => ResultadosBusqueda is { ActiveSelf: true };

    private GameObject? ResultadosBusqueda =>
        animatorBuscador is { } a && a.Transform.ChildCount > 0 ? a.Transform.GetChild(0).GameObject : null;

    /// <summary>Empties the search text and hides its results.</summary>
    public void CerrarBusqueda()
    {
        if (TempInput is not null) TempInput.Text = "";
        ChangeAnimatorBuscador(null);
    }

    /// <summary>Opens the search bar (bound to a tap on it).</summary>
    public void AbrirBuscador(bool state) => animatorBuscador?.SetBool("abrir", state);

    public void ConfigurarBotonesCanal(bool state)
    {
        var configuracion = state ? Configuracion2 : Configuracion1;
        // A button with no entry in the chosen list is hidden: with four buttons and the list
        // true, false, only the first shows.
        for (var i = 0; i < BotonesCanal.Count; i++)
            BotonesCanal[i].SetActive(i < configuracion.Count && configuracion[i]);
    }

    // ---- home panels ----

    public bool UpdateActual(int miId)
    {
        foreach (var panel in Referencias) panel.Close(miId);
        return true;
    }

    /// <summary>
    /// Reaches only the panels already in Referencias; the home cards join later, through
    /// SetReferencias, after Awake has run.
    /// </summary>
    public void CloseAll()
    {
        foreach (var panel in Referencias) panel.Close(0);
    }

    public void SetReferencias(IEnumerable<GameObject> objetos)
    {
        foreach (var o in objetos)
            if (o.GetComponentInChildren<ControlPanelCanal>(true) is { } panel) Referencias.Add(panel);
    }

    public void UpdateName(int pos)
    {
        // The label changes only when Nombres has that position, but the position is forwarded
        // regardless; PreviewMenuPrincipal ignores anything outside 1 to 5 and the category
        // already current.
        if (nombresCategorias is not null && pos >= 0 && pos < Nombres.Count) nombresCategorias.Content = Nombres[pos];
        UpdateToCategoria(pos);
    }

    public void Bloquear(bool state) => blockOpen = state;

    public bool GetBloquear() => blockOpen;

    // ---- comments ----

    public void AbrirComentarios(bool state, string idCanal)
    {
        if (!state) return;
        LastIDComentario = idCanal;
        GetComentarios(LastIDComentario);
        AnimComentarios?.SetBool("AbrirComentarios", true);
    }

    /// <summary>
    /// Takes the channel from the dispatcher and leaves LastIDComentario untouched, so
    /// GetLastIDComentario still returns the id last given to AbrirComentarios.
    /// </summary>
    public void AbrirComentariosFromCanal()
    {
        GetComentarios(jsonScript?.TempCanal ?? "");
        AnimComentarios?.SetBool("AbrirComentarios", true);
    }

    public string GetLastIDComentario() => LastIDComentario;

    // ---- stories ----

    public void SlideDeBarra()
    {
        if (EnEstados) return;
        // Over a channel or the scan view the inner stories bar opens; from the home menu the full
        // viewer opens instead.
        if (DentroDeCanal || EnMenuClean)
        {
            BarraEstadosInside?.SetBool("abrir", true);
            if (imageCloseEstados is not null) imageCloseEstados.Enabled = true;
            EnEstados = true;
            if (!DentroDeCanal) ConfigurarBotonesCanal(true);
            EntrarAVerEstados();
        }
        else
        {
            EntrarAEstados(-1);
        }
        Flechita?.SetActive(false);
    }

    public void EntrarAEstados(int pos)
    {
        AbrirVisorEstados();
        PanelFX?.SetActive(false);
        PlayFirst(pos);
    }

    /// <summary>
    /// Opens the viewer without choosing a story or hiding the effects panel, unlike
    /// EntrarAEstados.
    /// </summary>
    public void EntrarAEstadosCanalAbierto() => AbrirVisorEstados();

    private void AbrirVisorEstados()
    {
        AnimCanalInterfaz?.SetBool("Abrir", true);
        AnimBotones?.SetBool("abrir", true);
        AnimBotones?.SetBool("EnCanal", false);
        AnimBotones?.SetBool("SinVideos", true);
        BarraEstadosVideos?.SetBool("abrir", true);
        EnEstados = true;
        // The bar raised above is lowered again by this sequence, after the end of the frame plus
        // one second.
        _bajadaBarra = StartSequence(EsperarSoloBoton(true));
        ConfigurarBotonesCanal(true);
    }

    public void SwipeDetectionInitial() => InitialSwipe = Entrada.MousePosition;

    public void SwipeDetectionLast()
    {
        LastSwipe = Entrada.MousePosition;
        var vertical = MathF.Abs(InitialSwipe.Y) + MathF.Abs(LastSwipe.Y) > MathF.Abs(InitialSwipe.X) + MathF.Abs(LastSwipe.X);
        if (!vertical || !(MathF.Abs(InitialSwipe.Y - LastSwipe.Y) > MinDistance)) return;
        // Y grows upwards here: a swipe from 300 to 500 is "Arriba" and goes to the previous
        // story, and the reverse goes to the next.
        if (LastSwipe.Y > InitialSwipe.Y)
        {
            World.Log.Info("Arriba");
            PlayBack();
        }
        else
        {
            World.Log.Info("Abajo");
            PlayNex();
        }
    }

    // ---- timed steps ----

    private IEnumerator<Wait> EsperarRegresarAMenu()
    {
        EsperarRegresarAccion = true;
        yield return Wait.Seconds(1f);
        EsperarRegresarAccion = false;
    }

    // Same lock as after a back press; the argument only names the direction taken.
    private IEnumerator<Wait> EsperarBoton(bool state) => EsperarRegresarAMenu();

    /// <summary>
    /// True waits for the end of the frame and then one second; false waits two seconds in total
    /// before the bar goes down.
    /// </summary>
    private IEnumerator<Wait> EsperarSoloBoton(bool state)
    {
        if (state) yield return Wait.EndOfFrame;
        else yield return Wait.Seconds(1f);
        yield return Wait.Seconds(1f);
        AnimBotones?.SetBool("abrir", false);
    }
}
