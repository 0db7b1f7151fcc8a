/*
 * Runs the media cache against a scripted loopback server and a temporary directory. FetchAsync
 * returns the path of a local file: it downloads the first time, asks the server afterwards
 * whether the copy is still current, and falls back on the copy when the server fails. With no
 * usable copy it throws MediaUnavailableException with a readable reason. The tests also list the
 * directory afterwards, since a failed download must not leave a partial file.
 */
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Tests.Net;
using Zentrova.Engine.Video;
using static Zentrova.Engine.Tests.Net.LoopbackHttpServer;

namespace Zentrova.Engine.Tests.Video;

public sealed class MediaCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with an empty cache
    /// directory, which Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zentrova-mediacache-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task ACachedCopyIsRevalidatedReplacedWhenChangedAndKeptWhenTheServerFails()
    {
        // One answer per request, in the order of the fetches below. Adding or removing a fetch
        // shifts the later answers.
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
        // The extension comes from the path part of the address, without the query that follows
        // it.
        Assert.EndsWith(".mp4", path);
        // With nothing stored there is no date to compare with, so the first request is
        // unconditional.
        Assert.False(server.Requests[0].Headers.ContainsKey("If-Modified-Since"));

        Assert.Equal(path, await cache.FetchAsync(url));
        // The second request carries the date, and the 304 answer has no body, so the text read
        // next must come from the stored file.
        Assert.True(server.Requests[1].Headers.ContainsKey("If-Modified-Since"));
        Assert.Equal("v1", File.ReadAllText(path));

        await cache.FetchAsync(url);
        Assert.Equal("v2", File.ReadAllText(path));

        // A failing server leaves the good copy in use; a 404 means the address is gone.
        Assert.Equal("v2", File.ReadAllText(await cache.FetchAsync(url)));
        var e = await Assert.ThrowsAsync<MediaUnavailableException>(() => cache.FetchAsync(url));
        Assert.Contains("404", e.Message);
        // Five fetches of one address, two of them failed, leave one file: the new version
        // replaced the old under the same name and no temporary file stayed behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// An empty address, a scheme the cache does not fetch, and a local path with no file behind
    /// it.
    /// </summary>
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
        // Parent-directory segments in the address must not move the file out of the cache
        // directory.
        Assert.Equal(_dir, Path.GetDirectoryName(cache.PathFor("http://host/x/../../../y.mp4")));
        Assert.DoesNotContain("..", name);
        Assert.NotEqual(cache.PathFor("http://host/a.mp4"), cache.PathFor("http://host/b.mp4"));
    }

    /// <summary>
    /// Without a copy, the reason must begin the exception message; with one, it need only occur in
    /// the log entry. The figures in the texts follow from the limits set in the test: 0.3 s read,
    /// 0.5 s connect and 64 * 1024 = 65536 bytes. Change them together.
    /// </summary>
    public static TheoryData<string, bool, string> FailedDownloads() => new()
    {
        // what goes wrong, a cached copy present, what the reason says
        { "stalled", false, "el servidor dejó de responder: Request timeout: nothing came from the server for 0.3 s" },
        { "stalled", true, "el servidor dejó de responder" },
        { "too large", false, "el archivo es demasiado grande: Answer too large: more than 65536 bytes" },
        { "too large", true, "demasiado grande" },
        { "cut short", false, "descarga incompleta" },
        { "cut short", true, "descarga incompleta" },
        { "no length, cut short", true, "cannot be told from one cut short" },
        { "empty", true, "empty file" },
        { "host away", false, "no se pudo conectar: Cannot connect to destination host: no connection within 0.5 s" },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public async Task A_download_that_fails_stores_nothing_and_leaves_the_cached_copy_in_use(string fault, bool cached, string reason)
    {
        // Holds the stalled answer open after 1000 bytes. It is completed at the end of the test,
        // before the server is disposed.
        var never = new TaskCompletionSource();
        var video = new byte[4000];
        // "cut short" declares 4000 bytes and sends 1000, so the lengths disagree. The variant
        // without a length offers nothing to compare. The last arm serves "empty"; "host away"
        // uses the other address and does not ask this server.
        await using var server = new LoopbackHttpServer(_ => fault switch
        {
            "stalled" => new Response(200, "OK", video, "video/mp4", PauseAfter: 1000, Resume: never.Task),
            "too large" => new Response(200, "OK", new byte[100_000], "video/mp4"),
            "cut short" => new Response(200, "OK", video[..1000], "video/mp4", DeclaredLength: video.Length),
            "no length, cut short" => new Response(200, "OK", video[..1000], "video/mp4", NoLength: true),
            _ => new Response(200, "OK", [], "video/mp4"),
        });
        using var away = fault == "host away" ? new FullListenQueue() : null;
        // The limits come from the network service, as the settings give them to the world's. Only the stall
        // meets a short read time-out: on a busy machine any other answer may be slow to come.
        using var network = new NetworkService(new MainThreadQueue(), new NetworkOptions
        {
            ConnectTimeout = TimeSpan.FromMilliseconds(500),
            ReadTimeout = fault == "stalled" ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromMinutes(2),
            MaxFileBytes = 64 * 1024,
        });
        var log = new List<string>();
        var cache = new MediaCache(_dir, network) { Log = log.Add };
        var url = away?.Url("/v/clip.mp4") ?? server.Url("/v/clip.mp4");
        var copy = cache.PathFor(url);
        // Written directly to the path the cache will look up, so a copy exists without an earlier
        // successful download.
        if (cached) File.WriteAllText(copy, "copia buena");

        if (cached)
        {
            // The outer limit is longer than the two-minute read time-out, so a slow machine does
            // not trip it, but a hung download still fails the test.
            Assert.Equal(copy, await cache.FetchAsync(url).WaitAsync(TimeSpan.FromMinutes(3)));
            Assert.Equal("copia buena", File.ReadAllText(copy));
            Assert.Contains(reason, Assert.Single(log));
        }
        else
        {
            var e = await Assert.ThrowsAsync<MediaUnavailableException>(() => cache.FetchAsync(url).WaitAsync(TimeSpan.FromMinutes(3)));
            Assert.StartsWith(reason, e.Message);
        }
        // Holds for both cases: the untouched copy alone, or no file whatsoever.
        Assert.Equal(cached ? [copy] : [], Directory.GetFiles(_dir));
        never.SetResult();
    }
}
