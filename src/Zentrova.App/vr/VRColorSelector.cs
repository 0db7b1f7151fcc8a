/*
 * Gaze events drive two opposing sequences over the fill's scale: Llenar grows it towards Pos2 and
 * paints on its fiftieth step, Vaciar takes it back towards Pos1. Both run their steps through
 * PasosDeTiempo and share the flags CanLerp (being looked at) and Iniciado (a fill is under way),
 * which each step checks to know whether to stop. The object to paint comes from the settings
 * panel's VRObjectModify.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Vr;

/// <summary>
/// A colour swatch: while it is looked at its fill grows, and a look held for half a second paints the
/// selected object with the swatch's colour; looking away lets the fill run back.
/// </summary>
public class VRColorSelector : Behaviour, IGazeHandler
{
    public const int PasosParaPintar = 50;

    public Transform? imagenFondo;
    public Transform? Pos1;
    public Transform? Pos2;
    public Color MyColor = Color.White;
    public bool CanLerp;
    public bool Iniciado;

    /// <summary>Whether the colour comes from the swatch's own picture when it starts (a bundle may give it instead).</summary>
    public bool LeerColor = true;

    private VRObjectModify? _modify;
    private Sequence? _relleno;

    protected override void Start()
    {
        if (!LeerColor) return;
        // The swatch's own renderer wins over one found among its children; with no material in
        // either, MyColor keeps its preset value.
        if (GetComponent<MeshRenderer>()?.SharedMaterial is { } m) MyColor = m.Color;
        else if (GetComponentInChildren<MeshRenderer>()?.SharedMaterial is { } hijo) MyColor = hijo.Color;
    }

    private VRObjectModify? Modify => _modify ??= World.Find(VRObjectModify.Nombre)?.GetComponent<VRObjectModify>();

    public void OnButtonSelected()
    {
        CanLerp = true;
        // A repeated select during a fill must not restart it from the first step.
        if (Iniciado) return;
        Iniciado = true;
        StopSequence(_relleno);
        _relleno = StartSequence(Llenar());
    }

    public void OnButtonSkip()
    {
        CanLerp = false;
        Iniciado = false;
        StopSequence(_relleno);
        _relleno = StartSequence(Vaciar());
    }

    public void ChangeColor()
    {
        var objeto = Modify?.GetActualObject();
        if (objeto is null) return;
        foreach (var r in objeto.GetComponentsInChildren<MeshRenderer>())
            if (r.Material is { } m) m.Color = MyColor;
    }

    private IEnumerator<Wait> Llenar()
    {
        var t = 0f;
        var pintar = false;
        yield return StartSequence(PasosDeTiempo.Correr(World, 0.01f, 100, paso =>
        {
            if (!CanLerp) return false;
            t += 0.01f;
            Mezclar(Pos2, t);
            // Step 50 of 0.01 s falls due half a second after the start, so the limit of 100 steps
            // is not reached.
            if (paso == PasosParaPintar)
            {
                pintar = true;
                return false;
            }
            return true;
        }));
        if (pintar) ChangeColor();
        // Cleared before Vaciar starts: CanLerp is still true if the look stays, and with both
        // flags set Vaciar would stop at its first step.
        Iniciado = false;
        _relleno = StartSequence(Vaciar());
    }

    private IEnumerator<Wait> Vaciar()
    {
        var t = 0f;
        yield return StartSequence(PasosDeTiempo.Correr(World, 0.05f, 100, _ =>
        {
            if (CanLerp && Iniciado) return false;
            t += 0.01f;
            Mezclar(Pos1, t);
            return true;
        }));
    }

    /// <summary>
    /// Blends from the current scale, not from a fixed start, so the rising t compounds: from 0
    /// towards 1, steps of t = 0.01 and 0.02 give 0.01 and then 0.0298. Z is left as it is.
    /// </summary>
    private void Mezclar(Transform? hacia, float t)
    {
        if (imagenFondo is null || hacia is null) return;
        var actual = imagenFondo.LocalScale;
        var meta = hacia.LocalScale;
        imagenFondo.LocalScale = new Vector3(actual.X + (meta.X - actual.X) * t, actual.Y + (meta.Y - actual.Y) * t, actual.Z);
    }

    public void OnGazeEnter(GazeRaycaster gaze) => OnButtonSelected();

    public void OnGazeExit(GazeRaycaster gaze) => OnButtonSkip();
}
