/*
 * Checks how web requests end when a server stalls, sends too much, omits the length or never
 * takes the connection. Each test starts a scripted loopback server, or a FullListenQueue, builds
 * a NetworkService with the limits it needs, and pumps the shared MainThreadQueue through
 * FrameLoop until the requests are done. Download tests start from a file already in place and
 * then check both its content and its folder, since a failed download may leave neither a changed
 * file nor a partial one.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;
using static Zentrova.Engine.Tests.Net.LoopbackHttpServer;

namespace Zentrova.Engine.Tests.Net;

/// <summary>Time-outs and caps of requests: a stalled server, answers and expanded bodies past their
/// cap, and answers without a length that may not replace a cached file unchecked.</summary>
public sealed class WebRequestLimitsTests : IDisposable
{
    /// <summary>
    /// Must be the queue the network service was built with: results are handed back when it is
    /// drained.
    /// </summary>
    private readonly MainThreadQueue _queue = new();
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zentrova-limits-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// Starts from default options, so a test names only the limits it depends on.
    /// </summary>
    private NetworkService Network(Action<NetworkOptions>? configure = null)
    {
        var options = new NetworkOptions();
        configure?.Invoke(options);
        return new NetworkService(_queue, options);
    }

    private Task Complete(params WebRequestOperation[] operations) => FrameLoop.Complete(_queue, operations);

    /// <summary>
    /// Puts a good earlier download in place; the folder holds this one file, which makes leftovers
    /// easy to spot.
    /// </summary>
    private string CachedFile(string content)
    {
        var path = Path.Combine(_folder.FullName, "files", "7", "zentrova_7");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Names of the files beside the target; anything but the target is a partial download left
    /// behind.
    /// </summary>
    private static string[] FolderOf(string path) => Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName).ToArray()!;

    [Theory]
    [InlineData("before the headers")]
    [InlineData("in the middle of the body")]
    public async Task A_stalled_answer_ends_in_a_time_out_error(string where)
    {
        // Completed only at the end of the test, so the paused body makes no progress while the
        // requests run.
        var never = new TaskCompletionSource();
        await using var server = new LoopbackHttpServer(_ => where == "before the headers"
            ? null
            : new Response(200, "OK", new byte[4000], "application/octet-stream", PauseAfter: 1000, Resume: never.Task));
        // The read time-out comes from the settings; nothing else limits these requests.
        using var network = Network(o => o.ReadTimeout = TimeSpan.FromMilliseconds(300));
        var target = CachedFile("paquete bueno");

        using var buffer = network.Get(server.Url("/lento"));
        using var file = network.GetFile(server.Url("/lento"), target);
        // Shows that no overall time-out is set on the request, so the error below has to come
        // from the read time-out.
        Assert.Equal(0, buffer.Timeout);
        await Complete(buffer.Send(), file.Send());

        foreach (var request in new[] { buffer, file })
        {
            Assert.True(request.IsNetworkError);
            // The suffix tells a silent server from the overall time-out, whose error is the bare
            // constant.
            Assert.StartsWith(WebRequest.TimeoutError + ": nothing came from the server for 0.3 s", request.Error);
        }
        Assert.Equal("paquete bueno", File.ReadAllText(target));
        Assert.Equal(["zentrova_7"], FolderOf(target));
        never.SetResult();
    }

    /// <summary>1 MiB of gzip that expands to 1 GiB of zeros: 64 copies of one 16 MiB member.</summary>
    private static byte[] GzipBomb()
    {
        // Gzip allows members to be joined end to end and decoders read them as one stream.
        // Deflate shrinks zeros by roughly 1000 to 1, so 16 MiB becomes about 16 KiB, and
        // compressing one member and copying it is far cheaper than compressing 1 GiB.
        var member = new MemoryStream();
        using (var gz = new GZipStream(member, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (var i = 0; i < 16; i++) gz.Write(zeros);
        }
        var one = member.ToArray();
        // Copies are added while another still fits, so the result stays under 1 MiB.
        var bomb = new MemoryStream();
        while (bomb.Length < 1024 * 1024 - one.Length) bomb.Write(one);
        return bomb.ToArray();
    }

    [Fact]
    public async Task An_answer_that_expands_past_the_cap_fails_clearly_and_writes_nothing()
    {
        var bomb = GzipBomb();
        // The compressed size lies far below both caps set next, so counting the bytes received
        // would let this answer through; the expanded bytes have to be counted.
        Assert.InRange(bomb.Length, 512 * 1024, 1024 * 1024);
        await using var server = new LoopbackHttpServer(_ => new Response(200, "OK", bomb, "application/octet-stream", Encoding: "gzip"));
        using var network = Network(o =>
        {
            // Two different caps show which one applies: 64 MiB for a download to a file, 16 MiB
            // for an answer kept in memory.
            o.MaxFileBytes = 64 * NetworkOptions.MiB;
            o.MaxResponseBytes = 16 * NetworkOptions.MiB;
        });
        var target = CachedFile("paquete bueno");

        using var file = network.GetFile(server.Url("/zentrova/Assets/Android/zentrova_7"), target);
        using var buffer = network.Get(server.Url("/canal"));
        await Complete(file.Send(), buffer.Send());

        Assert.Equal(WebRequestResult.DataProcessingError, file.Result);
        Assert.Equal(WebRequest.TooLargeError + ": more than 64 MiB", file.Error);
        Assert.Equal("paquete bueno", File.ReadAllText(target));
        Assert.Equal(["zentrova_7"], FolderOf(target));
        Assert.Equal(WebRequest.TooLargeError + ": more than 16 MiB", buffer.Error);
        // What was expanded before the cap was reached is not handed out as a partial answer.
        Assert.Empty(buffer.Bytes);
    }

    [Fact]
    public async Task Compressed_answers_are_expanded_and_a_declared_length_past_the_cap_is_refused_unread()
    {
        // The accented letters take two bytes each in UTF-8, so the text also shows that decoding
        // follows expansion.
        var text = "Canal de prueba: canción, música y más. ";
        var gzip = new MemoryStream();
        using (var gz = new GZipStream(gzip, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(text));
        var brotli = new MemoryStream();
        using (var br = new BrotliStream(brotli, CompressionLevel.Optimal, leaveOpen: true)) br.Write(Encoding.UTF8.GetBytes(text));
        await using var server = new LoopbackHttpServer(r => r.Path switch
        {
            "/gzip" => new Response(200, "OK", gzip.ToArray(), Encoding: "gzip"),
            "/br" => new Response(200, "OK", brotli.ToArray(), Encoding: "br"),
            _ => new Response(200, "OK", new byte[10], DeclaredLength: 2048L * 1024 * 1024),
        });
        // No settings given: the 64 MiB in the error below is the default cap for answers held in
        // memory.
        using var network = Network();

        using var g = network.Get(server.Url("/gzip"));
        using var b = network.Get(server.Url("/br"));
        using var big = network.Get(server.Url("/grande"));
        await Complete(g.Send(), b.Send(), big.Send());

        Assert.Equal((text, text), (g.Text, b.Text));
        // The server sends just 10 bytes of the declared 2 GiB, so this error can only come from
        // the header; reading on would have met a body cut short.
        Assert.Equal(WebRequest.TooLargeError + ": more than 64 MiB", big.Error);
        // The three requests run at the same time and any of them may be first in the list, so the
        // check relies on them sending the same header.
        Assert.Equal("gzip, deflate, br", server.Requests[0].Headers["Accept-Encoding"]);
    }

    /// <summary>
    /// Without a length, a cut body cannot be told from a whole one. The first two cases keep the
    /// cached file, once for want of a check and once because the check fails; in the third there
    /// is no good copy to lose, so the short body is accepted.
    /// </summary>
    public static TheoryData<string, bool, string> LengthlessCases() => new()
    {
        // check on the download, cached file present, what the file holds afterwards
        { "none", true, "paquete bueno" },
        { "hash", true, "paquete bueno" },
        { "none", false, "paquete comp" },
    };

    [Theory]
    [MemberData(nameof(LengthlessCases))]
    public async Task A_lengthless_answer_cut_short_does_not_replace_the_cached_copy(string check, bool cached, string after)
    {
        var complete = Encoding.UTF8.GetBytes("paquete completo");
        // The hash of the whole body, as a caller would know it beforehand; the 12 bytes served,
        // "paquete comp", cannot match it.
        var hash = Convert.ToHexStringLower(SHA256.HashData(complete));
        // The server closes the connection early; without a length that looks like the end of the body.
        await using var server = new LoopbackHttpServer(_ => new Response(200, "OK", complete[..12], "application/octet-stream", NoLength: true));
        using var network = Network();
        var target = CachedFile("paquete bueno");
        if (!cached) File.Delete(target);

        using var request = network.GetFile(server.Url("/zentrova/Assets/Android/zentrova_7"), target);
        // The check gets the path of the temporary file before it takes the target's place, and
        // returns null to accept it or a text that says what is wrong.
        if (check == "hash")
            request.Validate = temp => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(temp))) == hash ? null : "hash distinto";
        await Complete(request.Send());

        Assert.Equal(after, File.ReadAllText(target));
        // Holds for accepted and refused downloads alike: the temporary file is either moved into
        // place or removed.
        Assert.Equal(["zentrova_7"], FolderOf(target));
        if (after == "paquete bueno")
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            // The error names the file that was kept, so a caller can tell that the old copy is
            // still usable.
            Assert.Contains(target + " is kept", request.Error);
        }
    }

    /// <summary>
    /// Counterpart of the cases above: the length is missing here too, but a passed check is enough
    /// to replace an existing file.
    /// </summary>
    [Fact]
    public async Task A_lengthless_answer_that_checks_out_replaces_the_cached_copy()
    {
        var complete = Encoding.UTF8.GetBytes("paquete completo");
        await using var server = new LoopbackHttpServer(_ => new Response(200, "OK", complete, "application/octet-stream", NoLength: true));
        using var network = Network();
        var target = CachedFile("paquete bueno");

        using var request = network.GetFile(server.Url("/zentrova/Assets/Android/zentrova_7"), target);
        request.Validate = temp => File.ReadAllText(temp) == "paquete completo" ? null : "incompleto";
        await Complete(request.Send());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("paquete completo", File.ReadAllText(target));
    }

    [Fact]
    public async Task A_host_that_never_takes_the_connection_ends_in_a_connect_time_out()
    {
        // Connection attempts to this port get no reply at all, unlike those to a closed port,
        // which are refused at once.
        using var away = new FullListenQueue();
        // A long read time-out: only the connect time-out can end this request.
        using var network = Network(o =>
        {
            o.ConnectTimeout = TimeSpan.FromMilliseconds(500);
            o.ReadTimeout = TimeSpan.FromMinutes(5);
        });

        using var request = network.Get(away.Url("/canal"));
        await Complete(request.Send());

        // Reported as a failure to connect and not as a time-out, with the limit that ran out in
        // the text.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.ConnectError + ": no connection within 0.5 s", request.Error);
    }
}
