/*
 * Fills a pool of result cards from a channel search and passes requests to open a channel on to
 * ControlScan. UpdateResult hides the pool, reuses or adds one card per channel, then starts
 * GestorDescargaEstados, which loads the covers in turn. ObjetosResultados, UpdateCanvasLista,
 * GifsID and GifsCanalID share one index, the position in the results. LastControlPanel remembers
 * the card that asked for an opening, so that CloseAllPanel can finish it. The scan marks are
 * separate: EscanearFx shows or hides the scan animation, and SuccesScan shows the outcome for a
 * moment.
 */
using System.Globalization;
using System.Numerics;
using Zentrova.App.Core;
using Zentrova.App.Scan;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

/// <summary>
/// The results presenter: the result list of a channel search, the scan feedback (scanning
/// animation, then for one second a success, not-recognised or no-connection mark), and the door
/// through which lists ask the scanner to open a channel.
/// </summary>
public partial class ControlResultado : Behaviour
{
    public UploadScan? ControlScan;
    public GameObject? RootResultados;
    public GameObject? ReferenciaObjetoResultado;
    /// <summary>
    /// Pool of entries, hidden between searches and used again rather than destroyed. NuevaEntrada
    /// adds here and to UpdateCanvasLista together, and the two must stay the same length because
    /// UpdateResult reads both at one index.
    /// </summary>
    public List<GameObject> ObjetosResultados = [];
    public int TotalCanales;
    public List<ControlPanelCanal> UpdateCanvasLista = [];
    public ControlPanelCanal? LastControlPanel;
    public List<string> GifsID = [];
    public List<string> GifsCanalID = [];
    public Animator? Box;
    public Animator? Scan;
    public GameObject? Succes;
    public GameObject? failed;
    public GameObject? Internet;

    private void Log(string line) => World.Log.Info(line);

    public void UpdateResult(CanalesList Json, int idCall)
    {
        TotalCanales = Json.Canales.Count;
        // Hiding the pool first keeps leftovers out of sight: with five entries and three results,
        // 0 to 2 are shown again below and 3 and 4 stay hidden.
        MostrarResultados(false);
        if (TotalCanales == 0) return;

        GifsID = Enumerable.Repeat("", TotalCanales).ToList();
        GifsCanalID = Enumerable.Repeat("", TotalCanales).ToList();
        for (var i = 0; i < TotalCanales; i++)
        {
            var canal = Json.Canales[i];
            var nueva = i >= ObjetosResultados.Count;
            ControlPanelCanal? panel;
            if (!nueva)
            {
                ObjetosResultados[i].SetActive(true);
                panel = UpdateCanvasLista[i];
            }
            else
            {
                panel = NuevaEntrada();
                if (panel is null) return;
            }

            panel.FillData(canal.canal, canal.canalname, canal.slogan, canal.descargas, canal.visitas, "0", Estrellas(canal));

            // The loop has one i for all passes, so a callback capturing it would see a later
            // value; this copy gives each callback its own slot.
            var posicion = i;
            var idCanal = canal.canal;
            StartSequence(DescargarEstado(idCanal, direccion =>
            {
                GifsID[posicion] = direccion;
                GifsCanalID[posicion] = idCanal;
                Log("El id obtenido para el buscador es: " + direccion);
            }));

            if (nueva) panel.MyId = idCanal;
        }

        StopAllSequences();
        StartSequence(GestorDescargaEstados());
    }

    /// <summary>Copies the entry template under the results root; null (and a log line) without a template.</summary>
    private ControlPanelCanal? NuevaEntrada()
    {
        if (ReferenciaObjetoResultado is null || RootResultados is null)
        {
            World.Log.Warning("No hay plantilla de resultado; la búsqueda no se muestra");
            return null;
        }
        var plantilla = ReferenciaObjetoResultado.Transform;
        var copia = World.Instantiate(ReferenciaObjetoResultado, plantilla.Position, plantilla.Rotation, RootResultados.Transform);
        copia.SetActive(true);
        copia.Transform.LocalScale = Vector3.One;
        var panel = copia.Transform.ChildCount > 1 ? copia.Transform.GetChild(1).GameObject.GetComponent<ControlPanelCanal>() : null;
        // Checked before either list grows, so a copy without a card is destroyed and the two
        // lists keep matching positions.
        if (panel is null)
        {
            World.Log.Warning("La plantilla de resultado no lleva su tarjeta en el segundo hijo");
            World.Destroy(copia);
            return null;
        }
        ObjetosResultados.Add(copia);
        UpdateCanvasLista.Add(panel);
        return panel;
    }

    // A record whose stars are not a whole number shows none rather than failing the whole list.
    private int Estrellas(Canales canal)
    {
        if (int.TryParse(canal.stars, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        Log("Estrellas no válidas en el canal " + canal.canal + ": \"" + canal.stars + "\"");
        return 0;
    }

    public IEnumerator<Wait> GestorDescargaEstados()
    {
        for (var i = 0; i < GifsID.Count; i++)
        {
            Log("descargando gif: " + GifsID[i]);
            // Each load is waited for before the next starts, and entries hidden by then are
            // passed over.
            if (i < UpdateCanvasLista.Count && UpdateCanvasLista[i].GameObject.ActiveInHierarchy)
                yield return StartSequence(UpdateCanvasLista[i].DescargarFile(GifsID[i], GifsCanalID[i]));
        }
    }

    public void NoResultado() => MostrarResultados(false);

    public void MostrarResultados(bool state)
    {
        foreach (var entrada in ObjetosResultados) entrada.SetActive(state);
    }

    public void OpenCanal(string idCanal)
    {
        ControlScan?.LoadOrDownloadAsset(idCanal, true, 0, false);
        MostrarResultados(false);
    }

    public void OpenCanalFromLateral(string idcanal, int idCategoria, bool forzar, ControlPanelCanal? idPanel)
    {
        // Kept before the load is asked for, so CloseAllPanel knows which card to release; after a
        // null it does nothing.
        LastControlPanel = idPanel;
        ControlScan?.LoadOrDownloadAsset(idcanal, true, 0, forzar);
    }

    public void OpenCanalFromCache(string idcanal, string categoria)
    {
        if (ControlScan is null) return;
        // Runs on ControlScan, so this presenter's StopAllSequences leaves it alone.
        ControlScan.StartSequence(ControlScan.LoadFromCache(idcanal, categoria));
    }

    public void MultiTrackerCanal(string idcanal)
    {
        Log("Cargando canal");
        ControlScan?.LoadOrDownloadAsset(idcanal, false, 0, false);
    }

    /// <summary>
    /// The scan animation and the Box flag work in opposition: true shows Scan and sets "state" to
    /// false, false does the reverse. Either way the success and not-recognised marks are cleared
    /// first.
    /// </summary>
    public void EscanearFx(bool state)
    {
        Succes?.SetActive(false);
        failed?.SetActive(false);
        Box?.SetBool("state", !state);
        Scan?.GameObject.SetActive(state);
        if (state) Log("Escaneando imagen");
    }

    public void SuccesScan(bool state, int state2) => StartSequence(MostrarAviso(state, state2));

    /// <summary>
    /// state2 counts only when state is false: 1 shows the no-connection mark and any other value
    /// the not-recognised one.
    /// </summary>
    private IEnumerator<Wait> MostrarAviso(bool state, int state2)
    {
        Box?.SetBool("state", true);
        if (state)
        {
            Succes?.SetActive(true);
            Log("Aviso de escaneo: canal reconocido");
        }
        else if (state2 == 1)
        {
            Internet?.SetActive(true);
            Log("Aviso de escaneo: sin conexión");
        }
        else
        {
            failed?.SetActive(true);
            Log("Aviso de escaneo: no reconocido");
        }
        // Afterwards all three marks and the scan animation are put away, whichever was shown; Box
        // keeps "state" true until EscanearFx(true).
        yield return Wait.Seconds(1f);
        Succes?.SetActive(false);
        failed?.SetActive(false);
        Internet?.SetActive(false);
        Scan?.GameObject.SetActive(false);
    }

    public bool UpdateActual(int miId)
    {
        foreach (var panel in UpdateCanvasLista) panel.Close(miId);
        return true;
    }

    public void CloseAll()
    {
        // No card is meant to be spared: 0 folds every card whose miId is not 0, where
        // UpdateActual leaves the tapped one.
        foreach (var panel in UpdateCanvasLista) panel.Close(0);
    }

    public void CloseAllPanel()
    {
        if (LastControlPanel is null) return;
        // Runs here rather than on the card: showing the channel screen hides the results, and a
        // hidden card's sequences stop, which would leave it opening for good.
        StartSequence(LastControlPanel.FinishOpening());
    }
}
