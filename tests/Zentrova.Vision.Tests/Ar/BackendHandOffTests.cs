/*
 * Checks that closing the vision backend and removing a target return promptly while another
 * thread is busy, and that released frames give their pixel buffers back for reuse. The busy
 * thread is made predictable in two ways: a feed whose Read blocks on an event, and a helper
 * thread that holds the tracker's private gate. The call under test runs on its own thread with a
 * ten-second limit, so a wait shows as a failed assertion and not as a hung run.
 */
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Ar;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Vision.Tests.Ar;

/// <summary>The main thread never waits for the tracking workers: stopping, closing, removing targets.</summary>
public class BackendHandOffTests
{
    /// <summary>
    /// Read sets Reading, then blocks until Release is set. The events are never reset, so later
    /// reads pass straight through.
    /// </summary>
    private sealed class GatedFeed : ICameraFeed
    {
        public readonly ManualResetEventSlim Reading = new();
        public readonly ManualResetEventSlim Release = new();
        public readonly ManualResetEventSlim Disposed = new();
        private readonly VirtualCameraFeed _desk = new();

        public string Name => "gated";
        public CameraIntrinsics Intrinsics => _desk.Intrinsics;
        public double FramesPerSecond => 30;

        public CameraFrame? Read()
        {
            Reading.Set();
            Release.Wait();
            return _desk.Read();
        }

        public void Dispose()
        {
            _desk.Dispose();
            Disposed.Set();
        }
    }

    [Fact]
    public void Dispose_returns_while_the_camera_is_read_and_the_worker_closes_the_feed()
    {
        var feed = new GatedFeed();
        var backend = new VisionArBackend(feed);
        backend.Start(_ => { });
        // Dispose must start while the worker is inside Read; without this wait it could run too
        // early and prove nothing.
        Assert.True(feed.Reading.Wait(TimeSpan.FromSeconds(10)));

        Assert.True(Threads.Returns(backend.Dispose), "Dispose waited for the capture worker");
        // The worker is still blocked in Read, so the feed must stay open until Release lets it
        // leave.
        Assert.False(feed.Disposed.IsSet);
        feed.Release.Set();
        Assert.True(feed.Disposed.Wait(TimeSpan.FromSeconds(10)), "the worker never closed the feed");
    }

    [Fact]
    public void Frames_released_by_the_session_give_their_pixels_back()
    {
        // A noisy desk: every frame is a new picture.
        using var backend = new VisionArBackend(new VirtualCameraFeed(options: new DeskOptions { NoiseSigma = 2 }));
        var feed = (VirtualCameraFeed)backend.Feed;
        using var f1 = feed.Read();
        var a = backend.Process(f1);
        using var f2 = feed.Read();
        var b = backend.Process(f2);
        Assert.NotSame(a.RgbaBottomUp, b.RgbaBottomUp);
        a.Release();
        // The second Release must do nothing, or the same buffer would be pooled twice and handed
        // to two frames.
        a.Release();
        Assert.Equal(1, backend.PooledBuffers);
        using var f3 = feed.Read();
        var c = backend.Process(f3);
        Assert.Same(a.RgbaBottomUp, c.RgbaBottomUp);
        // The released frame goes out again, filled with the new picture's answer; the one still held is untouched.
        Assert.Same(a, c);
        Assert.Equal(f3.Sequence, c.Sequence);
        Assert.Equal(f2.Sequence, b.Sequence);
        Assert.NotNull(c.Recycle);
        // Bottom row first: the frame's last row opens the buffer.
        var bottom = f3.Image.At<Vec3b>(479, 0);
        // Vec3b holds blue, green, red, so Item2 comes first in the RGBA bytes.
        Assert.Equal((bottom.Item2, bottom.Item1, bottom.Item0, (byte)255), (c.RgbaBottomUp[0], c.RgbaBottomUp[1], c.RgbaBottomUp[2], c.RgbaBottomUp[3]));
    }

    [Fact]
    public void Removing_a_target_while_a_frame_is_tracked_does_not_wait()
    {
        using var tracker = new ImageTracker();
        using var card = SampleCards.Create(7);
        tracker.AddTarget("a", card, 0.15);
        tracker.AddTarget("b", card, 0.15);
        // Ends up true only if "a" was removed and the unknown name "zzz" reported false.
        var removed = false;
        bool returned;
        // Stands in for a frame being processed on the worker.
        using (Threads.Hold(Gate(tracker)))
            returned = Threads.Returns(() => removed = tracker.RemoveTarget("a") && !tracker.RemoveTarget("zzz"));
        Assert.True(returned, "RemoveTarget waited for the frame");
        Assert.True(removed);
        Assert.Equal(["b"], tracker.Targets.Select(t => t.Name));
        // The name is free again once the removal is done.
        tracker.AddTarget("a", card, 0.15);
    }

    /// <summary>
    /// The field is looked up by name, so renaming _gate in ImageTracker breaks this helper only at
    /// run time.
    /// </summary>
    private static object Gate(ImageTracker tracker) =>
        typeof(ImageTracker).GetField("_gate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(tracker)!;
}
