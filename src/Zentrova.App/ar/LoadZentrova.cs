using Zentrova.App.Cache;
using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Input;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Scenes;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Preferencias = Zentrova.Engine.Preferences.Preferences;

namespace Zentrova.App.Ar;

/// <summary>
/// Turns a recognised channel into content on screen: icon, content date, the channel's bundle and
/// manifest in the cache tree, then the zipped model from the model host or, failing that, the
/// bundle's scene on top of the running ones. Also leaves a channel and switches the face camera.
/// </summary>
public partial class LoadZentrova : Obtener_fecha
{
    public const string EscenaLimpia = "Clean";
    public const string ClaveActualizacion = "Actualizacion1.8.9.8";
    public const string RaizContenido = "gameobjectroot";

    public string dirPath = "";
    public string fullpathCache = "";
    public string urlDir = "";
    public string urlDirBooks = "";
    public string URLImages = "";
    public bool LoadPages;
    public string TempId = "000000";
    public int respuestaZipFile;
    public bool waiting;
    public bool CartaCanalCorrecion;
    public int Correccion;
    public bool EnFaceTrack;

    /// <summary>The bundle name of the last opened experience.</summary>
    public string EscenaCargada = "";

    public GameObject? ArRoot;
    public GameObject? RootVR;
    public GameObject? ArCamera;

    /// <summary>The face-tracking camera, shown instead of <see cref="ArCamera"/> for face masks.</summary>
    public GameObject? FaceCamera;
    public GameObject? EventSys;
    public GameObject? Interfaz;
    public GameObject? ImageTar;
    public Animator? Descarga;
    public Notificacion? notificacion;
    public GameObject? audioControl;
    public GameObject? canvasAudio;
    public JsonScript? jsonControl;
    public UploadScan? scanner;
    public LoadModelFromURLSample? Loader3dFile;

    /// <summary>Grows each time a channel is left, so work started for it can tell it is stale.</summary>
    public int Apertura { get; private set; }

    /// <summary>True from <see cref="inicializar"/> until its set-up sequence has shown the content (or been stopped).</summary>
    public bool Cargando { get; private set; }

    private Preferencias Prefs => World.Services.Get<Preferencias>();
    private CacheTree Cache => new(dirPath);
    private NetworkService Red => World.Services.Get<NetworkService>();
    private SceneBundles Paquetes => SceneBundles.Install(World);
    private void Log(string line) => World.Log.Info(line);

    protected override void Awake()
    {
        World.Time.TimeScale = 1f;
        ImageTar?.SetActive(true);
        // Off from the very start (the home menu shows no camera), before any frame: switched off at
        // the start step instead, it would undo the scan view chosen in the first frame.
        DisableCameras();
    }

    protected override void Start()
    {
        if (World.Services.TryGet<Screen>(out var screen)) screen.NeverSleep = true;
        if (ArRoot is not null) World.DontDestroyOnLoad(ArRoot);
        if (RootVR is not null) World.DontDestroyOnLoad(RootVR);
        BuscarTrackableControl();
        dirPath = World.Services.Get<DataPaths>().PersistentDataPath;
        var servidor = World.Services.Get<ServidorContenidos>();
        urlDir = servidor.Archivos + "/zentrova/Assets/Android/";
        urlDirBooks = servidor.Archivos + "/zentrova/filestream/";
        URLImages = servidor.Archivos + "/zentrova/iconos/";
        CleanCacheZentrova();
        if (!Prefs.HasKey(ClaveActualizacion))
        {
            Prefs.SetInt(ClaveActualizacion, 0);
            CleanCacheZentrova();
        }
        fullpathCache = Cache.IconsFolder;
    }

    /// <summary>Opens the AR experience of a channel ("zentrova_" + id).</summary>
    public void inicializar(string NameZentrova, string Subtitle, int AssetObj, bool connection)
    {
        for (var i = 0; i < 10; i++)
        {
            var viejo = World.Find(RaizContenido);
            if (viejo is null) break;
            World.DestroyImmediate(viejo);
        }
        if (!LoadPages) StartSequence(DownloadImageServer(NameZentrova, connection));
        Cargando = true;
        if (!LoadPages) StartLoading(true, false);
        StartSequence(Contada(BeginExample(NameZentrova, Subtitle, connection)));
    }

    /// <summary>Loads one page of a book or one model of a card channel: <paramref name="PageNum"/> is "_" + n.</summary>
    public IEnumerator<Wait> DownloadImageStreaming(string NameZentrova, string PageNum, bool connection, bool carta)
    {
        LoadPages = true;
        TempId = NameZentrova;
        StartSequence(Contada(BeginExample(NameZentrova + PageNum, "", connection)));
        yield return Wait.NextFrame;
    }

    /// <summary>The channel icon for the title banner: from the server when online (and cached), from the cache otherwise.</summary>
    public IEnumerator<Wait> DownloadImageServer(string NameImage, bool connection)
    {
        var icono = NameImage.ToLowerInvariant();
        if (!CacheTree.IsSafeFragment(icono))
        {
            Log("Nombre de icono no válido: " + NameImage);
            yield break;
        }
        if (string.IsNullOrEmpty(fullpathCache)) fullpathCache = Cache.IconsFolder;
        var archivo = Cache.IconFile(icono);
        Texture2D? textura;
        if (Red.IsReachable && connection)
        {
            var url = URLImages + icono + ".jpg";
            Log("Posible Crash URL: " + url);
            using var www = Red.GetTexture(url);
            yield return www.Send();
            if (www.Result != WebRequestResult.Success || www.Texture is null)
            {
                // A failed download leaves the cached icon and the banner's current one in place.
                Log(www.Error ?? "Icono no disponible: " + url);
                yield break;
            }
            textura = www.Texture;
            try
            {
                Directory.CreateDirectory(Cache.IconFolder(icono));
                FileStore.WriteAllBytesAtomic(archivo, www.Bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log("No se pudo guardar el icono: " + e.Message);
            }
        }
        else
        {
            if (!File.Exists(archivo)) yield break;
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(archivo);
            }
            catch (IOException e)
            {
                Log("No se pudo leer el icono: " + e.Message);
                yield break;
            }
            textura = Texture2D.Decode(bytes, out var error);
            if (textura is null)
            {
                Log("Icono en caché ilegible: " + error);
                yield break;
            }
        }
        notificacion?.SetZentrovaIcon(textura);
    }

    /// <summary>The set-up sequence of one experience.</summary>
    public IEnumerator<Wait> BeginExample(string NameZentrova, string Subtitle, bool stateConnection)
    {
        var nombreLimpio = NombresZentrova.NombreLimpio(NameZentrova);
        var nombrePaquete = NombresZentrova.Prefijo + nombreLimpio;
        var streaming = LoadPages;
        if (notificacion is not null) notificacion.PosMove = 1;
        if (Descarga is not null)
        {
            Descarga.GameObject.SetActive(true);
            Descarga.SetBool("state", false);
        }
        var actualizar = false;
        string? fechaNueva = null;

        if (Red.IsReachable && stateConnection)
        {
            yield return StartSequence(GetFecha(NameZentrova));
            Log(" Fecha del Asset: " + Fecha);
            // Without an answer Fecha still holds the date of whatever was asked before: comparing
            // or storing it would mark this channel stale, or fresh, on another channel's date.
            if (FechaRecibida)
            {
                if (Prefs.HasKey(NameZentrova) && Prefs.GetString(NameZentrova) != Fecha)
                {
                    Log("Actualizar canal");
                    actualizar = true;
                }
                fechaNueva = Fecha;
            }
        }

        if (!LoadPages) notificacion?.FoundedPlay(nombreLimpio, Subtitle);

        var pagina = 0;
        if (streaming)
        {
            pagina = (NombresZentrova.NumeroPagina(NameZentrova) ?? 0) + CorreccionPagina();
        }
        var raiz = NombresZentrova.Raiz(nombreLimpio);
        if (!CacheTree.IsSafeFragment(nombreLimpio) || !CacheTree.IsSafeFragment(raiz))
        {
            Log("Nombre de canal no válido: " + NameZentrova);
            Descarga?.SetBool("state", true);
            FinDeCarga();
            yield break;
        }

        var listos = true;
        if (streaming)
            yield return StartSequence(DescargarCanalFilesStreamingBook(raiz + "_" + pagina, raiz, actualizar, ok => listos = ok));
        else
            yield return StartSequence(DescargarCanalFiles(nombrePaquete, nombreLimpio, actualizar, ok => listos = ok));
        // The stored date says which content the cache holds: it moves on only once that content has
        // landed and verified, so an update that failed is tried again at the next opening.
        if (fechaNueva is not null)
        {
            if (listos) Prefs.SetString(NameZentrova, fechaNueva);
            else Log("No se actualizó " + NameZentrova + "; se volverá a intentar en la próxima apertura");
        }

        Paquetes.UnloadAll(true);
        respuestaZipFile = 0;
        Loader3dFile?.DescargarModelo(nombrePaquete + ".zip");
        if (Loader3dFile is null) respuestaZipFile = 2;

        while (true)
        {
            yield return Wait.EndOfFrame;
            if (respuestaZipFile != 0) break;
        }
        var respuesta = respuestaZipFile;
        respuestaZipFile = 0;
        if (respuesta == 1)
        {
            Log("ZipFile");
        }
        else if (!streaming)
        {
            yield return StartSequence(GetAssetBundle(Cache.FilesFolder + nombreLimpio + "/" + nombrePaquete, stateConnection, nombrePaquete));
        }
        else
        {
            Log("Descargando Revista");
            var escena = "zentrova_" + raiz + "_" + pagina;
            try
            {
                StartSequence(GetAssetBundle(Cache.PageBundle(raiz, pagina), false, escena));
            }
            catch (IOException e)
            {
                Log(e.Message);
            }
        }

        yield return Wait.EndOfFrame;
        EscenaCargada = nombrePaquete;
        Descarga?.SetBool("state", true);
        FinDeCarga();
        CerrarResultados();
        EntrarCanal();
    }

    /// <summary>The experience is on screen (or will not come): the 3D loading indicator goes.</summary>
    private void FinDeCarga()
    {
        if (!Cargando) return;
        Cargando = false;
        if (!LoadPages) TerminarCarga();
    }

    /// <summary>
    /// Page shift of the streaming mode. The pages of a book and the models of a card channel are
    /// published as numbers 0, 1, 2, ... whether or not the channel's own bundle was copied into the
    /// streaming folder, so the number asked for is the number the reader asked for. The flag and the
    /// counter stay for what reads them, but they never move a request off the pages that exist.
    /// </summary>
    private int CorreccionPagina() => 0;

    /// <summary>Brings a channel's manifest and bundle into "canales/files/{dir}/" when missing or stale;
    /// <paramref name="listo"/> hears whether the cache now holds a verified pair.</summary>
    public IEnumerator<Wait> DescargarCanalFiles(string canalName, string dir, bool updateCanal, Action<bool>? listo = null)
    {
        var cache = Cache;
        if (!Directory.Exists(cache.Root))
        {
            Directory.CreateDirectory(cache.Root);
            yield return Wait.NextFrame;
            Directory.CreateDirectory(cache.Canales);
            yield return Wait.NextFrame;
        }
        var carpeta = cache.FilesFolder + CacheTree.Safe(dir) + "/";
        if (!Directory.Exists(carpeta))
        {
            Directory.CreateDirectory(carpeta);
            yield return Wait.NextFrame;
        }
        var ok = true;
        yield return StartSequence(TraerPar(urlDir + canalName, carpeta + CacheTree.Safe(canalName), canalName, updateCanal, r => ok = r));
        yield return Wait.EndOfFrame;
        listo?.Invoke(ok);
    }

    /// <summary>Brings a page or card model ("{root}_{n}") into the root's streaming folder, and copies
    /// the channel's own bundle there when it was downloaded as a normal channel.</summary>
    public IEnumerator<Wait> DescargarCanalFilesStreamingBook(string canalName, string dir, bool updateCanal, Action<bool>? listo = null)
    {
        var raiz = canalName.Split('_')[0];
        Log("Raiz Nombre: " + raiz);
        var cache = Cache;
        var carpeta = cache.StreamingFolder(raiz);
        if (!Directory.Exists(carpeta)) Directory.CreateDirectory(carpeta);

        var ok = true;
        var paquete = carpeta + "zentrova_" + CacheTree.Safe(canalName);
        yield return StartSequence(TraerPar(urlDirBooks + raiz + "/Android/zentrova_" + canalName, paquete, canalName, updateCanal, r => ok = r));

        var propio = cache.StreamingOwnManifest(raiz);
        if (File.Exists(propio))
        {
            CartaCanalCorrecion = true;
            Log("Correción");
        }
        else
        {
            var normal = cache.ChannelBundle(raiz);
            if (File.Exists(cache.ChannelManifest(raiz)))
            {
                try
                {
                    if (File.Exists(normal)) File.Copy(normal, cache.StreamingOwnBundle(raiz), overwrite: true);
                    File.Copy(cache.ChannelManifest(raiz), propio, overwrite: true);
                }
                catch (IOException e)
                {
                    Log("No se pudo copiar el paquete del canal: " + e.Message);
                }
            }
        }
        listo?.Invoke(ok);
    }

    private const string Entrante = ".entrante";

    /// <summary>
    /// Brings the manifest (first) and the bundle at <paramref name="url"/> into <paramref name="local"/>
    /// when either is missing or <paramref name="forzar"/> says they are stale. Both land beside the
    /// cached pair and replace it only when both arrived and the bundle matches the manifest's hash:
    /// a failed or cut-short download leaves the cached pair as it was and reports false.
    /// </summary>
    private IEnumerator<Wait> TraerPar(string url, string local, string nombre, bool forzar, Action<bool> listo)
    {
        var manifiesto = local + BundleManifest.Extension;
        var traerManifiesto = forzar || !File.Exists(manifiesto);
        var traerPaquete = forzar || !File.Exists(local);
        if (!traerManifiesto && !traerPaquete)
        {
            listo(true);
            yield break;
        }
        var ok = true;
        if (traerManifiesto)
        {
            Log("Canal a descargar para local: " + nombre + ".manifest");
            yield return StartSequence(Descargar(url + BundleManifest.Extension, manifiesto + Entrante, r => ok &= r));
        }
        if (traerPaquete && ok)
        {
            Log("Canal a descargar para local: " + nombre + ".manifest");
            yield return StartSequence(Descargar(url, local + Entrante, r => ok &= r));
            yield return Wait.EndOfFrame;
        }
        var nuevoManifiesto = traerManifiesto ? manifiesto + Entrante : manifiesto;
        var nuevoPaquete = traerPaquete ? local + Entrante : local;
        try
        {
            if (ok)
            {
                var leido = BundleManifest.Read(nuevoManifiesto);
                using (var datos = File.OpenRead(nuevoPaquete))
                {
                    var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(datos));
                    if (!string.Equals(hash, leido.Sha256, StringComparison.OrdinalIgnoreCase))
                        throw new BundleException("el paquete descargado no coincide con su manifiesto");
                }
                if (traerManifiesto) File.Move(nuevoManifiesto, manifiesto, overwrite: true);
                if (traerPaquete) File.Move(nuevoPaquete, local, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleException or System.Text.Json.JsonException)
        {
            Log("Error: " + e.Message + ": " + url);
            ok = false;
        }
        finally
        {
            BorrarSiHay(manifiesto + Entrante);
            BorrarSiHay(local + Entrante);
        }
        listo(ok);
    }

    private void BorrarSiHay(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException e)
        {
            Log("No se pudo borrar " + path + ": " + e.Message);
        }
    }

    /// <summary>Downloads into <paramref name="local"/> only when the whole answer arrived: a failed
    /// request logs its error and leaves the file as it was.</summary>
    private IEnumerator<Wait> Descargar(string url, string local, Action<bool> listo)
    {
        using var www = Red.GetFile(url, local);
        yield return www.Send();
        var ok = www.Result == WebRequestResult.Success;
        if (!ok) Log((www.Error ?? "HTTP " + www.ResponseCode) + ": " + url);
        listo(ok);
    }

    /// <summary>Loads the scene <paramref name="nameScene"/> of the bundle file <paramref name="url"/> on
    /// top of the running scenes. A load asked for while one runs is dropped.</summary>
    public IEnumerator<Wait> GetAssetBundle(string url, bool connection, string nameScene)
    {
        if (waiting)
        {
            waiting = false;
            yield break;
        }
        waiting = true;
        var abrir = Paquetes.OpenAsync("file:///" + url);
        if (connection) Log("Con Internet: " + url + " -NameScene: " + nameScene);
        else Log("URL Caché: " + url);
        yield return abrir;
        if (abrir.Error is not null || abrir.Bundle is null)
        {
            Log("Error: " + abrir.Error);
            waiting = false;
            yield break;
        }
        var paquete = abrir.Bundle;
        if (paquete.Scene.Name == nameScene)
        {
            var carga = World.Scenes.LoadSceneAsync(nameScene, LoadSceneMode.Additive);
            yield return carga;
            if (carga.Error is not null) Log("Error: " + carga.Error);
        }
        else
        {
            Log("Error: el paquete " + paquete.Name + " no contiene la escena " + nameScene);
        }
        Paquetes.Unload(paquete, false);
        waiting = false;
    }

    /// <summary>Leaves the channel: its loading stopped, scenes replaced by "Clean", what it showed
    /// hidden, trackers reset, scanner enabled again.</summary>
    public void CleanLoad()
    {
        // A channel left while it loads must not finish loading on top of "Clean": its set-up, icon,
        // bundle and model work ends here, and what it had already shown is hidden.
        Apertura++;
        StopAllSequences();
        Loader3dFile?.StopAllSequences();
        waiting = false;
        respuestaZipFile = 0;
        FinDeCarga();
        LoadPages = false;
        audioControl?.SetActive(false);
        if (canvasAudio is not null) canvasAudio.SetActive(false);
        SoltarReferenceManager();
        if (notificacion is not null) notificacion.PosMove = 0;
        World.Scenes.LoadSceneAsync(EscenaLimpia, LoadSceneMode.Single);
        CerrarRedes();
        scanner?.Habilitar();
        ReiniciarVuforia();
        ObjetoDeCanal.OcultarTodos(World);
        if (EnFaceTrack) StartSequence(ChangeVuforiFaceTrack(false));
        // The dispatcher's presenter requests for this channel (video rows, pictures) end as well.
        jsonControl?.StopAllSequences();
        jsonControl?.RestoreDatos();
    }

    public IEnumerator<Wait> BackMenu()
    {
        LoadPages = false;
        yield return Wait.Seconds(1f);
        EventSys?.SetActive(true);
        GameObject.SetActive(false);
    }

    /// <summary>Face tracking (true) or world tracking (false).</summary>
    public IEnumerator<Wait> ChangeVuforiFaceTrack(bool state)
    {
        EnFaceTrack = state;
        ArCamera?.SetActive(!state);
        FaceCamera?.SetActive(state);
        yield return Wait.NextFrame;
    }

    /// <summary>Both AR cameras off: the feed is not read and nothing is tracked until one comes back.</summary>
    public void DisableCameras()
    {
        ArCamera?.SetActive(false);
        FaceCamera?.SetActive(false);
    }

    /// <summary>Empties the engine's bundle cache; the app's cache tree is not touched.</summary>
    public void CleanCacheZentrova() => Log(Paquetes.ClearCache() ? "Caché Cleaned up" : "Unable to clear cache");

    public void OcultarInterfaz(bool state) => Interfaz?.SetActive(state);

    public void RespuestaZipFile(int state) => respuestaZipFile = state;

    public void CloseAppZentrovaFromMenu() => World.RequestQuit();

    public void EnablePlaneManager(bool state) { }

    public void LoadOfflineImage() { }
}
