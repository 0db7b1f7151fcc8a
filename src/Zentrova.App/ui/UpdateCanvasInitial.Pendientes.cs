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

    /// <summary>The effects panel of the channel screen.</summary>
    public ControlFXUI? controlFXUI;

    private void RestoreFX()
    {
        if (controlFXUI is null) NoDisponible("ControlFXUI.RestoreFX()");
        else controlFXUI.RestoreFX();
    }

    private void UpdateToCategoria(int pos) => World.FindObjectOfType<PreviewMenuPrincipal>(true)?.UpdateToCategoria(pos);

    /// <summary>The stories component.</summary>
    public ConsultarEstado? consultarEstado;

    /// <summary>The comments component.</summary>
    public Zentrova.App.Community.SocialControl? socialControl;

    private void EntrarAVerEstados()
    {
        if (consultarEstado is null) NoDisponible("ConsultarEstado.EntrarAVerEstados()");
        else consultarEstado.EntrarAVerEstados();
    }

    private void PlayFirst(int pos)
    {
        if (consultarEstado is null) NoDisponible($"ConsultarEstado.PlayFirst({pos})");
        else consultarEstado.PlayFirst(pos);
    }

    private void PlayNex()
    {
        if (consultarEstado is null) NoDisponible("ConsultarEstado.PlayNex()");
        else consultarEstado.PlayNex();
    }

    private void PlayBack()
    {
        if (consultarEstado is null) NoDisponible("ConsultarEstado.PlayBack()");
        else consultarEstado.PlayBack();
    }

    private void PlayPause(bool state)
    {
        if (consultarEstado is null) NoDisponible($"ConsultarEstado.PlayPause({B(state)})");
        else consultarEstado.PlayPause(state);
    }

    /// <summary>Points the comments component at this shell and asks for the channel's comments.</summary>
    private void GetComentarios(string idCanal)
    {
        if (socialControl is null)
        {
            NoDisponible($"SocialControl.SetUpdateCanvasInitial(this), GetComentarios({idCanal})");
            return;
        }
        socialControl.SetUpdateCanvasInitial(this);
        socialControl.GetComentarios(idCanal);
    }
}
