/*
 * Central state for the gaze tools: selectors call SelectMe, scale buttons call SubirEscala or
 * BajarEscala, and colour swatches ask GetActualObject what to paint. Scaling runs as a stepped
 * sequence governed by two flags: CanLerp lets it go on, and lerping marks that one is still
 * running. Meanwhile FixedUpdate keeps the selected object turned like the reference transform.
 */
using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Vr;

/// <summary>
/// The settings panel of a VR scene ("SettingsObject"): holds the object selected by gaze, moves next
/// to it, and grows or shrinks it smoothly while a scale button is looked at.
/// </summary>
public class VRObjectModify : Behaviour
{
    public const string Nombre = "SettingsObject";
    public const float EscalaMayor = 2.5f;
    public const float EscalaMenor = 1f;

    public GameObject? ActualObject;
    public GameObject? LastObject;
    public bool FirstObj;
    public Transform? ReferenciaTransform;
    public GameObject?[] Colores = [];
    public float ActualScale;
    public bool CanLerp;
    public bool lerping;

    public void SelectMe(GameObject? obj)
    {
        if (obj is null || ReferenceEquals(obj, ActualObject)) return;
        if (ActualObject is not null) LastObject = ActualObject;
        ActualObject = obj;
        Transform.Position = obj.Transform.Position;
        if (Camera.Main(World) is { } camara) Transform.LookAt(camara.Transform.Position);
        // The object left behind returns to scale one; on the first selection there is none to
        // reset.
        if (LastObject is not null && !LastObject.IsDestroyed) LastObject.Transform.LocalScale = Vector3.One;
        FirstObj = true;
    }

    /// <summary>The part of the selected object that takes the colour: its child "objeto".</summary>
    public GameObject? GetActualObject() => ActualObject?.Transform.Find("objeto")?.GameObject;

    public void SubirEscala(bool state) => Escala(state, EscalaMayor);

    public void BajarEscala(bool state) => Escala(state, EscalaMenor);

    private void Escala(bool state, float objetivo)
    {
        if (!state)
        {
            CanLerp = false;
            return;
        }
        // Only one scaling runs at a time; a request made before the running one has ended is
        // dropped.
        if (lerping) return;
        CanLerp = true;
        ActualScale = 0f;
        lerping = true;
        StartSequence(Escalar(new Vector3(objetivo)));
    }

    private IEnumerator<Wait> Escalar(Vector3 objetivo)
    {
        yield return StartSequence(PasosDeTiempo.Correr(World, 0.05f, 100, _ =>
        {
            if (!CanLerp) return false;
            // The blend starts from the current scale each time, so it compounds: from 1 towards
            // 2.5 the first steps give 1.015 and then about 1.045. The selected object is read
            // anew at each step, so a selection made midway takes over the rest of the scaling.
            ActualScale += 0.01f;
            if (ActualObject is { IsDestroyed: false } o)
                o.Transform.LocalScale = Vector3.Lerp(o.Transform.LocalScale, objetivo, ActualScale);
            return true;
        }));
        // Reached both when the steps run out and when looking away stops them, so the next
        // request can start.
        lerping = false;
    }

    protected override void FixedUpdate()
    {
        if (FirstObj && ActualObject is { IsDestroyed: false } o && ReferenciaTransform is not null)
            o.Transform.Rotation = ReferenciaTransform.Rotation;
    }
}
