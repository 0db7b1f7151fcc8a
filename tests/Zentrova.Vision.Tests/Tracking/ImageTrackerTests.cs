/*
 * Checks the image tracker from end to end on rendered desk frames, whose true corners and pose
 * are known. Each test registers cards as named targets, hands frames to Process and looks up the
 * answer by name. A tracker carries state from frame to frame: a card is first Detected and then
 * Tracked, so the order of the frames matters, and tests of detection alone use a fresh tracker
 * per frame. Others cover strangers, loss and return, memory use and the checks on target files.
 */
using OpenCvSharp;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Tracking;

public class ImageTrackerTests
{
    /// <summary>
    /// In metres. The same width must go to the tracker and to the rendered card, because the
    /// tracker can only tell distance from the size it is given.
    /// </summary>
    private const double Width = 0.15;

    [Theory]
    [InlineData(0.30, 30, 0, 0)]
    [InlineData(0.35, 0, 30, 15)]
    [InlineData(0.25, -45, 20, 0)]
    [InlineData(0.60, 10, 0, 90)]
    [InlineData(0.30, 60, 0, 0)]
    public void Card_is_found_with_corners_and_pose_near_the_truth(double distance, double tilt, double turn, double roll)
    {
        using var card = SampleCards.Create(11);
        using var tracker = new ImageTracker();
        tracker.AddTarget("a", card, Width);
        using var frame = VirtualDesk.Render(card, new CardPose(distance, tilt, turn, roll, WidthMeters: Width), new DeskOptions { NoiseSigma = 2, BlurSigma = 0.6 });

        var seen = tracker.Process(frame.Image, frame.Intrinsics).Find("a")!;

        // A new tracker has nothing to follow yet, so a card found in its first frame is Detected
        // and not Tracked.
        Assert.Equal(TrackingState.Detected, seen.State);
        Assert.InRange(DeskFixture.MeanCornerError(seen.Corners!, frame.Corners), 0, 2.0);
        Assert.InRange(seen.Pose!.AngleToDegrees(frame.TruePose), 0, 3.0);
        // The allowance grows with distance: 9 mm at 0.30 m, 18 mm at 0.60 m.
        Assert.InRange(seen.Pose.DistanceTo(frame.TruePose), 0, distance * 0.03);
    }

    [Theory]
    [InlineData(640, 480, 0.30, 20)]
    [InlineData(1280, 720, 0.30, 20)]
    [InlineData(1280, 720, 0.80, 45)]
    public void Card_is_found_and_followed_on_frames_of_either_size(int width, int height, double distance, double tilt)
    {
        using var card = SampleCards.Create(41);
        using var tracker = new ImageTracker();
        tracker.AddTarget("a", card, 0.2);
        var states = new List<TrackingState>();
        var errors = new List<double>();
        for (var i = 0; i < 20; i++)
        {
            // Between frames the card rolls by one degree and shifts by 2 mm, little enough to be
            // followed.
            using var frame = VirtualDesk.Render(card, new CardPose(distance, tilt, 5, i, OffsetX: 0.002 * i, WidthMeters: 0.2),
                new DeskOptions { Width = width, Height = height, NoiseSigma = 2, Seed = i });
            var seen = tracker.Process(frame.Image, frame.Intrinsics, i / 30.0).Find("a")!;
            states.Add(seen.State);
            // Uses the raw corners and only frames where the card was found; the others have no
            // corners to measure.
            if (seen.IsTracked) errors.Add(DeskFixture.MeanCornerError(seen.RawCorners!, frame.Corners));
        }
        // Found within the first two frames (the second may search the finer level), then followed.
        Assert.True(states.Count(s => s != TrackingState.NotFound) >= 18, string.Join(",", states));
        Assert.Equal(TrackingState.Tracked, states[^1]);
        // The limit scales with the frame: 1.5 pixels at 640 wide, 3 at 1280.
        Assert.InRange(errors.Average(), 0, 1.5 * width / 640.0);
    }

    [Theory]
    [InlineData(0.0, 45, 1.0)]
    [InlineData(1.2, 45, 1.0)]
    [InlineData(1.2, 60, 1.5)]
    public void Far_steep_card_is_found_in_one_frame_and_placed_to_a_pixel(double blur, double tilt, double maxError)
    {
        // 80 x 45 pixels on screen at 45 degrees: the region around the few matches is searched again
        // enlarged and the picture aligned on the enlarged frame. At 60 degrees and blurred (80 x 30)
        // too few features are left; the card's outline gives it away.
        using var card = SampleCards.Create(102);
        var found = 0;
        var errors = new List<double>();
        for (var i = 0; i < 6; i++)
        {
            // A new tracker for each frame, so that each must find the card by detection alone and
            // gets no help from the frame before.
            using var tracker = new ImageTracker();
            tracker.AddTarget("a", card, 0.2);
            using var frame = VirtualDesk.Render(card, new CardPose(1.0, tilt, 8 * Math.Sin(i), 10 + 5 * i, WidthMeters: 0.2),
                new DeskOptions { NoiseSigma = 1, BlurSigma = blur, Seed = 100 + i });
            var seen = tracker.Process(frame.Image, frame.Intrinsics).Find("a")!;
            if (!seen.IsTracked) continue;
            found++;
            errors.Add(DeskFixture.MeanCornerError(seen.RawCorners!, frame.Corners));
        }
        // Must come before the average, which throws on an empty list.
        Assert.True(found >= 4, $"found in {found} of 6 frames");
        Assert.InRange(errors.Average(), 0, maxError);
    }

    [Fact]
    public void Following_a_card_allocates_little_per_frame_and_leaves_opencv_on_one_thread()
    {
        using var card = SampleCards.Create(43);
        using var tracker = new ImageTracker();
        // Read after the tracker is made, as the setting belongs to OpenCV as a whole and not to
        // one object.
        Assert.Equal(1, Cv2.GetNumThreads());
        tracker.AddTarget("a", card, 0.2);
        // Rendered ahead, so that the memory spent on drawing does not count towards the
        // tracker's.
        var frames = Enumerable.Range(0, 40)
            .Select(i => VirtualDesk.Render(card, new CardPose(0.4, 20, 0, i * 0.5, WidthMeters: 0.2), new DeskOptions { NoiseSigma = 2, Seed = i }))
            .ToList();
        try
        {
            // Ten frames to detect the card and fill the reused buffers before counting starts.
            for (var i = 0; i < 10; i++) Assert.True(tracker.Process(frames[i].Image, frames[i].Intrinsics, i / 30.0).Find("a")!.IsTracked);
            // Counts managed memory taken on this thread only; OpenCV's native picture data is not
            // included.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 10; i < 40; i++) Assert.True(tracker.Process(frames[i].Image, frames[i].Intrinsics, i / 30.0).Find("a")!.IsTracked);
            var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
            // The frame's answer and its pose, and OpenCV's output wrappers (spent by each call); the
            // points, pictures, pyramids, alignment buffers, pose arguments and input wrappers are reused
            // (it was 20 KB, then 7.7 KB, then 4.6 KB).
            Assert.InRange(perFrame, 0, 3_500);
        }
        finally
        {
            foreach (var f in frames) f.Dispose();
        }
    }

    /// <summary>
    /// Card a is in view throughout and b appears in frame 10. The test records the kind of search
    /// each frame made, when b was first seen and how often it was missed afterwards.
    /// </summary>
    [Fact]
    public void While_a_card_is_followed_a_second_one_is_found_by_a_search_spread_over_frames()
    {
        using var a = SampleCards.Create(51);
        using var b = SampleCards.Create(52);
        using var tracker = new ImageTracker();
        tracker.AddTarget("a", a, Width);
        tracker.AddTarget("b", b, Width);
        var searches = new List<ImageTracker.SearchKind>();
        int? bFoundAt = null;
        var bLost = 0;
        for (var i = 0; i < 55; i++)
        {
            var options = new DeskOptions { NoiseSigma = 2, Seed = i };
            var aPose = new CardPose(0.45, 15, 0, i * 0.5, OffsetX: 0.07, WidthMeters: Width);
            DeskFrame frame;
            if (i < 10) frame = VirtualDesk.Render(a, aPose, options);
            else
            {
                // b comes into view beside a: drawn first, then a onto that picture.
                using var withB = VirtualDesk.Render(b, new CardPose(0.45, 25, 0, -10, OffsetX: -0.08, WidthMeters: Width), options);
                frame = VirtualDesk.Render(a, aPose, options with { Background = withB.Image });
            }
            // Both branches hand over a frame to be released here, after Process and the checks
            // have used it.
            using (frame)
            {
                var result = tracker.Process(frame.Image, frame.Intrinsics, i / 30.0);
                // Holds only the latest search, so it is read after each call to Process.
                searches.Add(tracker.LastSearch);
                Assert.True(result.Find("a")!.IsTracked, $"a lost in frame {i}");
                // Keeps the first frame in which b was tracked; any later miss counts as a loss,
                // while misses before that do not.
                if (result.Find("b")!.IsTracked) bFoundAt ??= i;
                else if (bFoundAt is not null) bLost++;
            }
        }

        // With nothing to follow yet, the first frame is searched as a whole.
        Assert.Equal(ImageTracker.SearchKind.Whole, searches[0]);
        // Once a is followed no frame searches the whole frame, yet b is found within a round of slices.
        Assert.DoesNotContain(ImageTracker.SearchKind.Whole, searches.Skip(1));
        Assert.Contains(ImageTracker.SearchKind.Slice, searches.Skip(1));
        Assert.NotNull(bFoundAt);
        // A full round takes one interval for each slice, counted from frame 10 when b appears. An
        // earlier find would be a false one.
        Assert.InRange(bFoundAt!.Value, 10, 10 + tracker.Options.DetectionInterval * FrameFeatures.SliceCount);
        Assert.Equal(0, bLost);
    }

    [Fact]
    public void Frame_without_the_cards_reports_not_tracked()
    {
        using var a = SampleCards.Create(11);
        using var b = SampleCards.Create(12);
        using var tracker = new ImageTracker();
        tracker.AddTarget("a", a, Width);
        tracker.AddTarget("b", b, Width);
        // Frames without any card come first and a stranger's card after them, on the same
        // tracker, so a false find in one frame could also carry over into the next.
        for (var i = 0; i < 5; i++)
        {
            using var empty = VirtualDesk.RenderEmpty(new DeskOptions { NoiseSigma = 3, Seed = i });
            var result = tracker.Process(empty.Image, empty.Intrinsics);
            Assert.All(result.Targets, t => Assert.False(t.IsTracked, t.Name));
        }
        // Another print, small and steep on screen: its outline is a card's, its picture is not theirs.
        using var other = SampleCards.Create(13);
        for (var i = 0; i < 5; i++)
        {
            // Moves from 0.7 m and 50 degrees to 1.1 m and 62 degrees.
            using var frame = VirtualDesk.Render(other, new CardPose(0.7 + 0.1 * i, 50 + 3 * i, 5, 10 * i, WidthMeters: Width),
                new DeskOptions { NoiseSigma = 2, BlurSigma = 0.8, Seed = i });
            var result = tracker.Process(frame.Image, frame.Intrinsics);
            Assert.All(result.Targets, t => Assert.False(t.IsTracked, $"{t.Name} in frame {i}"));
        }
    }

    /// <summary>
    /// Only card a is drawn, moving from 0.30 to 0.49 m and turning by a degree per frame. Target b
    /// must stay unfound all along, also while a is being followed.
    /// </summary>
    [Fact]
    public void A_second_target_does_not_take_the_first_ones_place()
    {
        using var a = SampleCards.Create(21);
        using var b = SampleCards.Create(22);
        using var tracker = new ImageTracker();
        tracker.AddTarget("a", a, Width);
        tracker.AddTarget("b", b, Width);
        for (var i = 0; i < 20; i++)
        {
            using var frame = VirtualDesk.Render(a, new CardPose(0.3 + i * 0.01, 20, i, WidthMeters: Width), new DeskOptions { NoiseSigma = 2, Seed = i });
            var result = tracker.Process(frame.Image, frame.Intrinsics);
            Assert.True(result.Find("a")!.IsTracked, $"frame {i}");
            Assert.False(result.Find("b")!.IsTracked, $"frame {i}");
        }
    }

    /// <summary>
    /// Four stretches of path on one tracker: frames 0 to 29 in view, 30 to 41 sliding out, 42 to
    /// 51 away and 52 to 61 back. The checks below pick frames by these numbers, so changing the
    /// length of a stretch means changing them too.
    /// </summary>
    [Fact]
    public void Moving_card_is_followed_then_lost_when_it_leaves_and_found_again()
    {
        using var card = SampleCards.Create(31);
        using var tracker = new ImageTracker();
        tracker.AddTarget("a", card, Width);
        var states = new List<TrackingState>();
        var errors = new List<double>();
        // in view and moving, sliding out to the right, away, and back in
        var path = Enumerable.Range(0, 30).Select(i => new CardPose(0.35, 15 + i, 5, i * 2, OffsetX: -0.05 + i * 0.003, WidthMeters: Width))
            .Concat(Enumerable.Range(0, 12).Select(i => new CardPose(0.35, 44, 5, 60, OffsetX: 0.04 + i * 0.05, WidthMeters: Width)))
            .Concat(Enumerable.Range(0, 10).Select(_ => new CardPose(0.35, 10, 0, 0, OffsetX: 1.0, WidthMeters: Width)))
            .Concat(Enumerable.Range(0, 10).Select(i => new CardPose(0.40, 10, 0, i, WidthMeters: Width)))
            .ToList();
        foreach (var (pose, i) in path.Select((p, i) => (p, i)))
        {
            using var frame = VirtualDesk.Render(card, pose, new DeskOptions { NoiseSigma = 2, Seed = i });
            var seen = tracker.Process(frame.Image, frame.Intrinsics, i / 30.0).Find("a")!;
            states.Add(seen.State);
            // Accuracy is measured only while the whole card is in view; partly outside, some of
            // its true corners lie beyond the picture.
            if (seen.IsTracked && frame.CardFullyInView) errors.Add(DeskFixture.MeanCornerError(seen.RawCorners!, frame.Corners));
        }

        Assert.Equal(TrackingState.Detected, states[0]);
        // Two of the 29 frames may miss Tracked. The sliding stretch has no check on its states,
        // as the frame of the loss is not fixed.
        Assert.True(states.Skip(1).Take(29).Count(s => s == TrackingState.Tracked) >= 27, string.Join(",", states));
        Assert.All(states.Skip(42).Take(10), s => Assert.Equal(TrackingState.NotFound, s));
        // After a loss the card has to be detected afresh before it is followed again.
        Assert.Contains(TrackingState.Detected, states.Skip(52));
        Assert.Equal(TrackingState.Tracked, states[^1]);
        Assert.InRange(errors.Average(), 0, 2.0);
    }

    [Fact]
    public void Target_from_a_file_needs_an_absolute_path_to_a_real_picture_with_detail()
    {
        using var tracker = new ImageTracker();
        using var card = SampleCards.Create(5);
        // An even grey has no detail to match, yet it is a valid picture, so it is refused for a
        // different reason than the text file.
        using var blank = new Mat(200, 200, MatType.CV_8UC3, Scalar.All(128));
        var good = DeskFixture.WriteTemp(card);
        var flat = DeskFixture.WriteTemp(blank);
        var notImage = DeskFixture.TempPath(".jpg");
        File.WriteAllText(notImage, "no soy una imagen");

        // The marker cache keeps PNG data under a ".jpg" name: the content decides, not the extension.
        var pngAsJpg = Path.ChangeExtension(good, ".jpg");
        File.Copy(good, pngAsJpg);
        // The width is read from the decoded picture, which shows that the PNG data was really
        // opened.
        Assert.Equal(card.Cols, tracker.AddTarget("cache", pngAsJpg, 0.2).PixelWidth);

        // The name is only a key: it looks like a file name here, but the picture comes from the
        // path.
        var info = tracker.AddTarget("photo1.jpg", good, 0.2);
        Assert.Equal(good, info.SourcePath);
        // Only the width is given; the height follows from the picture's proportions.
        Assert.Equal(0.2 * card.Rows / card.Cols, info.HeightMeters, 6);

        Assert.Throws<ArgumentException>(() => tracker.AddTarget("rel", "markers/x.png", 0.2));
        Assert.Throws<FileNotFoundException>(() => tracker.AddTarget("missing", good + ".gone.png", 0.2));
        Assert.Throws<InvalidDataException>(() => tracker.AddTarget("text", notImage, 0.2));
        Assert.Throws<InvalidDataException>(() => tracker.AddTarget("flat", flat, 0.2));
        Assert.Throws<ArgumentOutOfRangeException>(() => tracker.AddTarget("zero", good, 0));
        // The picture is good, but the name is already taken.
        Assert.Throws<InvalidOperationException>(() => tracker.AddTarget("photo1.jpg", good, 0.2));
        // Only "cache" and "photo1.jpg" remain: a refused target must leave nothing behind.
        Assert.Equal(2, tracker.Targets.Count);
    }
}
