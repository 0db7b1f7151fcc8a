using System.Numerics;
using Zentrova.App.Core;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ui;

/// <summary>
/// The card that stands for one channel in a list (search results, home previews): name, subtitle,
/// counters, up to three stars and a cover picture. A tap unfolds its detail view and folds the other
/// cards of its list; its open button opens the channel through the results presenter.
/// </summary>
public class ControlPanelCanal : Behaviour
{
    public const string SinId = "000011";

    public bool OpenCloseCanal;
    public bool PuedeAbrirComentarios = true;
    public Animator? ControlAnim;
    public UpdateCanvasInitial? updateCanvas;
    public int miId;
    public bool buscador;
    public bool estados;
    public ControlResultado? controlResultado;
    public string MyId = "000049";

    /// <summary>The cover picture; a still picture replaces whatever the card showed.</summary>
    public Image? Portada;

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
        if (updateCanvas is null || !updateCanvas.blockOpen || buscador)
        {
            updateCanvas?.Bloquear(true);
            if (controlResultado is null) World.Log.Warning("La tarjeta " + MyId + " no tiene presentador de resultados");
            else controlResultado.OpenCanalFromLateral(MyId, 0, false, this);
        }
    }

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

    public void Close(int mi_Id)
    {
        if (mi_Id == miId) return;
        OpenCloseCanal = false;
        ControlAnim?.SetBool("view", false);
    }

    public void FillData(string num, string nombre, string subtitulo, string descargas, string views, string comentario, int estrellas)
    {
        MyId = num;
        if (NombreCanal is not null) NombreCanal.Content = nombre;
        if (SubstituloCanal is not null) SubstituloCanal.Content = subtitulo;
        if (Descargas is not null) Descargas.Content = descargas;
        if (Visualizaciones is not null) Visualizaciones.Content = views;
        if (ComentariosCantidad is not null) ComentariosCantidad.Content = comentario;
        for (var k = 0; k < Estrellas.Count; k++) Estrellas[k].SetActive(estrellas > k);
    }

    public void AbrirMisComentarios()
    {
        if (PuedeAbrirComentarios) updateCanvas?.AbrirComentarios(true, MyId);
    }

    public void HabilitarComentarios(bool state) => PuedeAbrirComentarios = state;

    public void SetIndexIdEstado(int state) => IndexList = state;

    public void SetMyId(string id, string URLGif) => MyId = id;

    private string BaseArchivos => World.Services.Get<ServidorContenidos>().Archivos;

    public IEnumerator<Wait> DescargarFile(string fileURL, string idCanal)
    {
        if (string.IsNullOrEmpty(idCanal)) idCanal = SinId;
        var direccion = buscador ? BaseArchivos + "/zentrova/portadas/" + MyId + ".jpg" : fileURL;
        World.Log.Info("Portada a consultar de resultado " + direccion);
        using var www = World.Services.Get<Zentrova.Engine.Net.NetworkService>().GetTexture(direccion);
        yield return www.Send();
        if (!string.IsNullOrEmpty(www.Error) || www.Texture is null)
        {
            World.Log.Info("No se encontró el gif: /" + idCanal + " " + www.Error);
            StartSequence(CargarMarcador(idCanal));
            yield break;
        }
        SetImagenEstatica(www.Texture);
    }

    public IEnumerator<Wait> CargarMarcador(string idcanal)
    {
        if (string.IsNullOrEmpty(idcanal)) idcanal = SinId;
        var red = World.Services.Get<Zentrova.Engine.Net.NetworkService>();
        Texture2D? imagen;
        using (var portada = red.GetTexture(BaseArchivos + "/zentrova/portadas/" + idcanal + ".jpg"))
        {
            yield return portada.Send();
            imagen = string.IsNullOrEmpty(portada.Error) ? portada.Texture : null;
        }
        if (imagen is not null)
        {
            World.Log.Info("Existe portada: " + idcanal);
        }
        else
        {
            using var marcador = red.GetTexture(BaseArchivos + "/zentrova/Marker/" + idcanal + "/" + idcanal + ".jpg");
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
        if (imagen is not null) SetImagenEstatica(imagen);
    }

    /// <summary>Shows a still cover, as high as the picture area and as wide as its proportions ask.</summary>
    public void SetImagenEstatica(Texture2D texture)
    {
        if (Portada is null) return;
        Portada.Sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
        Portada.Color = Zentrova.Engine.Mathematics.Color.White;
        Portada.PreserveAspect = true;
    }
}
