using Zentrova.Desktop.Video;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Video;

namespace Zentrova.Desktop.Tests.Video;

public sealed class OpenCvVideoBackendTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-cv-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private OpenCvVideoStream? _opened;

    private VideoPlayer Make(HeadlessPlayer player)
    {
        var cache = new MediaCache(Path.Combine(_dir, "cache"));
        var backend = new OpenCvVideoBackend(cache, player.World.MainThread, new HeadlessAudioBackend());
        player.World.Services.Register<IVideoBackend>(new Opening(url => _opened = (OpenCvVideoStream)backend.Open(url)));
        var video = player.World.CreateObject("video").AddComponent<VideoPlayer>();
        video.PlayOnAwake = false;
        return video;
    }

    private sealed class Opening(Func<string, IVideoStream> open) : IVideoBackend
    {
        public IVideoStream Open(string url) => open(url);
    }

    /// <summary>Pauses and lets the decoder catch up with the clock: on a busy machine it may be a few frames
    /// behind, and what the picture shows is then checked against the frame due, not a late one.</summary>
    /// <summary>
    /// The counting video played until its picture has brightened, then paused on the frame due. Waits for
    /// the picture rather than for a fixed time: a busy machine decodes late.
    /// </summary>
    private VideoPlayer PausedAfterFirstFrames(HeadlessPlayer player)
    {
        var video = Make(player);
        video.Url = TestVideos.Counting(_dir);
        video.Play();
        Assert.True(player.RunUntil(() => video.IsPrepared, 10));
        Assert.True(Until(player, () => Grey(video) > 50));
        Assert.True(PauseOnTheDueFrame(player, video));
        return video;
    }

    private bool PauseOnTheDueFrame(HeadlessPlayer player, VideoPlayer video)
    {
        video.Pause();
        return Until(player, () => _opened!.ShownFrame == video.Frame);
    }

    // The decoder runs on real time; give it a moment for every simulated frame.
    private static void RunFor(HeadlessPlayer player, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / player.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            player.Step();
            Thread.Sleep(4);
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds, letting the decoder's thread work; false after 20 s of real time.</summary>
    private static bool Until(HeadlessPlayer player, Func<bool> condition)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (limit.Elapsed > TimeSpan.FromSeconds(20)) return false;
            player.Step();
            Thread.Sleep(4);
        }
        return true;
    }

    private static int Grey(VideoPlayer v) => v.Texture.GetPixel32(v.Texture.Width / 2, 10).R;

    [Fact]
    public void FramesArriveAtTheVideosRateUprightAndLoop()
    {
        var player = new HeadlessPlayer { WaitForIo = true };
        var video = Make(player);
        video.Url = TestVideos.Counting(_dir);
        video.IsLooping = true;
        var loops = 0;
        video.LoopPointReached += _ => loops++;
        video.Play();
        Assert.True(player.RunUntil(() => video.IsPrepared, 10));
        player.Step();
        Assert.Equal((64, 48), (video.Width, video.Height));
        Assert.Equal(25, video.FrameRate, 1);
        Assert.Equal(50, video.FrameCount);
        // Upright: the white bar is on the top rows (texture rows run bottom-up).
        Assert.True(video.Texture.GetPixel32(32, 47).R > 240);
        Assert.InRange(Grey(video), 0, 8);

        RunFor(player, 1f);
        Assert.True(PauseOnTheDueFrame(player, video));
        // About 25 frames later, grey level about 125 (JPEG leaves a little noise).
        Assert.InRange(video.Frame, 24, 27);
        Assert.InRange(Grey(video), 100, 150);

        video.Play();
        RunFor(player, 1.5f);
        Assert.Equal(1, loops);
        Assert.True(video.IsPlaying);
        Assert.True(PauseOnTheDueFrame(player, video));
        Assert.InRange(Grey(video), 0, 90);
    }

    [Fact]
    public void PauseHoldsTheFrameAndStopRewinds()
    {
        var player = new HeadlessPlayer();
        var video = PausedAfterFirstFrames(player);
        var held = Grey(video);
        RunFor(player, 0.5f);
        Assert.Equal(held, Grey(video));

        video.Stop();
        Assert.True(Until(player, () => Grey(video) <= 8), $"grey {Grey(video)} after stop");
        Assert.False(video.IsPlaying);
    }

    [Fact]
    public void The_texture_shows_the_decoded_frame_without_a_copy_and_keeps_the_last_picture_when_the_stream_closes()
    {
        var player = new HeadlessPlayer();
        var video = PausedAfterFirstFrames(player);
        Assert.True(video.Texture.ShowsLentPixels);
        var texture = video.Texture;
        var picture = texture.RawData.ToArray();

        // The decoder keeps working while the frame is held: the shown buffer is not one it reuses.
        RunFor(player, 0.5f);
        Assert.Equal(picture, texture.RawData.ToArray());

        video.TargetTexture = texture; // keeps the texture when the stream goes
        video.Url = TestVideos.Counting(_dir) + "?other";
        Assert.False(texture.ShowsLentPixels);
        Assert.Equal(picture, texture.RawData.ToArray());
    }

    [Fact]
    public void AFileOpenCvCannotReadIsNotPrepared()
    {
        var player = new HeadlessPlayer();
        var video = Make(player);
        var bad = Path.Combine(_dir, "broken.mp4");
        File.WriteAllBytes(bad, [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4, 5, 6, 7, 8]);
        video.Url = bad;
        video.Play();
        // The error is set on the decoder's thread and logged on the main thread a frame later.
        Assert.True(player.RunUntil(() => video.Error is not null && player.World.Log.Contains("broken.mp4"), 10));
        Assert.False(video.IsPrepared);
    }

    [Fact]
    public void Closing_a_stream_at_any_point_of_its_opening_leaves_no_decoder_running()
    {
        // Regression: a stream closed while its worker opened the file kept a decoder thread for good.
        var world = new World();
        var cache = new MediaCache(Path.Combine(_dir, "cache"));
        var backend = new OpenCvVideoBackend(cache, world.MainThread, new HeadlessAudioBackend());
        var url = TestVideos.Counting(_dir);
        for (var drains = 0; drains < 6; drains++)
        {
            var stream = backend.Open(url);
            // Let the opening get as far as this many hand-overs, then close.
            for (var i = 0; i < drains; i++)
            {
                WaitForWork(world);
                world.MainThread.Drain();
            }
            stream.Dispose();
        }
        var open = backend.Open(url);
        var texture = new Zentrova.Engine.Media.Texture2D(2, 2);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (open.Status == VideoStreamStatus.Opening && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            WaitForWork(world);
            world.MainThread.Drain();
            open.Update(0.02, texture);
        }
        Assert.Equal(VideoStreamStatus.Ready, open.Status);
        open.Dispose();

        watch.Restart();
        while ((backend.Decoders.Value > 0 || world.MainThread.PendingIo > 0) && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            WaitForWork(world);
            world.MainThread.Drain();
        }
        Assert.Equal(0, backend.Decoders.Value);
        Assert.Equal(0, world.MainThread.PendingIo);
    }

    private static void WaitForWork(World world) => world.MainThread.WaitForWork(TimeSpan.FromMilliseconds(50));
}
