using System.Globalization;
using System.Numerics;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Input;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ar;

/// <summary>
/// The touch actions of the AR view: the layout for the screen's orientation, a screenshot without
/// the controls, leaving the channel and the search panel.
/// </summary>
public sealed class AccionesTouch : Behaviour
{
    /// <summary>Objects kept out of a screenshot; the first two are hidden while it is taken.</summary>
    public GameObject?[] IgnoreObjects = [];

    public RectTransform?[] Objetos = [];
    public Vector2[] PosicionesHorizontal = [];
    public GameObject?[] Objetos3d = [];
    public Vector3[] PosicionesHorizontal3d = [];
    public Animator? BuscadorAnim;

    /// <summary>The path of the last screenshot written, empty before the first.</summary>
    public string UltimaCaptura = "";

    private Screen? Pantalla => World.Services.TryGet<Screen>(out var s) ? s : null;

    protected override void Start()
    {
        if (Pantalla is { } pantalla) pantalla.Orientation = ScreenOrientation.Portrait;
        ScreenOrientationChange(Pantalla is { } p && p.Width > p.Height);
    }

    /// <summary>Landscape (true) moves the objects to their landscape places; portrait moves nothing.</summary>
    public void ScreenOrientationChange(bool state)
    {
        if (!state) return;
        for (var i = 0; i < Objetos.Length && i < PosicionesHorizontal.Length; i++)
            if (Objetos[i] is { } rt) rt.AnchoredPosition = PosicionesHorizontal[i];
        for (var i = 0; i < Objetos3d.Length && i < PosicionesHorizontal3d.Length; i++)
            if (Objetos3d[i] is { } go) go.Transform.LocalPosition = PosicionesHorizontal3d[i];
    }

    public void ScreeShot() => StartSequence(Captura());

    private IEnumerator<Wait> Captura()
    {
        var ocultos = IgnoreObjects.Take(2).Where(o => o is not null).Select(o => o!).ToList();
        foreach (var o in ocultos) o.SetActive(false);
        // The controls are gone from the picture only once the frame without them has been drawn.
        yield return Wait.EndOfFrame;
        var carpeta = World.Services.Get<DataPaths>().PersistentDataPath;
        var ruta = Path.Combine(carpeta, DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + ".png");
        try
        {
            ScreenCapture.Of(World).CaptureScreenshot(ruta);
            UltimaCaptura = ruta;
            World.Log.Info("Captura guardada: " + ruta);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("No se pudo guardar la captura " + ruta + ": " + e.Message);
        }
        yield return Wait.NextFrame;
        yield return Wait.Seconds(World.Time.DeltaTime);
        foreach (var o in ocultos)
            if (!o.IsDestroyed) o.SetActive(true);
    }

    /// <summary>Leaves the channel through the loader on the object "Vuforia".</summary>
    public void DeleteLast()
    {
        var loader = World.Find(CargadorZentrova.NombreObjeto)?.GetComponent<LoadZentrova>();
        if (loader is null) World.Log.Warning("No hay cargador de canales para salir");
        else loader.CleanLoad();
    }

    public void AbrirBusqueda(bool state) => BuscadorAnim?.SetBool("state", state);
}
