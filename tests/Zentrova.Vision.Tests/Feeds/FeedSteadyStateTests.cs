/*
 * Checks that a feed can run for a long time: the desk is drawn again only when the pose, card or
 * options change, pooled pictures never show an old scene, and closing does not wait for a reader.
 * ScenesDrawn, PictureId and the address of the pixels make the reuse visible. Pictures are
 * compared sample by sample through Difference. The closing test holds the feed's private read
 * gate on another thread to imitate a frame being drawn.
 */
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tests.Feeds;

/// <summary>A feed left running: bounded memory, the desk drawn once per pose, no frame-sized allocation.</summary>
public class FeedSteadyStateTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(2.0)]
    public void Steady_card_is_drawn_once_and_its_frames_allocate_no_pictures(double noise)
    {
        // Regression: every frame drew a new desk under a new seed and kept it in a static cache.
        using var feed = new VirtualCameraFeed(options: new DeskOptions { NoiseSigma = noise });
        // Two reads come before the measurement, so drawing the scene and other first-use costs
        // are not counted.
        using (var first = feed.Read()) { }
        Mat? firstImage;
        // A clone is kept because the frame's own picture goes back to the pool and is written
        // again.
        using (var warm = feed.Read()) firstImage = warm.Image.Clone();
        using var kept = firstImage;

        var before = GC.GetAllocatedBytesForCurrentThread();
        const int Frames = 60;
        for (var i = 0; i < Frames; i++)
        {
            using var frame = feed.Read();
        }
        // An average over 60 frames: the limit of 512 bytes allows about 30 KB in total, which
        // leaves room for small one-time costs.
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;

        Assert.Equal(1, feed.ScenesDrawn);
        // The frame object and its ground truth only: a picture would be 900 KB.
        Assert.InRange(perFrame, 0, 512);
        using var last = feed.Read();
        using var diff = new Mat();
        Cv2.Absdiff(kept, last.Image, diff);
        // CountNonZero takes one channel, so Reshape splits the pixels into samples. Total counts
        // pixels: 640 x 480 is 307,200, so with noise between 460,800 and all 921,600 samples must
        // differ.
        var changed = Cv2.CountNonZero(diff.Reshape(1));
        // Still without noise; with noise most samples differ from frame to frame.
        if (noise == 0) Assert.Equal(0, changed);
        else Assert.InRange(changed, diff.Total() * 3 / 2, diff.Total() * 3);
    }

    [Fact]
    public void Moving_or_changing_the_card_redraws_and_noise_changes_every_frame()
    {
        using var feed = new VirtualCameraFeed(options: new DeskOptions { NoiseSigma = 3 });
        using var a = feed.Read();
        using var b = feed.Read();
        // The two frames differ although only one scene was drawn, so the noise is laid over a
        // stored scene.
        Assert.Equal(1, feed.ScenesDrawn);
        Assert.NotEqual(0, Difference(a.Image, b.Image));

        // A new pose takes effect at the next read, which draws the second scene; SetCard below
        // causes the third.
        feed.Pose = new CardPose(0.3, 10);
        using var moved = feed.Read();
        Assert.Equal(2, feed.ScenesDrawn);
        Assert.Equal(0.3, moved.TruePose!.Translation[2], 6);

        using var red = new Mat(100, 160, MatType.CV_8UC3, new Scalar(0, 0, 255));
        feed.SetCard(red);
        using var changed = feed.Read();
        Assert.Equal(3, feed.ScenesDrawn);
        // The limits leave room for noise, which keeps the red from being exactly 255.
        var centre = changed.Image.At<Vec3b>(240, 320);
        Assert.True(centre.Item2 > 200 && centre.Item0 < 40, $"centre {centre}");
    }

    [Fact]
    public void Pooled_pictures_that_held_an_earlier_scene_show_the_current_one()
    {
        // A still noiseless scene is not copied again into a pooled picture that holds it already.
        using var feed = new VirtualCameraFeed();
        // These frames return to the pool holding the still scene, so the next two can share one
        // PictureId.
        for (var i = 0; i < 6; i++) feed.Read().Dispose();
        using (var still = feed.Read())
        using (var again = feed.Read())
            Assert.Equal(still.PictureId, again.PictureId);

        // The pool now holds pictures of the old pose, and each must be refreshed before it goes
        // out again.
        feed.Pose = new CardPose(0.3, 25);
        using var first = feed.Read();
        using var reference = first.Image.Clone();
        for (var i = 0; i < 6; i++)
        {
            using var frame = feed.Read();
            Assert.Equal(0, Difference(reference, frame.Image));
        }
        // The noisy reads leave noise in the pooled pictures; after the return to default options
        // none of it may show through.
        feed.Options = new DeskOptions { NoiseSigma = 3 };
        for (var i = 0; i < 3; i++) feed.Read().Dispose();
        feed.Options = new DeskOptions();
        using var clean = feed.Read();
        for (var i = 0; i < 6; i++)
        {
            using var frame = feed.Read();
            Assert.Equal(0, Difference(clean.Image, frame.Image));
        }
    }

    [Fact]
    public void Desk_grain_stays_the_same_from_frame_to_frame()
    {
        // The noise seed moves with every frame; the wood under it must not.
        using var a = VirtualDesk.RenderEmpty(new DeskOptions { Seed = 1 });
        using var b = VirtualDesk.RenderEmpty(new DeskOptions { Seed = 2 });
        Assert.Equal(0, Difference(a.Image, b.Image));
        // Changing Seed alone left the picture identical, so a difference here comes from
        // GrainSeed.
        using var other = VirtualDesk.RenderEmpty(new DeskOptions { GrainSeed = 7 });
        Assert.NotEqual(0, Difference(a.Image, other.Image));
    }

    [Fact]
    public void Frames_given_back_are_reused()
    {
        using var feed = new VirtualCameraFeed();
        var first = feed.Read();
        // The address is noted before the frame is given back; finding it again in the second
        // frame proves that the memory was reused.
        var data = first.Image.Data;
        first.Dispose();
        // Giving a frame back twice must be harmless and not upset the reuse that follows.
        first.Dispose();
        using var second = feed.Read();
        Assert.Equal(data, second.Image.Data);
    }

    public static TheoryData<string> FeedKinds => ["virtual", "picture", "video"];

    [Theory]
    [MemberData(nameof(FeedKinds))]
    public void Closing_while_a_frame_is_drawn_does_not_wait_and_the_reader_frees_it(string kind)
    {
        var feed = OpenFeed(kind);
        // This frame stays out while the feed closes, to show later what happens to a picture
        // returned after that.
        var early = feed.Read()!;
        bool returned;
        // Stands in for a frame being drawn: the reader's gate is held.
        using (Threads.Hold(ReadGate(feed)))
            returned = Threads.Returns(feed.Dispose);
        Assert.True(returned, "Dispose waited for the frame being drawn");
        // A closed capture feed signals the end with null, while the virtual and picture feeds
        // throw.
        if (feed is CaptureFeed) Assert.Null(feed.Read());
        else Assert.Throws<ObjectDisposedException>(() => feed.Read());
        // The reader freed the feed as it left: its pool takes no picture back any more.
        early.Dispose();
        // With no pool to go back to, the picture itself must be freed when its frame is disposed.
        Assert.True(early.Image.IsDisposed);
        // Closing a second time must pass without an exception.
        feed.Dispose();
    }

    private static ICameraFeed OpenFeed(string kind)
    {
        switch (kind)
        {
            case "virtual":
                return new VirtualCameraFeed();
            case "picture":
                using (var card = SampleCards.Create(2, 160, 120))
                    return new ImageFileFeed(DeskFixture.WriteTemp(card));
            default:
                // Three short frames are enough, and the writer is closed before the video is
                // opened.
                var path = DeskFixture.TempPath(".avi");
                using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(160, 120)))
                    for (var i = 0; i < 3; i++)
                    {
                        using var f = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(i * 50));
                        writer.Write(f);
                    }
                return CaptureFeed.OpenVideo(path);
        }
    }

    /// <summary>
    /// GetField on the runtime type does not see private fields of a base class, so each feed class
    /// has to offer _readGate itself.
    /// </summary>
    private static object ReadGate(ICameraFeed feed) =>
        feed.GetType().GetField("_readGate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(feed)!;

    /// <summary>
    /// Counts differing samples, not pixels: a pixel that differs in all three channels adds 3, and
    /// 0 means identical pictures.
    /// </summary>
    private static int Difference(Mat a, Mat b)
    {
        using var diff = new Mat();
        Cv2.Absdiff(a, b, diff);
        return Cv2.CountNonZero(diff.Reshape(1));
    }
}
