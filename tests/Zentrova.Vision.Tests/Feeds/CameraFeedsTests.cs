using OpenCvSharp;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tests.Feeds;

public class CameraFeedsTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("virtual")]
    [InlineData("VIRTUAL")]
    public void Virtual_is_the_default_and_delivers_ground_truth(string? option)
    {
        using var feed = CameraFeeds.Open(option);
        Assert.IsType<VirtualCameraFeed>(feed);
        using var frame = feed.Read()!;
        Assert.Equal((640, 480), (frame.Image.Cols, frame.Image.Rows));
        Assert.Equal(60, feed.Intrinsics.VerticalFovDegrees, 6);
        Assert.NotNull(frame.TruePose);
        using var next = feed.Read()!;
        // The sequence number must rise by exactly one per read.
        Assert.Equal(frame.Sequence + 1, next.Sequence);
    }

    [Fact]
    public void Virtual_card_can_be_a_picture_file_and_can_leave_the_desk()
    {
        using var red = new Mat(100, 160, MatType.CV_8UC3, new Scalar(0, 0, 255));
        // The default extension is PNG, which is lossless, so the red can be compared exactly
        // below.
        var path = DeskFixture.WriteTemp(red);
        using var feed = (VirtualCameraFeed)CameraFeeds.Open("virtual:" + path);
        // With no offset the card covers the middle of the picture, where row 240, column 320 is
        // sampled.
        feed.Pose = new CardPose(0.3, WidthMeters: 0.2);
        using (var frame = feed.Read())
            Assert.Equal(new Vec3b(0, 0, 255), frame.Image.At<Vec3b>(240, 320));
        feed.Pose = null;
        using (var frame = feed.Read())
        {
            Assert.Null(frame.TruePose);
            Assert.NotEqual(new Vec3b(0, 0, 255), frame.Image.At<Vec3b>(240, 320));
        }
    }

    [Fact]
    public void Picture_file_repeats_its_frame_with_intrinsics_of_its_size()
    {
        using var card = SampleCards.Create(2, 320, 240);
        // JPEG changes pixel values, so this test compares only sizes.
        var path = DeskFixture.WriteTemp(card, ".jpg");
        using var feed = CameraFeeds.Open("file:" + path);
        Assert.Equal((320, 240), (feed.Intrinsics.Width, feed.Intrinsics.Height));
        // A still picture must not run out after its first frame.
        for (var i = 0; i < 3; i++)
        {
            using var frame = feed.Read()!;
            Assert.Equal(new Size(320, 240), frame.Image.Size());
        }
    }

    [Fact]
    public void Video_file_plays_in_a_loop()
    {
        var path = DeskFixture.TempPath(".avi");
        // The writer is closed before the feed opens the path, so the video file is complete by
        // then.
        using (var writer = new VideoWriter(path, FourCC.MJPG, 10, new Size(160, 120)))
        {
            Assert.True(writer.IsOpened());
            // The frames are flat greys of 0, 50, 100, 150 and 200, so the mean level tells which
            // one was read even after lossy compression.
            for (var i = 0; i < 5; i++)
            {
                using var f = new Mat(120, 160, MatType.CV_8UC3, Scalar.All(i * 50));
                writer.Write(f);
            }
        }
        using var feed = CameraFeeds.Open(path);
        Assert.Equal(10, feed.FramesPerSecond, 1);
        var levels = new List<double>();
        // Twelve reads of five frames wrap round twice; read i should show frame i % 5.
        for (var i = 0; i < 12; i++)
        {
            using var frame = feed.Read();
            Assert.NotNull(frame);
            levels.Add(Cv2.Mean(frame.Image).Val0);
        }
        // frames 0..4 then again from 0
        Assert.InRange(levels[5], 0, 10);
        // Read 9 is frame 4 of the second round, level 200, with 10 either way for compression.
        Assert.InRange(levels[9], 190, 210);
    }

    [Fact]
    public void Frame_size_after_the_source_sets_every_feed_to_that_size()
    {
        using (var feed = CameraFeeds.Open("virtual@1280x720"))
        using (var frame = feed.Read()!)
        {
            Assert.Equal((1280, 720), (frame.Image.Cols, frame.Image.Rows));
            Assert.Equal((1280, 720, 60.0), (frame.Intrinsics.Width, frame.Intrinsics.Height, Math.Round(frame.Intrinsics.VerticalFovDegrees, 6)));
            // The card is drawn where the truth says, at that size too.
            var c = frame.TrueCorners!;
            // Corners 0 and 2 are opposite, so their midpoint is near the card's centre, expected
            // around 640, half of 1280.
            Assert.InRange((c[0].X + c[2].X) / 2, 630, 650);
        }

        // Pictures and videos keep their proportions inside the size asked for.
        using var card = SampleCards.Create(2, 320, 240);
        var picture = DeskFixture.WriteTemp(card, ".png");
        using (var feed = CameraFeeds.Open("file:" + picture + "@1280x720"))
        using (var frame = feed.Read()!)
        {
            // The 320x240 picture could grow 4 times in width but only 3 times in height; the
            // smaller factor wins and gives 960x720 without padding.
            Assert.Equal(new Size(960, 720), frame.Image.Size());
            Assert.Equal((960, 720), (feed.Intrinsics.Width, feed.Intrinsics.Height));
        }
        var video = DeskFixture.TempPath(".avi");
        using (var small = card.Resize(new Size(160, 120)))
        using (var writer = new VideoWriter(video, FourCC.MJPG, 10, new Size(160, 120)))
            for (var i = 0; i < 2; i++) writer.Write(small);
        using (var feed = CameraFeeds.Open(video + "@1280x720"))
        using (var frame = feed.Read()!)
        {
            // For the 160x120 video the factors are 8 and 6, so 6 applies and the size is again
            // 960x720.
            Assert.Equal(new Size(960, 720), frame.Image.Size());
            Assert.Equal((960, 720), (frame.Intrinsics.Width, frame.Intrinsics.Height));
        }
    }

    [Theory]
    [InlineData("virtual@1280", typeof(ArgumentException))]
    [InlineData("virtual@0x0", typeof(ArgumentException))]
    [InlineData("webcam:0@99999x720", typeof(ArgumentException))]
    [InlineData("webcam:uno", typeof(ArgumentException))]
    [InlineData("webcam:-1", typeof(ArgumentException))]
    [InlineData("/no/such/video.mp4", typeof(FileNotFoundException))]
    [InlineData("file:/no/such/picture.png", typeof(FileNotFoundException))]
    [InlineData("virtual:/no/such/card.png", typeof(InvalidDataException))]
    public void Bad_options_fail_with_a_clear_error(string option, Type error)
    {
        // Open is expected to throw; Dispose is there so that a feed opened by mistake is not left
        // running.
        var ex = Assert.ThrowsAny<Exception>(() => CameraFeeds.Open(option).Dispose());
        // A subclass of the expected type is accepted too. A missing card for the virtual desk
        // counts as invalid data, while a missing video or picture counts as a file not found.
        Assert.IsAssignableFrom(error, ex);
    }

    [Fact]
    public void File_that_is_not_media_is_refused()
    {
        var path = DeskFixture.TempPath(".mp4");
        // The file exists and has a video extension, so the refusal has to come from its content,
        // and as InvalidDataException exactly.
        File.WriteAllText(path, "esto no es un video");
        Assert.Throws<InvalidDataException>(() => CameraFeeds.Open(path).Dispose());
    }
}
