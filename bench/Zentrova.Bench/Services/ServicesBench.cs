/*
 * Times texture scaling and codecs, JSON mapping and HTTP round trips, and prints one line per
 * operation. Run prepares each input first and hands just the operation to Measure, which reports
 * mean time and managed allocation. MeasureRequests works differently: it runs a minimal HTTP
 * responder on a background task and pumps the network service's queue on the calling thread until
 * each request is done.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zentrova.Engine.Json;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;

namespace Zentrova.Bench.Services;

/// <summary>
/// Platform service costs on the app's hot paths: the scan snapshot (scale, JPEG 75), marker PNG
/// encode/decode, mapping a catalogue answer, and loopback request round trips.
/// </summary>
public sealed class ServicesBench : IBench
{
    public string Name => "services";

    public string Description => "texture codecs, JSON mapping and loopback web requests";

    /// <summary>
    /// The field names match the keys of the JSON that Run generates, so renaming one breaks the
    /// mapping.
    /// </summary>
    public sealed class Canal
    {
        public string canal = "";
        public string canalname = "";
        public string slogan = "";
        public string visitas = "";
        public int categoria;
        public string webpage = "";
        public string videolink = "";
    }

    public sealed class CanalesList
    {
        /// <summary>
        /// Matches the "Canales" key that Run wraps around the bare array.
        /// </summary>
        public List<Canal> Canales = new();
    }

    public int Run(string[] args)
    {
        // The first argument is the round count; if it is missing or not an integer, 20 is used.
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 20;

        var screen = new Texture2D(1080, 2340, TextureFormat.RGB24);
        var pixels = new Color32[screen.Width * screen.Height];
        // Varies all three channels so the codecs do not get one flat colour. Index 2160, the
        // start of row 2, gets red 152, green 2 and blue 75.
        for (var i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)(i % 251), (byte)(i / 1080 % 253), (byte)(i * 7 % 255));
        screen.SetPixels32(pixels);
        screen.Apply();

        Measure("scale 1080x2340 to 394x854 (bilinear)", rounds, () =>
        {
            var scaled = new Texture2D(394, 854, TextureFormat.RGB24);
            var result = new Color32[394 * 854];
            // Turns the index into fractions of width and height. For i = 1000 the column is 212
            // and the row is 2, giving 0.538 and 0.0023; the row needs the integer division before
            // the float one.
            for (var i = 0; i < result.Length; i++)
                result[i] = (Color32)screen.GetPixelBilinear(i % 394 / 394f, i / 394 / 854f);
            scaled.SetPixels32(result);
            scaled.Apply();
        });
        var snapshot = new Texture2D(394, 854, TextureFormat.RGB24);
        Measure("JPEG 75 encode 394x854", rounds, () => snapshot.EncodeToJpg());

        var marker = new Texture2D(1024, 1024);
        // Takes the first 1,048,576 of the 2,527,200 screen pixels, exactly what the marker
        // texture holds.
        marker.SetPixels32(pixels[..(1024 * 1024)]);
        var png = marker.EncodeToPng();
        Measure("PNG encode 1024x1024", rounds, () => marker.EncodeToPng());
        Measure("PNG decode 1024x1024", rounds, () => Texture2D.Decode(png, out _));

        // Record 7 has canal "000007", visitas "21" and categoria 7. The "extra" array has no
        // field in Canal, so the mapper also has to deal with an unknown key.
        var answer = "[" + string.Join(",", Enumerable.Range(0, 500).Select(i =>
            $"{{\"canal\":\"{i:D6}\",\"canalname\":\"Canal {i}\",\"slogan\":\"Realidad aumentada\",\"visitas\":\"{i * 3}\"," +
            $"\"categoria\":{i % 16},\"webpage\":\"https://example.org/{i}\",\"videolink\":\"http://h/v{i}.mp4\",\"extra\":[1,2,3]}}")) + "]";
        // The wrapping string is joined inside the timed action, so its cost is part of this
        // figure.
        Measure("map 500 channel records", rounds, () => JsonMapper.FromJson<CanalesList>("{ \"Canales\":" + answer + "}"));
        var list = JsonMapper.FromJson<CanalesList>("{ \"Canales\":" + answer + "}");
        Measure("write 500 channel records", rounds, () => JsonMapper.ToJson(list));
        Measure("tree parse + read 500 rows", rounds, () =>
        {
            var tree = JsonTree.Parse(answer);
            for (var i = 0; i < tree.Count; i++) _ = tree[i][0].ToJson();
        });

        MeasureRequests(rounds * 10);
        return 0;
    }

    private static void Measure(string what, int rounds, Action action)
    {
        // One untimed call first, so that JIT compilation and first-use setup stay out of the
        // mean.
        action();
        // Counts managed allocations of this thread alone; native memory and work on other threads
        // do not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < rounds; i++) action();
        clock.Stop();
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / rounds;
        Console.WriteLine($"{what,-42} {clock.Elapsed.TotalMilliseconds / rounds,9:F2} ms  {allocated / 1024.0,10:F0} KiB/op");
    }

    private static void MeasureRequests(int count)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, so the number is known only after Start.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var stop = new CancellationTokenSource();
        var response = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\n[]");
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener makes the accept throw, which ends
                // the loop.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using var c = client;
                    var stream = c.GetStream();
                    var buffer = new byte[8192];
                    var seen = new StringBuilder();
                    while (true)
                    {
                        var n = await stream.ReadAsync(buffer);
                        if (n == 0) return;
                        seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                        // TCP does not keep request boundaries: a read may bring part of a request
                        // or more than one. The loop answers each complete request and leaves the
                        // rest in the buffer.
                        while (seen.ToString().Contains("\r\n\r\n"))
                        {
                            var text = seen.ToString();
                            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4;
                            var length = 0;
                            // Without the header the body length stays 0. The prefix
                            // "Content-Length:" is 15 characters long.
                            foreach (var line in text[..end].Split("\r\n"))
                                if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                            // The body "canalname=museo" has 15 characters, so with 150 characters
                            // of headers nothing is answered until 165 have arrived. ASCII
                            // decoding gives one character per byte, which lets string lengths
                            // stand for byte counts.
                            if (text.Length < end + length) break;
                            seen.Remove(0, end + length);
                            await stream.WriteAsync(response);
                        }
                    }
                });
            }
        });

        var queue = new MainThreadQueue();
        using var network = new NetworkService(queue);
        var url = $"http://127.0.0.1:{port}/canal/search";
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < count; i++)
        {
            using var request = network.PostForm(url, ("canalname", "museo"));
            var operation = request.Send();
            // This thread has to drain the queue itself while it waits; the five seconds limit one
            // wait, not the request.
            while (!operation.IsDone)
            {
                queue.WaitForWork(TimeSpan.FromSeconds(5));
                queue.Drain();
            }
            // A failed request stops the run, so it cannot distort the mean.
            if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(request.Error);
        }
        clock.Stop();
        Console.WriteLine($"{"loopback form POST round trip",-42} {clock.Elapsed.TotalMilliseconds / count,9:F2} ms  ({count} sequential)");
        stop.Cancel();
        listener.Stop();
    }
}
