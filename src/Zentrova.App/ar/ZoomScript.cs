/*
 * Scales a target object from the distance between two touches, measured in fixed steps. Start
 * picks the target when Test is set, and SetObjectScale can supply it later; FixedUpdate does
 * nothing to the scale until there is a target and PuedeEscalar is true. InitialValue marks that
 * the next pinch step must take a new baseline. While Acoplado is true, the same loop also tells
 * MouseDrag when to hold and when to release.
 */
using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ar;

/// <summary>
/// Two-finger pinch that scales the AR content, coupled with <see cref="MouseDrag"/> on the same
/// object so that pinching holds the drag turn.
/// </summary>
public class ZoomScript : Behaviour
{
    public bool Test;
    public GameObject? ObjectScale;
    public Vector3 ObjectScaleValue;
    public bool InitialValue;
    public float ValueInitial;
    public float valueDistance;
    public float valueScale;
    public float LastDistance;
    public bool PuedeEscalar;
    public bool ModifyPivot;
    public Vector2 tempPosPivot;
    public Vector3 tempPosdP;

    /// <summary>The pinch keeps every axis of the scale between these, so content can neither vanish nor fill the room.</summary>
    public float EscalaMinima = 0.25f;
    public float EscalaMaxima = 6f;

    /// <summary>How fast the scale follows the fingers, per second.</summary>
    protected virtual float Seguimiento => 3f;

    /// <summary>
    /// When false, FixedUpdate leaves MouseDrag and the pivot alone, and Start enables pinching
    /// only under Test; otherwise SetObjectScale has to.
    /// </summary>
    protected virtual bool Acoplado => true;

    protected override void Start()
    {
        if (Test)
        {
            ObjectScale = GameObject;
            ObjectScaleValue = Transform.LocalScale;
        }
        // Coupled objects start with pinching off, even under Test, until ActivarRotacion(true) or
        // SetObjectScale.
        if (Acoplado) ActivarRotacion(false);
        else if (Test) PuedeEscalar = true;
        InitialValue = true;
        if (Transform is RectTransform rt)
        {
            tempPosPivot = rt.AnchoredPosition;
            tempPosdP = rt.Position;
        }
    }

    /// <summary>Turns the drag target and the gestures on or off.</summary>
    public void ActivarRotacion(bool state)
    {
        if (GameObject.GetComponent<SphereCollider>() is { } collider) collider.Enabled = state;
        if (GameObject.GetComponent<MouseDrag>() is { } drag) drag.Puede = state;
        PuedeEscalar = state;
    }

    /// <summary>
    /// Enables pinching only; unlike ActivarRotacion, it leaves the collider and MouseDrag.Puede as
    /// they were.
    /// </summary>
    public void SetObjectScale(GameObject objeto)
    {
        ObjectScale = objeto;
        ObjectScaleValue = objeto.Transform.LocalScale;
        PuedeEscalar = true;
    }

    protected override void FixedUpdate()
    {
        var entrada = World.GetInput();
        if (entrada.TouchCount >= 2 && PuedeEscalar && ObjectScale is not null)
        {
            var d = Vector2.Distance(entrada.GetTouch(0).Position, entrada.GetTouch(1).Position);
            // The first step of a pinch fixes the distance and scale that later steps are measured
            // against, so a new pinch continues from the current size.
            if (InitialValue)
            {
                InitialValue = false;
                ValueInitial = d;
                ObjectScaleValue = ObjectScale.Transform.LocalScale;
            }
            valueDistance = d;
            // Fingers going from 200 to 300 apart give 300 / 200 - 1 = 0.5, which is added to each
            // axis: scale 1 aims for 1.5, scale 2 for 2.5. The floor of 1 prevents division by
            // zero.
            valueScale = d / MathF.Max(1f, MathF.Ceiling(ValueInitial)) - 1;
            var objetivo = Vector3.Clamp(ObjectScaleValue + new Vector3(valueScale), new Vector3(EscalaMinima), new Vector3(EscalaMaxima));
            // Covers only part of the remaining gap per step; the cap at 1 stops a long step from
            // overshooting.
            ObjectScale.Transform.LocalScale = Vector3.Lerp(ObjectScale.Transform.LocalScale, objetivo, MathF.Min(1f, Seguimiento * World.Time.FixedDeltaTime));
            LastDistance = d;
            if (Acoplado && GameObject.GetComponent<MouseDrag>() is { } drag) drag.liberar = false;
            return;
        }
        if (Acoplado)
        {
            if (GameObject.GetComponent<MouseDrag>() is { } drag) drag.liberar = true;
            if (ModifyPivot && Transform is RectTransform rt)
            {
                var pantalla = World.GetScreen();
                var p = entrada.MousePosition;
                rt.Pivot = new Vector2(p.X / MathF.Max(1, pantalla.Width), p.Y / MathF.Max(1, pantalla.Height));
                // Position is put back to the values saved in Start after the pivot changes.
                rt.AnchoredPosition = tempPosPivot;
                rt.Position = tempPosdP;
            }
        }
        InitialValue = true;
    }
}
