/*
 * Sends damaged, oversized and mislabelled input to a running content server and checks that it
 * refuses it cleanly or repairs itself. The HTTP tests build their bytes with the private helpers,
 * post them through the server and client of the shared fixture, and then look at the status, the
 * reply text, the captured log lines or the files left on disk. One theory calls PictureHeader
 * directly, with no request. The marker index theory needs a file it can damage, so it runs two
 * hosts of its own, one after the other, over one temporary folder and collects their log lines
 * through a private logger provider.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using Zentrova.Server.Demo;
using Zentrova.Server.Recognition;
using Zentrova.Vision.Feeds;

namespace Zentrova.Server.Tests.Recognition;

public class HostileInputTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private string Recognition => server.Endpoints.FilesBaseUrl + "/webservice_zentrova/recognition_marker.php";

    /// <summary>
    /// The form holds two parts with the same name: a text field with the value image, then the
    /// file itself. Disposing the form disposes its parts too, so a caller has just the returned
    /// object to dispose.
    /// </summary>
    private static MultipartFormDataContent Snapshot(byte[] picture)
    {
        var form = new MultipartFormDataContent { { new StringContent("image"), "screenShot" } };
        var file = new ByteArrayContent(picture);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "screenShot", "screenShot.jpg");
        return form;
    }

    /// <summary>A PNG whose header declares a size its few bytes of data do not hold.</summary>
    private static byte[] PngDeclaring(int width, int height)
    {
        // Writes the signature, then one IHDR, one IDAT and one IEND chunk. PNG integers are
        // big-endian: a width of 20,000 goes out as 00 00 4E 20.
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        // Eight bits per sample and colour type 2 (RGB) make three bytes a pixel, so 20,000 x
        // 20,000 declares about 1.2 GB while the data below inflates to 4 MiB.
        ihdr[8] = 8;
        ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        // A deflate stream of zeros: tiny on the wire, huge once inflated.
        using (var z = new MemoryStream())
        {
            // The compressor has to be disposed before z is read, since disposing it writes the
            // last block and the checksum.
            using (var d = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
                d.Write(new byte[4 << 20]);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        // The length field counts the data alone, without the four letters of the type.
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var typeData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typeData);
        // PNG expects a CRC here. It stays zero, and the header theory below still expects the
        // size to be read, so a reader that verified it would fail there.
        BinaryPrimitives.WriteUInt32BigEndian(len, 0);
        s.Write(len);
    }

    /// <summary>A real small JPEG with its frame header rewritten to declare another size.</summary>
    private static byte[] JpegDeclaring(int width, int height)
    {
        using var m = new Mat(16, 16, MatType.CV_8UC3, Scalar.Gray);
        var jpeg = m.ImEncode(".jpg");
        // Starts after the two start-of-image bytes and looks for FF C0 (baseline) or FF C2
        // (progressive). The bound keeps i + 8, the last byte rewritten below, inside the array.
        for (var i = 2; i + 9 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
            {
                // Two length bytes and one precision byte follow the marker, so the height sits at
                // offset 5 and the width at 7. Both are 16 bits wide; a value above 65,535 would
                // lose its high bits in the cast.
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), (ushort)width);
                return jpeg;
            }
        // Stops the test here rather than handing back a picture that still declares 16 x 16.
        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// Both bodies are small, the 4 MiB of zeros shrinking to a few KB, so the 413 has to come from
    /// the declared dimensions and not from the bytes sent.
    /// </summary>
    [Fact]
    public async Task Pictures_that_declare_a_huge_size_are_refused_before_decoding()
    {
        // Other tests of this class share the server and may already have logged such lines, so
        // the count is compared with its value before the posts rather than with zero.
        var before = server.LogLines.Count(l => l.StartsWith("Reconocimiento:", StringComparison.Ordinal));
        // 20,000 x 20,000 in PNG; JPEG frames stop at 65,535 a side.
        foreach (var picture in new[] { PngDeclaring(20_000, 20_000), JpegDeclaring(65_000, 60_000) })
        {
            using var form = Snapshot(picture);
            using var r = await server.Http.PostAsync(Recognition, form);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
            Assert.Contains("demasiado grande", await r.Content.ReadAsStringAsync());
        }
        Assert.Equal(before, server.LogLines.Count(l => l.StartsWith("Reconocimiento:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A size of 20,000 x 20,000 must be read like any other, because refusing it is a separate
    /// step from reading it. A zero width counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData(640, 480, true)]
    [InlineData(20_000, 20_000, true)]
    [InlineData(0, 480, false)]
    public void The_declared_size_is_read_from_the_header(int w, int h, bool readable)
    {
        Assert.Equal(readable, PictureHeader.TryRead(PngDeclaring(w, h), out var gotW, out var gotH));
        if (readable) Assert.Equal((w, h), (gotW, gotH));
        // The two sides differ, so a reader that swapped height and width would be caught.
        Assert.True(PictureHeader.TryRead(JpegDeclaring(1200, 854), out gotW, out gotH));
        Assert.Equal((1200, 854), (gotW, gotH));
        // A JPEG cut off before its frame header, and a format that is neither PNG nor JPEG, must
        // give false instead of throwing.
        Assert.False(PictureHeader.TryRead([0xFF, 0xD8, 0xFF], out _, out _));
        Assert.False(PictureHeader.TryRead("GIF89a......"u8, out _, out _));
    }

    /// <summary>
    /// Each row is path, content type and body, in the parameter order of the theory that takes
    /// them.
    /// </summary>
    public static IEnumerable<object[]> Malformed()
    {
        // A multipart body without its boundary, and one cut in the middle.
        yield return ["/webservice_zentrova/recognition_marker.php", "multipart/form-data", "--x\r\nContent-Disposition: form-data; name=\"screenShot\"\r\n\r\nabc\r\n--x--\r\n"];
        yield return ["/webservice_zentrova/recognition_marker.php", "multipart/form-data; boundary=x", "--x\r\nContent-Disposition: form-data; name=\"screenShot\"; filename=\"a.jpg\"\r\n\r\nabc"];
        yield return ["/webservice_zentrova/recognition_marker.php", "text/plain", "hola"];
        // Encoded as Latin-1 this body becomes the bytes FF D8 FF, the start of a JPEG posted with
        // no form around it.
        yield return ["/webservice_zentrova/recognition_marker.php", "image/jpeg", "\u00ff\u00d8\u00ff"];
        yield return ["/uploadvideousr/", "multipart/form-data", "--x\r\n\r\n"];
        yield return ["/services/api.php", "multipart/form-data", "sin límite"];
        // The content type is a proper form type here; the fault is in the percent signs, which no
        // hex digits follow.
        yield return ["/services/api.php", "application/x-www-form-urlencoded", "clave=%%%&metho=1"];
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_requests_get_a_short_4xx_answer_never_a_500(string path, string contentType, string body)
    {
        // The upload path is served from the channel address and the others from the files
        // address. A new row for another channel path must be added to this choice, or it is
        // posted to the wrong one.
        var url = (path.StartsWith("/uploadvideousr", StringComparison.Ordinal) ? server.Endpoints.ChannelBaseUrl : server.Endpoints.FilesBaseUrl) + path;
        // Latin-1 turns each character up to U+00FF into one byte, so a row can spell raw bytes;
        // UTF-8 would make two of U+00FF.
        using var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var r = await server.Http.PostAsync(url, content);
        var text = await r.Content.ReadAsStringAsync();
        // Frames of a .NET stack trace contain " at ", so the last check, with the length limit,
        // catches exception details leaking into the answer.
        Assert.InRange((int)r.StatusCode, 400, 499);
        Assert.True(text.Length < 200, text);
        Assert.DoesNotContain(" at ", text);
    }

    [Fact]
    public async Task An_upload_that_is_not_a_video_is_refused_and_nothing_is_kept()
    {
        var uploads = Path.Combine(server.Host.Options.UploadsFolder, DemoIds.CineDeBolsillo);
        // The folder may not exist until a first upload is accepted, and listing a missing folder
        // throws.
        var before = Directory.Exists(uploads) ? Directory.GetFiles(uploads).Length : 0;
        // The refused body goes first and the accepted one second, so exactly one new file is due
        // and the folder exists by the time it is listed.
        foreach (var (bytes, ok) in new[] { (Encoding.ASCII.GetBytes("<html>no soy un video</html>"), false), (Mp4Head(), true) })
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent(DemoIds.CineDeBolsillo), "canal" },
                { new StringContent("ana"), "usuario" },
                { new ByteArrayContent(bytes), "file", "myVideo.mp4" },
            };
            using var r = await server.Http.PostAsync(server.Endpoints.ChannelBaseUrl + "/uploadvideousr/", form);
            Assert.Equal(ok ? HttpStatusCode.OK : HttpStatusCode.BadRequest, r.StatusCode);
        }
        var files = Directory.GetFiles(uploads);
        Assert.Equal(before + 1, files.Length);
        Assert.DoesNotContain(files, f => f.EndsWith(".part", StringComparison.Ordinal));
    }

    /// <summary>
    /// An MP4 opening box: a big-endian size of 0x18 (24), the type ftyp and the brand isom. Just
    /// 20 bytes are present, and the upload test expects them to be accepted.
    /// </summary>
    private static byte[] Mp4Head() => [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0, 1, 2, 3, 4];

    [Theory]
    [InlineData("cortado")]
    [InlineData("volteado")]
    [InlineData("antiguo")]
    public async Task A_damaged_marker_index_is_set_aside_and_rebuilt_while_the_server_answers(string dano)
    {
        var folder = Path.Combine(Path.GetTempPath(), "zentrova-index-" + Guid.NewGuid().ToString("N")[..8]);
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(new Captura(lines)).SetMinimumLevel(LogLevel.Information));
        var options = new ContentServerOptions { DataFolder = folder, ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = true };
        try
        {
            // This host must be disposed before the index is read and damaged. The same options
            // then serve the second host, as port 0 lets each one take free ports.
            await using (var first = new ContentServerHost(options, loggers) { DemoQuick = true })
                await first.StartAsync();
            var path = options.RecognitionIndexPath;
            var bytes = await File.ReadAllBytesAsync(path);
            // Three kinds of damage: half the file cut away, the number 3 written over the four
            // bytes at offset 4, or eight bytes changed from a third of the way in. XOR with a
            // non-zero value is certain to alter each byte, which writing a constant would not be.
            if (dano == "cortado") bytes = bytes[..(bytes.Length / 2)];
            else if (dano == "antiguo") BitConverter.GetBytes(3).CopyTo(bytes, 4); // the format before this one
            else for (var i = bytes.Length / 3; i < bytes.Length / 3 + 8; i++) bytes[i] ^= 0x5A;
            await File.WriteAllBytesAsync(path, bytes);

            await using var second = new ContentServerHost(options, loggers) { DemoQuick = true };
            var e = await second.StartAsync();
            if (dano == "antiguo")
            {
                // Already logged when StartAsync returns. An index of another version is set aside
                // under its version number, a broken one under the word corrupt.
                Assert.Contains(lines, l => l.Contains("Índice de marcadores de otra versión (3", StringComparison.Ordinal));
                Assert.NotEmpty(Directory.GetFiles(folder, "markers.idx.v3-*"));
            }
            else
            {
                Assert.Contains(lines, l => l.Contains("Índice de marcadores dañado", StringComparison.Ordinal));
                Assert.NotEmpty(Directory.GetFiles(folder, "markers.idx.corrupt-*"));
            }
            using var http = new HttpClient();
            Assert.Equal("ok", await http.GetStringAsync(e.ChannelBaseUrl + "/health"));

            using var card = Cv2.ImRead(RecognitionService.MarkerPath(options.ContentFolder, DemoIds.GuiaSonora));
            using var frame = VirtualDesk.Render(card, new CardPose(DistanceMeters: 0.33, TiltDegrees: 15), new DeskOptions { Width = 480, Height = 854, Seed = 3 });
            var jpeg = frame.EncodeJpeg(75);
            string id;
            var deadline = DateTime.UtcNow.AddSeconds(120);
            // The index may still be rebuilding, so the same picture is posted again every 200 ms
            // until its id comes back. The deadline is checked between posts, and each turn needs
            // a new form because the last one was disposed.
            do
            {
                using var form = Snapshot(jpeg);
                using var r = await http.PostAsync(e.FilesBaseUrl + "/webservice_zentrova/recognition_marker.php", form);
                id = (await r.Content.ReadAsStringAsync()).Split('>')[^1].Replace("success", "").Trim();
                if (id != DemoIds.GuiaSonora) await Task.Delay(200);
            }
            while (id != DemoIds.GuiaSonora && DateTime.UtcNow < deadline);
            Assert.Equal(DemoIds.GuiaSonora, id);
            Assert.Contains(lines, l => l.Contains("Índice de marcadores reconstruido", StringComparison.Ordinal));
            // Shows that the rebuilt index also reached the disk and can be loaded from there.
            using var reloaded = Zentrova.Vision.Recognition.MarkerIndex.Load(path);
            Assert.True(reloaded.Count > 0);
        }
        finally
        {
            // A folder that cannot be deleted is left behind rather than hiding the result of the
            // test.
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Keeps the formatted message and drops the exception, so assertions can match message text
    /// alone. The queue is concurrent because a server may log from several threads.
    /// </summary>
    private sealed class Captura(System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new L(lines);

        public void Dispose()
        {
        }

        private sealed class L(System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }
}
