/*
 * Builds the whole file in one array: a 44-byte header, then each sample as two little-endian
 * bytes, in the order given.
 */
using System.Buffers.Binary;

namespace Zentrova.Desktop.Audio;

/// <summary>Writes float samples as a 16-bit PCM WAV file in memory.</summary>
internal static class PcmWav
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int rate)
    {
        channels = Math.Max(1, channels);
        rate = Math.Max(1, rate);
        var data = samples.Length * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the first 8 bytes: 4 samples make 8 data bytes, a 52-byte file
        // and a size of 44.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        // Clamping first keeps loud samples from overflowing 16 bits: 1.5 becomes 32767, -1
        // becomes -32767, and 0.5 is cut to 16383.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)(Math.Clamp(samples[i], -1f, 1f) * 32767));
        return b;
    }
}
