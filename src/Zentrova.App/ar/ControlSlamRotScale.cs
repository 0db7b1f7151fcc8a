/*
 * Turns a held primary button into rotation and uniform scale of this object. The fixed step
 * stores the start position, rotation and scale at the press, and while the button stays down
 * Seguir recomputes the pose from those stored values instead of adding to the last one. The
 * transform is left alone unless PuedeRotar is set.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.App.Ar;

/// <summary>
/// In motion tracking (markerless), one finger turns the content with a horizontal drag and scales it
/// with a vertical one.
/// </summary>
public class ControlSlamRotScale : Behaviour
{
    public const float EscalaMinima = 0.023f;

    public Vector2 InitPos;
    public Vector2 FinalPos;
    public bool PuedeDrag;
    public bool PuedeEscalar;
    public float Distancia;
    public float Escala;
    public float EscalaY;
    public float InitialEscala;
    public int AmountEscala = 10;
    public int DivisorEscala = 10;
    public float MinDistanceEscalaY = 10;
    public int Direccion = 1;
    public int DireccionVertical = 1;
    public bool PuedeRotar;
    public Vector3 LastRot;

    public void HabilitarRotacionHorizontal(bool state) => PuedeRotar = state;

    protected override void FixedUpdate()
    {
        var entrada = World.GetInput();
        var pulsado = entrada.GetMouseButton(0);
        // PuedeDrag limits this to once per press; storing the start again each step would keep
        // the measured distance near zero.
        if (pulsado && !PuedeDrag)
        {
            PuedeDrag = true;
            InitPos = entrada.MousePosition;
            LastRot = Euler.FromQuaternion(Transform.LocalRotation);
            InitialEscala = Transform.LocalScale.X;
        }
        else if (!pulsado && PuedeDrag)
        {
            PuedeDrag = false;
            Distancia = 0;
            InitialEscala = Transform.LocalScale.X;
        }
        if (PuedeDrag) Seguir(entrada.MousePosition);
    }

    /// <summary>One step of a drag that is in progress, the pointer now at <paramref name="puntero"/>.</summary>
    public void Seguir(Vector2 puntero)
    {
        FinalPos = puntero;
        Distancia = MathF.Abs(FinalPos.X - InitPos.X);
        Escala = Distancia / AmountEscala;
        EscalaY = MathF.Abs(MathF.Abs(FinalPos.Y) - MathF.Abs(InitPos.Y));
        if (FinalPos.X != InitPos.X) Direccion = FinalPos.X > InitPos.X ? 1 : -1;
        if (FinalPos.Y != InitPos.Y) DireccionVertical = FinalPos.Y > InitPos.Y ? 1 : -1;
        if (MathF.Abs(EscalaY) > MinDistanceEscalaY)
        {
            PuedeEscalar = true;
            // EscalaY turns from a pointer distance into the target scale here. With the defaults
            // and a start scale of 1, Y going from 100 to 130 gives 1 + (30 - 10) / 10 = 3; going
            // to 70 gives -1, raised to EscalaMinima.
            EscalaY = MathF.Max(InitialEscala + (MathF.Abs(EscalaY) - MinDistanceEscalaY) / (DivisorEscala * DireccionVertical), EscalaMinima);
        }
        else PuedeEscalar = false;
        if (!PuedeRotar) return;
        // With AmountEscala at 10, a drag of 50 towards larger X lowers the stored Y angle by 5.
        Transform.LocalRotation = Euler.ToQuaternion(new Vector3(LastRot.X, LastRot.Y - Escala * Direccion, LastRot.Z));
        if (PuedeEscalar) Transform.LocalScale = new Vector3(EscalaY);
    }
}
