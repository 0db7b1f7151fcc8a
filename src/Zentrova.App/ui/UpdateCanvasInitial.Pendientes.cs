namespace Zentrova.App.Ui;

// Components the shell hands work to that are built elsewhere. Until one is built its call is logged
// as not available yet; each replaces its entry here with the real call when it lands.
public partial class UpdateCanvasInitial
{
    private static string B(bool v) => v ? "true" : "false";

    private void NoDisponible(string llamada) => World.Log.Info("Presentador aún no disponible: " + llamada);

    /// <summary>AR camera off and trackers reset.</summary>
    private void DisableCameras()
    {
        if (loadZentrova is null) NoDisponible("LoadZentrova.DisableCameras()");
        else loadZentrova.DisableCameras();
    }

    /// <summary>AR camera on with face tracking off.</summary>
    private void EncenderCamaraAR()
    {
        if (loadZentrova is null) NoDisponible("LoadZentrova.ChangeVuforiFaceTrack(false)");
        else StartSequence(loadZentrova.ChangeVuforiFaceTrack(false));
    }

    private void EnableBaseObject(bool state)
    {
        if (World.FindObjectOfType<Zentrova.App.Ar.DefaultTrackableEventHandler>(true) is { } handler) handler.EnableBaseObject(state);
        else NoDisponible($"DefaultTrackableEventHandler.EnableBaseObject({B(state)})");
    }

    private void RestoreFX() => NoDisponible("ControlFXUI.RestoreFX()");

    private void UpdateToCategoria(int pos) => World.FindObjectOfType<PreviewMenuPrincipal>(true)?.UpdateToCategoria(pos);

    private void EntrarAVerEstados() => NoDisponible("ConsultarEstado.EntrarAVerEstados()");

    private void PlayFirst(int pos) => NoDisponible($"ConsultarEstado.PlayFirst({pos})");

    private void PlayNex() => NoDisponible("ConsultarEstado.PlayNex()");

    private void PlayBack() => NoDisponible("ConsultarEstado.PlayBack()");

    private void PlayPause(bool state) => NoDisponible($"ConsultarEstado.PlayPause({B(state)})");

    /// <summary>Points the comments component at this shell and asks for the channel's comments.</summary>
    private void GetComentarios(string idCanal) =>
        NoDisponible($"SocialControl.SetUpdateCanvasInitial(this), GetComentarios({idCanal})");
}
