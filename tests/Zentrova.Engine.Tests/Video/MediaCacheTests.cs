using Zentrova.Engine.Tests.Net;
using Zentrova.Engine.Video;

namespace Zentrova.Engine.Tests.Video;

public sealed class MediaCacheTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-mediacache-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task ACachedCopyIsRevalidatedReplacedWhenChangedAndKeptWhenTheServerFails()
    {
        var answers = new Queue<LoopbackHttpServer.Response>(
        [
            LoopbackHttpServer.Response.Ok("v1"u8.ToArray(), "video/mp4"),
            new LoopbackHttpServer.Response(304, "Not Modified", []),
            LoopbackHttpServer.Response.Ok("v2"u8.ToArray(), "video/mp4"),
            new LoopbackHttpServer.Response(503, "Unavailable", "busy"u8.ToArray()),
            new LoopbackHttpServer.Response(404, "Not Found", "gone"u8.ToArray()),
        ]);
        await using var server = new LoopbackHttpServer(_ => answers.Dequeue());
        var cache = new MediaCache(_dir);
        var url = server.Url("/v/a.mp4?calidad=2");

        var path = await cache.FetchAsync(url);
        Assert.Equal("v1", File.ReadAllText(path));
        Assert.EndsWith(".mp4", path);
        Assert.False(server.Requests[0].Headers.ContainsKey("If-Modified-Since"));

        Assert.Equal(path, await cache.FetchAsync(url));
        Assert.True(server.Requests[1].Headers.ContainsKey("If-Modified-Since"));
        Assert.Equal("v1", File.ReadAllText(path));

        await cache.FetchAsync(url);
        Assert.Equal("v2", File.ReadAllText(path));

        // A failing server leaves the good copy in use; a 404 means the address is gone.
        Assert.Equal("v2", File.ReadAllText(await cache.FetchAsync(url)));
        var e = await Assert.ThrowsAsync<MediaUnavailableException>(() => cache.FetchAsync(url));
        Assert.Contains("404", e.Message);
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://host/v.mp4")]
    [InlineData("/no/such/video.mp4")]
    public async Task UnusableAddressesAreRefusedWithAReason(string url)
    {
        var e = await Assert.ThrowsAsync<MediaUnavailableException>(() => new MediaCache(_dir).FetchAsync(url));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void CacheNamesComeFromTheAddressNotFromItsPath()
    {
        var cache = new MediaCache(_dir);
        var name = Path.GetFileName(cache.PathFor("http://host/../../etc/passwd%00.mp4"));
        Assert.Equal(_dir, Path.GetDirectoryName(cache.PathFor("http://host/x/../../../y.mp4")));
        Assert.DoesNotContain("..", name);
        Assert.NotEqual(cache.PathFor("http://host/a.mp4"), cache.PathFor("http://host/b.mp4"));
    }
}
