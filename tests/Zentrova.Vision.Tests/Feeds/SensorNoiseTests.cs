using OpenCvSharp;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tests.Feeds;

/// <summary>The live desk's sensor noise: its strength, new noise in every frame, saturation at the ends of the range.</summary>
public class SensorNoiseTests
{
    [Theory]
    [InlineData(2.0)]
    [InlineData(6.0)]
    public void Live_noise_keeps_its_strength_and_changes_every_frame(double sigma)
    {
        using var clean = new VirtualCameraFeed();
        using var noisy = new VirtualCameraFeed(options: new DeskOptions { NoiseSigma = sigma });
        using var scene = clean.Read();
        using var mask = new Mat();
        // Away from black and white, where saturation would shrink the noise.
        Cv2.InRange(scene.Image.Reshape(1), new Scalar(4 * sigma), new Scalar(255 - 4 * sigma), mask);

        var noises = new List<Mat>();
        try
        {
            for (var i = 0; i < 12; i++)
            {
                using var frame = noisy.Read();
                var n = new Mat();
                Cv2.Subtract(frame.Image.Reshape(1), scene.Image.Reshape(1), n, null, MatType.CV_32F);
                Cv2.MeanStdDev(n, out var mean, out var std, mask);
                Assert.InRange(std.Val0, sigma * 0.95, sigma * 1.05);
                Assert.InRange(mean.Val0, -0.05 * sigma, 0.05 * sigma);
                noises.Add(n);
            }
            // No frame of the stretch repeats another's noise, shifted by less than a row or not at all.
            for (var a = 0; a < noises.Count; a++)
            for (var b = a + 1; b < noises.Count; b++)
            foreach (var shift in new[] { 0, 1, 3 })
                Assert.InRange(Correlation(noises[a], noises[b], shift), -0.05, 0.05);
        }
        finally
        {
            foreach (var n in noises) n.Dispose();
        }
    }

    [Fact]
    public void Noise_is_added_with_saturation_at_both_ends()
    {
        var rng = new Random(5);
        // Lengths around the vector widths, so that the vector loops and the tail are both used.
        foreach (var count in new[] { 1, 15, 16, 17, 31, 32, 33, 64, 95 })
        {
            var scene = new byte[count];
            var noise = new sbyte[count];
            rng.NextBytes(scene);
            for (var i = 0; i < count; i++) noise[i] = (sbyte)rng.Next(-128, 128);
            scene[0] = 250; noise[0] = 100;
            if (count > 1) { scene[1] = 3; noise[1] = -100; }
            var result = new byte[count];
            SensorNoise.Add(scene, noise, result);
            for (var i = 0; i < count; i++)
                Assert.Equal(Math.Clamp(scene[i] + noise[i], 0, 255), result[i]);
        }
    }

    private static double Correlation(Mat a, Mat b, int shift)
    {
        using var fa = a.Reshape(1, 1);
        using var fb = b.Reshape(1, 1);
        var n = fa.Cols - shift;
        using var x = fa.ColRange(shift, shift + n);
        using var y = fb.ColRange(0, n);
        Cv2.MeanStdDev(x, out var mx, out var sx);
        Cv2.MeanStdDev(y, out var my, out var sy);
        using var prod = new Mat();
        Cv2.Multiply(x, y, prod);
        var cov = Cv2.Mean(prod).Val0 - mx.Val0 * my.Val0;
        return cov / (sx.Val0 * sy.Val0);
    }
}
