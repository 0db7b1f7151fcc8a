using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Ar;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Tracking;

/// <summary>A camera that gives the same picture again (a still virtual desk, a still image): nothing is done twice.</summary>
public class RepeatedPictureTests
{
    [Fact]
    public void A_still_noiseless_desk_repeats_its_picture_until_the_card_moves_and_a_noisy_one_never_does()
    {
        using var still = new VirtualCameraFeed { Pose = new CardPose(0.4, WidthMeters: 0.15) };
        using var a = still.Read();
        using var b = still.Read();
        Assert.NotEqual(0, a.PictureId);
        Assert.Equal(a.PictureId, b.PictureId);
        still.Pose = new CardPose(0.41, WidthMeters: 0.15);
        using var c = still.Read();
        Assert.NotEqual(a.PictureId, c.PictureId);

        using var noisy = new VirtualCameraFeed(options: new DeskOptions { NoiseSigma = 2 });
        using var n1 = noisy.Read();
        using var n2 = noisy.Read();
        Assert.NotEqual(n1.PictureId, n2.PictureId);

        // Another feed's first picture (a camera switched in the simulator) is never taken for a repeat.
        using var other = new VirtualCameraFeed { Pose = new CardPose(0.4, WidthMeters: 0.15) };
        using var o1 = other.Read();
        Assert.DoesNotContain(o1.PictureId, new[] { a.PictureId, c.PictureId, n1.PictureId, n2.PictureId });
    }

    [Fact]
    public void A_followed_card_is_held_on_a_repeated_picture_and_its_answer_repeats_without_allocating()
    {
        using var card = SampleCards.Create(61);
        using var tracker = new ImageTracker();
        tracker.AddTarget("a", card, 0.15);
        using var frame = VirtualDesk.Render(card, new CardPose(0.45, 20, 10, 5, WidthMeters: 0.15));
        var first = tracker.Process(frame.Image, frame.Intrinsics, 0, samePicture: false).Find("a")!;
        Assert.True(first.IsTracked);

        // The smoothing comes to rest on the first picture's corners; from then on the answer is the same one.
        TrackingResult? result = null;
        for (var i = 1; i <= 60; i++) result = tracker.Process(frame.Image, frame.Intrinsics, i / 30.0, samePicture: true);
        var held = result!.Find("a")!;
        Assert.Equal(TrackingState.Tracked, held.State);
        Assert.InRange(DeskFixture.MeanCornerError(held.Corners!, first.Corners!), 0, 1e-3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 61; i <= 90; i++) Assert.Same(result, tracker.Process(frame.Image, frame.Intrinsics, i / 30.0, samePicture: true));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A new picture is followed again.
        using var moved = VirtualDesk.Render(card, new CardPose(0.45, 20, 10, 5, OffsetX: 0.004, WidthMeters: 0.15));
        var after = tracker.Process(moved.Image, moved.Intrinsics, 91 / 30.0, samePicture: false).Find("a")!;
        Assert.True(after.IsTracked);
        Assert.InRange(DeskFixture.MeanCornerError(after.RawCorners!, moved.Corners), 0, 1.0);
    }

    [Fact]
    public void A_target_added_while_the_picture_repeats_is_found_and_a_fruitless_search_is_not_repeated()
    {
        using var present = SampleCards.Create(62);
        using var absent = SampleCards.Create(63);
        using var tracker = new ImageTracker();
        tracker.AddTarget("absent", absent, 0.15);
        using var frame = VirtualDesk.Render(present, new CardPose(0.45, 15, 0, 0, WidthMeters: 0.15));
        var searches = new List<ImageTracker.SearchKind>();
        for (var i = 0; i < 6; i++)
        {
            tracker.Process(frame.Image, frame.Intrinsics, i / 30.0, samePicture: i > 0);
            searches.Add(tracker.LastSearch);
        }
        // The plain search and the enlarged one have both looked at this picture: that is all there is to see.
        Assert.Equal(ImageTracker.SearchKind.Whole, searches[0]);
        Assert.Equal(ImageTracker.SearchKind.Whole, searches[1]);
        Assert.All(searches.Skip(2), s => Assert.Equal(ImageTracker.SearchKind.None, s));

        tracker.AddTarget("present", present, 0.15);
        var found = tracker.Process(frame.Image, frame.Intrinsics, 6 / 30.0, samePicture: true);
        Assert.Equal(ImageTracker.SearchKind.Whole, tracker.LastSearch);
        Assert.True(found.Find("present")!.IsTracked);
        Assert.False(found.Find("absent")!.IsTracked);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_targets_no_frame_is_made_grey_and_a_target_added_then_is_found_at_once(bool samePicture)
    {
        using var card = SampleCards.Create(64);
        using var tracker = new ImageTracker();
        using var frame = VirtualDesk.Render(card, new CardPose(0.4, 20, 0, 0, WidthMeters: 0.15), new DeskOptions { NoiseSigma = 2 });
        for (var i = 0; i < 5; i++)
            Assert.Empty(tracker.Process(frame.Image, frame.Intrinsics, i / 30.0, samePicture && i > 0).Targets);
        Assert.DoesNotContain(tracker.Stages.All, s => s.Stage == "frame: grey pyramid");

        tracker.AddTarget("card", card, 0.15);
        var found = tracker.Process(frame.Image, frame.Intrinsics, 5 / 30.0, samePicture);
        Assert.True(found.Find("card")!.IsTracked);
        // Followed from there on the same picture or a new one.
        Assert.True(tracker.Process(frame.Image, frame.Intrinsics, 6 / 30.0, samePicture).Find("card")!.IsTracked);
    }

    [Fact]
    public void Frames_repeating_a_picture_share_its_pixels_which_are_not_reused_while_any_frame_holds_them()
    {
        using var card = SampleCards.Create(64);
        var feed = new VirtualCameraFeed(card) { Pose = new CardPose(0.4, 10, 0, 0, WidthMeters: 0.15) };
        using var backend = new VisionArBackend(feed);
        backend.Tracker.AddTarget("a", card, 0.15);

        var frames = new List<ArFrame>();
        for (var i = 0; i < 5; i++)
        {
            using var f = feed.Read();
            frames.Add(backend.Process(f));
        }
        var shared = frames[0].RgbaBottomUp;
        var copy = shared.ToArray();
        Assert.All(frames, f => Assert.Same(shared, f.RgbaBottomUp));
        // Found on the first, then held as followed.
        Assert.Equal(ArTargetStatus.Detected, frames[0].Find("a")!.Value.Status);
        Assert.All(frames.Skip(1), f => Assert.Equal(ArTargetStatus.Tracked, f.Find("a")!.Value.Status));
        Assert.Equal(frames[0].Find("a")!.Value.Pose, frames[^1].Find("a")!.Value.Pose);
        Assert.Equal(5, frames.Select(f => f.Sequence).Distinct().Count());

        // Every frame but the last is released, and the card moves: the shared picture stays with the
        // frame still shown, untouched, and the new picture gets other pixels.
        foreach (var f in frames.Take(4)) f.Release();
        Assert.Equal(0, backend.PooledBuffers);
        feed.Pose = new CardPose(0.42, 10, 0, 0, WidthMeters: 0.15);
        var next = new List<ArFrame>();
        for (var i = 0; i < 3; i++)
        {
            using var f = feed.Read();
            next.Add(backend.Process(f));
        }
        Assert.All(next, f => Assert.NotSame(shared, f.RgbaBottomUp));
        Assert.Equal(copy, frames[^1].RgbaBottomUp);
        // Once its last frame is released, the picture goes back to the pool.
        frames[^1].Release();
        Assert.Equal(1, backend.PooledBuffers);
        foreach (var f in next) f.Release();
    }
}
