/*
 * Walks the chunks of a WAVE file held in memory, remembers the format fields and stops at the
 * data chunk to report the sample layout, from which the playing time follows.
 */
using System.Buffers.Binary;

namespace Zentrova.Engine.Audio;

/// <summary>What the header of a RIFF/WAVE file says about its samples.</summary>
internal readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataBytes)
{
    /// <summary>
    /// 88200 data bytes at 1 channel, 44100 Hz and 16 bits give 88200 / (44100 * 2) = 1 second.
    /// </summary>
    public float Seconds => Channels > 0 && SampleRate > 0 && BitsPerSample > 0
        ? (float)DataBytes / (Channels * SampleRate * (BitsPerSample / 8f))
        : 0f;

    public static bool TryRead(ReadOnlySpan<byte> d, out WavInfo info)
    {
        info = default;
        if (d.Length < 12) return false;
        int channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= d.Length)
        {
            var id = d.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(pos + 4, 4));
            if (size < 0) return false;
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= d.Length)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated download still plays what arrived.
                var bytes = Math.Min(size, d.Length - body);
                // Channels are still 0 when no usable fmt chunk came before the data chunk; the
                // scan does not look past it for one.
                if (channels <= 0) return false;
                info = new WavInfo(channels, rate, bits, bytes);
                return true;
            }
            // Chunk bodies are padded to an even length: a body at 20 with size 5 ends at 25, and
            // the next chunk starts at 26.
            pos = body + size + (size & 1);
        }
        return false;
    }
}
