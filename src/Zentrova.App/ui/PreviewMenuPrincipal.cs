using System.Globalization;
using System.Numerics;
using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

/// <summary>
/// The home menu's channel previews: 15 cards in three rows, filled with the most-viewed list at start
/// and with another category's list whenever the shell's category selector lands on it. Cards are
/// refilled one at a time, texts first and then the cover; a category change stops the filler and
/// the cover downloads of the list it replaces.
/// </summary>
public class PreviewMenuPrincipal : Behaviour
{
    public const int Tarjetas = 15;

    /// <summary>Answers above this size are refused: no home list is anywhere near it.</summary>
    public const int MaximoRespuesta = ConsultaCatalogo.MaximoRespuesta;

    public string LinkMasVistos = "";
    public string LinkMascaras = "";
    public string LinkCanalesNuevos = "";
    public string LinkPhotoAr = "";
    public string LinkRecomendados = "";
    public Transform? SuperiorRoot;
    public Transform? MedioRoot;
    public Transform? InferiorRoot;
    public GameObject? PrefabObject;
    public List<GameObject> ObjetosInstanciados = [];
    public UpdateCanvasInitial? updateCanvasInitial;
    public string jsonD = "";
    public CanalesList CanalesListMasVisto = new();
    public CanalesList CanalesListMascaras = new();
    public CanalesList CanalesListNuevos = new();
    public CanalesList CanalesListPhotoAr = new();
    public CanalesList CanaleslistReco = new();
    public bool FirstRaycast;

    /// <summary>The category whose list is shown or being fetched (0 before the first one).</summary>
    public int categoriaActual;

    /// <summary>The placeholder picture every home card asks for first; the server's "Marker/000.jpg".</summary>
    public string LinkPlaceholder = "";

    protected override void Awake()
    {
        var api = World.Services.Get<ServidorContenidos>().CanalApi;
        if (LinkMasVistos.Length == 0) LinkMasVistos = api + "/canal/masvistos";
        if (LinkMascaras.Length == 0) LinkMascaras = api + "/canal/mascaras";
        if (LinkCanalesNuevos.Length == 0) LinkCanalesNuevos = api + "/canal/creado";
        if (LinkPhotoAr.Length == 0) LinkPhotoAr = api + "/canal/photoar";
        if (LinkRecomendados.Length == 0) LinkRecomendados = api + "/canal/recomendado";
        if (LinkPlaceholder.Length == 0) LinkPlaceholder = World.Services.Get<ServidorContenidos>().Archivos + "/zentrova/Marker/000.jpg";
    }

    protected override void Start() => StartSequence(GenerarObjetos());

    public IEnumerator<Wait> GenerarObjetos()
    {
        if (PrefabObject is null)
        {
            World.Log.Warning("Las vistas previas no tienen plantilla de tarjeta");
            yield break;
        }
        for (var i = 0; i < Tarjetas; i++)
        {
            var tarjeta = World.Instantiate(PrefabObject, Transform.Position, Quaternion.Identity);
            yield return Wait.NextFrame;
            var fila = i < 5 ? SuperiorRoot : i < 10 ? InferiorRoot : MedioRoot;
            tarjeta.Transform.SetParent(fila, false);
            tarjeta.Transform.LocalScale = Vector3.One;
            tarjeta.SetActive(true);
            ObjetosInstanciados.Add(tarjeta);
        }
        updateCanvasInitial?.SetReferencias(ObjetosInstanciados);
        categoriaActual = 1;
        yield return StartSequence(ConsultarMasVistos());
        yield return StartSequence(GestorDescargaEstados(CanalesListMasVisto));
        FirstRaycast = true;
    }

    public void UpdateToCategoria(int pos)
    {
        if (!FirstRaycast) return;
        if (pos is < 1 or > 5 || pos == categoriaActual) return;
        StopAllSequences();
        categoriaActual = pos;
        StartSequence(pos switch
        {
            1 => ConsultarMasVistos(),
            2 => ConsultarNuevos(),
            3 => ConsultarRecomendados(),
            4 => ConsultarPhotoAr(),
            _ => ConsultarMascaras(),
        });
    }

    public IEnumerator<Wait> ConsultarMasVistos() => Consultar(LinkMasVistos, l => CanalesListMasVisto = l);

    public IEnumerator<Wait> ConsultarNuevos() => Consultar(LinkCanalesNuevos, l => CanalesListNuevos = l);

    public IEnumerator<Wait> ConsultarRecomendados() => Consultar(LinkRecomendados, l => CanaleslistReco = l);

    public IEnumerator<Wait> ConsultarPhotoAr() => Consultar(LinkPhotoAr, l => CanalesListPhotoAr = l);

    public IEnumerator<Wait> ConsultarMascaras() => Consultar(LinkMascaras, l => CanalesListMascaras = l);

    private IEnumerator<Wait> Consultar(string direccion, Action<CanalesList> guardar)
    {
        var pedida = categoriaActual;
        using var www = World.Services.Get<NetworkService>().Get(direccion);
        yield return www.Send();
        if (!string.IsNullOrEmpty(www.Error))
        {
            World.Log.Info(www.Error);
            Olvidar(pedida);
            yield break;
        }
        var texto = www.Text;
        if (string.IsNullOrEmpty(texto))
        {
            Olvidar(pedida);
            yield break;
        }
        // A broken or oversized answer leaves the cards with the last list they showed.
        if (ConsultaCatalogo.Leer(World, texto, direccion) is not { } lista)
        {
            Olvidar(pedida);
            yield break;
        }
        jsonD = CanalesJson.Envolver(texto);
        guardar(lista);
        World.Log.Info(texto);
        StartSequence(GestorDescargaEstados(lista));
    }

    // A category whose list never arrived can be chosen again.
    private void Olvidar(int pedida)
    {
        if (categoriaActual == pedida) categoriaActual = 0;
    }

    public IEnumerator<Wait> GestorDescargaEstados(CanalesList listaEstados)
    {
        for (var i = 0; i < listaEstados.Canales.Count && i < ObjetosInstanciados.Count; i++)
        {
            var canal = listaEstados.Canales[i];
            World.Log.Info("descargando gif: " + canal.canal);
            if (!ObjetosInstanciados[i].IsAlive() || ObjetosInstanciados[i].GetComponentInChildren<ControlPanelCanal>(true) is not { } panel)
                continue;
            panel.MyId = canal.canal;
            panel.FillData(canal.canal, canal.canalname, canal.slogan, canal.descargas, canal.visitas, canal.comments, Estrellas(canal));
            yield return StartSequence(panel.DescargarFile(LinkPlaceholder, canal.canal));
        }
    }

    // A record whose stars are not a whole number shows none rather than stopping the list.
    private int Estrellas(Canales canal)
    {
        if (int.TryParse(canal.stars, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        if (canal.stars.Length > 0) World.Log.Info("Estrellas no válidas en el canal " + canal.canal + ": \"" + canal.stars + "\"");
        return 0;
    }
}
