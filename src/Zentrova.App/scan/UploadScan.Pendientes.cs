
namespace Zentrova.App.Scan;

// Components the scanner hands work to. Until one is built its call is logged as not available yet;
// each replaces its entry here with the real call when it lands.
public partial class UploadScan
{
    /// <summary>The AR experience loader.</summary>
    public Zentrova.App.Ar.LoadZentrova? zentrova;

    private static string B(bool v) => v ? "true" : "false";

    /// <summary>Scan animation of the result presenter.</summary>
    public void EscanearFx(bool state)
    {
        if (Resultado is null) PresentadorNoDisponible($"ControlResultado.EscanearFx({B(state)})");
        else Resultado.EscanearFx(state);
    }

    /// <summary>Scan feedback: success, not recognised (0) or no connection (1).</summary>
    public void SuccesScan(bool state, int state2)
    {
        if (Resultado is null) PresentadorNoDisponible($"ControlResultado.SuccesScan({B(state)}, {state2})");
        else Resultado.SuccesScan(state, state2);
    }

    /// <summary>Opens the channel's AR experience; a failure there never stops the opening.</summary>
    private void IniciarExperiencia(string nombre, bool connection)
    {
        try
        {
            if (zentrova is null) PresentadorNoDisponible($"LoadZentrova.inicializar({nombre}, , 0, {B(connection)})");
            else zentrova.inicializar(nombre, "", 0, connection);
        }
        catch (Exception e)
        {
            Log("Error al iniciar " + nombre + ": " + e.Message);
        }
    }

    /// <summary>Downloads the marker picture and makes it a live image target (on this object's <see cref="DownLoadIT"/>).</summary>
    private void CrearTargetDescargado(string id)
    {
        if (GetComponent<DownLoadIT>() is not { } descarga)
        {
            PresentadorNoDisponible($"DownLoadIT.CreateImageTargetFromDownloadedTexture({id})");
            return;
        }
        descarga.StartSequence(descarga.CreateImageTargetFromDownloadedTexture(id));
    }

    private void AvisarCanalCargado()
    {
        BuscarTrackable();
        if (Trackable is null) PresentadorNoDisponible("DefaultTrackableEventHandler.LoadedCanal()");
        else Trackable.LoadedCanal();
    }

    /// <summary>The stories component, whose preview cards are hidden when a channel is left.</summary>
    public Zentrova.App.Ui.ConsultarEstado? consultarEstado;

    private void OcultarEstadosCargados()
    {
        if (consultarEstado is null) PresentadorNoDisponible("ConsultarEstado.OcultarEstadosCargados()");
        else consultarEstado.OcultarEstadosCargados();
    }
}
