/*
 * Gives each channel of category 3 a Spanish and an English WAV guide. Contribute asks Hablar for
 * each spoken track and writes what Melody synthesises wherever Hablar returns null, so both files
 * exist whether or not espeak-ng works. Quick mode skips speech and goes straight to the melodies.
 * The channels must already be in the context when Contribute runs, because it only adds links and
 * flags to those it finds there.
 */
using System.Diagnostics;
using System.Text;

namespace Zentrova.Server.Demo;

/// <summary>
/// The audio guide's two tracks, Spanish and English, spoken by espeak-ng when it is installed; without
/// it, two short melodies (16-bit PCM WAV) stand in so the channel still plays.
/// </summary>
internal sealed class DemoAudio : IDemoContributor
{
    public const string TextoEspanol =
        "Bienvenidos a la sala de arte precolombino. " +
        "Frente a ustedes están las piezas de oro de la cultura muisca, trabajadas con la técnica de la cera perdida. " +
        "La balsa ceremonial recuerda el ritual de la laguna de Guatavita, donde el nuevo cacique se cubría de polvo de oro. " +
        "Acérquense a la vitrina para ver los detalles de las figuras, y pulsen English para escuchar esta guía en inglés.";

    public const string TextoIngles =
        "Welcome to the hall of pre-Columbian art. " +
        "In front of you are the gold pieces of the Muisca culture, made with the lost wax technique. " +
        "The ceremonial raft recalls the ritual of Lake Guatavita, where the new chief was covered in gold dust. " +
        "Come closer to the showcase to see the figures in detail, and press Español to hear this guide in Spanish.";

    public string Name => "audio";

    public int Order => 10;

    public void Contribute(DemoContext ctx)
    {
        foreach (var c in ctx.OfCategory(3))
        {
            // The length applies to the melodies only; a spoken track lasts as long as its text.
            // At half a second a note, 12 seconds play the six notes four times and 1 second plays
            // two.
            var seconds = ctx.Quick ? 1.0 : 12.0;
            var es = ctx.Quick ? null : Hablar("es-419", TextoEspanol, ctx);
            var en = ctx.Quick ? null : Hablar("en-us", TextoIngles, ctx);
            ctx.WriteBytes($"filestream/{c.Id}/es.wav", es ?? Melody([262, 330, 392, 523, 392, 330], seconds));
            // These notes follow the Spanish contour a whole tone higher (262 becomes 294), so the
            // two tracks can be told apart by ear.
            ctx.WriteBytes($"filestream/{c.Id}/en.wav", en ?? Melody([294, 370, 440, 587, 440, 370], seconds));
            c["link1"] = DemoContext.TreeAddress($"filestream/{c.Id}/es.wav");
            c["link2"] = DemoContext.TreeAddress($"filestream/{c.Id}/en.wav");
            c["spain"] = "1";
            c["englis"] = "1";
        }
    }

    /// <summary>
    /// The text spoken by espeak-ng in the voice <paramref name="voz"/>, as WAV bytes; null (reported)
    /// when espeak-ng is missing or fails. The text goes as one argument, never through a shell.
    /// </summary>
    public static byte[]? Hablar(string voz, string texto, DemoContext? ctx = null)
    {
        var salida = Path.Combine(Path.GetTempPath(), "zentrova-voz-" + Guid.NewGuid().ToString("N") + ".wav");
        var inicio = new ProcessStartInfo("espeak-ng")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        // The "--" ends the options, so a text that begins with a dash is still read as text.
        foreach (var a in new[] { "-v", voz, "-s", "150", "-w", salida, "--", texto }) inicio.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(inicio);
            if (p is null) return null;
            // Standard error is read in the background while standard output is drained here; a
            // child that filled an unread pipe would block and never exit.
            var error = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                ctx?.Report("espeak-ng no terminó a tiempo; la audioguía usa una melodía");
                return null;
            }
            if (p.ExitCode != 0 || !File.Exists(salida))
            {
                ctx?.Report("espeak-ng falló (" + p.ExitCode + "): " + error.Result.Trim() + "; la audioguía usa una melodía");
                return null;
            }
            var bytes = File.ReadAllBytes(salida);
            // A plain WAV header takes 44 bytes, so a file no longer than that holds no sound and
            // counts as a failure.
            return bytes.Length > 44 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) ? bytes : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this exception when the executable cannot be found or started.
            ctx?.Report("espeak-ng no está instalado; la audioguía usa una melodía");
            return null;
        }
        finally
        {
            try
            {
                File.Delete(salida);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Returns a mono 16-bit WAV held in memory, half a second per note, repeating the notes until
    /// the time is filled. The notes array must not be empty and the rate must be at least 2, or
    /// the divisions below fail.
    /// </summary>
    public static byte[] Melody(int[] notes, double seconds, int rate = 22050)
    {
        var samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes minus 8 gives 36, plus
        // two bytes per sample.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        var noteLength = rate / 2;
        for (var i = 0; i < samples; i++)
        {
            // At 22050 Hz a note is 11025 samples, so with six notes sample 66150 gives 6 % 6 = 0
            // and the tune starts over.
            var note = notes[i / noteLength % notes.Length];
            var inNote = i % noteLength / (double)noteLength;
            // The volume rises over the first twentieth of the note, then fades to nearly zero at
            // its end, which avoids clicks between notes. The peak is 0.95, so samples stay within
            // about 8550, well inside a short.
            var envelope = Math.Min(1, inNote * 20) * (1 - inNote);
            w.Write((short)(Math.Sin(2 * Math.PI * note * i / rate) * 9000 * envelope));
        }
        w.Flush();
        return ms.ToArray();
    }
}
