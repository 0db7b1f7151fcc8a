/*
 * Runs the vision backend on the virtual desk and checks what comes out: the pose of a tracked
 * card in the engine, pausing, the face search, and the step from a face box to a position. The
 * first test covers the whole path, with a headless player stepping the world until the target
 * changes state. The others call the backend directly or count reads through a wrapping feed.
 * Frames from a started backend arrive on another thread, hence the polling with time limits and
 * the interlocked counters.
 */
using System.Numerics;
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Engine.Runtime;
using Zentrova.Vision.Ar;
using Zentrova.Vision.Faces;
using Zentrova.Vision.Feeds;

namespace Zentrova.Vision.Tests.Ar;

public class VisionArBackendTests
{
    [Fact]
    public void Target_made_from_a_file_follows_the_printed_card_in_the_engine()
    {
        using var card = SampleCards.Create(41);
        var path = DeskFixture.WriteTemp(card);
        var feed = new VirtualCameraFeed(card, framesPerSecond: 60) { Pose = new CardPose(0.4, 25, 10, 5, WidthMeters: 0.15) };
        var player = new HeadlessPlayer();
        var session = ArSession.Start(player.World, new VisionArBackend(feed));
        try
        {
            var camera = player.World.CreateObject("ARCamera").AddComponent<ArCamera>();
            var tracker = player.World.CreateObject("Filter").AddComponent<ArTracker>();
            var target = tracker.CreateImageTarget("photo1.jpg", path, 0.15f);

            Assert.True(RunUntil(player, () => target.IsTracked), "the card was never tracked");
            // The feed's own pose is the ground truth, converted from the vision axes to the
            // engine's before comparing.
            var truth = ArPose.FromVisionPose(feed.Pose.ToCvPose().Rotation, feed.Pose.ToCvPose().Translation);
            // Positions are in metres, so the card may be off by at most 1 cm.
            Assert.InRange(Vector3.Distance(truth.Position, target.Transform.Position), 0, 0.01);
            // q and -q are the same rotation, hence Abs; Min keeps rounding above 1 from turning
            // Acos into NaN. A dot product of 0.9999 gives about 1.6 degrees.
            var angle = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(truth.Rotation, target.Transform.Rotation)))) * 180 / Math.PI;
            Assert.InRange(angle, 0, 3);
            Assert.Equal(640, camera.BackgroundTexture.Width);
            Assert.Equal(60, camera.VerticalFieldOfView, 3);

            // A null pose takes the card off the desk, so tracking must be lost and then regained
            // at a new distance.
            feed.Pose = null;
            Assert.True(RunUntil(player, () => !target.IsTracked), "the card stayed tracked after leaving the desk");
            feed.Pose = new CardPose(0.3, WidthMeters: 0.15);
            Assert.True(RunUntil(player, () => target.IsTracked), "the card was not found again");
        }
        finally
        {
            session.Dispose();
        }
    }

    [Fact]
    public void A_paused_backend_reads_no_frame_until_it_is_resumed()
    {
        using var card = SampleCards.Create(42);
        var feed = new FeedContado(new VirtualCameraFeed(card, framesPerSecond: 60) { Pose = new CardPose(0.4, WidthMeters: 0.15) });
        // Paused is set before Start, so the worker has no moment in which it could read a frame.
        var backend = new VisionArBackend(feed) { Paused = true };
        var entregados = 0;
        backend.Start(_ => Interlocked.Increment(ref entregados));
        try
        {
            // At 60 frames per second, 300 ms would leave room for about 18 reads, so a count of
            // zero means something.
            Thread.Sleep(300);
            Assert.Equal(0, feed.Lecturas);
            Assert.Equal(0, Volatile.Read(ref entregados));

            backend.Paused = false;
            var reloj = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref entregados) == 0 && reloj.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(10);
            Assert.True(feed.Lecturas > 0);
            Assert.True(Volatile.Read(ref entregados) > 0);
        }
        finally
        {
            backend.Dispose();
        }
    }

    /// <summary>A feed that counts its reads.</summary>
    private sealed class FeedContado(ICameraFeed feed) : ICameraFeed
    {
        private int _lecturas;
        public int Lecturas => Volatile.Read(ref _lecturas);
        public string Name => feed.Name;
        public CameraIntrinsics Intrinsics => feed.Intrinsics;
        public double FramesPerSecond => feed.FramesPerSecond;

        public CameraFrame? Read()
        {
            // Read runs on the backend's worker while the test thread looks at the count, so the
            // update must be atomic.
            Interlocked.Increment(ref _lecturas);
            return feed.Read();
        }

        public void Dispose() => feed.Dispose();
    }

    [Fact]
    public void Face_search_runs_only_in_face_mode_and_reports_no_face_on_a_desk()
    {
        var detector = FaceDetector.TryLoad();
        // A null detector is accepted only where the first standard cascade file does not exist;
        // with the file present, failing to load is an error.
        Assert.True(detector is not null || !File.Exists(FaceDetector.StandardCascadePaths[0]));
        using var backend = new VisionArBackend(new VirtualCameraFeed(), faceDetector: detector);
        using var frame = ((VirtualCameraFeed)backend.Feed).Read();
        Assert.False(backend.Process(frame).FaceSearched);
        backend.FaceMode = true;
        var ar = backend.Process(frame);
        // Without a detector, face mode must still report that no search was made, so the test
        // also holds on a machine without the cascade file.
        Assert.Equal(backend.FaceDetectorAvailable, ar.FaceSearched);
        Assert.Null(ar.Face);
    }

    [Fact]
    public void Face_box_becomes_a_position_in_front_of_the_camera()
    {
        var k = CameraIntrinsics.FromVerticalFov(640, 480, 60);
        // The box spans x 270 to 370, centred on 320, the middle of the picture. Its centre row is
        // 140, above the middle row 240, so Y must be positive.
        var face = VisionArBackend.ToFace(new Rect(270, 90, 100, 100), k);
        // 0.15 m across 100 px: z = f * 0.15 / 100; centred horizontally, above the centre
        Assert.Equal(k.Fx * 0.15 / 100, face.Position.Z, 4);
        Assert.Equal(0, face.Position.X, 3);
        Assert.True(face.Position.Y > 0);
    }

    private static bool RunUntil(HeadlessPlayer player, Func<bool> condition)
    {
        // The limit is generous because tracking runs in real time on another thread; the loop
        // leaves as soon as the condition holds.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(120))
        {
            // The world is stepped before each check, since the target's state changes only as the
            // engine advances; the short sleep gives the worker time to deliver.
            player.Step();
            if (condition()) return true;
            Thread.Sleep(5);
        }
        return false;
    }
}
