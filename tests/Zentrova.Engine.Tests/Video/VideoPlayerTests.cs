/*
 * Takes VideoPlayer through its life on a headless player: prepare, play, stop, change of address,
 * cloning, failure, caching and audio-only files. Preparation goes on in the background, so tests
 * set Url, call Play or Prepare, and run frames until a flag or an error appears. What reaches the
 * screen is checked through the texture override that the player places on a renderer's material
 * and removes when it has no frame to show.
 */
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Storage;
using Zentrova.Engine.Tests.Net;
using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    // The first bytes of an MP4 file; enough for the headless player to accept it.
    private static readonly byte[] Mp4Head = [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0];

    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Assembles what a video needs to be shown: a quad, a renderer with the video material, and
    /// the player. Repeated calls give separate worlds that share one data directory.
    /// </summary>
    private (HeadlessPlayer Player, VideoPlayer Video, MeshRenderer Surface) Make()
    {
        var player = new HeadlessPlayer();
        // Keeps the media cache inside the temporary directory. It has to be registered before a
        // video is prepared.
        player.World.Services.Register(DataPaths.UnderRoot(_dir));
        var obj = player.World.CreateObject("VideoPlane");
        obj.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Quad();
        var surface = obj.AddComponent<MeshRenderer>();
        surface.SharedMaterial = new Material(ShaderNames.Video);
        var video = obj.AddComponent<VideoPlayer>();
        // Leaves the start to the tests, which set an address first.
        video.PlayOnAwake = false;
        return (player, video, surface);
    }

    [Fact]
    public void PlayBeforePreparedStartsOnceTheFirstFrameIsReady()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        File.WriteAllBytes(path, Mp4Head);
        var (player, video, surface) = Make();
        var prepared = 0;
        video.PrepareCompleted += _ => prepared++;
        video.Url = path;
        // Requested before anything is loaded; the player has to remember the wish and act on it
        // once prepared.
        video.Play();
        Assert.False(video.IsPrepared);

        // Steps frames until the condition holds; the 5 is a limit, so a preparation that never
        // finishes fails here and does not hang.
        Assert.True(player.RunUntil(() => video.IsPrepared, 5));
        player.Step();
        // Play must not trigger a second preparation on top of the first.
        Assert.Equal(1, prepared);
        Assert.True(video.IsPlaying);
        Assert.Same(video.Texture, surface.EffectiveTexture(surface.SharedMaterial!));

        // Frames follow the player to another surface (the 360 sphere instead of the plane).
        var sphere = player.World.CreateObject("Sphere").AddComponent<MeshRenderer>();
        video.TargetMaterialRenderer = sphere;
        // Changing the target has to clear the former surface as well as set the new one, or the
        // old one would go on showing the last texture.
        Assert.Null(surface.GetTextureOverride(Material.MainTexName));
        Assert.Same(video.Texture, sphere.GetTextureOverride(Material.MainTexName));
        // Null means the renderer on the player's own object.
        video.TargetMaterialRenderer = null;
        Assert.Same(video.Texture, surface.GetTextureOverride(Material.MainTexName));

        player.RunFor(0.5f);
        // Half a second of frames, with a margin of 0.1 s for the frame on which playback began.
        Assert.InRange(video.Time, 0.4, 0.6);
        video.Stop();
        Assert.Equal(0, video.Time);
        // Stop rewinds but keeps the video loaded, so it can play again without preparing.
        Assert.True(video.IsPrepared);

        // A new address drops the old frames from the surface until it is ready.
        video.Url = Path.Combine(_dir, "other.mp4");
        // No frame has run since the address changed, so the old state must be dropped in the
        // setter itself.
        Assert.False(video.IsPrepared);
        Assert.Null(surface.GetTextureOverride(Material.MainTexName));
    }

    [Fact]
    public void ACopyOfAPlayingObjectOpensItsOwnVideoAndLeavesTheOriginalPlaying()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        File.WriteAllBytes(path, Mp4Head);
        var (player, video, surface) = Make();
        video.Url = path;
        video.Play();
        Assert.True(player.RunUntil(() => video.IsPlaying, 5));

        // Cloned while playing, so runtime state such as the open video and its texture exists and
        // could wrongly be shared.
        var copy = player.World.Instantiate(video.GameObject);
        var copyVideo = copy.GetComponent<VideoPlayer>()!;
        var copySurface = copy.GetComponent<MeshRenderer>()!;
        Assert.False(copyVideo.IsPrepared);
        // The address is copied but the texture is not; a copied override would show the
        // original's frames on the clone.
        Assert.Null(copySurface.GetTextureOverride(Material.MainTexName));
        Assert.Equal(path, copyVideo.Url);

        // Deactivating the clone makes it let go of its resources. Were they shared, the original
        // would stop or lose its picture.
        copy.SetActive(false);
        player.Step();
        Assert.True(video.IsPlaying);
        Assert.Same(video.Texture, surface.GetTextureOverride(Material.MainTexName));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("notvideo")]
    [InlineData("404")]
    [InlineData("truncated")]
    public async Task AnAddressThatCannotBePlayedLeavesThePlayerUnpreparedAndSaysWhy(string kind)
    {
        // The truncated answer sends the 16 header bytes but declares 5000. The content looks like
        // a video, so the missing length has to give it away.
        await using var server = new LoopbackHttpServer(r => r.Path switch
        {
            "/truncated.mp4" => new LoopbackHttpServer.Response(200, "OK", Mp4Head, "video/mp4", DeclaredLength: 5000),
            _ => new LoopbackHttpServer.Response(404, "Not Found", "no"u8.ToArray()),
        });
        var notVideo = Path.Combine(_dir, "page.mp4");
        File.WriteAllText(notVideo, "<html>hola</html>");
        var url = kind switch
        {
            "missing" => Path.Combine(_dir, "nope.mp4"),
            "notvideo" => notVideo,
            "404" => server.Url("/gone.mp4"),
            _ => server.Url("/truncated.mp4"),
        };
        var (player, video, surface) = Make();
        string? reported = null;
        video.ErrorReceived += (_, why) => reported = why;
        video.Url = url;
        video.Play();

        // Waits for the error event, since failure is reported later and not thrown by Play.
        Assert.True(player.RunUntil(() => reported is not null, 10));
        Assert.False(video.IsPrepared);
        Assert.False(video.IsPlaying);
        Assert.Null(surface.GetTextureOverride(Material.MainTexName));
        Assert.True(player.World.Log.Contains(url));
        Assert.Equal(reported, video.Error);
        // A failed download leaves nothing behind in the cache.
        var cache = Path.Combine(_dir, "cache", "mediacache");
        // The local cases may never create the cache directory, hence the check before listing it.
        if (Directory.Exists(cache)) Assert.Empty(Directory.GetFiles(cache, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task DownloadsIntoTheMediaCacheWithProgressAndReusesItOffline()
    {
        var body = Mp4Head.Concat(new byte[100_000]).ToArray();
        await using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Response.Ok(body, "video/mp4"));
        var (player, video, _) = Make();
        video.Url = server.Url("/v/clip.mp4");
        // Prepare alone loads the video without starting it.
        video.Prepare();
        Assert.True(player.RunUntil(() => video.IsPrepared, 10));
        Assert.Equal(1f, video.DownloadProgress);
        // Building DataPaths again from the same root leads to the same cache directory the player
        // used.
        var cached = Directory.GetFiles(Path.Combine(DataPaths.UnderRoot(_dir).TemporaryCachePath, "mediacache"));
        Assert.Single(cached);
        Assert.EndsWith(".mp4", cached[0]);
        Assert.Equal(body, File.ReadAllBytes(cached[0]));

        // Offline the cached copy still plays; an address never fetched cannot.
        var (player2, again, _) = Make();
        var net = new NetworkService(player2.World.MainThread) { Offline = true };
        // Registered before Prepare, so that the player picks up the offline service. The server
        // is still running, which means that the refusal below comes from the Offline flag and not
        // from a dead connection.
        player2.World.Services.Register(net);
        again.Url = server.Url("/v/clip.mp4");
        again.Prepare();
        Assert.True(player2.RunUntil(() => again.IsPrepared, 10));
        var fresh = player2.World.CreateObject("x").AddComponent<VideoPlayer>();
        fresh.Url = server.Url("/v/other.mp4");
        fresh.Prepare();
        Assert.True(player2.RunUntil(() => fresh.Error is not null, 10));
        // The uncached address fails with the offline message, while the cached one above was
        // prepared under the same flag.
        Assert.Contains("sin conexión", fresh.Error);
    }

    [Fact]
    public void AudioFilesArePreparedAndEndWhenNotLooping()
    {
        var path = Path.Combine(_dir, "voz.wav");
        File.WriteAllBytes(path, Audio.AudioSourceTests.Wav(0.5f));
        var (player, video, surface) = Make();
        var ends = 0;
        video.LoopPointReached += _ => ends++;
        video.Url = path;
        video.Play();
        Assert.True(player.RunUntil(() => video.IsPlaying, 5));
        // A sound file has no picture, so the surface keeps its own texture although the player is
        // prepared and playing.
        Assert.False(video.HasVideo);
        Assert.Null(surface.GetTextureOverride(Material.MainTexName));
        Assert.Equal(0.5, video.Length, 3);
        // One second is well past the 0.5 s of sound. The end event must come once and not again
        // in the frames after it.
        player.RunFor(1f);
        Assert.False(video.IsPlaying);
        Assert.Equal(1, ends);
    }
}
