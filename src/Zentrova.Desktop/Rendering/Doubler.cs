using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// Twice the size, bilinear, as GL samples a texture drawn at twice its size (pixel centres, edges
/// clamped): each view pixel is 9/16 of its nearest texel, 3/16 of each side neighbour and 1/16 of the
/// diagonal one. In the same pass RGBA becomes BGRA and the rows turn top row first. It is the camera
/// picture's usual case on the phone screen; one pass over the view costs about a third of a general
/// resize with its separate swap and flip.
/// </summary>
internal sealed unsafe class Doubler
{
    private ushort[] _rows = [];
    private byte[] _line = [];

    public static bool Supported => Ssse3.IsSupported;

    /// <summary>
    /// Doubles the rectangle (<paramref name="x0"/>, <paramref name="y0"/>, <paramref name="w"/>, <paramref name="h"/>)
    /// of <paramref name="rgba"/> (<paramref name="width"/> × <paramref name="height"/>, bottom row first) into
    /// <paramref name="bgra"/>: 2w × 2h pixels, top row first, <paramref name="stride"/> bytes a row.
    /// </summary>
    public void Double(byte* rgba, int width, int height, int x0, int y0, int w, int h, byte* bgra, int stride)
    {
        // Source rows widened to 16 bits and doubled across (3·near + far per channel); three at a time.
        var blocks = (w + 3) / 4;
        var rowValues = blocks * 32;
        if (_rows.Length < 3 * rowValues) _rows = new ushort[3 * rowValues];
        if (_line.Length < blocks * 16 + 24) _line = new byte[blocks * 16 + 24];
        fixed (ushort* rows = _rows)
        fixed (byte* line = _line)
        {
            var source = new Source(rgba, width, height, x0, w, blocks, line);
            Across(source, y0 - 1, Ring(rows, rowValues, y0 - 1 - y0));
            Across(source, y0, Ring(rows, rowValues, 0));
            for (var j = 0; j < h; j++)
            {
                Across(source, y0 + j + 1, Ring(rows, rowValues, j + 1));
                var near = Ring(rows, rowValues, j);
                Down(near, Ring(rows, rowValues, j - 1), bgra + (long)(2 * h - 1 - 2 * j) * stride, w * 8);
                Down(near, Ring(rows, rowValues, j + 1), bgra + (long)(2 * h - 2 - 2 * j) * stride, w * 8);
            }
        }
    }

    private readonly struct Source(byte* pixels, int width, int height, int x0, int w, int blocks, byte* line)
    {
        public readonly byte* Pixels = pixels;
        public readonly int Width = width, Height = height, X0 = x0, W = w, Blocks = blocks;
        public readonly byte* Line = line;
    }

    private static ushort* Ring(ushort* rows, int rowValues, int j) => rows + ((j + 1) % 3 + 3) % 3 * rowValues;

    /// <summary>Source row <paramref name="y"/> (clamped) doubled across into <paramref name="dst"/>.</summary>
    private static void Across(in Source s, int y, ushort* dst)
    {
        var src = s.Pixels + (long)Math.Clamp(y, 0, s.Height - 1) * s.Width * 4;
        var line = s.Line;
        // The rectangle's part of the row with one pixel either side, clamped at the picture's edges.
        Buffer.MemoryCopy(src + s.X0 * 4, line + 4, (long)s.W * 4, (long)s.W * 4);
        *(uint*)line = *(uint*)(src + Math.Max(s.X0 - 1, 0) * 4);
        *(uint*)(line + (s.W + 1) * 4) = *(uint*)(src + Math.Min(s.X0 + s.W, s.Width - 1) * 4);
        var zero = Vector128<byte>.Zero;
        for (var b = 0; b < s.Blocks; b++)
        {
            var at = line + 4 + b * 16;
            Half(Sse2.UnpackLow(Sse2.LoadVector128(at), zero), Sse2.UnpackLow(Sse2.LoadVector128(at - 4), zero),
                Sse2.UnpackLow(Sse2.LoadVector128(at + 4), zero), dst + b * 32);
            Half(Sse2.UnpackHigh(Sse2.LoadVector128(at), zero), Sse2.UnpackHigh(Sse2.LoadVector128(at - 4), zero),
                Sse2.UnpackHigh(Sse2.LoadVector128(at + 4), zero), dst + b * 32 + 16);
        }
    }

    /// <summary>Two pixels (8 channels) become four: each as 3·itself + its left, then 3·itself + its right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Half(Vector128<byte> cur, Vector128<byte> prev, Vector128<byte> next, ushort* dst)
    {
        var c = cur.AsUInt16();
        var c3 = Sse2.Add(Sse2.Add(c, c), c);
        var left = Sse2.Add(c3, prev.AsUInt16()).AsUInt64();
        var right = Sse2.Add(c3, next.AsUInt16()).AsUInt64();
        Sse2.Store(dst, Sse2.UnpackLow(left, right).AsUInt16());
        Sse2.Store(dst + 8, Sse2.UnpackHigh(left, right).AsUInt16());
    }

    private static readonly Vector128<byte> Swap = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);

    /// <summary>One view row: (3·near + far + 8) / 16 per channel, as BGRA bytes.</summary>
    private static void Down(ushort* near, ushort* far, byte* o, int bytes)
    {
        var i = 0;
        if (Avx2.IsSupported)
        {
            var eight256 = Vector256.Create((ushort)8);
            var swap256 = Vector256.Create(Swap, Swap);
            for (; i + 32 <= bytes; i += 32)
            {
                var lo = Mix(Avx.LoadVector256(near + i), Avx.LoadVector256(far + i), eight256);
                var hi = Mix(Avx.LoadVector256(near + i + 16), Avx.LoadVector256(far + i + 16), eight256);
                // Packing works within 128-bit lanes: put the quarters back in order.
                var packed = Avx2.Permute4x64(Avx2.PackUnsignedSaturate(lo.AsInt16(), hi.AsInt16()).AsUInt64(), 0b11_01_10_00).AsByte();
                Avx.Store(o + i, Avx2.Shuffle(packed, swap256));
            }
        }
        var eight = Vector128.Create((ushort)8);
        for (; i + 16 <= bytes; i += 16)
        {
            var lo = Mix(Sse2.LoadVector128(near + i), Sse2.LoadVector128(far + i), eight);
            var hi = Mix(Sse2.LoadVector128(near + i + 8), Sse2.LoadVector128(far + i + 8), eight);
            Sse2.Store(o + i, Ssse3.Shuffle(Sse2.PackUnsignedSaturate(lo.AsInt16(), hi.AsInt16()), Swap));
        }
        for (; i < bytes; i += 4)
        for (var ch = 0; ch < 4; ch++)
            o[i + (ch == 0 ? 2 : ch == 2 ? 0 : ch)] = (byte)((3 * near[i + ch] + far[i + ch] + 8) >> 4);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Mix(Vector128<ushort> near, Vector128<ushort> far, Vector128<ushort> eight) =>
        Sse2.ShiftRightLogical(Sse2.Add(Sse2.Add(Sse2.Add(near, near), Sse2.Add(near, far)), eight), 4);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ushort> Mix(Vector256<ushort> near, Vector256<ushort> far, Vector256<ushort> eight) =>
        Avx2.ShiftRightLogical(Avx2.Add(Avx2.Add(Avx2.Add(near, near), Avx2.Add(near, far)), eight), 4);
}
