/*
 * Spreads the object's children over a wavy ring while they shrink, then deactivates the object;
 * enabling it again replays the burst, because each frame recomputes positions and scales from the
 * elapsed time alone.
 */
using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Extras;

/// <summary>The cut effect: its pieces fly out from the cut and shrink away.</summary>
public class EfectoCorte : Behaviour
{
    public float Duracion = 0.35f;
    public float Alcance = 0.07f;

    protected override void OnEnable() => StartSequence(Estallar());

    private IEnumerator<Wait> Estallar()
    {
        var n = Transform.ChildCount;
        var t = 0f;
        while (t < Duracion)
        {
            var f = t / Duracion;
            for (var i = 0; i < n; i++)
            {
                var a = i * MathF.PI * 2 / n;
                var c = Transform.GetChild(i);
                // The square root makes the burst quick at first: a quarter of the way through,
                // the pieces are already at half their reach.
                c.LocalPosition = new Vector3(MathF.Cos(a), 0.6f + 0.4f * MathF.Sin(a * 3), MathF.Sin(a)) * Alcance * MathF.Sqrt(f);
                c.LocalScale = Vector3.One * (1 - f);
            }
            yield return Wait.NextFrame;
            t += World.Time.DeltaTime;
        }
        GameObject.SetActive(false);
    }
}
