using System.Text;

namespace Zentrova.Server.Demo;

/// <summary>The audio guide's two tracks, Spanish and English, as 16-bit PCM WAV melodies.</summary>
internal sealed class DemoAudio : IDemoContributor
{
    public string Name => "audio";

    public int Order => 10;

    public void Contribute(DemoContext ctx)
    {
        foreach (var c in ctx.OfCategory(3))
        {
            var seconds = ctx.Quick ? 1.0 : 12.0;
            ctx.WriteBytes($"filestream/{c.Id}/es.wav", Melody([262, 330, 392, 523, 392, 330], seconds));
            ctx.WriteBytes($"filestream/{c.Id}/en.wav", Melody([294, 370, 440, 587, 440, 370], seconds));
            c["link1"] = DemoContext.TreeAddress($"filestream/{c.Id}/es.wav");
            c["link2"] = DemoContext.TreeAddress($"filestream/{c.Id}/en.wav");
            c["spain"] = "1";
            c["englis"] = "1";
        }
    }

    public static byte[] Melody(int[] notes, double seconds, int rate = 22050)
    {
        var samples = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write("RIFF"u8);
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
            var note = notes[i / noteLength % notes.Length];
            var inNote = i % noteLength / (double)noteLength;
            var envelope = Math.Min(1, inNote * 20) * (1 - inNote);
            w.Write((short)(Math.Sin(2 * Math.PI * note * i / rate) * 9000 * envelope));
        }
        w.Flush();
        return ms.ToArray();
    }
}
