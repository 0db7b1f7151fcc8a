/*
 * Fills two channel lists, one from the premium query and one from the cache folders, and acts on
 * the entry last tapped. A tap runs SelectThis, which shows, switches or hides the option view,
 * and then ActualizarActual, which records the choice in ActualCanal, INOffline and HoldId. Abrir,
 * AbrirOffline and EliminarCanal read that state, so they depend on an earlier tap. Entries are
 * matched to their data by list position, so the parallel lists must change together. Start sets
 * dirPath first, because the cache paths are built from it.
 */
using System.Numerics;
using System.Text;
using Zentrova.App.Ar;
using Zentrova.App.Cache;
using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// The home screen's side bar: the premium channels (with their visit counts and small icons) and the
/// channels kept on the device, read from the cache tree. A tap on an entry brings up an option view
/// that follows the entry as the list scrolls; from it a channel opens online through the results
/// presenter or offline from the cache, and an offline channel can be deleted from the device.
/// </summary>
public class BarraLateralPremium : ObtenerCanales_Premium
{
    public RectTransform? ViewPos;
    public RectTransform? reference;
    public GameObject? PrefabCanal;
    public Transform? RootCanales;
    /// <summary>
    /// While true, FixedUpdate keeps the option view on top of the tapped entry.
    /// </summary>
    public bool UpdatePos;
    public GameObject? Barra;
    /// <summary>
    /// Entry i belongs to CanalesList.Canales[i].
    /// </summary>
    public List<GameObject> Canaleslista = [];
    /// <summary>
    /// This list and the three after it share one slot per offline channel. They are as long as the
    /// number of cache folders, so slots past the accepted channels stay null or empty.
    /// </summary>
    public List<GameObject?> CanaleslistaOffline = [];
    /// <summary>
    /// Holds channel ids, used for opening and deleting; NombresOfflineTmp holds the names shown to
    /// the user.
    /// </summary>
    public List<string> NombresOffline = [];
    public List<string> NombresOfflineTmp = [];
    public List<string> CategoriasOfflineTmp = [];
    /// <summary>
    /// Slot of the last offline entry tapped. A premium tap leaves it as it was.
    /// </summary>
    public int HoldId;
    /// <summary>
    /// Index 0 is the label for premium names, index 1 the one for offline names.
    /// </summary>
    public Text?[] nombreCanal = new Text?[2];
    public ControlResultado? ControlRCanales;
    public string ActualCanal = "";
    public Animator? BarraLateral;
    public Animator? BarraLateralOff;
    public Animator? Buscador;
    public GameObject? PanelBloqueo;
    public string dirPath = "";
    /// <summary>
    /// Index 0 is the set of options shown on the first tap, index 1 the one an offline entry shows
    /// on its second.
    /// </summary>
    public GameObject?[] Opciones = new GameObject?[2];
    public GameObject? PrefabCanalOffline;
    public Transform? RootCanalesOffline;
    public bool INOffline;
    /// <summary>
    /// Instance id of the offline entry tapped once, or the bar's own id after that entry's second
    /// tap.
    /// </summary>
    public int idActual;

    // The components the offline opening hands work to (scene settings).
    public JsonScript? jsonScript;
    public LoadZentrova? loadZentrova;
    public UploadScan? uploadScan;

    /// <summary>Folds the bar away once a channel opens from it (a scene setting: the bar's own look).</summary>
    public Action? CerrarBarra;

    /// <summary>
    /// Built anew on each use, so it follows the current dirPath.
    /// </summary>
    private CacheTree Arbol => new(dirPath);

    protected override void Start()
    {
        dirPath = World.Services.Get<DataPaths>().PersistentDataPath;
        ViewPos?.GameObject.SetActive(false);
        StartSequence(IniciarConsultaZentrova());
        StartSequence(GetAllOffline());
    }

    public void GetAllPremium() => StartSequence(IniciarConsultaZentrova());

    public IEnumerator<Wait> IniciarConsultaZentrova()
    {
        yield return StartSequence(GetCanalesPremium());
        // The bar needs at least two channels: a result of none or just one hides it.
        if (CanalesList.Canales.Count > 1) GenerarCanales();
        else Barra?.SetActive(false);
    }

    public void ProcessConsulta() => GenerarCanales();

    public void GenerarCanales()
    {
        if (PrefabCanal is null) return;
        var n = CanalesList.Canales.Count;
        Canaleslista = new List<GameObject>(n);
        var origen = Transform.Position;
        for (var i = 0; i < n; i++)
        {
            var canal = CanalesList.Canales[i];
            var entrada = World.Instantiate(PrefabCanal, origen, Quaternion.Identity);
            entrada.Transform.SetParent(RootCanales, false);
            entrada.SetActive(true);
            entrada.Transform.LocalScale = Vector3.One;
            if (Hijo(entrada, "views")?.GetComponent<Text>() is { } vistas) vistas.Content = ControlPanelCanal.Contador(canal.visitas);
            Tocable(entrada);
            Canaleslista.Add(entrada);
            // Until the user taps an entry, the last channel of the list is the current one.
            ActualCanal = canal.canal;
        }
        StartSequence(CanalesIconos(n));
    }

    public IEnumerator<Wait> CanalesIconos(int count)
    {
        // Starts one download per frame without waiting for it to finish. The bounds are checked
        // on each pass because both lists can be replaced between frames.
        for (var i = 0; i < count && i < Canaleslista.Count && i < CanalesList.Canales.Count; i++)
        {
            if (Icono(Canaleslista[i]) is { } slot) StartSequence(DescargarImagenes(CanalesList.Canales[i].canal, slot));
            yield return Wait.EndOfFrame;
        }
    }

    public IEnumerator<Wait> DescargarImagenes(string NameImage, Image slotImagen)
    {
        var direccion = World.Services.Get<ServidorContenidos>().Archivos + "/zentrova/iconos/Mini/zentrova_" + NameImage + ".jpg";
        World.Log.Info(direccion);
        using var www = World.Services.Get<NetworkService>().GetTexture(direccion);
        yield return www.Send();
        // A failed icon leaves the entry's own picture (the template's) in place.
        if (www.Texture is not null && slotImagen.IsAlive()) slotImagen.Sprite = Sprite.Create(www.Texture, Vector2.Zero);
    }

    // ---- selection ----

    public void SelectThis(RectTransform pos)
    {
        var vista = ViewPos?.GameObject;
        // A tap counts as new when it lands on another entry or the view is hidden. Repeated taps
        // on an offline entry give the first options, then the second, then a hidden view; on a
        // premium entry the second tap already hides it.
        var nueva = reference is null || !ReferenceEquals(pos, reference) || vista is null || !vista.ActiveSelf;
        if (nueva)
        {
            // Going off and on again makes the view pass through disable and enable even when it
            // was already up for another entry.
            vista?.SetActive(false);
            vista?.SetActive(true);
            Opciones[0]?.SetActive(true);
            Opciones[1]?.SetActive(false);
        }
        else if (INOffline && !(Opciones[1]?.ActiveSelf ?? false))
        {
            // INOffline still describes the previous tap here, which is right because this branch
            // is reached only for the same entry.
            vista!.SetActive(true);
            Opciones[0]?.SetActive(false);
            Opciones[1]?.SetActive(true);
        }
        else
        {
            vista!.SetActive(false);
            Opciones[0]?.SetActive(true);
            Opciones[1]?.SetActive(false);
        }
        UpdatePos = true;
        reference = pos;
        // Runs last, since the choice above needs the state from before this tap.
        ActualizarActual(pos);
    }

    public void ActualizarActual(RectTransform obj)
    {
        // Premium entries are looked up first, then offline ones; an object in neither list
        // changes nothing.
        var premium = Canaleslista.IndexOf(obj.GameObject);
        if (premium >= 0 && premium < CanalesList.Canales.Count)
        {
            Mostrar(0, CanalesList.Canales[premium].canalname);
            nombreCanal[1]?.GameObject.SetActive(false);
            INOffline = false;
            ActualCanal = CanalesList.Canales[premium].canal;
            return;
        }
        var i = CanaleslistaOffline.IndexOf(obj.GameObject);
        if (i < 0) return;
        // Tells a second tap from a first. With entry id 7 and bar id 3, the first tap stores 7,
        // the second finds 7, shows the offline label and stores 3, and a third tap counts as a
        // first again.
        if (idActual == obj.GameObject.InstanceId)
        {
            nombreCanal[0]?.GameObject.SetActive(false);
            nombreCanal[1]?.GameObject.SetActive(true);
            idActual = GameObject.InstanceId;
        }
        else
        {
            idActual = obj.GameObject.InstanceId;
        }
        World.Log.Info("CanalOffline: " + NombresOffline[i]);
        if (nombreCanal[1] is { } nombre) nombre.Content = NombresOfflineTmp[i];
        HoldId = i;
        INOffline = true;
        ActualCanal = NombresOffline[i];
    }

    private void Mostrar(int cual, string texto)
    {
        if (nombreCanal[cual] is not { } t) return;
        t.GameObject.SetActive(true);
        t.Content = texto;
    }

    protected override void FixedUpdate()
    {
        // Both are checked because an offline reload destroys its entries, possibly the one being
        // followed.
        if (UpdatePos && ViewPos.IsAlive() && reference.IsAlive()) ViewPos!.Position = reference!.Position;
    }

    /// <summary>
    /// Keeps the selection, but with the view hidden the next tap on the same entry counts as new.
    /// </summary>
    public void Cancel()
    {
        UpdatePos = false;
        ViewPos?.GameObject.SetActive(false);
    }

    // ---- opening ----

    public void Abrir()
    {
        // The trigger has to be set before PasosDeCierre switches the view off.
        DispararCerrar();
        ControlRCanales?.OpenCanalFromLateral(ActualCanal, 0, false, null);
        PasosDeCierre();
    }

    public void AbrirOffline()
    {
        DispararCerrar();
        // Without a valid slot there is no category to choose by, so nothing opens and the closing
        // steps are skipped.
        if (HoldId < 0 || HoldId >= CategoriasOfflineTmp.Count) return;
        var categoria = CategoriasOfflineTmp[HoldId];
        var id = ActualCanal;
        // The id becomes part of file paths, so one that CacheTree rejects stops here before any
        // file is looked up.
        if (!CacheTree.IsSafeFragment(id))
        {
            World.Log.Info("Canal no válido para abrir sin conexión: " + id);
            return;
        }
        // Categories 5 and 10 have a data file of their own, handed as text to ProcessCarta or
        // ProcessRevista; the others open through ControlRCanales.
        if (categoria is "5" or "10")
        {
            var archivo = categoria == "5" ? Arbol.CartaData(id) : Arbol.RevistaData(id);
            // A missing or unreadable file only skips the presenter; the image step and the
            // closing steps still run.
            if (File.Exists(archivo) && Leer(archivo) is { } texto)
            {
                if (categoria == "5")
                {
                    World.Log.Info("Datos de carta offline: " + texto);
                    jsonScript?.ProcessCarta(texto, id, false);
                }
                else
                {
                    jsonScript?.ProcessRevista(texto, id, false);
                }
            }
            loadZentrova ??= World.FindObjectOfType<LoadZentrova>(true);
            // Started on loadZentrova itself, so the sequence belongs to that object and does not
            // end when the bar is switched off.
            if (loadZentrova is not null) loadZentrova.StartSequence(loadZentrova.DownloadImageServer("zentrova_" + id, false));
        }
        else
        {
            ControlRCanales?.OpenCanalFromCache(id, categoria);
        }
        PasosDeCierre();
        uploadScan?.SetInsideCanal();
    }

    private void DispararCerrar()
    {
        // The search includes inactive children, so the animator is found even while the view is
        // hidden.
        if (ViewPos?.GameObject.GetComponentInChildren<Animator>(true) is { } a) a.SetTrigger("cerrar");
    }

    private void PasosDeCierre()
    {
        UpdatePos = false;
        ViewPos?.GameObject.SetActive(false);
        // Clears triggers still waiting to be consumed, so the bars and the search box do not
        // change state later because of an old request.
        BarraLateral?.ResetTrigger("state");
        BarraLateralOff?.ResetTrigger("state");
        Buscador?.ResetTrigger("state");
        PanelBloqueo?.SetActive(false);
        foreach (var t in nombreCanal) t?.GameObject.SetActive(false);
        CerrarBarra?.Invoke();
    }

    /// <summary>
    /// Returns null after logging when the file cannot be read or access is denied, so callers can
    /// carry on without it.
    /// </summary>
    private string? Leer(string archivo)
    {
        try
        {
            return File.ReadAllText(archivo, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Info("No se pudo leer " + archivo + ": " + e.Message);
            return null;
        }
    }

    // ---- offline list ----

    private int _cargaOffline;

    /// <summary>
    /// Each load takes the next number and compares it after every wait. If load 1 is waiting when
    /// load 2 starts, it wakes to find 2 in the field, destroys its entry and ends.
    /// </summary>
    public IEnumerator<Wait> GetAllOffline()
    {
        // A newer load replaces this one: it stops at its next step and drops what it was placing.
        var carga = ++_cargaOffline;
        foreach (var e in CanaleslistaOffline)
            if (e.IsAlive()) World.Destroy(e);
        var arbol = Arbol;
        var carpetas = Directory.Exists(arbol.FichaTecnicaFolder) ? Directory.GetDirectories(arbol.FichaTecnicaFolder) : [];
        // Sized for every folder because the number of usable ones is not known yet. Accepted
        // channels fill slots from 0 without gaps: three out of five leave slots 3 and 4 blank.
        CanaleslistaOffline = Enumerable.Repeat<GameObject?>(null, carpetas.Length).ToList();
        NombresOffline = Enumerable.Repeat("", carpetas.Length).ToList();
        NombresOfflineTmp = Enumerable.Repeat("", carpetas.Length).ToList();
        CategoriasOfflineTmp = Enumerable.Repeat("", carpetas.Length).ToList();
        var contador = 0;
        foreach (var carpeta in carpetas)
        {
            var id = Path.GetFileName(carpeta);
            // The folder's name is the channel id. Folders with a rejected name or no record file
            // take no slot.
            if (!CacheTree.IsSafeFragment(id) || !File.Exists(arbol.FichaTecnica(id))) continue;
            var datos = Leer(arbol.FichaTecnica(id)) ?? "";
            var canal = IsntVideo(datos);
            if (canal.Categoria is not ("0" or "10" or "5" or "11") || PrefabCanalOffline is null) continue;
            var entrada = World.Instantiate(PrefabCanalOffline, Transform.Position, Quaternion.Identity);
            var slot = contador++;
            // Stored before the wait, so a newer load finds the entry in the list and destroys it
            // too.
            CanaleslistaOffline[slot] = entrada;
            yield return Wait.NextFrame;
            // By now the lists may be those of a newer load, so writing to this slot would mix up
            // its data or fall outside a shorter list.
            if (carga != _cargaOffline)
            {
                if (entrada.IsAlive()) World.Destroy(entrada);
                yield break;
            }
            if (!entrada.IsAlive()) continue;
            entrada.Transform.SetParent(RootCanalesOffline, false);
            entrada.SetActive(true);
            entrada.Transform.LocalScale = Vector3.One;
            if (Hijo(entrada, "views")?.GetComponent<Text>() is { } vistas) vistas.Content = "";
            // There is no wait between here and the last of the three assignments below, so a tap
            // cannot find the slot half filled.
            Tocable(entrada);
            NombresOffline[slot] = id;
            NombresOfflineTmp[slot] = canal.CanalName;
            CategoriasOfflineTmp[slot] = canal.Categoria;
            // The icon is optional: if the folder, the image slot or a readable picture is
            // missing, the entry keeps the template's picture.
            if (Directory.Exists(arbol.IconFolder("zentrova_" + id)) && Icono(entrada) is { } icono && IconoGuardado(arbol.ChannelIconFile(id)) is { } textura)
                icono.Sprite = Sprite.Create(textura, new Vector2(0.5f, 0.5f), 100f);
        }
    }

    /// <summary>The cached record's first channel as the fetch reads it; empty when the text is not a channel list.</summary>
    public JsonWebRead IsntVideo(string cacheData)
    {
        // These failures are caught here so that one damaged record does not stop the rest of the
        // offline list from loading.
        try
        {
            var lista = CanalesJson.Mapear(cacheData);
            if (lista.Canales.Count > 0) return JsonWebRead.Cached(lista.Canales[0]);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            World.Log.Info("Canal guardado ilegible: " + e.Message);
        }
        return new JsonWebRead();
    }

    /// <summary>
    /// Returns null both when the file cannot be read and when its bytes do not decode as a
    /// picture; each case is logged.
    /// </summary>
    private Texture2D? IconoGuardado(string archivo)
    {
        try
        {
            var tex = new Texture2D(2, 2);
            if (tex.LoadImage(File.ReadAllBytes(archivo), out var error)) return tex;
            World.Log.Info("Icono guardado ilegible " + archivo + ": " + error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Info("No se pudo leer el icono " + archivo + ": " + e.Message);
        }
        return null;
    }

    // ---- deletion ----

    public void EliminarCanal() => StartSequence(DeleteCanal(ActualCanal));

    /// <summary>
    /// The id is passed in, so a tap made during the deletion does not change which channel is
    /// removed. The view is hidden first because its entry is about to be destroyed, and the list
    /// is read again only after the deletion ends, or the channel could reappear.
    /// </summary>
    public IEnumerator<Wait> DeleteCanal(string idcanal)
    {
        Cancel();
        yield return StartSequence(BorradoCanal.Borrar(World, Arbol, idcanal));
        yield return StartSequence(GetAllOffline());
    }

    // ---- entries ----

    private void Tocable(GameObject entrada)
    {
        // An entry without a Button or a RectTransform is still listed but does not react to taps.
        if (entrada.GetComponent<Button>() is { } boton && entrada.Transform is RectTransform rt)
            boton.OnClick.AddListener(() => SelectThis(rt));
    }

    private static GameObject? Hijo(GameObject entrada, string nombre) => entrada.Transform.Find(nombre)?.GameObject;

    /// <summary>
    /// The path is fixed by the entry templates; one without it gives null, and callers then leave
    /// the icon alone.
    /// </summary>
    private static Image? Icono(GameObject entrada) => entrada.Transform.Find("Image/icon")?.GameObject.GetComponent<Image>();
}
