using Zentrova.App.Ui;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Shell;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// The action of one 360 button of the VR view: another 360 image in the same view, another channel,
/// or a web page. A press (tap or click on the button's picture) runs <see cref="OpenLink360"/>.
/// </summary>
public class OpenLink : Behaviour, IPointerClickHandler
{
    public string Link360 = "";
    public bool InWebView = true;
    public bool recargarTrack;
    public DownAndAssign? ModuloVr;

    /// <summary>Opens channels for the buttons that point to one.</summary>
    public ControlResultado? Resultado;

    public void SetLink360(string link, bool canalZentrova, bool recargarTracker)
    {
        Link360 = link;
        InWebView = canalZentrova;
        recargarTrack = recargarTracker;
    }

    public void OpenLink360()
    {
        if (InWebView)
        {
            OpenLinkInWebView(Link360);
        }
        else if (recargarTrack)
        {
            if (ModuloVr is not null)
            {
                ModuloVr.StopAllSequences();
                ModuloVr.StartSequence(ModuloVr.Liberar());
            }
            // The channel opens in the AR view, so the VR view closes first.
            World.FindObjectOfType<Zentrova.App.Vr.BotonModuloVRBack>()?.Volver();
            var resultado = Resultado ?? World.FindObjectOfType<ControlResultado>(true);
            if (resultado is null) World.Log.Warning("No hay presentador de resultados para abrir el canal " + Link360);
            else resultado.OpenCanalFromLateral(Link360, 0, true, null);
        }
        else if (ModuloVr is not null)
        {
            ModuloVr.StopAllSequences();
            ModuloVr.StartSequence(ModuloVr.DescargarImagen(Link360, true));
        }
    }

    /// <summary>A page named by a 360 button. Until the in-app web view exists the system browser shows it.</summary>
    public void OpenLinkInWebView(string link)
    {
        World.Log.Info("Abrir enlace: " + link);
        if (World.Services.TryGet<SystemShell>(out var shell) && shell is not null) shell.OpenUrl(link);
        else World.Log.Warning("No hay navegador para abrir " + link);
    }

    public void OnPointerClick(PointerEventData eventData) => OpenLink360();
}
