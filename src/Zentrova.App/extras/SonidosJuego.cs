/*
 * Computes the lizard game's sounds sample by sample from decaying sine waves and noise. Corte and
 * Musica fill their own buffers, while Nivel and Perder pass a note list and timings to Notas.
 * Each call builds a new buffer and clip, and no state is kept between calls.
 */
using Zentrova.Engine.Audio;

namespace Zentrova.App.Extras;

/// <summary>The lizard game's sounds, synthesised at 44.1 kHz: cuts, the level fanfare, the lose
/// sound and a marimba tune for the music button.</summary>
public static class SonidosJuego
{
    private const int Hz = 44100;

    /// <summary>A quick swish and a soft squelch; <paramref name="variante"/> changes the pitch.</summary>
    public static AudioClip Corte(int variante)
    {
        // The seed depends only on variante, so a given variant gets the same noise on each call.
        var rng = new Random(17 + variante);
        var n = (int)(Hz * 0.22f);
        var s = new float[n];
        var tono = 420f + variante * 90f;
        var ruido = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Hz;
            ruido = ruido * 0.6f + (float)(rng.NextDouble() * 2 - 1) * 0.4f;
            var swish = ruido * MathF.Exp(-t * 28f) * 0.6f;
            // The phase tono * t * (1 - 2.2t) means a pitch of tono * (1 - 4.4t): variant 0 slides
            // from 420 Hz to about 13 Hz at 0.22 s. Past 0.227 s the pitch would climb again, so a
            // longer clip needs a smaller factor.
            var squelch = MathF.Sin(2 * MathF.PI * tono * t * (1 - t * 2.2f)) * MathF.Exp(-t * 14f) * 0.45f;
            s[i] = swish + squelch;
        }
        return AudioClip.Create("corte" + variante, s, 1, Hz);
    }

    public static AudioClip Nivel() => Notas("nivel", [523.25f, 659.25f, 783.99f, 1046.5f], 0.12f, 0.35f);

    public static AudioClip Perder() => Notas("perder", [392f, 349.23f, 311.13f, 261.63f], 0.22f, 0.5f);

    /// <summary>Eight bars of a cheerful marimba line, to loop.</summary>
    public static AudioClip Musica()
    {
        float[] melodia = [523.25f, 659.25f, 783.99f, 659.25f, 587.33f, 698.46f, 880f, 698.46f,
                           523.25f, 659.25f, 783.99f, 1046.5f, 987.77f, 783.99f, 659.25f, 587.33f];
        var paso = 0.25f;
        var n = (int)(Hz * paso * melodia.Length);
        var s = new float[n];
        for (var k = 0; k < melodia.Length; k++)
        {
            var inicio = (int)(k * paso * Hz);
            // A note rings for 1.6 steps (0.4 s) and overlaps the next, hence the += below; the
            // last is cut at the buffer's end, which keeps the loop at 4 s.
            for (var i = 0; i < (int)(paso * Hz * 1.6f) && inicio + i < n; i++)
            {
                var t = (float)i / Hz;
                var env = MathF.Exp(-t * 9f);
                s[inicio + i] += 0.22f * env * (MathF.Sin(2 * MathF.PI * melodia[k] * t) + 0.3f * MathF.Sin(2 * MathF.PI * melodia[k] * 4 * t) * MathF.Exp(-t * 30f));
                if (k % 4 == 0) s[inicio + i] += 0.12f * env * MathF.Sin(2 * MathF.PI * melodia[k] / 4 * t);
            }
        }
        return AudioClip.Create("musica", s, 1, Hz);
    }

    private static AudioClip Notas(string nombre, float[] notas, float paso, float cola)
    {
        var n = (int)(Hz * (paso * notas.Length + cola));
        var s = new float[n];
        for (var k = 0; k < notas.Length; k++)
        {
            var inicio = (int)(k * paso * Hz);
            // The last note lasts its step plus the tail, so it ends with the buffer: in Nivel it
            // starts at 0.36 s and rings 0.47 s, filling the 0.83 s.
            var largo = k == notas.Length - 1 ? cola + paso : paso * 1.4f;
            for (var i = 0; i < (int)(largo * Hz) && inicio + i < n; i++)
            {
                var t = (float)i / Hz;
                var env = MathF.Min(1, t * 80) * MathF.Exp(-t * 5f);
                s[inicio + i] += 0.3f * env * (MathF.Sin(2 * MathF.PI * notas[k] * t) + 0.25f * MathF.Sin(4 * MathF.PI * notas[k] * t));
            }
        }
        return AudioClip.Create(nombre, s, 1, Hz);
    }
}
