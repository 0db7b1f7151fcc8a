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

    /// <summary>Opens <paramref name="url"/> with the system (web, mail and phone addresses only).</summary>
    public void OpenUrl(string url) => Zentrova.App.Community.EnlacesRedes.Abrir(World, "", url);

    /// <summary>A page (or, with fewer than two characters, the map) in the in-app web view.</summary>
    public void OpenLinkInWebView(string link)
    {
        World.Log.Info("Abrir enlace: " + link);
        var vista = World.FindObjectOfType<Zentrova.App.Community.SampleWebView>(true);
        if (vista is not null) vista.IniciarMapa(link);
        else if (World.Services.TryGet<SystemShell>(out var shell) && shell is not null) shell.OpenUrl(link);
        else World.Log.Warning("No hay navegador para abrir " + link);
    }

    /// <summary>Opens the channel's form.</summary>
    public void AbrirFormularioJson()
    {
        var redes = World.FindObjectOfType<Zentrova.App.Community.RedesSociales>(true);
        if (redes?.Formulario is { } abrir) abrir(true);
        else World.Log.Warning("Este canal no tiene formulario");
    }

    public void OnPointerClick(PointerEventData eventData) => OpenLink360();
}
