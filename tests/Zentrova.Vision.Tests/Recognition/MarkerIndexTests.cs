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

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_catalogue_of_one_or_two_markers_finds_each_of_them(int count)
    {
        using var index = new MarkerIndex();
        var pictures = Enumerable.Range(40, count).Select(Picture).ToList();
        for (var i = 0; i < count; i++) index.AddOrReplace($"m{i}", $"sha{i}", pictures[i]);
        for (var i = 0; i < count; i++)
        {
            using var shot = Snapshot(pictures[i], 25, 10 + i);
            Assert.Equal($"m{i}", index.Query(shot).MarkerId);
        }
        using (var other = Picture(99))
        using (var shot = Snapshot(other, 25, 20))
            Assert.Null(index.Query(shot).MarkerId);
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

    private static Mat Shot(Mat card, CardPose pose, int seed, Action<Mat>? light = null)
    {
        using var frame = VirtualDesk.Render(card, pose, new DeskOptions { Width = 480, Height = 854, BlurSigma = 0.8, NoiseSigma = 2, Seed = seed });
        light?.Invoke(frame.Image);
        return Cv2.ImDecode(frame.EncodeJpeg(75), ImreadModes.Color);
    }

    public static TheoryData<string, double, int> HardLight => new()
    {
        // Cast (warm bulb, cold window, green tube), light gain, roll.
        { "warm", 0.12, 30 },
        { "cold", 0.15, -120 },
        { "green", 0.12, 170 },
    };

    [Theory]
    [MemberData(nameof(HardLight))]
    public void A_marker_under_dim_coloured_light_is_found(string cast, double gain, int roll)
    {
        using var index = new MarkerIndex();
        var pictures = Enumerable.Range(0, 12).Select(i => Picture(40 + i)).ToList();
        for (var i = 0; i < pictures.Count; i++) index.AddOrReplace($"m{i}", "s", pictures[i]);
        var tint = PhotoConditions.Casts[cast switch { "warm" => 0, "cold" => 1, _ => 2 }];
        using var shot = Shot(pictures[5], new CardPose(DistanceMeters: 0.32, TiltDegrees: 25, RollDegrees: roll), 7,
            img => PhotoConditions.DimColouredLight(img, gain, tint, 2.5, 11));
        Assert.Equal("m5", index.Query(shot).MarkerId);
        foreach (var p in pictures) p.Dispose();
    }

    public static TheoryData<int, int, int> SteepViews => new()
    {
        // Tilt, turn, roll: seen from above at 55 to 65 degrees, turned either way, at any roll.
        { 60, 10, 35 },
        { -58, -15, 150 },
        { 62, 0, -100 },
        { -64, 12, -20 },
        { 57, 20, 80 },
        { -55, 5, 170 },
        { 63, -20, -60 },
        { -61, 18, 110 },
    };

    [Theory]
    [MemberData(nameof(SteepViews))]
    public void A_marker_seen_steeply_at_any_roll_is_found(int tilt, int turn, int roll)
    {
        using var index = new MarkerIndex();
        var pictures = Enumerable.Range(0, 12).Select(i => Picture(300 + i)).ToList();
        for (var i = 0; i < pictures.Count; i++) index.AddOrReplace($"m{i}", "s", pictures[i]);
        using var shot = Shot(pictures[4], new CardPose(DistanceMeters: 0.27, TiltDegrees: tilt, TurnDegrees: turn, RollDegrees: roll), 5);
        Assert.Equal("m4", index.Query(shot).MarkerId);
        foreach (var p in pictures) p.Dispose();
    }

    [Fact]
    public void Clutter_and_unknown_printed_pictures_are_not_taken_for_a_marker()
    {
        using var index = new MarkerIndex();
        for (var i = 0; i < 12; i++)
        {
            using var p = Picture(60 + i);
            index.AddOrReplace($"m{i}", "s", p);
        }
        for (var k = 0; k < 4; k++)
        {
            using var clutter = PhotoConditions.Clutter(90 + k, 960, 1200);
            using var stranger = Picture(500 + k);
            using var frame = k % 2 == 0
                ? VirtualDesk.Render(stranger, new CardPose(DistanceMeters: 0.35, TiltDegrees: 20, RollDegrees: 50 * k), new DeskOptions { Width = 480, Height = 854, NoiseSigma = 3, Background = clutter, Seed = k })
                : VirtualDesk.RenderEmpty(new DeskOptions { Width = 480, Height = 854, NoiseSigma = 3, Background = clutter, Seed = k });
            using var shot = Cv2.ImDecode(frame.EncodeJpeg(75), ImreadModes.Color);
            Assert.Null(index.Query(shot).MarkerId);
        }
    }

    [Fact]
    public void A_marker_added_to_a_built_index_is_found_by_the_next_query_and_growth_retrains_without_losing_any()
    {
        // Trained on 4, retrained (on a worker) once 16 are held, and settled from then on, so the
        // growth below crosses a retraining and the markers' compaction.
        using var index = new MarkerIndex(new MarkerIndexSettings { VocabularyStableAt = 8 });
        var pictures = Enumerable.Range(0, 20).Select(i => Picture(700 + i)).ToList();
        for (var i = 0; i < 4; i++) index.AddOrReplace($"m{i}", "s", pictures[i]);
        index.EnsureVocabulary();
        for (var i = 4; i < pictures.Count; i++)
        {
            index.AddOrReplace($"m{i}", "s", pictures[i]);
            // No explicit training: what was just added answers at once.
            using var shot = Snapshot(pictures[i], 25, i);
            Assert.Equal($"m{i}", index.Query(shot).MarkerId);
        }
        index.EnsureVocabulary();
        var path = Path.Combine(_folder, "grown.idx");
        index.Save(path);
        using var loaded = MarkerIndex.Load(path, index.Settings);
        foreach (var i in new[] { 0, 1, 9, 19 })
        {
            using var shot = Snapshot(pictures[i], -20, 100 + i);
            Assert.Equal($"m{i}", loaded.Query(shot).MarkerId);
        }
        foreach (var p in pictures) p.Dispose();
    }

    [Fact]
    public void A_large_batch_is_filed_at_once_and_an_id_given_twice_keeps_its_last_picture()
    {
        // Forty markers in one call take the filing spread over the cores (fifteen held before, so
        // that the batch does not start a retraining, which would file everything again); the first
        // id comes again at the end with another picture, which is the one that must answer. Fewer
        // candidates than markers, so the ranking decides, and it must rank as the same index read
        // back from its file (whose posting lists are rebuilt from the markers' words) does.
        using var index = new MarkerIndex(new MarkerIndexSettings { Candidates = 8 });
        var pictures = Enumerable.Range(0, 56).Select(i => Picture(1300 + i)).ToList();
        for (var i = 0; i < 15; i++) index.AddOrReplace($"s{i}", "s", pictures[i]);
        index.EnsureVocabulary();
        var batch = Enumerable.Range(0, 40).Select(i => ($"m{i}", "s", index.ExtractMarker(pictures[15 + i]))).ToList();
        batch.Add(("m0", "s2", index.ExtractMarker(pictures[55])));
        index.AddRange(batch);
        Assert.Equal(55, index.Count);
        Assert.Equal("s2", index.Markers["m0"]);
        var path = Path.Combine(_folder, "batch.idx");
        index.Save(path);
        using var loaded = MarkerIndex.Load(path, index.Settings);
        foreach (var (id, picture) in new[] { ("m1", 16), ("m17", 32), ("m39", 54), ("m0", 55) })
        {
            using var shot = Snapshot(pictures[picture], 20, 300 + picture);
            var live = index.Query(shot);
            Assert.Equal(id, live.MarkerId);
            Assert.Equal(loaded.Query(shot).Candidates, live.Candidates);
        }
        foreach (var p in pictures) p.Dispose();
    }

    [Fact]
    public void An_index_file_with_a_changed_byte_or_of_an_older_version_is_refused_and_the_version_is_told()
    {
        using var index = new MarkerIndex();
        for (var i = 0; i < 3; i++)
        {
            using var p = Picture(900 + i);
            index.AddOrReplace($"m{i}", "s", p);
        }
        var path = Path.Combine(_folder, "m.idx");
        index.Save(path);
        var good = File.ReadAllBytes(path);
        Assert.Equal(MarkerIndex.FileVersion, MarkerIndex.ReadVersion(path));

        var flipped = (byte[])good.Clone();
        flipped[good.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, flipped);
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => MarkerIndex.Load(path)).Message);

        var older = (byte[])good.Clone();
        BitConverter.GetBytes(MarkerIndex.FileVersion - 1).CopyTo(older, 4);
        File.WriteAllBytes(path, older);
        Assert.Throws<InvalidDataException>(() => MarkerIndex.Load(path));
        Assert.Equal(MarkerIndex.FileVersion - 1, MarkerIndex.ReadVersion(path));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_save_while_another_writer_holds_a_half_written_copy_still_lands_and_leaves_that_copy_alone()
    {
        using var index = new MarkerIndex();
        using (var p = Picture(950)) index.AddOrReplace("m0", "s", p);
        var path = Path.Combine(_folder, "shared.idx");
        Directory.CreateDirectory(_folder);
        // Another server saving the same index through the same folder, mid-write.
        using (var other = new FileStream(path + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None))
        {
            index.Save(path);
            Assert.Equal(0, other.Length);
        }
        using var loaded = MarkerIndex.Load(path);
        Assert.Equal(1, loaded.Count);
    }

    [Fact]
    public void A_build_from_nothing_trains_on_an_even_sample_first_and_finds_every_marker()
    {
        // A sample of 8: enough to settle and to reach the most training descriptors a tree gets.
        var settings = new MarkerIndexSettings { VocabularyStableAt = 8, VocabularyTrainingDescriptors = 300, VocabularyTrainingPerMarker = 300 };
        using var index = new MarkerIndex(settings);
        Assert.Equal(8, index.TrainingSampleMarkers);
        var order = index.BuildOrder(30);
        Assert.Equal(Enumerable.Range(0, 30), order.Order());
        var sample = order.Take(8).ToList();
        Assert.True(sample.Max() >= 26 && sample.Zip(sample.Skip(1)).All(p => p.Second - p.First is >= 3 and <= 4), string.Join(",", sample));

        var pictures = Enumerable.Range(0, 30).Select(i => Picture(1500 + i)).ToList();
        index.AddRange(order.Take(8).Select(i => ($"m{i}", "s", index.ExtractMarker(pictures[i]))).ToList());
        index.EnsureVocabulary();
        var trained = index.WordCount;
        foreach (var chunk in order.Skip(8).Chunk(11))
            index.AddRange(chunk.Select(i => ($"m{i}", "s", index.ExtractMarker(pictures[i]))).ToList());
        // Settled on the sample: the later markers are filed under its words, not trained again.
        Assert.Equal(trained, index.WordCount);
        Assert.Equal(30, index.Count);
        foreach (var i in new[] { 0, 1, 13, 29 })
        {
            using var shot = Snapshot(pictures[i], 20, 600 + i);
            Assert.Equal($"m{i}", index.Query(shot).MarkerId);
        }
        foreach (var p in pictures) p.Dispose();
    }

    /// <summary>
    /// Settles the vocabulary on four markers and grows the index to sixteen, which starts the retraining on a
    /// worker that waits for the feature source (it sets <paramref name="reached"/> when asked); then adds a
    /// seventeenth marker meanwhile. Returns the settled vocabulary's word count.
    /// </summary>
    private static int SettleAndGrowWhileTheRetrainingWaits(MarkerIndex index, IReadOnlyList<MarkerFeatures> features, ManualResetEventSlim reached)
    {
        for (var i = 0; i < 4; i++) index.AddOrReplace($"m{i}", "s", features[i]);
        index.EnsureVocabulary();
        var settledWords = index.WordCount;
        for (var i = 4; i < 16; i++) index.AddOrReplace($"m{i}", "s", features[i]);
        Assert.True(reached.Wait(TimeSpan.FromMinutes(2)), "the retraining did not start");
        index.AddOrReplace("m16", "s", features[16]);
        return settledWords;
    }

    /// <summary>Settles on 4 markers; a full training sample would be 24, so growth to 16 trains it again.</summary>
    private static readonly MarkerIndexSettings Refiling = new() { VocabularyStableAt = 4, VocabularyTrainingDescriptors = 300, VocabularyTrainingPerMarker = 100 };

    [Fact]
    public void A_settled_vocabulary_is_trained_again_from_the_markers_features_and_every_marker_answers_as_before()
    {
        using var index = new MarkerIndex(Refiling);
        var pictures = Enumerable.Range(0, 17).Select(i => Picture(1700 + i)).ToList();
        var features = pictures.Select(index.ExtractMarker).ToList();
        var shots = pictures.Select((p, i) => Snapshot(p, 20, 800 + i)).ToList();
        using var gate = new ManualResetEventSlim();
        using var reached = new ManualResetEventSlim();
        var asked = new System.Collections.Concurrent.ConcurrentBag<string>();
        index.FeatureSource = (id, sha) =>
        {
            reached.Set();
            // Bounded, so that a failed check (which never opens the gate) cannot hang the run.
            gate.Wait(TimeSpan.FromMinutes(5));
            asked.Add(id);
            return features[int.Parse(id[1..])];
        };
        var retrained = 0;
        index.Retrained = () => Interlocked.Increment(ref retrained);
        var settledWords = SettleAndGrowWhileTheRetrainingWaits(index, features, reached);
        // The marker added meanwhile is found at once, under the current words; it keeps its full
        // descriptors, so it is filed under the new words from them rather than asked for again.
        var before = shots.Select(s => index.Query(s).MarkerId).ToList();
        Assert.Equal(Enumerable.Range(0, 17).Select(i => $"m{i}"), before);
        Assert.Equal(settledWords, index.WordCount);

        gate.Set();
        index.WaitForRetraining();
        Assert.NotEqual(settledWords, index.WordCount);
        Assert.Equal(1, retrained);
        Assert.DoesNotContain("m16", asked);
        Assert.Equal(16, asked.Distinct().Count());
        Assert.Equal(before, shots.Select(s => index.Query(s).MarkerId));
        var path = Path.Combine(_folder, "refiled.idx");
        index.Save(path);
        using var loaded = MarkerIndex.Load(path, index.Settings);
        Assert.Equal(before, shots.Select(s => loaded.Query(s).MarkerId));
        foreach (var m in pictures.Concat(shots)) m.Dispose();
    }

    [Fact]
    public void A_marker_added_once_the_new_words_exist_is_held_compact_and_answers_before_and_after_the_swap()
    {
        using var index = new MarkerIndex(Refiling);
        var pictures = Enumerable.Range(0, 17).Select(i => Picture(1900 + i)).ToList();
        var features = pictures.Select(index.ExtractMarker).ToList();
        var shots = pictures.Select((p, i) => Snapshot(p, 20, 1000 + i)).ToList();
        using var gate = new ManualResetEventSlim();
        using var reached = new ManualResetEventSlim();
        var asked = new System.Collections.Concurrent.ConcurrentBag<string>();
        var calls = 0;
        // The first 16 calls give the training sample; the retraining waits at the next one, when it
        // works out every marker's place under the words it has just trained.
        index.FeatureSource = (id, sha) =>
        {
            if (Interlocked.Increment(ref calls) == 17)
            {
                reached.Set();
                // Bounded, so that a failed check (which never opens the gate) cannot hang the run.
                gate.Wait(TimeSpan.FromMinutes(5));
            }
            asked.Add(id);
            return features[int.Parse(id[1..])];
        };
        var notices = new System.Collections.Concurrent.ConcurrentBag<string>();
        index.Notice = notices.Add;
        List<string?> answers;
        int settledWords;
        try
        {
            for (var i = 0; i < 4; i++) index.AddOrReplace($"m{i}", "s", features[i]);
            index.EnsureVocabulary();
            settledWords = index.WordCount;
            for (var i = 4; i < 16; i++) index.AddOrReplace($"m{i}", "s", features[i]);
            Assert.True(reached.Wait(TimeSpan.FromMinutes(2)), "the retraining did not start");
            var before = index.StoredBytes;
            index.AddOrReplace("m16", "s", features[16]);
            var added = index.StoredBytes - before;

            // Held once: it weighs what it weighs in a settled index that is not being retrained.
            using (var plain = new MarkerIndex(Refiling))
            {
                for (var i = 0; i < 4; i++) plain.AddOrReplace($"m{i}", "s", features[i]);
                plain.EnsureVocabulary();
                for (var i = 4; i < 16; i++) plain.AddOrReplace($"m{i}", "s", features[i]);
                var plainBefore = plain.StoredBytes;
                plain.AddOrReplace("m16", "s", features[16]);
                Assert.Equal(plain.StoredBytes - plainBefore, added);
            }
            answers = shots.Select(s => index.Query(s).MarkerId).ToList();
            Assert.Equal(Enumerable.Range(0, 17).Select(i => $"m{i}"), answers);
            Assert.Equal(settledWords, index.WordCount);
        }
        finally
        {
            // A failed check must not leave the retraining waiting (the index waits for it when disposed).
            gate.Set();
        }
        index.WaitForRetraining();
        Assert.NotEqual(settledWords, index.WordCount);
        Assert.DoesNotContain("m16", asked);
        // Every marker was put in its new order where it lies, none made anew.
        Assert.Empty(notices);
        Assert.Equal(answers, shots.Select(s => index.Query(s).MarkerId));
        var path = Path.Combine(_folder, "planned.idx");
        index.Save(path);
        using var loaded = MarkerIndex.Load(path, index.Settings);
        Assert.Equal(answers, shots.Select(s => loaded.Query(s).MarkerId));
        Assert.Equal(index.StoredBytes, loaded.StoredBytes);
        foreach (var m in pictures.Concat(shots)) m.Dispose();
    }

    [Fact]
    public void A_marker_whose_features_cannot_be_had_keeps_the_vocabulary_as_it_is_and_loses_nothing()
    {
        var pictures = Enumerable.Range(0, 17).Select(i => Picture(1800 + i)).ToList();
        using var index = new MarkerIndex(Refiling);
        var features = pictures.Select(index.ExtractMarker).ToList();
        var notices = new List<string>();
        index.Notice = notices.Add;
        using var gate = new ManualResetEventSlim();
        using var reached = new ManualResetEventSlim();
        // The picture of m7 is gone, and asking for m9's fails outright.
        index.FeatureSource = (id, sha) =>
        {
            reached.Set();
            // Bounded, so that a failed check (which never opens the gate) cannot hang the run.
            gate.Wait(TimeSpan.FromMinutes(5));
            return id switch
            {
                "m7" => null,
                "m9" => throw new IOException("disco"),
                _ => features[int.Parse(id[1..])],
            };
        };
        var settledWords = SettleAndGrowWhileTheRetrainingWaits(index, features, reached);
        gate.Set();
        index.WaitForRetraining();
        Assert.Equal(settledWords, index.WordCount);
        Assert.Contains(notices, n => n.Contains("2 of 16", StringComparison.Ordinal));
        foreach (var i in new[] { 0, 7, 9, 15, 16 })
        {
            using var shot = Snapshot(pictures[i], 20, 900 + i);
            Assert.Equal($"m{i}", index.Query(shot).MarkerId);
        }
        // The marker added meanwhile is compacted like the others: the index weighs what the same
        // markers weigh without any retraining.
        using var plain = new MarkerIndex(Refiling);
        for (var i = 0; i < 4; i++) plain.AddOrReplace($"m{i}", "s", features[i]);
        plain.EnsureVocabulary();
        for (var i = 4; i < 17; i++) plain.AddOrReplace($"m{i}", "s", features[i]);
        Assert.Equal(plain.StoredBytes, index.StoredBytes);
        foreach (var p in pictures) p.Dispose();
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
