/*
 * Makes a sound track in memory and puts it into an existing video file. Sonorizar is the way in:
 * it gets mono samples from Musica or Agua, lets MezclarVoz lay speech over them, writes them
 * through Wav to a temporary file and has ffmpeg combine that with the video. Musica adds up notes
 * with Tono, and both generators end in Fundidos, which fades and limits the result. External
 * programs all go through Run, which reports failure as a value when a program is missing, so a
 * video can simply stay silent.
 */
using System.Buffers.Binary;
using System.ComponentModel;
using System.Diagnostics;

namespace Zentrova.Server.Demo;

/// <summary>
/// Sound tracks for the demo videos: a short piece of music made in code (a melody over a chord
/// progression and a bass line, seeded per video), optionally with a Spanish voice spoken by espeak-ng
/// over it, muxed into the video file as AAC by ffmpeg. Without ffmpeg the videos stay silent and the
/// generator says so once; without espeak-ng the stories get music only.
/// </summary>
internal static class DemoSonido
{
    public const int Rate = 44100;

    /// <summary>
    /// Each probe runs once, on first use, and its answer is kept for the life of the process; a
    /// program installed later is noticed only after a restart.
    /// </summary>
    private static readonly Lazy<bool> HasFfmpeg = new(() => Runs("ffmpeg", "-version"));
    private static readonly Lazy<bool> HasEspeak = new(() => Runs("espeak-ng", "--version"));
    private static int _warned;

    public enum Ambiente { Musica, Agua }

    /// <summary>Gives the video at <paramref name="videoPath"/> a sound track of <paramref name="seconds"/>; false when it stays silent.</summary>
    public static bool Sonorizar(Action<string> report, string videoPath, double seconds, Random rng, string? voz = null, Ambiente ambiente = Ambiente.Musica)
    {
        if (!HasFfmpeg.Value)
        {
            // Exchange returns the previous value, so only the first caller sees 0 and reports,
            // even when several threads arrive together.
            if (Interlocked.Exchange(ref _warned, 1) == 0)
                report("ffmpeg no está instalado: los vídeos de demostración se crean sin sonido (instálalo con ./run.sh o apt-get install ffmpeg)");
            return false;
        }
        var samples = ambiente == Ambiente.Agua ? Agua(seconds, rng) : Musica(seconds, rng);
        if (voz is not null) MezclarVoz(samples, voz);
        // Both temporary files sit beside the video: "a.mp4" gives "a.sonido.wav" and
        // "a.con-sonido.mp4". ffmpeg cannot write over the file it is reading, hence the separate
        // output that is moved into place afterwards.
        var wav = Path.ChangeExtension(videoPath, ".sonido.wav");
        var muxed = Path.ChangeExtension(videoPath, ".con-sonido.mp4");
        try
        {
            File.WriteAllBytes(wav, Wav(samples));
            // The "file:" prefix keeps a path with a colon or a leading dash from being read as a
            // protocol or an option. The picture is copied without re-encoding, and -shortest ends
            // the result with the shorter stream.
            var (ok, error) = Run("ffmpeg", ["-nostdin", "-hide_banner", "-loglevel", "error", "-y",
                "-i", "file:" + Path.GetFullPath(videoPath), "-i", "file:" + Path.GetFullPath(wav),
                "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "128k", "-shortest",
                "-movflags", "+faststart", "file:" + Path.GetFullPath(muxed)]);
            if (!ok || !File.Exists(muxed))
            {
                // The video has not been touched at this point, so a failure leaves it as it was,
                // without sound.
                report($"No se pudo añadir sonido a {Path.GetFileName(videoPath)}: {error}");
                return false;
            }
            File.Move(muxed, videoPath, overwrite: true);
            return true;
        }
        finally
        {
            File.Delete(wav);
            // After a successful move this file is gone; it exists here only when something failed
            // on the way.
            if (File.Exists(muxed)) File.Delete(muxed);
        }
    }

    /// <summary>Music: a four-chord progression, a plucked pentatonic melody and a soft bass, faded in and out.</summary>
    public static float[] Musica(double seconds, Random rng)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        var raiz = 48 + rng.Next(0, 8); // C3..G3
        // Semitones above the root for each bar's chord. With root 48, [0, 7, 9, 5] gives C, G, A
        // minor and F; 9 is the one degree treated as minor, with a third of 3 semitones instead
        // of 4.
        int[][] progresiones = [[0, 7, 9, 5], [0, 5, 7, 5], [9, 5, 0, 7], [0, 9, 5, 7]];
        var prog = progresiones[rng.Next(progresiones.Length)];
        int[] penta = [0, 2, 4, 7, 9, 12, 14, 16];
        // Tempo runs from 92 to 121 beats a minute. At 92 a beat lasts about 0.65 seconds and a
        // bar 2.6.
        var pulso = 60.0 / (92 + rng.Next(0, 30));
        var compas = pulso * 4;
        // The last bar may run past the end of the track; Tono drops whatever falls outside the
        // buffer.
        for (var c = 0; c * compas < seconds; c++)
        {
            var acorde = raiz + prog[c % prog.Length];
            var menor = prog[c % prog.Length] == 9;
            int[] notas = [acorde, acorde + (menor ? 3 : 4), acorde + 7];
            foreach (var nota in notas) Tono(s, c * compas, compas, Hz(nota + 12), 0.045f, 0.3, 0.6, Onda.Suave);
            // The bass plays the chord's root an octave down for half the bar, then the fifth
            // above that for the other half.
            Tono(s, c * compas, pulso * 2, Hz(acorde - 12), 0.16f, 0.01, 0.5, Onda.Seno);
            Tono(s, c * compas + pulso * 2, pulso * 2, Hz(acorde - 12 + 7), 0.13f, 0.01, 0.5, Onda.Seno);
            for (var b = 0; b < 8; b++)
            {
                // Eight half-beat slots per bar, about a quarter of them left as rests. Notes last
                // 0.9 of a beat, so neighbours ring into each other.
                if (rng.NextDouble() < 0.25) continue;
                var nota = raiz + 24 + penta[rng.Next(penta.Length)];
                Tono(s, c * compas + b * pulso / 2, pulso * 0.9, Hz(nota), 0.12f, 0.005, 0.35, Onda.Pulsada);
            }
        }
        Fundidos(s);
        return s;
    }

    /// <summary>Running water: filtered noise that swells slowly, under a quiet drone.</summary>
    public static float[] Agua(double seconds, Random rng)
    {
        var n = (int)(seconds * Rate);
        var s = new float[n];
        double lento = 0, rapido = 0;
        for (var i = 0; i < n; i++)
        {
            var blanco = rng.NextDouble() * 2 - 1;
            // Two one-pole low-pass filters follow the same noise: 0.35 tracks it quickly and
            // keeps the hiss, 0.02 keeps only the low rumble.
            rapido += (blanco - rapido) * 0.35;
            lento += (blanco - lento) * 0.02;
            // Swells between 0.2 and 1.0 once every 1 / 0.23, about 4.3 seconds. The 110 Hz drone
            // is added outside this factor and stays level.
            var ola = 0.6 + 0.4 * Math.Sin(2 * Math.PI * i / Rate * 0.23);
            s[i] = (float)((rapido * 0.25 + lento * 0.9) * ola * 0.5 + 0.04 * Math.Sin(2 * Math.PI * 110 * i / Rate));
        }
        Fundidos(s);
        return s;
    }

    private enum Onda { Seno, Suave, Pulsada }

    /// <summary>
    /// Equal temperament around note 69 at 440 Hz: note 57, twelve lower, gives 220.
    /// </summary>
    private static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>
    /// Adds one note into the shared buffer, so overlapping notes mix. Times are in seconds and the
    /// start must not be negative, because only the buffer's end is checked.
    /// </summary>
    private static void Tono(float[] s, double inicio, double duracion, double hz, float volumen, double ataque, double caida, Onda onda)
    {
        var a = (int)(inicio * Rate);
        var len = (int)(duracion * Rate);
        for (var k = 0; k < len && a + k < s.Length; k++)
        {
            var t = (double)k / Rate;
            var fase = 2 * Math.PI * hz * t;
            var v = onda switch
            {
                Onda.Seno => Math.Sin(fase),
                Onda.Suave => Math.Sin(fase) + 0.3 * Math.Sin(2 * fase),
                _ => Math.Sin(fase) + 0.5 * Math.Sin(2 * fase) + 0.25 * Math.Sin(3 * fase),
            };
            // Rises in a straight line during the attack, then decays exponentially. The time
            // constant is a share of the note's length but at least 0.05 seconds, so short notes
            // are not cut to a click.
            var env = t < ataque ? t / ataque : Math.Exp(-(t - ataque) / Math.Max(0.05, caida * duracion));
            // Brings the last 10 ms, 441 samples, down to zero, as the decay alone would leave a
            // jump at the end of the note.
            var cola = Math.Min(1.0, (len - k) / (0.01 * Rate));
            s[a + k] += (float)(v * env * cola * volumen);
        }
    }

    private static void Fundidos(float[] s)
    {
        // A third of a second at each end, or a quarter of a short track, so the fades never
        // overlap. Below four samples this is 0 and the loop, with its division, is skipped.
        var f = Math.Min(s.Length / 4, Rate / 3);
        for (var i = 0; i < f; i++)
        {
            var g = (float)i / f;
            s[i] *= g;
            s[^(i + 1)] *= g;
        }
        // Max throws on an empty array, hence the test. Only tracks that peak above 0.9 are
        // scaled; quieter ones keep their level.
        var pico = s.Length == 0 ? 0 : s.Max(Math.Abs);
        if (pico > 0.9f)
            for (var i = 0; i < s.Length; i++) s[i] *= 0.9f / pico;
    }

    /// <summary>Speaks <paramref name="texto"/> in Spanish half a second in, lowering the music under the voice.</summary>
    private static void MezclarVoz(float[] s, string texto)
    {
        // The voice is optional: without the program, or when it yields no samples, the music is
        // left unchanged.
        if (!HasEspeak.Value) return;
        var wav = Path.Combine(Path.GetTempPath(), "zentrova-voz-" + Guid.NewGuid().ToString("N")[..8] + ".wav");
        try
        {
            // The "--" ends the options, so a text that begins with a dash is still spoken.
            var (ok, _) = Run("espeak-ng", ["-v", "es", "-s", "150", "-w", wav, "--", texto]);
            if (!ok || !File.Exists(wav)) return;
            var (voz, rate) = LeerWav(File.ReadAllBytes(wav));
            if (voz.Length == 0) return;
            var inicio = Rate / 2;
            // Voice samples to advance per output sample. At 22050 Hz this is 0.5, so 22050 voice
            // samples fill 44100 of the track, with values in between interpolated. Speech that
            // outlasts the track is cut off.
            var paso = (double)rate / Rate;
            var fin = Math.Min(s.Length, inicio + (int)(voz.Length / paso));
            for (var i = inicio; i < fin; i++)
            {
                var p = (i - inicio) * paso;
                var k = (int)p;
                var v = k + 1 < voz.Length ? voz[k] + (voz[k + 1] - voz[k]) * (float)(p - k) : voz[^1];
                s[i] = s[i] * 0.35f + v * 0.85f;
            }
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>
    /// Walks the chunks after the 12-byte RIFF header and returns the first channel of the first
    /// data chunk, read as 16-bit samples. The rate and channel count come from "fmt ", which has
    /// to precede the data; otherwise mono at 22050 is assumed.
    /// </summary>
    private static (float[] Samples, int Rate) LeerWav(byte[] d)
    {
        int channels = 1, rate = 22050, pos = 12;
        while (pos + 8 <= d.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(pos + 4));
            var body = pos + 8;
            if (d.AsSpan(pos, 4).SequenceEqual("fmt "u8))
            {
                channels = Math.Max(1, (int)BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(body + 2)));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(body + 4));
            }
            else if (d.AsSpan(pos, 4).SequenceEqual("data"u8))
            {
                // Limits the stated size to the bytes really present, so a header that claims too
                // much does not read past the end.
                var bytes = Math.Min(Math.Max(0, size), d.Length - body);
                var frames = bytes / (2 * channels);
                var outp = new float[frames];
                for (var i = 0; i < frames; i++)
                    outp[i] = BinaryPrimitives.ReadInt16LittleEndian(d.AsSpan(body + i * 2 * channels)) / 32768f;
                return (outp, rate);
            }
            // A negative size would move the position backwards and could loop forever. Chunks are
            // padded to even length, which is why an odd size skips one byte more.
            if (size < 0) break;
            pos = body + size + (size & 1);
        }
        return ([], rate);
    }

    /// <summary>
    /// Writes a 44-byte header and then the samples as mono 16-bit PCM. The RIFF size is 36 + data
    /// because it leaves out its own first 8 bytes; two bytes a sample make 88200 bytes a second.
    /// </summary>
    private static byte[] Wav(float[] s)
    {
        var data = s.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        // Clamping matters once a voice is mixed in, as that happens after the limiting: 0.9 ×
        // 0.35 + 0.85 = 1.165 would overflow a short.
        for (var i = 0; i < s.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(Math.Clamp(s[i], -1f, 1f) * 32767));
        return b;
    }

    /// <summary>
    /// A program that is not installed comes back as false through Run's catch, so no exception
    /// reaches the Lazy fields.
    /// </summary>
    private static bool Runs(string program, string argument) => Run(program, [argument]).Ok;

    /// <summary>Runs a program with an argument list (no shell) and waits for it.</summary>
    private static (bool Ok, string Error) Run(string program, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p is null) return (false, program + " no arrancó");
            // Both pipes have to be drained at the same time. If one were left unread, the child
            // could block on a full pipe while this side waits on the other.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                return (false, program + " no terminó a tiempo");
            }
            _ = stdout.Result;
            return (p.ExitCode == 0, stderr.Trim());
        }
        catch (Win32Exception e)
        {
            // Process.Start throws this when the program cannot be found or started; callers get
            // it as an ordinary failure with its message.
            return (false, e.Message);
        }
    }
}
