/*
 * Keeps one channel card's data and turns its taps into calls on the presenter that owns its list.
 * FillData stores the channel id and texts; a tap flips the fold state and reports miId to the
 * list's owner, which in search results calls Close on its cards. Opening hands the card itself to
 * controlResultado, and the card keeps its opening look until FinishOpening releases it. Cover
 * loading runs apart from this: DescargarFile passes a miss to CargarMarcador, and both end in
 * MostrarPortada.
 */
using System.Numerics;
using Zentrova.App.Core;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// The card that stands for one channel in every list (home previews, search results, story
/// previews): name, subtitle, counters, comment count, up to three stars and a cover drawn by its
/// <see cref="playerMenuVideo"/>. A tap unfolds its detail view and folds the other cards of its list;
/// its open button opens the channel through the results presenter, its comments button the
/// channel's comments. Covers fall back from the given address to the channel's cover, then to its
/// marker picture, then to <see cref="ReferenciaNula"/>.
/// </summary>
public class ControlPanelCanal : Behaviour
{
    public const string SinId = "000011";

    public bool OpenCloseCanal;
    public bool PuedeAbrirComentarios = true;
    public Animator? ControlAnim;
    public UpdateCanvasInitial? updateCanvas;
    /// <summary>
    /// Identifies this card object when a list folds the others, unlike MyId, which names the
    /// channel. Awake sets it, so it is 0 until then.
    /// </summary>
    public int miId;
    /// <summary>
    /// True sends taps to controlResultado instead of updateCanvas, lets the card ignore the canvas
    /// block, and makes DescargarFile build the cover address from MyId.
    /// </summary>
    public bool buscador;
    public bool estados;
    public ControlResultado? controlResultado;
    public string MyId = "000049";

    public playerMenuVideo? MyPlayer;
    public Texture2D? ReferenciaNula;
    public Text? NombreCanal;
    public Text? SubstituloCanal;
    public Text? Descargas;
    public Text? Visualizaciones;
    public Text? ComentariosCantidad;
    public List<GameObject> Estrellas = [];
    public int IndexList;

    protected override void Awake()
    {
        ControlAnim ??= GameObject.GetComponent<Animator>();
        updateCanvas ??= World.FindObjectOfType<UpdateCanvasInitial>(true);
        miId = GameObject.InstanceId;
        if (GameObject.GetComponent<VerticalLayoutGroup>() is { } layout) layout.Enabled = true;
    }

    public void AbrirCerrarVista()
    {
        // Two cases enter here: a search card, whose list belongs to controlResultado, and another
        // card while the canvas is blocked. The inner test drops the blocked card, and a search
        // card without a presenter, before anything toggles.
        if (buscador || (updateCanvas?.GetBloquear() ?? false))
        {
            if (!buscador || controlResultado is null) return;
            Alternar();
            controlResultado.UpdateActual(miId);
            return;
        }
        Alternar();
        updateCanvas?.UpdateActual(miId);
    }

    private void Alternar()
    {
        OpenCloseCanal = !OpenCloseCanal;
        ControlAnim?.SetBool("view", OpenCloseCanal);
    }

    public void AbriCanal()
    {
        ControlAnim?.SetBool("open", true);
        ControlAnim?.SetBool("view", true);
        if (estados)
        {
            if (World.FindObjectOfType<ConsultarEstado>(true) is { } historias) historias.VerEstadosDesdePreviews(IndexList);
            else World.Log.Info("Presentador aún no disponible: ConsultarEstado.VerEstadosDesdePreviews(" + IndexList + ")");
            return;
        }
        // blockOpen turns away a second card while one is opening, and FinishOpening clears it.
        // Search cards, and cards with no canvas, skip the test.
        if (updateCanvas is null || !updateCanvas.blockOpen || buscador)
        {
            updateCanvas?.Bloquear(true);
            if (controlResultado is null) World.Log.Warning("La tarjeta " + MyId + " no tiene presentador de resultados");
            else controlResultado.OpenCanalFromLateral(MyId, 0, false, this);
        }
    }

    /// <summary>
    /// Ends what AbriCanal began. ControlResultado keeps the card passed to OpenCanalFromLateral
    /// and runs this sequence from CloseAllPanel.
    /// </summary>
    public IEnumerator<Wait> FinishOpening()
    {
        yield return Wait.EndOfFrame;
        ControlAnim?.SetBool("open", false);
        OpenCloseCanal = false;
        ControlAnim?.SetBool("view", false);
        if (updateCanvas is not null)
        {
            updateCanvas.blockOpen = false;
            updateCanvas.EntrarCanal();
        }
    }

    public void OpenAnim()
    {
        OpenCloseCanal = true;
        ControlAnim?.SetBool("view", true);
    }

    /// <summary>
    /// Folds the card unless the id is its own, so a list can pass the tapped card's miId to all
    /// its cards and leave that one as it is.
    /// </summary>
    public void Close(int mi_Id)
    {
        if (mi_Id == miId) return;
        OpenCloseCanal = false;
        ControlAnim?.SetBool("view", false);
    }

    public void FillData(string num, string nombre, string subtitulo, string descargas, string views, string comentario, int estrellas)
    {
        MyId = num;
        if (NombreCanal is not null) NombreCanal.Content = nombre ?? "";
        if (SubstituloCanal is not null) SubstituloCanal.Content = subtitulo ?? "";
        if (Descargas is not null) Descargas.Content = Contador(descargas);
        if (Visualizaciones is not null) Visualizaciones.Content = Contador(views);
        if (ComentariosCantidad is not null) ComentariosCantidad.Content = Contador(comentario);
        // With estrellas at 2, k = 0 and 1 light up and k = 2 goes dark; 0 or less lights none,
        // and a number above the list's length lights all.
        for (var k = 0; k < Estrellas.Count; k++) Estrellas[k].SetActive(estrellas > k);
    }

    public void AbrirMisComentarios()
    {
        if (PuedeAbrirComentarios) updateCanvas?.AbrirComentarios(true, MyId);
    }

    public void HabilitarComentarios(bool state) => PuedeAbrirComentarios = state;

    public void SetIndexIdEstado(int state) => IndexList = state;

    public void SetMyId(string id, string URLGif) => MyId = id;

    /// <summary>Counters read at a glance: 1.250 as "1,2 mil", 2.300.000 as "2,3 M"; other text as it came.</summary>
    public static string Contador(string? valor)
    {
        if (string.IsNullOrWhiteSpace(valor)) return "0";
        // Plain digits with an optional sign parse; text with separators, numbers too big for a
        // long and values under 1000, negatives included, come back trimmed and otherwise
        // unchanged.
        if (!long.TryParse(valor.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 1000)
            return valor.Trim();
        var es = System.Globalization.CultureInfo.GetCultureInfo("es-ES");
        // Cutting down instead of rounding keeps a value inside its unit: 999999 becomes 9999,
        // then 999.9, and reads "999,9 mil", where rounding would give "1000 mil". A zero decimal
        // is dropped, so 2000 reads "2 mil".
        return n < 1_000_000
            ? (Math.Floor(n / 100.0) / 10).ToString("0.#", es) + " mil"
            : (Math.Floor(n / 100_000.0) / 10).ToString("0.#", es) + " M";
    }

    private string BaseArchivos => World.Services.Get<ServidorContenidos>().Archivos;

    private Zentrova.Engine.Net.NetworkService Red => World.Services.Get<Zentrova.Engine.Net.NetworkService>();

    public IEnumerator<Wait> DescargarFile(string fileURL, string idCanal)
    {
        if (string.IsNullOrEmpty(idCanal)) idCanal = SinId;
        // A search card ignores fileURL and asks for the cover under its own MyId; idCanal serves
        // only the fallback and the log.
        var direccion = buscador ? BaseArchivos + "/zentrova/portadas/" + MyId + ".jpg" : fileURL ?? "";
        World.Log.Info("Portada a consultar de resultado " + direccion);
        using var www = Red.GetTexture(direccion);
        yield return www.Send();
        if (!string.IsNullOrEmpty(www.Error) || www.Texture is null)
        {
            World.Log.Info("No se encontró el gif: /" + idCanal + " " + www.Error);
            // The fallback runs as a sequence of its own, so a caller waiting on this one goes on
            // without waiting for it.
            StartSequence(CargarMarcador(idCanal));
            yield break;
        }
        MostrarPortada(www.Texture, www.Bytes);
    }

    public IEnumerator<Wait> CargarMarcador(string idcanal)
    {
        if (string.IsNullOrEmpty(idcanal)) idcanal = SinId;
        Texture2D? imagen;
        // Filled only from a published cover. The marker picture and ReferenciaNula reach
        // MostrarPortada with no bytes to read a sheet description from.
        byte[] bytes = [];
        using (var portada = Red.GetTexture(BaseArchivos + "/zentrova/portadas/" + idcanal + ".jpg"))
        {
            yield return portada.Send();
            imagen = string.IsNullOrEmpty(portada.Error) ? portada.Texture : null;
            if (imagen is not null) bytes = portada.Bytes;
        }
        if (imagen is not null)
        {
            World.Log.Info("Existe portada: " + idcanal);
        }
        else
        {
            using var marcador = Red.GetTexture(BaseArchivos + "/zentrova/Marker/" + idcanal + "/" + idcanal + ".jpg");
            yield return marcador.Send();
            if (!string.IsNullOrEmpty(marcador.Error) || marcador.Texture is null)
            {
                World.Log.Info("No se encontró el Marcador: " + idcanal + " " + marcador.Error);
                imagen = ReferenciaNula;
            }
            else
            {
                World.Log.Info("Existe Portada");
                imagen = marcador.Texture;
            }
        }
        if (imagen is not null) MostrarPortada(imagen, bytes);
    }

    /// <summary>Stops the card's sprite sheet and shows a still cover; the picture the card shows now.</summary>
    private void MostrarPortada(Texture2D textura, ReadOnlySpan<byte> bytes)
    {
        if (MyPlayer is null) return;
        MyPlayer.Detener();
        // A cover published as a sprite sheet says so in its JPEG comment; it plays instead of standing still.
        if (HojaDeSprites.Leer(bytes) is { } hoja) MyPlayer.SetHojaDeSprites(textura, hoja.Columnas, hoja.Filas, hoja.Celdas);
        else MyPlayer.SetImagenEstatica(textura);
        Portada = textura;
    }

    /// <summary>The still cover the card shows, once one has arrived.</summary>
    public Texture2D? Portada { get; private set; }
}
