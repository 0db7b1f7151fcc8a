using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>
/// The camera picture on the scan view of the real program, from a picture file of four coloured
/// quarters: each quarter must show where it is in the file, upright and unmirrored, whether the phone
/// shows the picture at exactly twice its size or at a size in between.
/// </summary>
public sealed class CameraPictureSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-camera-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly Color32 Red = new(220, 30, 30, 255), Green = new(30, 200, 40, 255), Blue = new(30, 40, 220, 255), Yellow = new(230, 220, 30, 255);

    /// <summary>640 x 480: red top left, green top right, blue bottom left, yellow bottom right.</summary>
    private string Quarters()
    {
        const int w = 640, h = 480;
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        // Rows go up from the bottom.
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            px[y * w + x] = (x < w / 2, y >= h / 2) switch { (true, true) => Red, (false, true) => Green, (true, false) => Blue, _ => Yellow };
        t.SetPixels32(px);
        t.Apply();
        var path = Path.Combine(_dir, "cuartos.png");
        File.WriteAllBytes(path, t.EncodeToPng());
        return path;
    }

    [XvfbFact]
    public void At_twice_its_size_the_camera_picture_is_upright_and_in_place() => Check(540, 960);

    [XvfbFact]
    public void At_a_size_in_between_the_camera_picture_is_upright_and_in_place() => Check(500, 900);

    private void Check(int width, int height)
    {
        var shotPath = Path.Combine(_dir, "escaneo.png");
        var run = DesktopRun.Start(_dir, "--camera", Quarters(), "--size", $"{width}x{height}", "--frames", "3000",
            "--script", $"press SalirDelMenuVideos; until ButtonScan; wait 1; shot {shotPath}; quit");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Empty(run.ErrorLines);
        var shot = Texture2D.Decode(File.ReadAllBytes(shotPath), out var error) ?? throw new InvalidDataException(error);
        Assert.Equal((width, height), (shot.Width, shot.Height));

        // Points clear of the scan view's controls, as fractions of the screen from its top left corner.
        Color32 At(float fx, float fy) => shot.GetPixel32((int)(fx * width), shot.Height - 1 - (int)(fy * height));
        static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) < 30 && Math.Abs(a.G - b.G) < 30 && Math.Abs(a.B - b.B) < 30;
        foreach (var (fx, fy, expected, name) in new[]
                 {
                     (0.28f, 0.16f, Red, "top left"), (0.74f, 0.16f, Green, "top right"),
                     (0.37f, 0.58f, Blue, "bottom left"), (0.74f, 0.58f, Yellow, "bottom right"),
                     // Beside the middle, on either side of the picture's own edges between quarters.
                     (0.47f, 0.16f, Red, "left of the middle"), (0.53f, 0.16f, Green, "right of the middle"),
                 })
        {
            var c = At(fx, fy);
            Assert.True(Near(c, expected), $"{width} x {height}, {name}: ({c.R}, {c.G}, {c.B}) where the picture has ({expected.R}, {expected.G}, {expected.B})");
        }
    }
}
