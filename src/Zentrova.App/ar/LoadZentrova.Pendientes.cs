namespace Zentrova.App.Ar;

// Components the loader hands work to that are built elsewhere. Until one is built its call is logged
// as not available yet; each replaces its entry here with the real call when it lands.
public partial class LoadZentrova
{
    private static string B(bool v) => v ? "true" : "false";

    private void NoDisponible(string llamada) => World.Log.Info("Presentador aún no disponible: " + llamada);

    /// <summary>Finds the tracking event handler under <see cref="ImageTar"/>.</summary>
    private void BuscarTrackableControl() { }

    /// <summary>The tracking handler's 3D loading indicator.</summary>
    private void StartLoading(bool state, bool ocultar) =>
        NoDisponible($"DefaultTrackableEventHandler.StartLoading({B(state)}, {B(ocultar)})");

    private void ReiniciarVuforia() => NoDisponible("DefaultTrackableEventHandler.ReiniciarVuforia()");

    private void CerrarResultados() => NoDisponible("ControlResultado.CloseAllPanel()");

    private void EntrarCanal() => NoDisponible("UpdateCanvasInitial.EntrarCanal()");

    private void CerrarRedes() => NoDisponible("RedesSociales.CerrarRedes()");

    /// <summary>Detaches the reference manager's object from its parent.</summary>
    private void SoltarReferenceManager() => NoDisponible("ReferenceManager.transform.SetParent(null)");
}
