using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using OpenCvSharp;

namespace Zentrova.Vision.Feeds;

/// <summary>
/// A live feed's sensor noise without drawing a normal variate per pixel and frame (4-5 ms a frame
/// at 640 x 480 on one core): a few fields of Gaussian noise, each somewhat longer than a frame, are
/// drawn once; a frame takes the next field from a random offset and adds it with saturation in one
/// pass that also copies the noiseless scene. Consecutive frames use different fields and the
/// offsets move at random, so no two frames in a row share their noise, and each sample is still
/// one rounded normal value of the given sigma. Not thread-safe: the feed's reader owns it.
/// </summary>
internal sealed class SensorNoise
{
    /// <summary>Above this sigma an 8-bit field would clip its tails; such a feed draws its noise per frame.</summary>
    public const double MaxSigma = 30;

    private const int Fields = 4;

    private readonly sbyte[][] _fields = new sbyte[Fields][];
    private int _length;
    private int _slack;
    private double _sigma;
    private int _seed;
    private ulong _state;

    /// <summary>True when noise of this sigma can come from the ring.</summary>
    public static bool Covers(double sigma) => sigma > 0 && sigma <= MaxSigma;

    /// <summary>
    /// Writes <paramref name="scene"/> plus noise into <paramref name="destination"/> (same size and type,
    /// 8-bit); <paramref name="frameSeed"/> picks the field and offset, so a frame can be reproduced.
    /// </summary>
    public void Apply(Mat scene, Mat destination, double sigma, int seed, long frameSeed)
    {
        if (scene.Depth() != MatType.CV_8U || !scene.IsContinuous() || !destination.IsContinuous() ||
            scene.Rows != destination.Rows || scene.Cols != destination.Cols || scene.Type() != destination.Type())
            throw new ArgumentException("scene and destination must be continuous 8-bit pictures of one size and type");
        var bytes = checked((int)((long)scene.Rows * scene.Cols * scene.ElemSize()));
        Prepare(bytes, sigma, seed);

        _state = unchecked((ulong)frameSeed * 0x9E3779B97F4A7C15UL + (ulong)(uint)seed);
        var field = _fields[(int)((ulong)frameSeed % Fields)];
        var offset = (int)(Next() % (ulong)(_slack + 1));
        unsafe
        {
            fixed (sbyte* noise = &field[offset])
                Add((byte*)scene.Data, noise, (byte*)destination.Data, bytes);
        }
    }

    private void Prepare(int bytes, double sigma, int seed)
    {
        if (bytes == _length && sigma == _sigma && seed == _seed) return;
        _length = bytes;
        _sigma = sigma;
        _seed = seed;
        _slack = Math.Max(1, bytes / 4);
        var total = bytes + _slack;
        var rng = new RNG((ulong)(uint)seed * 2654435761UL + 1);
        using var wide = new Mat(1, total, MatType.CV_16SC1);
        for (var i = 0; i < Fields; i++)
        {
            // Rounded to whole levels as a 16-bit fill rounds them; within 4.2 sigma of 127 nothing clips.
            rng.Fill(wide, DistributionType.Normal, Scalar.All(0), Scalar.All(sigma));
            var field = _fields[i] is { Length: var n } f && n == total ? f : new sbyte[total];
            unsafe
            {
                fixed (sbyte* p = field)
                {
                    using var narrow = Mat.FromPixelData(1, total, MatType.CV_8SC1, (IntPtr)p);
                    wide.ConvertTo(narrow, MatType.CV_8SC1);
                }
            }
            _fields[i] = field;
        }
    }

    private ulong Next()
    {
        // splitmix64
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>destination = saturate(scene + noise), byte by byte.</summary>
    internal static unsafe void Add(ReadOnlySpan<byte> scene, ReadOnlySpan<sbyte> noise, Span<byte> destination)
    {
        var count = Math.Min(scene.Length, Math.Min(noise.Length, destination.Length));
        fixed (byte* s = scene, d = destination)
        fixed (sbyte* n = noise)
            Add(s, n, d, count);
    }

    private static unsafe void Add(byte* scene, sbyte* noise, byte* destination, int count)
    {
        var i = 0;
        // Unsigned + signed with saturation: shift the pixel into the signed range, add saturating, shift back.
        if (Avx2.IsSupported)
        {
            var bias = Vector256.Create((byte)0x80);
            for (; i <= count - 32; i += 32)
            {
                var s = Vector256.Xor(Vector256.Load(scene + i), bias).AsSByte();
                var sum = Avx2.AddSaturate(s, Vector256.Load(noise + i));
                Vector256.Store(Vector256.Xor(sum.AsByte(), bias), destination + i);
            }
        }
        else if (Sse2.IsSupported)
        {
            var bias = Vector128.Create((byte)0x80);
            for (; i <= count - 16; i += 16)
            {
                var s = Vector128.Xor(Vector128.Load(scene + i), bias).AsSByte();
                var sum = Sse2.AddSaturate(s, Vector128.Load(noise + i));
                Vector128.Store(Vector128.Xor(sum.AsByte(), bias), destination + i);
            }
        }
        for (; i < count; i++)
            destination[i] = (byte)Math.Clamp(scene[i] + noise[i], 0, 255);
    }
}
