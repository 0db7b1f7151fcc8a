/*
 * Checks the public behaviour of web requests against a loopback server: the exact bytes sent, how
 * answers and failures are reported, progress, aborting, the offline switch and downloads to a
 * texture or file. Send starts the work in the background and takes an I/O ticket on the
 * MainThreadQueue; the result becomes visible only when that queue is drained, which FrameLoop
 * does until the operations are done. Tests about the hand-back itself leave the queue undrained
 * for a while and look at the state in between.
 */
using System.Diagnostics;
using System.Text;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;
using static Zentrova.Engine.Tests.Net.LoopbackHttpServer;

namespace Zentrova.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Created per test and shared by the service and the drain loop, so PendingIo counts just this
    /// test's requests.
    /// </summary>
    private readonly MainThreadQueue _queue = new();
    private readonly NetworkService _network;

    /// <summary>
    /// Default options: limits a test cares about are set on the request itself.
    /// </summary>
    public WebRequestTests() => _network = new NetworkService(_queue);

    public void Dispose() => _network.Dispose();

    /// <summary>
    /// Drains on behalf of the main thread; without it the operations that wait for a hand-back
    /// would never be done.
    /// </summary>
    private Task Complete(params WebRequestOperation[] operations) => FrameLoop.Complete(_queue, operations);

    [Fact]
    public async Task Form_post_sends_fields_in_order_as_exact_urlencoded_bytes()
    {
        await using var server = new LoopbackHttpServer(_ => Response.Ok("ok"));
        // The last value covers the escaping rules: a space becomes +, a real + becomes %2B, ñ
        // becomes its two UTF-8 bytes %C3%B1, and ~ is escaped while * _ . - stay as they are.
        var form = new WebForm().AddField("canal", "123").AddField("descarga", 1).AddField("canalname", "Año nuevo & más=1+1*_.-~");

        using var request = _network.PostForm(server.Url("/canal/idcanal"), form);
        await Complete(request.Send());

        var seen = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/canal/idcanal"), (seen.Method, seen.Path));
        Assert.Equal("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        // Compared as raw text and not as parsed fields, so a change in order or escaping fails
        // even if a server would read the same values.
        Assert.Equal("canal=123&descarga=1&canalname=A%C3%B1o+nuevo+%26+m%C3%A1s%3D1%2B1*_.-%7E", Encoding.ASCII.GetString(seen.Body));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("ok", request.Text);
    }

    [Fact]
    public async Task Multipart_post_sends_text_then_file_part_as_exact_bytes()
    {
        await using var server = new LoopbackHttpServer(_ => Response.Ok("<br>success 42"));
        var jpeg = new byte[] { 0xFF, 0xD8, 0x0D, 0x0A, 0x2D, 0x2D, 0x00, 0xFF, 0xD9 };
        // The text field and the file share one name, so neither part may replace the other.
        var form = new WebForm()
            .AddField("screenShot", "image")
            .AddBinaryData("screenShot", jpeg, "screenShot.jpg", "image/jpg");

        using var request = _network.PostMultipart(server.Url("/webservice_zentrova/recognition_marker.php"), form);
        await Complete(request.Send());

        var seen = Assert.Single(server.Requests);
        var contentType = seen.Headers["Content-Type"];
        Assert.StartsWith("multipart/form-data; boundary=", contentType);
        // The boundary may be quoted in the header but appears bare in the body, and it is taken
        // from the request because the test does not know it beforehand.
        var boundary = contentType["multipart/form-data; boundary=".Length..].Trim('"');
        // The expected body is put together as bytes, since the file part is binary and would not
        // survive a detour through a string.
        var expected = new MemoryStream();
        expected.Write(Encoding.ASCII.GetBytes(
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"screenShot\"\r\n\r\nimage\r\n" +
            $"--{boundary}\r\nContent-Disposition: form-data; name=\"screenShot\"; filename=\"screenShot.jpg\"\r\nContent-Type: image/jpg\r\n\r\n"));
        expected.Write(jpeg);
        expected.Write(Encoding.ASCII.GetBytes($"\r\n--{boundary}--\r\n"));
        Assert.Equal(expected.ToArray(), seen.Body);
        // The count covers the whole body, boundaries and part headers included, not just the
        // file.
        Assert.Equal(seen.Body.Length, request.UploadedBytes);
        Assert.Equal("<br>success 42", request.Text);
    }

    [Fact]
    public void Form_names_cannot_smuggle_headers_and_files_need_multipart()
    {
        // A line break in a name would end the part's header line and start another, so it is
        // refused when the field is added, before there is a request.
        Assert.Throws<ArgumentException>(() => new WebForm().AddBinaryData("file", [1], "a.mp4\r\nX-Evil: 1", "video/mp4"));
        Assert.Throws<ArgumentException>(() => new WebForm().AddField("a\nb", "v"));
        // A urlencoded form has no place for a file, so this throws on the call itself and nothing
        // is sent.
        Assert.Throws<ArgumentException>(() => _network.PostForm("http://127.0.0.1/", new WebForm().AddBinaryData("f", [1])));
    }

    [Fact]
    public async Task Refused_connection_is_a_network_error_with_error_text_and_no_answer()
    {
        // The port was just released and has no listener, so the connection is refused instead of
        // timing out.
        using var request = _network.Get($"http://127.0.0.1:{ClosedPort()}/canal");
        await Complete(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(WebRequest.ConnectError, request.Error);
        // A request that failed without an answer gives an empty text, empty bytes and status 0,
        // never null, so callers can read them without a check.
        Assert.Equal("", request.Text);
        Assert.Empty(request.Bytes);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task Error_status_is_an_http_error_with_its_status_and_body()
    {
        await using var server = new LoopbackHttpServer(_ => new Response(404, "Not Found", Encoding.UTF8.GetBytes("no existe")));
        using var request = _network.Get(server.Url("/zentrova/Marker/9/9.jpg"));
        await Complete(request.Send());

        // The two kinds of error exclude each other here: the server did answer, so this is no
        // network error and the body stays readable.
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(404, request.ResponseCode);
        // The error repeats the status line, reason phrase included.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("no existe", request.Text);
    }

    [Fact]
    public async Task Request_without_answer_ends_as_a_timeout_error()
    {
        await using var server = new LoopbackHttpServer(_ => null);
        using var request = _network.Get(server.Url("/lento"));
        // Limits the request as a whole; the handler returns null, so no byte ever arrives.
        request.Timeout = 1;
        await Complete(request.Send());

        Assert.True(request.IsNetworkError);
        // Exactly the constant with nothing added, unlike the read time-out, which appends how
        // long the server was silent.
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public async Task Download_progress_follows_the_body_as_it_arrives()
    {
        var resume = new TaskCompletionSource();
        var body = new byte[4000];
        // The server declares 4000 bytes, sends 1000 and waits, which holds the progress at 1000 /
        // 4000 = 0.25 for as long as the test needs.
        await using var server = new LoopbackHttpServer(_ =>
            new Response(200, "OK", body, "application/octet-stream", PauseAfter: 1000, Resume: resume.Task));
        using var request = _network.Get(server.Url("/zentrova/Assets/Android/zentrova_1"));
        var operation = request.Send();

        // Polls without draining the queue: progress has to move while the request is still
        // running. The clock merely keeps a broken test from hanging.
        var clock = Stopwatch.StartNew();
        while (request.DownloadedBytes < 1000 && clock.Elapsed < TimeSpan.FromMinutes(3)) await Task.Delay(5);
        Assert.Equal(0.25f, request.DownloadProgress, 3);
        Assert.Equal(0.25f, operation.Progress, 3);
        // Must be checked before the server is told to go on, as the request could finish after
        // that.
        Assert.False(operation.IsDone);

        resume.SetResult();
        await Complete(operation);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal(4000, request.Bytes.Length);
    }

    [Fact]
    public async Task Releasing_a_running_request_aborts_it_and_hands_back_its_io()
    {
        await using var server = new LoopbackHttpServer(_ => null);
        var request = _network.Get(server.Url("/lento"));
        var operation = request.Send();
        // The ticket is taken within Send, before any answer, so the queue knows at once that work
        // is outstanding.
        Assert.Equal(1, _queue.PendingIo);

        // Aborting does not skip the hand-back: the operation is still completed through the
        // queue, and FrameLoop then checks that the ticket is returned.
        request.Dispose();
        await Complete(operation);

        Assert.Equal((true, WebRequest.AbortError), (request.IsNetworkError, request.Error));
        // A released request cannot be started again, whatever state it ended in.
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    [Fact]
    public async Task Offline_switch_fails_every_request_at_once_without_touching_the_network()
    {
        await using var server = new LoopbackHttpServer(_ => Response.Ok("no debería llegar"));
        // Set before the requests are made; the server is running, so they would succeed if the
        // switch were ignored.
        _network.Offline = true;

        var requests = new[]
        {
            _network.Get(server.Url("/canal")),
            _network.PostForm(server.Url("/canal/search"), ("canalname", "museo")),
            _network.GetTexture(server.Url("/zentrova/iconos/x.jpg")),
        };
        var operations = requests.Select(r => r.Send()).ToList();

        // Done without a single drain: an offline request fails inside Send and takes no ticket.
        Assert.All(operations, o => Assert.True(o.IsDone));
        Assert.All(requests, r => Assert.Equal((true, WebRequest.NoNetworkError), (r.IsNetworkError, r.Error)));
        Assert.False(_network.IsReachable);
        Assert.Equal(0, _queue.PendingIo);
        // Gives a stray connection time to reach the server before the count is read.
        await Task.Delay(100);
        Assert.Equal(0, server.Connections);

        _network.Offline = false;
        // A fresh request after switching back shows that the service recovers and reports itself
        // reachable again.
        using var online = _network.Get(server.Url("/canal"));
        await Complete(online.Send());
        Assert.True(_network.IsReachable);
        Assert.Equal(WebRequestResult.Success, online.Result);
    }

    [Fact]
    public async Task Answer_is_handed_back_only_on_the_main_thread_drain()
    {
        await using var server = new LoopbackHttpServer(_ => Response.Ok("hola"));
        using var request = _network.Get(server.Url("/"));
        var operation = request.Send();
        var completedOnDrain = false;
        // Notes whether the event fired during the test's own drain; raised from a background
        // thread while the test waits, it would record false.
        operation.Completed += _ => completedOnDrain = _draining;

        // Waits until the result is queued but leaves it there, so the next checks see a finished
        // transfer that has not been handed back.
        var clock = Stopwatch.StartNew();
        while (!_queue.HasQueued && clock.Elapsed < TimeSpan.FromMinutes(3)) await Task.Delay(5);
        Assert.False(operation.IsDone);
        // The ticket is held until the hand-back, not just until the last byte has arrived.
        Assert.Equal(1, _queue.PendingIo);

        _draining = true;
        _queue.Drain();
        _draining = false;
        Assert.True(operation.IsDone);
        Assert.True(completedOnDrain);
        Assert.Equal(0, _queue.PendingIo);
        // A request can be sent once; even a completed one refuses a second Send.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    /// <summary>
    /// True only around the explicit Drain call in the test above.
    /// </summary>
    private bool _draining;

    [Fact]
    public async Task Texture_download_decodes_the_picture_and_rejects_a_non_picture()
    {
        var source = new Texture2D(3, 2);
        // One distinct pixel near a corner of an uneven 3x2 picture, so a flipped or transposed
        // result would not match.
        source.SetPixel32(2, 1, new Zentrova.Engine.Mathematics.Color32(10, 20, 30, 255));
        var png = source.EncodeToPng();
        // The extension picks the answer: .png gets the picture, anything else gets HTML with
        // status 200, as some servers do for missing files.
        await using var server = new LoopbackHttpServer(r => r.Path.EndsWith(".png")
            ? Response.Ok(png, "image/png")
            : Response.Ok("<html>not a picture</html>"));

        using var good = _network.GetTexture(server.Url("/zentrova/filestream/7/mask.png"));
        using var bad = _network.GetTexture(server.Url("/zentrova/filestream/7/mask.jpg"));
        await Complete(good.Send(), bad.Send());

        Assert.NotNull(good.Texture);
        Assert.Equal((3, 2), (good.Texture!.Width, good.Texture.Height));
        Assert.Equal(source.GetPixels32(), good.Texture.GetPixels32());
        // Counts the PNG bytes received, not the size of the decoded pixels.
        Assert.Equal(png.Length, good.DownloadedBytes);
        Assert.Null(bad.Texture);
        // The transfer itself succeeded; the failed decoding alone turns it into an error, and it
        // counts as a network error as well.
        Assert.True(bad.IsNetworkError);
        Assert.Equal(WebRequestResult.DataProcessingError, bad.Result);
        Assert.StartsWith("Cannot decode", bad.Error);
    }

    [Fact]
    public async Task File_download_replaces_the_file_only_when_complete()
    {
        var folder = Directory.CreateTempSubdirectory("zentrova-net-");
        try
        {
            // The folder has to exist before the old file can be written, and holds nothing else,
            // which the listing at the end relies on.
            var target = Path.Combine(folder.FullName, "files", "1", "zentrova_1");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, "bundle antiguo");
            await using var server = new LoopbackHttpServer(r => r.Path switch
            {
                "/nuevo" => Response.Ok("bundle nuevo"),
                "/cortado" => new Response(200, "OK", Encoding.UTF8.GetBytes("medio"), DeclaredLength: 1000),
                "/igual" => new Response(304, "Not Modified", []),
                _ => new Response(404, "Not Found", Encoding.UTF8.GetBytes("no")),
            });

            // "Not modified" says the file in place is current: it stays as it is.
            using (var igual = _network.GetFile(server.Url("/igual"), target))
            {
                igual.SetRequestHeader("If-Modified-Since", "Thu, 24 Dec 2026 10:00:00 GMT");
                await Complete(igual.Send());
                // A 304 counts as success although it carries no body; treating that empty body as
                // the new content would wipe the file.
                Assert.Equal((WebRequestResult.Success, 304L), (igual.Result, igual.ResponseCode));
                Assert.Equal("bundle antiguo", File.ReadAllText(target));
            }

            // One answer declares 1000 bytes and closes after 5, the other is a 404 with a short
            // body. Neither the partial data nor the error page may end up in the target.
            foreach (var path in new[] { "/cortado", "/falta" })
            {
                using var failed = _network.GetFile(server.Url(path), target);
                await Complete(failed.Send());
                Assert.NotEqual(WebRequestResult.Success, failed.Result);
                Assert.NotNull(failed.Error);
                Assert.Equal("bundle antiguo", File.ReadAllText(target));
            }

            using var request = _network.GetFile(server.Url("/nuevo"), target);
            await Complete(request.Send());
            Assert.Equal(WebRequestResult.Success, request.Result);
            // Run last, after the failures, so it also shows that they left nothing behind that
            // blocks a good download.
            Assert.Equal("bundle nuevo", File.ReadAllText(target));
            // The target is the sole file in its folder, so the temporary files of the failed and
            // the finished downloads are gone.
            Assert.Equal(["zentrova_1"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
