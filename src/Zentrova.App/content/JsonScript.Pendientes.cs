using Zentrova.App.Core;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Content;

// Presenters the dispatcher hands channels to. Until a presenter is built its call is logged as
// not available yet; each presenter replaces its entry here with the real call when it lands.
public partial class JsonScript
{
    private static string B(bool v) => v ? "true" : "false";

    /// <summary>Hands a channel form to the form component on this object.</summary>
    public void SetFormData(FormDat datos)
    {
        if (GetComponent<Zentrova.App.Community.FormControl>() is { } form) form.SetFormData(datos);
        else PresentadorNoDisponible($"FormControl.SetFormData({datos.canalid}, {datos.cantidad})");
    }

    /// <summary>Hides the form button of the form component on this object.</summary>
    public void OcultarBotonForm()
    {
        if (GetComponent<Zentrova.App.Community.FormControl>() is { } form) form.OcultarBotonForm();
        else PresentadorNoDisponible("FormControl.BotonForm oculto");
    }

    /// <summary>Switches the AR camera between image tracking (false) and face tracking (true).</summary>
    public void ChangeVuforiFaceTrack(bool state)
    {
        if (loadZentrova is null) PresentadorNoDisponible($"LoadZentrova.ChangeVuforiFaceTrack({B(state)})");
        else loadZentrova.StartSequence(loadZentrova.ChangeVuforiFaceTrack(state));
    }

    /// <summary>The AR experience loader.</summary>
    public Zentrova.App.Ar.LoadZentrova? loadZentrova;

    /// <summary>The channel's link column.</summary>
    public Zentrova.App.Community.RedesSociales? RedSocialScript;

    public void GenerarRedes(int count, string[] links, int[] flags)
    {
        if (RedSocialScript is null) PresentadorNoDisponible($"RedesSociales.GenerarRedes({count})");
        else RedSocialScript.Generar(count, links, flags);
    }

    /// <summary>The 360 image on the preview sphere; the sphere's VR entry then belongs to this channel.</summary>
    private void DescargarImagen360(string canal, bool iniciarDescarga)
    {
        if (MiniSphere?.GetComponent<DownAndAssign>() is not { } carga)
        {
            PresentadorNoDisponible($"DownAndAssign.DescargarImagen({canal}, {B(iniciarDescarga)})");
            return;
        }
        if (MiniSphere.GetComponent<Zentrova.App.Vr.EntrarModoVr>() is { } vr) vr.MiCanal360 = canal;
        carga.StopAllSequences();
        carga.StartSequence(carga.DescargarImagen(canal, iniciarDescarga));
    }

    /// <summary>The scene's registry: the colouring rig and interface.</summary>
    public ReferenceManager? referenceManager;

    /// <summary>The face-mask presenter.</summary>
    public DownloadMaskTexture? mascara;

    private void ActivarColoring()
    {
        if (referenceManager is null)
        {
            PresentadorNoDisponible("ReferenceManager.EnabledColoring(true), HabilitarInterfazColoring(true)");
            return;
        }
        referenceManager.EnabledColoring(true);
        referenceManager.HabilitarInterfazColoring(true);
    }

    private void DescargarMascara(string canal)
    {
        if (mascara is null) PresentadorNoDisponible($"DownloadMaskTexture.DescargarMascara({canal})");
        else mascara.DescargarMascara(canal);
    }

    /// <summary>The magazine reader.</summary>
    public ControlLibro? revista;

    private void SetEbook(JsonInfoEbook ebook, bool connection)
    {
        if (revista is null) PresentadorNoDisponible($"ControlLibro.SetEbook({ebook.CanalID}, {ebook.PageCount}, {B(connection)})");
        else revista.SetEbook(ebook, connection);
    }

    private void FijarIdColoring(string canal)
    {
        if (referenceManager?.FranjaProfundidad is { } franja) franja.Setid(canal);
        else PresentadorNoDisponible($"FranjaProfundidadColoring.id = {canal}");
    }
}
