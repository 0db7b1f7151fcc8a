using Zentrova.App.Scan;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ui;

/// <summary>Shows the side bar's edge tab only on the home menu (not over the scan view, a channel, the stories, the
/// search results or the open bar), and the offline list's hint while the device keeps no channel.</summary>
public class PestanaLateral : Behaviour
{
    public GameObject? Pestana;
    public UpdateCanvasInitial? Shell;
    public UploadScan? Scan;
    public GameObject? PanelBloqueo;
    public BarraLateralPremium? Barra;
    public GameObject? VacioOffline;

    protected override void LateUpdate()
    {
        if (Pestana is null || Shell is null) return;
        var enMenu = !(Shell.AnimaPanelVideos?.GetBool("ocultar") ?? false) && !Shell.EnEstados && !(Scan?.insideCanal ?? false)
                     && !(PanelBloqueo?.ActiveSelf ?? false) && !Shell.BusquedaAbierta;
        if (Pestana.ActiveSelf != enMenu) Pestana.SetActive(enMenu);
        if (VacioOffline is not null && Barra is not null)
        {
            var vacio = Barra.NombresOffline.All(n => n.Length == 0);
            if (VacioOffline.ActiveSelf != vacio) VacioOffline.SetActive(vacio);
        }
    }
}
