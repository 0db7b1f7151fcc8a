using System.Numerics;
using Zentrova.App.Content;
using Zentrova.Engine.AR;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ar;

/// <summary>
/// Sits on the content holder of the AR view: adopts the channel's content root ("gameobjectroot"),
/// hangs it under itself (or under the face anchor for masks), switches between image tracking and
/// motion tracking, drives the 3D loading indicator and resets all of it when a channel is left.
/// </summary>
public partial class DefaultTrackableEventHandler : Behaviour
{
    public const string RaizContenido = "gameobjectroot";
    public const string NombreTransformIn = "TransformIn";

    /// <summary>−90° about X: how content stands on a marker lying face up.</summary>
    public static readonly Quaternion RotacionMarcador = new(-0.7071068f, 0f, 0f, 0.7071068f);

    /// <summary>Scale of this object under the image-tracking anchor.</summary>
    public const float EscalaImageTracker = 1.2385f;

    /// <summary>The 3D loading indicator (its mesh and <see cref="Zentrova.App.Ui.AnimLoading3D"/>).</summary>
    public GameObject? LoadingObject;
    public Transform? InTransform;
    public GameObject? BaseObject;
    public bool BaseObjectDisabled;
    public Component? ReferenciaHijoImageTarget;

    /// <summary>[0] controls of motion tracking, [1] controls of image tracking.</summary>
    public GameObject?[] botonesMarkerless = new GameObject?[2];

    public TargetOnTheFlySample? targetControl;
    public GameObject? RootLoaded;
    public bool reiniciar;
    public Transform? FaceArTransform;
    public Transform? RootMotionTracker;
    public GameObject? BehaviourMotionTracker;
    public GameObject? BehaviourImageTracker;
    public WorldRoot? WorldController;

    /// <summary>The dispatcher: its category and download indicator.</summary>
    public JsonScript? jsonControl;

    protected override void Start()
    {
        World.Time.VSyncCount = 0;
        World.Time.TargetFrameRate = 30;
        World.DontDestroyOnLoad(GameObject);
        if (InTransform is not null) World.DontDestroyOnLoad(InTransform.GameObject);
        LlenarAccionesTouch();
    }

    protected override void LateUpdate()
    {
        if (reiniciar)
        {
            RestaurarArrastre();
            return;
        }
        if ((RootLoaded is null || RootLoaded.IsDestroyed) && World.Find(RaizContenido) is { } raiz)
        {
            RestaurarArrastre();
            RootLoaded = raiz;
            raiz.Transform.SetParent(Transform, false);
            raiz.Transform.LocalPosition = Vector3.Zero;
            raiz.Transform.LocalRotation = Quaternion.Identity;
            raiz.Transform.LocalScale = Vector3.One;
            Transform.Rotation = RotacionSobreMarcador();
        }
        if (Transform.Parent?.GetComponent<ImageTargetBehaviour>() is { } objetivo && objetivo.IsAlive())
            Transform.LocalRotation = RotacionMarcador;
    }

    /// <summary>
    /// −90° about X is the world rotation of a marker facing the camera. Our targets move in a
    /// camera-fixed world, so while this object sits on a tracked card it takes that card's own rotation
    /// (−90° about X when the card faces the camera): content adopted while the card is tilted stands on
    /// the card instead of staying crooked by the tilt.
    /// </summary>
    private Quaternion RotacionSobreMarcador()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.GetComponent<ImageTargetBehaviour>() is { } objetivo && objetivo.IsAlive())
                return t.Rotation;
        return RotacionMarcador;
    }

    /// <summary>The child of the base object with the base's own loading mark.</summary>
    public const string NombreHijoBase = "Loading3D";

    /// <summary>Set while the loader is bringing a channel's content (from StartLoading(true) to FinCarga).</summary>
    public bool CargaEnCurso { get; private set; }

    /// <summary>Indicator, mesh and lights of the loading indicator on or off; <paramref name="ocultar"/> also hides the base's "Loading3D".</summary>
    public void StartLoading(bool state, bool ocultar)
    {
        CargaEnCurso = state;
        // The indicator is switched off as a whole when a channel is loaded: it comes back for every channel.
        if (state) LoadingObject?.SetActive(true);
        if (LoadingObject is not null)
        {
            if (LoadingObject.GetComponent<MeshRenderer>() is { } malla) malla.Enabled = state;
            LoadingObject.GetComponent<Zentrova.App.Ui.AnimLoading3D>()?.OffLights(state);
        }
        if (ocultar && BaseObject?.Transform.Find(NombreHijoBase) is { } hijo) hijo.GameObject.SetActive(false);
    }

    /// <summary>
    /// The channel is open: the download indicator says done and, unless its content is still being
    /// brought (then <see cref="FinCarga"/> does it), the loading indicator goes away.
    /// </summary>
    public void LoadedCanal()
    {
        if (!CargaEnCurso) ApagarIndicador();
        jsonControl?.Descarga?.SetBool("state", true);
    }

    /// <summary>The loader has put the content in place (or given up): the loading indicator goes.</summary>
    public void FinCarga()
    {
        CargaEnCurso = false;
        ApagarIndicador();
    }

    private void ApagarIndicador()
    {
        if (LoadingObject is null) return;
        LoadingObject.GetComponent<Zentrova.App.Ui.AnimLoading3D>()?.OffLights(false);
        if (LoadingObject.GetComponent<MeshRenderer>() is { } malla) malla.Enabled = false;
        LoadingObject.SetActive(false);
    }

    /// <summary>Adopts a loaded content root (the zipped-model loader calls it).</summary>
    public void ActivarObjetos(GameObject? reference)
    {
        try
        {
            if (World.Find(RaizContenido) is { } raiz) RootLoaded = raiz;
            if (jsonControl?.Categoria == 14)
            {
                StartSequence(SearchParentFaceMask());
                EnableBaseObject(false);
                return;
            }
            RootLoaded!.SetActive(true);
            if (reference is not null)
            {
                RootLoaded.Transform.SetParent(Transform, false);
                RootLoaded.Transform.LocalPosition = Vector3.Zero;
                RootLoaded.Transform.LocalRotation = Quaternion.Identity;
                RootLoaded.Transform.LocalScale = Vector3.One;
            }
        }
        catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
        {
            // The late step adopts the root when it shows up by name.
        }
    }

    public void EnableBaseObject(bool state) => BaseObject?.SetActive(state && !BaseObjectDisabled);

    /// <summary>Motion tracking (true) or image tracking (false).</summary>
    public void ChangeTrack(bool state)
    {
        if (targetControl is not null) targetControl.SlamActivado = state;
        if (!state && ReferenciaHijoImageTarget is not null)
        {
            Transform.SetParent(ReferenciaHijoImageTarget.Transform, false);
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalScale = new Vector3(EscalaImageTracker);
            Transform.LocalRotation = Quaternion.Identity;
        }
        BehaviourImageTracker?.SetActive(!state);
        BehaviourMotionTracker?.SetActive(state);
        FijarPuedeRotar(state);
        botonesMarkerless.ElementAtOrDefault(0)?.SetActive(state);
        botonesMarkerless.ElementAtOrDefault(1)?.SetActive(!state);
        if (state)
        {
            EnableBaseObject(false);
            if (RootMotionTracker is not null)
            {
                Transform.SetParent(RootMotionTracker, false);
                Transform.LocalPosition = Vector3.Zero;
                Transform.LocalScale = Vector3.One;
                Transform.LocalRotation = Quaternion.Identity;
            }
        }
    }

    /// <summary>Re-anchors motion tracking: the world root off, a tenth of a second, on again.</summary>
    public void RestartMotionTracking() => StartSequence(ReiniciarMundo());

    private IEnumerator<Wait> ReiniciarMundo()
    {
        if (WorldController is null) yield break;
        WorldController.Enabled = false;
        yield return Wait.Seconds(0.1f);
        WorldController.Enabled = true;
    }

    /// <summary>After a channel: its root destroyed, image tracking again.</summary>
    public void ReiniciarVuforia()
    {
        if (RootLoaded is not null && !RootLoaded.IsDestroyed) World.Destroy(RootLoaded);
        RootLoaded = null;
        FinCarga();
        // The video plane hangs under this object too; a left channel's video does not play on.
        jsonControl?.OcultarVideo();
        ChangeTrack(false);
    }

    /// <summary>Hangs a face mask's root on the face anchor at a tenth of its size.</summary>
    public IEnumerator<Wait> SearchParentFaceMask()
    {
        yield return Wait.EndOfFrame;
        if (RootLoaded is null || RootLoaded.IsDestroyed) yield break;
        RootLoaded.Transform.SetParent(FaceArTransform, false);
        RootLoaded.Transform.LocalRotation = Quaternion.Identity;
        RootLoaded.Transform.LocalPosition = Vector3.Zero;
        RootLoaded.Transform.LocalScale = new Vector3(0.1f);
    }

    public void SetCanal3d(bool state) { }

    public void EnableMTrack(bool state) { }

    public void EnableMultiTtracker(bool state) { }

    public void OnPaused(bool paused) { }
}
