namespace Zentrova.App.Ar;

// Components the loader hands work to that are built elsewhere. Until one is built its call is logged
// as not available yet; each replaces its entry here with the real call when it lands.
public partial class LoadZentrova
{
    private static string B(bool v) => v ? "true" : "false";

    private void NoDisponible(string llamada) => World.Log.Info("Presentador aún no disponible: " + llamada);

    /// <summary>The tracking event handler of the scene.</summary>
    public DefaultTrackableEventHandler? trackableControl;

    /// <summary>Finds the tracking event handler (under <see cref="ImageTar"/> first).</summary>
    private void BuscarTrackableControl() =>
        trackableControl = ImageTar?.GetComponentInChildren<DefaultTrackableEventHandler>(true)
                           ?? World.FindObjectOfType<DefaultTrackableEventHandler>(true);

    /// <summary>The tracking handler's 3D loading indicator.</summary>
    private void StartLoading(bool state, bool ocultar)
    {
        if (trackableControl is null || trackableControl.IsDestroyed) BuscarTrackableControl();
        if (trackableControl is null) NoDisponible($"DefaultTrackableEventHandler.StartLoading({B(state)}, {B(ocultar)})");
        else trackableControl.StartLoading(state, ocultar);
    }

    /// <summary>The set-up has ended: the tracking handler's 3D loading indicator goes.</summary>
    private void TerminarCarga()
    {
        if (trackableControl is null || trackableControl.IsDestroyed) BuscarTrackableControl();
        trackableControl?.FinCarga();
    }

    /// <summary>Resets the tracking handler found under <see cref="ImageTar"/>.</summary>
    private void ReiniciarVuforia()
    {
        var handler = ImageTar?.GetComponentInChildren<DefaultTrackableEventHandler>(true) ?? trackableControl;
        if (handler is null || handler.IsDestroyed) NoDisponible("DefaultTrackableEventHandler.ReiniciarVuforia()");
        else handler.ReiniciarVuforia();
    }

    public Zentrova.App.Ui.ControlResultado? Resultado;
    public Zentrova.App.Ui.UpdateCanvasInitial? updateCanvasInitial;

    private void CerrarResultados()
    {
        if (Resultado is null) NoDisponible("ControlResultado.CloseAllPanel()");
        else Resultado.CloseAllPanel();
    }

    private void EntrarCanal()
    {
        if (updateCanvasInitial is null) NoDisponible("UpdateCanvasInitial.EntrarCanal()");
        // The user may have left the channel while its experience was still loading.
        else if (scanner is { insideCanal: false }) World.Log.Info("El canal ya se cerró; no se muestra su pantalla");
        else updateCanvasInitial.EntrarCanal();
    }

    /// <summary>The channel's link column.</summary>
    public Zentrova.App.Community.RedesSociales? RedesSocialesObject;

    private void CerrarRedes()
    {
        if (RedesSocialesObject is null) NoDisponible("RedesSociales.CerrarRedes()");
        else RedesSocialesObject.CerrarRedes();
    }

    /// <summary>Detaches the reference manager's object from its parent.</summary>
    private void SoltarReferenceManager()
    {
        if (Zentrova.App.Content.ReferenceManager.Of(World) is { } refs) refs.Transform.SetParent(null);
        else NoDisponible("ReferenceManager.transform.SetParent(null)");
    }
}
