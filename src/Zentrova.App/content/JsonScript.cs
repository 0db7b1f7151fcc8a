using System.Globalization;
using System.Text;
using Zentrova.App.Core;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// The content dispatcher: receives a channel's record after a fetch or from the cache and starts
/// what its category asks for; fills the visit counter and the title banner and hands the links to
/// the link bar. It is also where the app's channel fetches and searches run.
/// </summary>
public partial class JsonScript : ObtenerCanal_ID
{
    public Text? ARCounter;
    public int[] RedesSociales = new int[8];
    public int MaxRedesSociales = 8;
    public Notificacion? Notifi;
    public Animator? Descarga;
    public GameObject? MiniSphere;

    public string fullpathCache = "";
    public string fullpathCacheVideo = "";
    public string fullpathCacheRevista = "";
    public string fullpathCacheFStream = "";

    /// <summary>Id of the channel last dispatched; comments, quizzes and uploads refer to it.</summary>
    public string TempCanal = "";

    public bool offline;
    public bool BuscarCarta;
    public string idCanalCarta = "";
    public string[] datosCanal = [];

    protected override void Start()
    {
        var cache = new Zentrova.App.Cache.CacheTree(DataFolder);
        fullpathCache = cache.FichaTecnicaFolder;
        fullpathCacheVideo = cache.VideoFolder;
        fullpathCacheRevista = cache.RevistaDataFolder;
        fullpathCacheFStream = cache.FilestreamFolder;
        MaxRedesSociales = 8;
        RedesSociales = new int[8];
        if (ARCounter is not null) ARCounter.Content = "0";
    }

    public string GetTempCanal() => TempCanal;

    // ---- fetch entry points ----

    /// <summary>The fetch by id the scanner uses. Result: the category code, or "-1" when none came.</summary>
    public IEnumerator<Wait> ConsultarCanal(string canal, Action<string>? callback)
    {
        var result = "-1";
        var descarga = ConversionesCanal.IdValido(canal) ? VerifyDownload.VerificarDescarga(Preferencias, canal) : 0;
        FijarIdColoring(canal);
        yield return StartSequence(IniciarConsultaZentrova(canal, descarga, r => result = r));
        callback?.Invoke(result);
    }

    /// <summary>The fetch plus the cached record file; the result as for <see cref="ConsultarCanal"/>.</summary>
    public IEnumerator<Wait> IniciarConsultaZentrova(string canal, int downloadCanal, Action<string>? callback)
    {
        var result = "-1";
        var construido = false;
        yield return StartSequence(ObtenerCanalID(canal, downloadCanal, this, r => result = r, () => construido = true));

        if (construido && CanalesList.Canales.Count > 0)
        {
            if (CanalesList.Canales[0].canalname.Length > 1) GuardarRegistro(canal);
            else Log("ERROR: Json mal");
        }
        callback?.Invoke(result);
    }

    public void CargarMultiVideo(string canal) => StartSequence(IniciarConsultaZentrova(canal, 0, null));

    /// <summary>The search of the navigation shell.</summary>
    public void RealizarBusqueda(string canal, int idCall) => StartSequence(SearchCanal(canal, idCall, this));

    public IEnumerator<Wait> IniciarConsultaZentrovaSeach(CanalesList resultadoList, int idCall)
    {
        if (Resultado is null)
            PresentadorNoDisponible("ControlResultado.UpdateResult(" + resultadoList.Canales.Count.ToString(CultureInfo.InvariantCulture) +
                                    " canales, " + idCall.ToString(CultureInfo.InvariantCulture) + ")");
        else Resultado.UpdateResult(resultadoList, idCall);
        yield return Wait.EndOfFrame;
    }

    private void GuardarRegistro(string canal)
    {
        if (!ConversionesCanal.IdValido(canal))
        {
            Log("Id de canal no válido, no se guarda: \"" + canal + "\"");
            return;
        }
        var cache = new Zentrova.App.Cache.CacheTree(DataFolder);
        try
        {
            Directory.CreateDirectory(cache.FichaTecnicaFolderOf(canal));
            FileStore.WriteAllTextAtomic(cache.FichaTecnica(canal), CanalesJson.Escribir(CanalesList));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("No se pudo guardar el canal " + canal + ": " + e.Message);
        }
    }

    // ---- dispatch ----

    /// <summary>Dispatches one channel. <paramref name="categor"/> is not read.</summary>
    public void ProcessJson(JsonWebRead JSonCode, int categor)
    {
        // Presenters build cache paths and addresses from the id: a record whose id is not a channel
        // id is not shown at all.
        if (!ConversionesCanal.IdValido(JSonCode.Canal))
        {
            Log("Canal con id no válido, no se muestra: \"" + JSonCode.Canal + "\"");
            return;
        }
        VerificarCategoria(JSonCode.Categoria, JSonCode.Canal, JSonCode);
        UpdateElementos(JSonCode);
        var (count, links, flags) = IdentificarRedes(JSonCode);
        GenerarRedes(count, links, flags);
    }

    /// <summary>The category table: the first matching code acts.</summary>
    public void VerificarCategoria(string cat, string canal, JsonWebRead json)
    {
        Descarga?.SetBool("state", false);
        Log("Tipo de Canal: " + cat);
        TempCanal = canal;

        switch (cat)
        {
            case "0":
                StartSequence(GetHoldedCanal(this, false, false));
                ChangeVuforiFaceTrack(false);
                return;
            case "1" or "15":
                StartSequence(IniciarConsultaVideo(canal, false, false));
                break;
            case "2":
                MostrarLlamada(json.WhatsApp, json.Dir);
                Notifi?.Loaded();
                break;
            case "3":
                DescargarCanalAudio(canal);
                Notifi?.Loaded();
                break;
            case "4":
                DescargarCanalFicha(canal);
                Notifi?.Loaded();
                break;
            case "5":
                DescargarCanalCarta(json.Canal);
                Notifi?.Loaded();
                break;
            case "10":
                ApagarColliderTransformIn();
                DescargarRevista(canal);
                break;
            case "11":
                MiniSphere?.SetActive(true);
                DescargarImagen360(canal, true);
                break;
            case "12":
                StartSequence(IniciarConsultaVideo(canal, false, true));
                MiniSphere?.SetActive(true);
                break;
            case "13":
                ActivarColoring();
                break;
            case "14":
                ChangeVuforiFaceTrack(true);
                DescargarMascara(canal);
                return;
            default:
                return;
        }
        ChangeVuforiFaceTrack(false);
    }

    public void UpdateElementos(JsonWebRead jsonObject)
    {
        if (ARCounter is not null) ARCounter.Content = jsonObject.Visitas.ToString(CultureInfo.InvariantCulture);
        Notifi?.SetSubtitle(jsonObject.Slogan, jsonObject.CanalName);
    }

    /// <summary>The number of present links, the eight links, and one presence flag per link.</summary>
    public (int count, string[] links, int[] flags) IdentificarRedes(JsonWebRead jsonObject)
    {
        for (var k = 0; k < RedesSociales.Length; k++) RedesSociales[k] = 1;
        var links = jsonObject.Enlaces();
        var count = 0;
        for (var k = 0; k < links.Length && k < RedesSociales.Length; k++)
        {
            if (!ConversionesCanal.EnlacePresente(links[k])) RedesSociales[k] = 0;
            if (RedesSociales[k] == 1) count++;
        }
        return (count, links, RedesSociales);
    }

    public void DescargarCanalAudio(string canalid) => StartSequence(GetHoldedCanal(this, false, false));

    public void DescargarCanalFicha(string canalid) => StartSequence(GetHoldedCanal(this, false, false));

    // ---- "*"-separated descriptions (magazines and card channels) ----

    /// <summary>
    /// Marks the download, asks the server for the channel's description at once and starts
    /// <paramref name="consulta"/> with the request. False (and a log line) for an id that is not one.
    /// </summary>
    private bool PedirDescripcion(string canalid, string que, Func<WebRequest, string, IEnumerator<Wait>> consulta)
    {
        if (!ConversionesCanal.IdValido(canalid))
        {
            Log("Id de canal no válido, no se descarga la " + que + ": \"" + canalid + "\"");
            return false;
        }
        VerifyDownload.VerificarDescarga(Preferencias, canalid);
        var www = Red.Get(Servidor.InfoTxt(canalid));
        www.Send();
        StartSequence(consulta(www, canalid));
        return true;
    }

    /// <summary>
    /// A finished description request: its error is logged, or the text is opened and kept (UTF-8) in
    /// <paramref name="archivo"/> for offline openings. A cache that cannot be written leaves the channel open.
    /// </summary>
    private void DescripcionRecibida(WebRequest www, string canalidd, string que, Action<string, string, bool> abrir, string carpeta, string archivo)
    {
        if (!string.IsNullOrEmpty(www.Error))
        {
            Log("ERROR: " + www.Error);
            return;
        }
        var text = www.Text ?? "";
        Log(text);
        abrir(text, canalidd, true);
        try
        {
            if (!Directory.Exists(carpeta))
            {
                Directory.CreateDirectory(carpeta);
                Log("Direcetorio creado: " + carpeta);
            }
            FileStore.WriteAllTextAtomic(archivo, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("No se pudo guardar la " + que + " " + canalidd + ": " + e.Message);
        }
    }

    // ---- magazine ----

    public void DescargarRevista(string canalid) => PedirDescripcion(canalid, "revista", IniciarConsultaRevista);

    public IEnumerator<Wait> IniciarConsultaRevista(WebRequest www, string canalidd)
    {
        using var _ = www;
        Log("cargando local data revista");
        var archivo = fullpathCacheRevista + canalidd + ".txt";
        if (Red.IsReachable)
        {
            yield return Wait.Until(() => www.IsDone);
            DescripcionRecibida(www, canalidd, "revista", ProcessRevista, fullpathCacheRevista, archivo);
        }
        else
        {
            var text = "";
            try
            {
                if (File.Exists(archivo)) text = File.ReadAllText(archivo, Encoding.UTF8);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log("No se pudo leer la revista " + canalidd + ": " + e.Message);
            }
            yield return Wait.NextFrame;
            Log("cargando archivo local :" + fullpathCacheRevista + canalidd + ".txt");
            if (text.Length == 0)
            {
                Log("ERROR 2: ");
                yield break;
            }
            Log(text);
            ProcessRevista(text, canalidd, false);
        }
    }

    /// <summary>Reads a magazine info text (N, then N links, N full-screen flags, N chroma flags) and opens the reader.</summary>
    public void ProcessRevista(string jsonString, string canalidd, bool connection)
    {
        if (string.IsNullOrEmpty(jsonString)) return;
        var ebook = LeerRevista(jsonString, canalidd, out var error);
        if (ebook is null)
        {
            Log(error!);
            return;
        }
        Log("Total Paginas: " + ebook.PageCount.ToString(CultureInfo.InvariantCulture));
        Log("Total Datos: " + jsonString.Split('*').Length.ToString(CultureInfo.InvariantCulture));
        if (jsonString.Split('*').Length < 1 + 3 * ebook.PageCount)
            Log("La descripción de la revista tiene menos datos que páginas; las que faltan quedan sin video");
        SetEbook(ebook, connection);
    }

    /// <summary>
    /// Parses a magazine info text. Pages whose fields are missing get no video and no flags.
    /// Returns null with the failure text when the page count is not a whole number of pages.
    /// </summary>
    public const int MaxPaginasRevista = 10000;

    public static JsonInfoEbook? LeerRevista(string texto, string canalidd, out string? error)
    {
        var campos = texto.Split('*');
        int n;
        try
        {
            n = ConversionesCanal.ParseEntero(campos[0]);
        }
        catch (FormatException e)
        {
            error = "Error en la descripción de la revista " + canalidd + ": " + e.Message;
            return null;
        }
        if (n < 0 || n > MaxPaginasRevista)
        {
            error = "Error en la descripción de la revista " + canalidd + ": número de páginas fuera de rango (" + n.ToString(CultureInfo.InvariantCulture) + ")";
            return null;
        }
        string Campo(int i) => i < campos.Length ? campos[i] : "";
        bool Bandera(int i) => i < campos.Length && campos[i] != "0";
        var ebook = new JsonInfoEbook
        {
            CanalID = canalidd,
            PageCount = n,
            VideoLinks = new string[n],
            FullScreen = new bool[n],
            Croma = new bool[n],
        };
        for (var p = 0; p < n; p++)
        {
            ebook.VideoLinks[p] = Campo(1 + p);
            ebook.FullScreen[p] = Bandera(1 + n + p);
            ebook.Croma[p] = Bandera(1 + 2 * n + p);
        }
        error = null;
        return ebook;
    }
}
