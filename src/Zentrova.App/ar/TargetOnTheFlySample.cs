using System.Numerics;
using Zentrova.App.Scan;
using Zentrova.Engine.AR;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Ar;

/// <summary>
/// Owns the image targets made at run time from downloaded markers, and every frame puts the content
/// holder on the newest target while it is tracked, or in a fixed place in front of the camera (with
/// the base object and the motion-tracking button) while it is not.
/// </summary>
public sealed class TargetOnTheFlySample : Behaviour
{
    public const string CarpetaTargets = "TargetOnTheFly";
    public const string PrefijoTarget = "photo";

    private static readonly string[] Extensiones = [".jpg", ".bmp", ".png"];

    /// <summary>The image tracker new targets are attached to.</summary>
    public ArTracker? Filter;

    public GameObject? TrackerObjectStatus;
    public bool TrackingStatus;
    public bool ActualStatus = true;
    public bool SlamActivado;

    /// <summary>The content holder.</summary>
    public GameObject? ImageTargetObj;
    public Transform? OutSideTransform;

    /// <summary>On the tracked target: rotation (in the target's frame, see <see cref="ColocarDentro"/>), local scale, local position.</summary>
    public Quaternion RotInside = Quaternion.Identity;
    public Vector3 EscalaInside = Vector3.One;
    public Vector3 InitialPos = Vector3.Zero;

    /// <summary>The outside pose: world rotation, local scale and local position under <see cref="OutSideTransform"/>.</summary>
    public Quaternion RotOutside = Quaternion.Identity;
    public Vector3 EscalaOutside = Vector3.One;
    public Vector3 OutsidePos = Vector3.Zero;

    public GameObject? BotonSlam;
    public UploadScan? ControlScan;
    public DefaultTrackableEventHandler? DefaultTrackableEvent;

    public Dictionary<string, ImageTargetBehaviour> imageTargetDic = new(StringComparer.Ordinal);
    public string directory = "";
    public bool creating;

    private long _ultimoTick;

    protected override void Start()
    {
        directory = new Zentrova.App.Cache.CacheTree(World.Services.Get<DataPaths>().PersistentDataPath).TargetOnTheFly;
        try
        {
            if (!Directory.Exists(directory)) Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("No se pudo crear la carpeta de marcadores " + directory + ": " + e.Message);
        }
    }

    // ---- found / lost ----

    protected override void Update()
    {
        if (SlamActivado) return;
        if (TrackerObjectStatus is { IsDestroyed: false } objeto && objeto.GetComponent<ImageTargetBehaviour>() is { } target)
            TrackingStatus = target.IsTracked;

        if (ControlScan is null || !ControlScan.insideCanal)
        {
            ColocarFuera();
            DefaultTrackableEvent?.EnableBaseObject(false);
            ActualStatus = false;
        }
        else if (TrackingStatus && !ActualStatus)
        {
            BotonSlam?.SetActive(false);
            ActualStatus = true;
            ColocarDentro();
            DefaultTrackableEvent?.EnableBaseObject(false);
        }
        else if (!TrackingStatus && ActualStatus)
        {
            BotonSlam?.SetActive(true);
            ActualStatus = false;
            ColocarFuera();
            DefaultTrackableEvent?.EnableBaseObject(true);
        }
    }

    /// <summary>
    /// The holder on the tracked target. Our tracker moves targets in a camera-fixed world, so the
    /// inside rotation is taken in the target's frame: a fixed world rotation would leave the content
    /// crooked by whatever angle the card had when it was found.
    /// </summary>
    private void ColocarDentro()
    {
        if (ImageTargetObj is null || TrackerObjectStatus is not { IsDestroyed: false } objetivo) return;
        var t = ImageTargetObj.Transform;
        t.SetParent(objetivo.Transform, false);
        t.LocalRotation = RotInside;
        t.LocalScale = EscalaInside;
        t.LocalPosition = InitialPos;
    }

    /// <summary>The holder in its fixed place beside the marker.</summary>
    private void ColocarFuera()
    {
        if (ImageTargetObj is null) return;
        var t = ImageTargetObj.Transform;
        t.SetParent(OutSideTransform, false);
        t.Rotation = RotOutside;
        t.LocalScale = EscalaOutside;
        t.LocalPosition = OutsidePos;
    }

    // ---- targets made at run time ----

    /// <summary>Makes a target from a picture file at the end of this frame, unless the targets are cleared first.</summary>
    public void StartCreateTarget(string PathImage) => StartSequence(CrearAlFinalDelFotograma(PathImage));

    private IEnumerator<Wait> CrearAlFinalDelFotograma(string pathImage)
    {
        creating = true;
        yield return Wait.EndOfFrame;
        if (!creating) yield break;
        CreateImageTarget(PrefijoTarget + SiguienteTick() + ".jpg", pathImage);
    }

    /// <summary>The current time in ticks, later than any name given before (two openings in one tick stay apart).</summary>
    private long SiguienteTick()
    {
        var ahora = DateTime.Now.Ticks;
        _ultimoTick = ahora > _ultimoTick ? ahora : _ultimoTick + 1;
        return _ultimoTick;
    }

    /// <summary>A scene object <paramref name="targetName"/> with an image target of the picture at <paramref name="targetPath"/>.</summary>
    public ImageTargetBehaviour? CreateImageTarget(string targetName, string targetPath)
    {
        if (Filter is null || Filter.IsDestroyed)
        {
            World.Log.Error("No hay rastreador de imágenes para el marcador " + targetName);
            return null;
        }
        var controlador = Filter.CreateImageTarget(targetName, Path.GetFullPath(targetPath));
        controlador.AutoShowHide = false;
        if (imageTargetDic.TryGetValue(targetName, out var anterior) && anterior.IsAlive() && !ReferenceEquals(anterior, controlador))
            SacarContenido(anterior.GameObject, destruir: true);
        imageTargetDic[targetName] = controlador;
        TrackerObjectStatus = controlador.GameObject;
        if (ImageTargetObj is not null) ImageTargetObj.Transform.Rotation = RotInside;
        creating = false;
        return controlador;
    }

    /// <summary>A target for every picture in <see cref="directory"/> that has none yet.</summary>
    public void LoadLocalTargets()
    {
        foreach (var archivo in Imagenes())
        {
            var nombre = Path.GetFileName(archivo);
            if (!imageTargetDic.ContainsKey(nombre)) CreateImageTarget(nombre, archivo);
        }
    }

    /// <summary>Every target gone, the pictures of <see cref="directory"/> deleted, the base hidden.</summary>
    public void ClearAllTarget()
    {
        foreach (var target in imageTargetDic.Values)
            if (target.IsAlive()) SacarContenido(target.GameObject, destruir: true);
        imageTargetDic = new Dictionary<string, ImageTargetBehaviour>(StringComparer.Ordinal);
        foreach (var archivo in Imagenes())
        {
            try
            {
                File.Delete(archivo);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Warning("No se pudo borrar el marcador " + archivo + ": " + e.Message);
            }
        }
        creating = false;
        DefaultTrackableEvent?.EnableBaseObject(false);
    }

    /// <summary>The holder never goes down with a target: it moves to the outside pose first.</summary>
    private void SacarContenido(GameObject objetivo, bool destruir)
    {
        if (ImageTargetObj is not null && ImageTargetObj.Transform.IsChildOf(objetivo.Transform))
        {
            ColocarFuera();
            ActualStatus = false;
        }
        if (destruir) World.Destroy(objetivo);
    }

    private IEnumerable<string> Imagenes()
    {
        if (directory.Length == 0 || !Directory.Exists(directory)) return [];
        try
        {
            return Directory.GetFiles(directory)
                .Where(f => Extensiones.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("No se pudo leer la carpeta de marcadores " + directory + ": " + e.Message);
            return [];
        }
    }
}
