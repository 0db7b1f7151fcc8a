using System.Numerics;
using System.Runtime.InteropServices;

namespace Zentrova.Vision.Recognition;

/// <summary>Distances between 256-bit ORB descriptors held as four 64-bit words.</summary>
internal static class Hamming
{
    public const int DescriptorBytes = 32;
    public const int Words = 4;

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1]) +
        BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    /// <summary>Bytes of a descriptor kept for verification once the vocabulary is settled: its first 128 bits.</summary>
    public const int ShortBytes = 16;

    public static int Distance128(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1]);

    public static ReadOnlySpan<ulong> AsWords(ReadOnlySpan<byte> descriptors) => MemoryMarshal.Cast<byte, ulong>(descriptors);
}
