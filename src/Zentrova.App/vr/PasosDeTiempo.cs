using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Vr;

/// <summary>
/// Runs steps of a fixed length by the clock: every frame, as many steps as have fallen due since the
/// start. A step per frame would tie the tools to the frame rate (at 30 frames per second fifty
/// steps of 0.01 s would last 1.7 s instead of half a second).
/// </summary>
internal static class PasosDeTiempo
{
    /// <summary><paramref name="paso"/> gets the step number (1, 2, ...) and returns false to stop.</summary>
    public static IEnumerator<Wait> Correr(World world, float segundos, int maximo, Func<int, bool> paso)
    {
        var inicio = world.Time.TimeAsDouble;
        var hechos = 0;
        while (hechos < maximo)
        {
            yield return Wait.NextFrame;
            var debidos = Math.Min(maximo, (int)((world.Time.TimeAsDouble - inicio) / segundos + 1e-6));
            while (hechos < debidos)
            {
                hechos++;
                if (!paso(hechos)) yield break;
            }
        }
    }
}
