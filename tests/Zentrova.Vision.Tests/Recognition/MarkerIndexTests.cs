using OpenCvSharp;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Recognition;

namespace Zentrova.Vision.Tests.Recognition;

public sealed class MarkerIndexTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-index-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>A busy picture of random shapes, different per seed.</summary>
    private static Mat Picture(int seed)
    {
        var rng = new Random(seed);
        var img = new Mat(480, 640, MatType.CV_8UC3, new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)));
        for (var i = 0; i < 90; i++)
        {
            var color = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            var p = new Point(rng.Next(640), rng.Next(480));
            var s = 10 + rng.Next(70);
            if (i % 3 == 0) Cv2.Circle(img, p, s / 2, color, -1);
            else if (i % 3 == 1) Cv2.Rectangle(img, new Rect(p.X, p.Y, s, s * 2 / 3), color, -1);
            else Cv2.FillPoly(img, [[p, new Point(p.X + s, p.Y + rng.Next(s)), new Point(p.X + rng.Next(s), p.Y + s)]], color);
        }
        return img;
    }

    private static Mat Snapshot(Mat card, double tilt, int seed)
    {
        using var frame = VirtualDesk.Render(card, new CardPose(DistanceMeters: 0.32, TiltDegrees: tilt, RollDegrees: 15),
            new DeskOptions { Width = 480, Height = 854, BlurSigma = 1, NoiseSigma = 3, Seed = seed });
        return Cv2.ImDecode(frame.EncodeJpeg(75), ImreadModes.Color);
    }

    [Fact]
    public void Finds_the_marker_after_saving_and_loading_and_forgets_a_removed_one()
    {
        using var index = new MarkerIndex();
        var pictures = Enumerable.Range(0, 12).Select(Picture).ToList();
        for (var i = 0; i < pictures.Count; i++) index.AddOrReplace($"m{i}", $"sha{i}", pictures[i]);

        using (var shot = Snapshot(pictures[7], 35, 1))
            Assert.Equal("m7", index.Query(shot).MarkerId);

        var path = Path.Combine(_folder, "markers.idx");
        index.Save(path);
        using var loaded = MarkerIndex.Load(path);
        Assert.Equal(index.Markers, loaded.Markers);
        using (var shot = Snapshot(pictures[3], -30, 2))
            Assert.Equal("m3", loaded.Query(shot).MarkerId);

        Assert.True(loaded.Remove("m3"));
        using (var shot = Snapshot(pictures[3], -30, 2))
            Assert.Null(loaded.Query(shot).MarkerId);
        foreach (var p in pictures) p.Dispose();
    }

    [Fact]
    public void A_replaced_picture_answers_under_the_same_id_and_the_old_one_no_longer_does()
    {
        using var index = new MarkerIndex();
        using var old = Picture(100);
        using var fresh = Picture(200);
        for (var i = 0; i < 5; i++)
        {
            using var other = Picture(300 + i);
            index.AddOrReplace($"o{i}", "x", other);
        }
        index.AddOrReplace("canal", "a", old);
        index.AddOrReplace("canal", "b", fresh);
        Assert.Equal("b", index.Markers["canal"]);
        using (var shot = Snapshot(fresh, 20, 3)) Assert.Equal("canal", index.Query(shot).MarkerId);
        using (var shot = Snapshot(old, 20, 4)) Assert.Null(index.Query(shot).MarkerId);
    }

    [Fact]
    public void A_damaged_index_file_is_refused_with_a_clear_error()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "bad.idx");
        File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Throws<InvalidDataException>(() => MarkerIndex.Load(path));
    }

    [Fact]
    public void An_empty_index_or_a_featureless_snapshot_finds_nothing()
    {
        using var index = new MarkerIndex();
        using var grey = new Mat(854, 480, MatType.CV_8UC3, new Scalar(128, 128, 128));
        Assert.Null(index.Query(grey).MarkerId);
        using var p = Picture(1);
        index.AddOrReplace("m", "s", p);
        Assert.Null(index.Query(grey).MarkerId);
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
