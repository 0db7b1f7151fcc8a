using System.Text;
using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Scan;

/// <summary>
/// The scanner: grabs the screen when the scan button is pressed, looks for a QR code, otherwise asks
/// the recognition service which channel's marker is in view, and opens that channel. It also opens
/// channels chosen from lists and from the device cache.
/// </summary>
public partial class UploadScan : ObtenerCanal_ID
{
    public const int AlturaEscaneo = 854;
    public const float TiempoLimiteSegundos = 12f;

    /// <summary>The answer text that means the service could not be reached.</summary>
    public const string SinConexion = "Couldn't connect to server";

    /// <summary>Address of the recognition script; the content server's by default.</summary>
    public string screenShotURL = "";

    public GameObject? ImageTargetLoader;
    public JsonScript? DatosCanal;
    public GameObject? ButtonScan;
    public Animator? Descarga;
    public DecodeByStaticPic? decoderQR;

    /// <summary>Shows the scaled snapshot while recognition runs.</summary>
    public Material? mat;

    public bool Escaneando;
    public bool NoEscanearMas;
    public bool insideCanal;

    /// <summary>
    /// The whole screen as the camera shows it, read at the end of the frame, in an RGB texture of the
    /// screen's size without mip levels. The interface drawn over the picture (the scan frame and its
    /// moving line, the hint, the button bar) is left out: over the card it only costs recognition.
    /// </summary>
    private Texture2D CapturarPantalla()
    {
        var captura = ScreenCapture.Of(World);
        var pantalla = captura.Scene;
        var textura = new Texture2D(pantalla.Width, pantalla.Height, TextureFormat.RGB24, mipChain: false);
        captura.ReadScenePixels(textura, new Zentrova.Engine.Mathematics.Rect(0, 0, pantalla.Width, pantalla.Height));
        return textura;
    }

    /// <summary>The scaled snapshot of the last scan (what <see cref="mat"/> shows).</summary>
    public Texture2D? UltimaCaptura { get; private set; }

    // Each upload gets a number; the time-out moves it on, so an answer that comes too late is ignored.
    private int _subida;
    private bool _esperandoRespuesta;
    private WebRequest? _peticionSubida;

    protected override void Start()
    {
        if (string.IsNullOrEmpty(screenShotURL)) screenShotURL = Servidor.RecognitionMarker;
        if (decoderQR is not null) decoderQR.scanControl = this;
    }

    /// <summary>Bound to the scan button.</summary>
    public void Escanear()
    {
        if (Escaneando || NoEscanearMas) return;
        // Set here as well as in the sequence, so a second press in the same frame finds it set.
        Escaneando = true;
        StartSequence(UploadPNG(false, "none"));
        EscanearFx(true);
    }

    /// <summary>The scan sequence; with a QR id it opens that channel straight away.</summary>
    public IEnumerator<Wait> UploadPNG(bool qr, string finalIdQR)
    {
        if (qr && finalIdQR != "none")
        {
            yield return StartSequence(AbrirCanal(finalIdQR, desdeQR: true));
            yield break;
        }

        ButtonScan?.SetActive(false);
        Escaneando = true;
        yield return Wait.EndOfFrame;

        // Capture: the composed screen as it stands at the end of the frame.
        var captura = CapturarPantalla();
        var ratio = (float)captura.Width / captura.Height;
        yield return Wait.NextFrame;

        captura.Apply();
        var escalada = ScaleTexture(captura, (int)(ratio * AlturaEscaneo), AlturaEscaneo);
        captura.Dispose();
        var anterior = UltimaCaptura;
        UltimaCaptura = escalada;
        if (mat is not null) mat.MainTexture = escalada;
        anterior?.Dispose();
        yield return Wait.EndOfFrame;

        var jpg = escalada.EncodeToJpg(75);
        if (World.Services.TryGet<CapturasEscaneo>(out var capturas) && capturas?.Guardar(jpg, DateTime.Now) is { } guardada)
            Log("Captura de escaneo guardada: " + guardada);
        decoderQR?.Decode(escalada);
        yield return Wait.EndOfFrame;

        var form = new WebForm()
            .AddField("screenShot", "image")
            .AddBinaryData("screenShot", jpg, "screenShot.jpg", "image/jpg");
        var subida = ++_subida;
        _esperandoRespuesta = true;
        StartSequence(TiempoLimite(subida));
        using var www = Red.PostMultipart(screenShotURL, form);
        _peticionSubida = www;
        yield return www.Send();
        if (ReferenceEquals(_peticionSubida, www)) _peticionSubida = null;
        if (subida != _subida) yield break; // abandoned by the time-out
        _esperandoRespuesta = false;

        var texto = string.IsNullOrEmpty(www.Error) ? www.Text ?? "" : "";
        if (!string.IsNullOrEmpty(www.Error)) Log(www.Error);
        // A request that never reached the server is the no-connection case, whatever its error text.
        var sinConexion = texto == SinConexion || www.IsNetworkError;

        if (RespuestaReconocimiento.EsExito(texto))
        {
            var id = RespuestaReconocimiento.Id(texto);
            if (id != RespuestaReconocimiento.NoReconocido && !ConversionesCanal.IdValido(id))
            {
                Log("Id de canal no válido en la respuesta del reconocimiento: \"" + id + "\"");
                id = RespuestaReconocimiento.NoReconocido;
            }
            if (id != RespuestaReconocimiento.NoReconocido)
            {
                Descarga?.SetBool("state", false);
                SuccesScan(true, 0);
                NoEscanearMas = true;
                yield return StartSequence(LlamarConsultarCanal(id, null));
                yield return StartSequence(AbrirCanal(id, desdeQR: false));
                Escaneando = false;
            }
            else
            {
                ButtonScan?.SetActive(true);
                insideCanal = false;
                SuccesScan(false, 0);
                Habilitar();
                Escaneando = false;
            }
        }
        else
        {
            SuccesScan(false, sinConexion ? 1 : 0);
            ButtonScan?.SetActive(true);
            Habilitar();
            Escaneando = false;
        }
    }

    /// <summary>Gives up on an upload that has not been answered within twelve seconds.</summary>
    private IEnumerator<Wait> TiempoLimite(int subida)
    {
        yield return Wait.Seconds(TiempoLimiteSegundos);
        // Only the upload itself is timed: a channel that is already being fetched is left alone.
        if (!Escaneando || subida != _subida || !_esperandoRespuesta) yield break;
        _subida++;
        _esperandoRespuesta = false;
        _peticionSubida?.Abort();
        _peticionSubida = null;
        Log("Tiempo de espera agotado en el reconocimiento");
        ButtonScan?.SetActive(true);
        Escaneando = false;
        SuccesScan(false, 0);
    }

    /// <summary>The opening steps shared by the QR entry and a recognised scan.</summary>
    private IEnumerator<Wait> AbrirCanal(string id, bool desdeQR)
    {
        if (desdeQR)
        {
            Descarga?.SetBool("state", false);
            SuccesScan(true, 0);
            NoEscanearMas = true;
            yield return StartSequence(LlamarConsultarCanal(id, null));
        }
        ConservarImageTargetLoader();
        IniciarExperiencia("zentrova_" + id, connection: true);
        CrearTargetDescargado(id);
        SetInsideCanal();
    }

    /// <summary>Runs the dispatcher's fetch of <paramref name="idCanal"/> and logs the category it gave.</summary>
    public IEnumerator<Wait> LlamarConsultarCanal(string idCanal, Action<string>? callback)
    {
        var result = "-1";
        if (DatosCanal is null)
        {
            Log("No hay JsonScript para consultar el canal " + idCanal);
        }
        else
        {
            yield return DatosCanal.StartSequence(DatosCanal.ConsultarCanal(idCanal, r => result = r));
        }
        Log("El id obtenido es: " + result);
        callback?.Invoke(result);
    }

    /// <summary>Opens a channel chosen from a list. <paramref name="idCategoria"/> is not used.</summary>
    public void LoadOrDownloadAsset(string id, bool tracker, int idCategoria, bool forzar) =>
        StartSequence(LoadOrDownload(id, tracker, idCategoria, forzar));

    public IEnumerator<Wait> LoadOrDownload(string id, bool tracker, int idCategoria, bool forzar)
    {
        if (!(forzar || !insideCanal || !tracker)) yield break;
        Descarga?.SetBool("state", false);
        yield return StartSequence(LlamarConsultarCanal(id, null));
        ConservarImageTargetLoader();
        Descarga?.SetBool("state", false);
        IniciarExperiencia("zentrova_" + id, connection: true);
        CrearTargetDescargado(id);
        yield return Wait.Seconds(0.1f);
        SetInsideCanal();
    }

    /// <summary>Opens a channel from the device cache, without network.</summary>
    public IEnumerator<Wait> LoadFromCache(string idcanal, string categoria)
    {
        if (insideCanal) yield break;
        if (!ConversionesCanal.IdValido(idcanal))
        {
            Log("Id de canal no válido, no se abre desde la caché: \"" + idcanal + "\"");
            yield break;
        }
        Descarga?.SetBool("state", false);

        var archivo = new Zentrova.App.Cache.CacheTree(DataFolder).FichaTecnica(idcanal);
        if (File.Exists(archivo))
        {
            try
            {
                var texto = File.ReadAllText(archivo, Encoding.UTF8);
                var lista = CanalesJson.Mapear(texto);
                if (lista.Canales.Count == 0)
                    Log("El canal guardado " + idcanal + " está vacío");
                else if (DatosCanal is not null)
                {
                    // The presenters read the fetched record, tree and category: they are this channel's
                    // cached ones, not those of the channel fetched before it.
                    DatosCanal.UsarRegistroGuardado(lista, texto);
                    DatosCanal.ProcessJson(canalFromJson(lista), 0);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or FormatException)
            {
                Log("No se pudo leer el canal guardado " + idcanal + ": " + e.Message);
            }
        }
        yield return Wait.EndOfFrame;

        ConservarImageTargetLoader();
        if (categoria is not ("10" or "5")) IniciarExperiencia("zentrova_" + idcanal, connection: false);
        CrearTargetDescargado(idcanal);
        SetInsideCanal();
    }

    public void SetInsideCanal()
    {
        AvisarCanalCargado();
        insideCanal = true;
    }

    public bool GetInsideCanal() => insideCanal;

    /// <summary>Back to idle; called when the AR experience is cleaned up.</summary>
    public void Habilitar()
    {
        Escaneando = false;
        NoEscanearMas = false;
        if (!insideCanal) ButtonScan?.SetActive(true);
    }

    public void HabilitarBoton(bool state) =>
        ButtonScan?.SetActive(state && !NoEscanearMas && !insideCanal);

    public void ExitCanal()
    {
        insideCanal = false;
        OcultarEstadosCargados();
        HabilitarBoton(true);
    }

    private void ConservarImageTargetLoader()
    {
        if (ImageTargetLoader is null) return;
        World.Scenes.DontDestroyOnLoad(ImageTargetLoader);
        ImageTargetLoader.SetActive(true);
    }

    /// <summary>
    /// A w x h copy of <paramref name="source"/> sampled bilinearly at (x / w, y / h), with no
    /// half-pixel offset, in the source's pixel format and with mip levels.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int targetWidth, int targetHeight)
    {
        var result = new Texture2D(targetWidth, targetHeight, source.Format, mipChain: true);
        var pixels = new Zentrova.Engine.Mathematics.Color[targetWidth * targetHeight];
        for (var i = 0; i < pixels.Length; i++)
        {
            var x = i % targetWidth;
            var y = i / targetWidth;
            pixels[i] = source.GetPixelBilinear((float)x / targetWidth, (float)y / targetHeight);
        }
        result.SetPixels(pixels);
        result.Apply();
        return result;
    }
}
