/*
 * Gaze enter and exit are passed on as start and stop requests to the settings panel's
 * VRObjectModify, which does the scaling; the button itself only animates its own arrival.
 */
using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Vr;

/// <summary>A grow or shrink button: the selected object scales smoothly while the button is looked at.</summary>
public class VRObjeceScale : Behaviour, IGazeHandler
{
    public float PosUp;
    public bool Bigger;
    public GameObject? ControlObject;

    /// <summary>
    /// A ControlObject set beforehand is used as it is; otherwise the panel is looked up by name on
    /// each use until it is found.
    /// </summary>
    private VRObjectModify? Modify =>
        (ControlObject ??= World.Find(VRObjectModify.Nombre))?.GetComponent<VRObjectModify>();

    protected override void Start() => StartSequence(Subir());

    /// <summary>The button slides up into its place when it appears.</summary>
    private IEnumerator<Wait> Subir()
    {
        var inicio = Transform.LocalPosition;
        var meta = new Vector3(inicio.X, PosUp, inicio.Z);
        var t = 0f;
        yield return StartSequence(PasosDeTiempo.Correr(World, 0.05f, 100, _ =>
        {
            // Both ends are fixed, so the slide is even: 100 steps of 0.05 s, one hundredth of the
            // way each, take five seconds.
            t += 0.01f;
            Transform.LocalPosition = Vector3.Lerp(inicio, meta, t);
            return true;
        }));
    }

    public void OnButtonSelected()
    {
        if (Bigger) Modify?.SubirEscala(true);
        else Modify?.BajarEscala(true);
    }

    public void OnButtonSkip()
    {
        if (Bigger) Modify?.SubirEscala(false);
        else Modify?.BajarEscala(false);
    }

    public void OnGazeEnter(GazeRaycaster gaze) => OnButtonSelected();

    public void OnGazeExit(GazeRaycaster gaze) => OnButtonSkip();
}
