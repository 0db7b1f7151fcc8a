/*
 * Fetches the story list of a channel, turns it into cards and preview addresses, and plays single
 * stories. ObtenerCanalEstados fills the stories bar and then runs GestorDescargaEstados;
 * DescargarEstado only hands preview addresses to a caller. Both read answers through Leer and
 * keep them in ListadoGeneral, where VerificarEstado finds them again. PlayNex and PlayBack move
 * ActualEstado and go through PlayFirst, which starts LoadVideo. EstadoCambiado tells listeners to
 * read the shown story, the notice and the cards again. PlayPause(false) ends a viewing and gives
 * back the channel objects that LoadVideo hid.
 */
using System.Text.Json;
using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.Engine.Json;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;

namespace Zentrova.App.Ui;

/// <summary>
/// Channel stories: fetches a channel's story list once per run, lays out one preview card per story
/// in the stories bar, serves the search results with story preview addresses, and plays a story full
/// screen with a looping loading clip in front until it is ready. Swipes step to the next or previous
/// story, wrapping at both ends.
/// </summary>
public partial class ConsultarEstado : Behaviour
{
    public EstadosList CanalesList = new();
    public List<string> GifsID = [];
    public List<string> GifsCanalID = [];
    public string jsonD = "";
    public GameObject? PrefabReference;
    public RectTransform? RootPrefabs;
    public List<GameObject> CanalesInstanciados = [];
    public UpdateCanvasInitial? loadzentrova;
    public JsonScript? jsonScript;
    public GameObject? ActualPanelSelected;

    /// <summary>The server's document-root prefix that story addresses arrive with (setting <c>Server:DocumentRoot</c>).</summary>
    public string ReemplazaruRL = "/var/www/html";

    public string URLZentrova = "";
    public string LinkVideosGifs = "";
    public Zentrova.Engine.Animation.Animator? AnimControl;
    public Image? ImageClose;
    public string LastIdConsultado = "";
    /// <summary>
    /// The list that swipes step through. It is the same object as the entry in ListadoGeneral, so
    /// an address rewritten in one is rewritten in both.
    /// </summary>
    public EstadosList EstadosActualesCanal = new();
    public List<EstadosList> ListadoGeneral = [];
    public string EstadoDefault = "none";
    /// <summary>
    /// A value of -2 here or in posVideo means that no story has been drawn.
    /// </summary>
    public int randomEstado = -2;
    public int posVideo = -2;
    public VideoPlayer? videoPlayer;
    public int ActualEstado;
    public List<VideoClip> LoopsLoading = [];
    public VideoPlayer? LoadingVideo;
    public GameObject? LoadingVideoPlane;
    public VideoTexturePlayer? VideoZentrova;
    /// <summary>
    /// Order matters: the first two are shown during a story and those from index 2 on are hidden.
    /// Index 2, when it exists but is null, is filled with the channel video's LineaTiempoMenu.
    /// </summary>
    public List<GameObject?> ObjectsVideoZentrova = [];

    /// <summary>The story being shown, for the viewer's caption (set as a story starts loading).</summary>
    public VideoEstado? EstadoMostrado { get; private set; }

    /// <summary>Why the story on screen cannot be shown, or null.</summary>
    public string? AvisoEstado { get; private set; }

    /// <summary>
    /// Raised when the shown story, the notice or the cards change. It carries no data, so
    /// listeners read the properties back.
    /// </summary>
    public event Action? EstadoCambiado;

    private NetworkService Red => World.Services.Get<NetworkService>();
    private ServidorContenidos Servidor => World.Services.Get<ServidorContenidos>();

    protected override void Awake()
    {
        // Only empty fields take the server's addresses, so values set beforehand win.
        if (URLZentrova.Length == 0) URLZentrova = Servidor.Archivos;
        if (LinkVideosGifs.Length == 0) LinkVideosGifs = Servidor.Archivos + "/zentrova/Videos/";
    }

    public void EntrarAVerEstados()
    {
        // LastIdConsultado is written as soon as a query starts, so entering the same channel
        // again during the request starts no second one.
        var canal = jsonScript?.TempCanal ?? "";
        if (LastIdConsultado != canal) StartSequence(ObtenerCanalEstados(canal));
        else World.Log.Info("no consultar mas");
    }

    /// <summary>The kept list of a channel: the first list whose first story belongs to it.</summary>
    public EstadosList? VerificarEstado(string idCanal)
    {
        // A kept list without stories never matches, so such a channel is asked for again.
        foreach (var lista in ListadoGeneral)
            if (lista.Canales.Count > 0 && lista.Canales[0].canal == idCanal) return lista;
        return null;
    }

    /// <summary>
    /// Takes the kept list or posts a request, then fills one card and one preview address per
    /// story, and starts the preview downloads last. A failed or unreadable answer leaves the
    /// current list and cards as they are.
    /// </summary>
    public IEnumerator<Wait> ObtenerCanalEstados(string canalValue)
    {
        LastIdConsultado = canalValue;
        var conocida = VerificarEstado(canalValue);
        string respuesta = "";
        if (conocida is null)
        {
            using var www = Red.PostForm(Servidor.VideosCanal, new WebForm().AddField("canal", canalValue));
            yield return www.Send();
            if (!string.IsNullOrEmpty(www.Error))
            {
                World.Log.Info(www.Error);
                yield break;
            }
            respuesta = www.Text;
        }

        if (conocida is not null) CanalesList = conocida;
        else if (!string.IsNullOrEmpty(respuesta))
        {
            World.Log.Info(respuesta);
            if (Leer(respuesta) is not { } lista) yield break;
            CanalesList = lista;
            ListadoGeneral.Add(lista);
        }
        else
        {
            // An empty answer changes no list; the previews already in GifsID are fetched once
            // more.
            StartSequence(GestorDescargaEstados());
            yield break;
        }

        EstadosActualesCanal = CanalesList;
        // The slots are created up front because the loop assigns by index, which would throw on
        // an empty list.
        GifsID = [.. new string[CanalesList.Canales.Count]];
        GifsCanalID = [.. new string[CanalesList.Canales.Count]];
        for (var i = 0; i < CanalesList.Canales.Count; i++)
        {
            var estado = CanalesList.Canales[i];
            var card = Tarjeta(i);
            if (card?.GetComponentInChildren<ControlPanelCanal>(true) is { } panel)
            {
                if (panel.NombreCanal is not null) panel.NombreCanal.Content = estado.nombre;
                Ocultar(panel);
                panel.HabilitarComentarios(false);
                panel.IndexList = i;
                panel.MyId = canalValue;
            }
            GifsID[i] = DireccionVista(estado);
            GifsCanalID[i] = canalValue;
            // A kept list passes here again, but an address already rewritten starts with
            // URLZentrova instead of the prefix and so stays as it is.
            estado.url = ReemplazarPrefijo(estado.url);
        }
        EstadoCambiado?.Invoke();
        StartSequence(GestorDescargaEstados());
    }

    /// <summary>
    /// Calls back once per story with its preview address, without a request when the list is kept.
    /// A failed request calls back a single time with a fixed picture, an unreadable answer not at
    /// all. EstadosActualesCanal is left alone, so swipes keep their list.
    /// </summary>
    public IEnumerator<Wait> DescargarEstado(string canalValue, Action<string> callback)
    {
        LastIdConsultado = canalValue;
        var conocida = VerificarEstado(canalValue);
        if (conocida is null)
        {
            using var www = Red.PostForm(Servidor.VideosCanal, new WebForm().AddField("canal", canalValue));
            yield return www.Send();
            if (!string.IsNullOrEmpty(www.Error))
            {
                World.Log.Info(www.Error);
                callback(URLZentrova + "/zentrova/Marker/000.jpg");
                yield break;
            }
            World.Log.Info(www.Text);
            if (Leer(www.Text) is not { } lista) yield break;
            CanalesList = lista;
            ListadoGeneral.Add(lista);
        }
        else CanalesList = conocida;
        foreach (var estado in CanalesList.Canales)
        {
            var vista = DireccionVista(estado);
            estado.url = ReemplazarPrefijo(estado.url);
            callback(vista);
        }
    }

    public IEnumerator<Wait> GestorDescargaEstados()
    {
        for (var i = 0; i < GifsID.Count; i++)
        {
            World.Log.Info("descargando gif: " + GifsID[i]);
            // GifsID and the cards share the same index; a missing card or one without a panel is
            // passed over. Waiting for each panel's sequence keeps the downloads one after
            // another.
            if (i >= CanalesInstanciados.Count ||
                CanalesInstanciados[i].GetComponentInChildren<ControlPanelCanal>(true) is not { } panel) continue;
            yield return Wait.For(panel.StartSequence(panel.DescargarFile(GifsID[i], GifsCanalID[i])));
        }
    }

    public void VerEstadosDesdePreviews(int indexpos)
    {
        AnimControl?.SetBool("abrir", false);
        if (ImageClose is not null) ImageClose.Enabled = false;
        loadzentrova?.EntrarAEstados(indexpos);
    }

    public void SetPanelSelected(GameObject obj)
    {
        ActualPanelSelected = obj;
        VerifyPanels();
    }

    public void VerifyPanels()
    {
        foreach (var card in CanalesInstanciados)
        {
            if (card.GetComponentInChildren<ControlPanelCanal>(true) is not { } panel) continue;
            // The selection may be the card or the panel object inside it, so both are compared;
            // otherwise the chosen panel could be closed with the rest.
            if (ReferenceEquals(card, ActualPanelSelected) || ReferenceEquals(panel.GameObject, ActualPanelSelected))
            {
                panel.OpenAnim();
                continue;
            }
            panel.Close(-1);
            Ocultar(panel);
            panel.HabilitarComentarios(false);
        }
    }

    /// <summary>
    /// Puts the loading clip in front, stops the previous story and starts LoadVideo. A negative
    /// pos asks for a random story and leaves ActualEstado alone.
    /// </summary>
    public void PlayFirst(int pos)
    {
        LoadingVideoPlane?.SetActive(true);
        AvisoEstado = null;
        if (LoadingVideo is not null && LoopsLoading.Count > 0)
        {
            LoadingVideo.Source = VideoSource.Clip;
            LoadingVideo.IsLooping = true;
            LoadingVideo.Clip = LoopsLoading[World.Random.Range(0, LoopsLoading.Count)];
            LoadingVideo.Play();
        }
        videoPlayer?.Stop();
        // A story opened from its card is where the swipes count from.
        if (pos >= 0 && pos < EstadosActualesCanal.Canales.Count) ActualEstado = pos;
        StartSequence(LoadVideo(pos));
    }

    public void PlayNex()
    {
        ActualEstado++;
        // Wraps to the start: with 5 stories, index 4 steps to 5 and becomes 0.
        if (ActualEstado >= EstadosActualesCanal.Canales.Count) ActualEstado = 0;
        PlayFirst(ActualEstado);
    }

    public void PlayBack()
    {
        ActualEstado--;
        // Wraps to the end: with 5 stories, index 0 steps to -1 and becomes 4.
        if (ActualEstado < 0) ActualEstado = EstadosActualesCanal.Canales.Count - 1;
        PlayFirst(ActualEstado);
    }

    /// <summary>
    /// Picks the address, announces the story, and polls the player every 0.2 s until it is
    /// prepared; only then does the loading clip give way to the story.
    /// </summary>
    private IEnumerator<Wait> LoadVideo(int pos)
    {
        string direccion;
        if (pos < 0)
        {
            // From the home menu: a story of any channel seen so far.
            direccion = GetARandomVideoEstado();
            // Reads the indexes that GetARandomVideoEstado has just stored, so it must follow that
            // call. With the default answer they may still be -2 and cannot be used.
            EstadoMostrado = direccion == EstadoDefault ? null : ListadoGeneral[randomEstado].Canales[posVideo];
        }
        else
        {
            // Runs before the loop because it may fill index 2 of the list, which the loop then
            // hides.
            PausarVideoDelCanal();
            for (var k = 0; k < ObjectsVideoZentrova.Count; k++)
            {
                if (ObjectsVideoZentrova[k] is not { } o) continue;
                // Remembers only what was visible, so PlayPause does not show things that were
                // hidden before. On the next story these objects are already inactive and are not
                // added twice.
                if (k >= 2 && o.ActiveSelf && !_ocultados.Contains(o)) _ocultados.Add(o);
                o.SetActive(k < 2);
            }
            var primera = EstadosActualesCanal.Canales.Count > 0 ? EstadosActualesCanal.Canales[0].url : EstadoDefault;
            direccion = GetVideoEstado(pos, primera);
            EstadoMostrado = pos < EstadosActualesCanal.Canales.Count ? EstadosActualesCanal.Canales[pos] : null;
        }
        EstadoCambiado?.Invoke();
        yield return Wait.NextFrame;
        if (direccion == EstadoDefault)
        {
            if (pos < 0) Avisar("Todavía no hay historias: abre un canal para ver las suyas.");
            yield break;
        }
        if (videoPlayer is null) yield break;
        if (!ConversionesCanal.DireccionWeb(direccion))
        {
            // Story addresses come from the server: only web addresses are played, never this machine's files.
            World.Log.Info("Historia no disponible: " + direccion + " (solo se reproducen direcciones http o https)");
            Avisar("No se pudo cargar esta historia. Desliza para ver otra.");
            yield break;
        }
        videoPlayer.Source = VideoSource.Url;
        videoPlayer.Url = direccion;
        videoPlayer.Prepare();
        while (!videoPlayer.IsPrepared)
        {
            // An error counts only while the player still holds this address, so one raised for
            // another story puts no notice on this one.
            if (videoPlayer.Url == direccion && videoPlayer.Error is { } error)
            {
                World.Log.Info("Historia no disponible: " + direccion + " (" + error + ")");
                Avisar("No se pudo cargar esta historia. Desliza para ver otra.");
                yield break;
            }
            yield return Wait.Seconds(0.2f);
            World.Log.Info("Video no listo");
        }
        World.Log.Info("Video Listo");
        LoadingVideo?.Stop();
        LoadingVideoPlane?.SetActive(false);
        videoPlayer.Play();
    }

    /// <summary>
    /// Ends the loading state with a message: the clip goes away, and the event lets the viewer
    /// read the text from AvisoEstado.
    /// </summary>
    private void Avisar(string texto)
    {
        AvisoEstado = texto;
        LoadingVideo?.Stop();
        LoadingVideoPlane?.SetActive(false);
        EstadoCambiado?.Invoke();
    }

    /// <summary>
    /// Counts up to index pos; a negative pos or one past the end gives lastlink.
    /// </summary>
    public string GetVideoEstado(int pos, string lastlink)
    {
        var i = 0;
        foreach (var estado in EstadosActualesCanal.Canales)
        {
            if (i == pos) return estado.url;
            i++;
        }
        return lastlink;
    }

    public string GetARandomVideoEstado()
    {
        randomEstado = posVideo = -2;
        if (ListadoGeneral.Count > 0)
        {
            // Draws the list first and the story second, so a list of 2 stories comes up as often
            // as one of 10. An empty list leaves posVideo at -2, and the result is then
            // EstadoDefault.
            randomEstado = World.Random.Range(0, ListadoGeneral.Count);
            var lista = ListadoGeneral[randomEstado];
            if (lista.Canales.Count > 0) posVideo = World.Random.Range(0, lista.Canales.Count);
        }
        return randomEstado < 0 || posVideo < 0 ? EstadoDefault : ListadoGeneral[randomEstado].Canales[posVideo].url;
    }

    public void PlayPause(bool state)
    {
        if (videoPlayer is null) return;
        if (state) videoPlayer.Play();
        else
        {
            videoPlayer.Pause();
            // Leaving the viewer gives the channel back what the story covered, its video playing on.
            foreach (var o in _ocultados) o.SetActive(true);
            _ocultados.Clear();
            if (_reanudarVideoDelCanal) VideoZentrova?.Play();
            _reanudarVideoDelCanal = false;
        }
    }

    /// <summary>
    /// What LoadVideo hid and PlayPause(false) has to show again.
    /// </summary>
    private readonly List<GameObject> _ocultados = [];
    private bool _reanudarVideoDelCanal;

    private void PausarVideoDelCanal()
    {
        VideoZentrova ??= World.FindObjectOfType<VideoTexturePlayer>(true);
        if (VideoZentrova is null) return;
        // The marker video's quality and full-screen controls would sit over the story.
        if (ObjectsVideoZentrova.Count > 2 && ObjectsVideoZentrova[2] is null) ObjectsVideoZentrova[2] = VideoZentrova.LineaTiempoMenu;
        // Set here but not cleared when the video is already paused: on the next story the flag
        // must still tell PlayPause to resume it.
        if (VideoZentrova.videoPlayer is { IsPlaying: true }) _reanudarVideoDelCanal = true;
        VideoZentrova.Pause();
    }

    public void OcultarEstadosCargados()
    {
        // Cards are hidden, not destroyed, and stay in the list so that Tarjeta can reuse them by
        // index.
        foreach (var card in CanalesInstanciados) card.SetActive(false);
        EstadoCambiado?.Invoke();
    }

    /// <summary>The story's preview picture: beside the video, ".mp4" replaced by ".jpg".</summary>
    public string DireccionVista(VideoEstado estado)
    {
        // Only the last part of the path is used, so the result is the same before and after the
        // prefix is replaced: "/a/b/clip.mp4" gives "clip.jpg".
        var segmento = estado.url.Split('/')[^1];
        return LinkVideosGifs + "/" + estado.canal + "/" + segmento.Replace(".mp4", ".jpg", StringComparison.Ordinal);
    }

    /// <summary>
    /// Swaps the server's folder prefix for the web address: "/var/www/html/x/a.mp4" becomes
    /// URLZentrova followed by "/x/a.mp4". The length test matters because every string starts with
    /// an empty prefix and would get URLZentrova put in front.
    /// </summary>
    private string ReemplazarPrefijo(string url) =>
        ReemplazaruRL.Length > 0 && url.StartsWith(ReemplazaruRL, StringComparison.Ordinal) ? URLZentrova + url[ReemplazaruRL.Length..] : url;

    /// <summary>
    /// Gives null when the JSON does not parse, and callers stop there. jsonD changes only after a
    /// good read.
    /// </summary>
    private EstadosList? Leer(string respuesta)
    {
        var envuelto = CanalesJson.Envolver(respuesta);
        try
        {
            var lista = JsonMapper.FromJson<EstadosList>(envuelto);
            // Parsed JSON may hold nulls; removing them here lets the other methods read the
            // stories and their texts without checks.
            lista.Canales ??= [];
            lista.Canales.RemoveAll(e => e is null);
            foreach (var e in lista.Canales)
            {
                e.canal ??= "";
                e.usuario ??= "";
                e.url ??= "";
                e.nombre ??= "";
            }
            jsonD = envuelto;
            return lista;
        }
        catch (JsonException e)
        {
            World.Log.Info("Historias no legibles: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reuses the card at index i or makes a new one. New cards go to the end of the list, which
    /// matches i because the caller asks for 0, 1, 2 in order. Without a prefab the result is null.
    /// </summary>
    private GameObject? Tarjeta(int i)
    {
        GameObject card;
        if (i < CanalesInstanciados.Count) card = CanalesInstanciados[i];
        else
        {
            if (PrefabReference is null) return null;
            card = World.Instantiate(PrefabReference, Transform.Position, System.Numerics.Quaternion.Identity);
            card.Name = "Estado" + i;
            CanalesInstanciados.Add(card);
        }
        if (RootPrefabs is not null) card.Transform.SetParent(RootPrefabs, false);
        card.Transform.LocalScale = System.Numerics.Vector3.One;
        card.SetActive(true);
        return card;
    }

    private static void Ocultar(ControlPanelCanal panel)
    {
        panel.SubstituloCanal?.GameObject.SetActive(false);
        panel.Descargas?.GameObject.SetActive(false);
        panel.Visualizaciones?.GameObject.SetActive(false);
        panel.ComentariosCantidad?.GameObject.SetActive(false);
    }
}
