/*
 * Serves scripted HTTP answers over real sockets, so tests see what a client puts on the wire. The
 * constructor starts the listener and a background accept loop; each accepted connection gets its
 * own task, which reads one request, records it, asks the handler for a response, writes it and
 * closes. One cancellation source stops the accept loop and releases connections parked on a
 * missing or paused answer. Handlers run on pool threads, possibly several at once.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentrova.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an OS-chosen port that records every request byte for byte
/// and answers with whatever the test's handler returns (null = never answer).
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Header names are looked up without regard to case; the path is the request target as sent,
    /// query included.
    /// </summary>
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    /// <param name="PauseAfter">When set, the body stops after this many bytes until <paramref name="Resume"/> completes.</param>
    /// <param name="NoLength">Send no Content-Length: the body ends when the connection closes.</param>
    /// <param name="Encoding">A Content-Encoding header (the body is sent as given).</param>
    public sealed record Response(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8",
        long? DeclaredLength = null, int? PauseAfter = null, Task? Resume = null, bool NoLength = false, string? Encoding = null)
    {
        /// <summary>
        /// The namespace is spelled out because inside this record the name Encoding means its own
        /// property.
        /// </summary>
        public static Response Ok(string text) => new(200, "OK", System.Text.Encoding.UTF8.GetBytes(text));
        public static Response Ok(byte[] body, string type) => new(200, "OK", body, type);
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Response?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _connections;

    public LoopbackHttpServer(Func<Request, Response?> handler)
    {
        _handler = handler;
        _listener.Start();
        // Started after Start(), so the port is known and connections are taken in by the time the
        // constructor returns.
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Filled under a lock on the list itself, before the handler is asked. A test that has
    /// received its answer therefore finds that request here.
    /// </summary>
    public List<Request> Requests { get; } = new();

    /// <summary>
    /// Counted on accept, before a byte is read, so a connection that sends no request still shows.
    /// </summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Port 0 makes the OS pick an unused number; once the probe has stopped, nobody listens
        // there and a connection attempt is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancelling the token or stopping the listener ends this wait with an exception,
                // which is the normal way out of the loop.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref _connections);
            // Not awaited, so a connection whose answer never comes does not hold up the next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var head = new MemoryStream();
            // Reading a single byte at a time stops exactly behind the blank line and leaves the
            // body in the stream for the read below.
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.WriteByte(one[0]);
            }
            var lines = System.Text.Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var start = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                var colon = line.IndexOf(':');
                // A repeated header overwrites the earlier one.
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            // Without a Content-Length the body counts as empty; chunked request bodies are not
            // read.
            var body = new byte[headers.TryGetValue("Content-Length", out var length) ? int.Parse(length) : 0];
            var read = 0;
            while (read < body.Length)
            {
                var n = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                if (n == 0) return;
                read += n;
            }
            var request = new Request(start[0], start[1], headers, body);
            lock (Requests) Requests.Add(request);

            var response = _handler(request);
            if (response is null)
            {
                // Keeps the connection open and silent until the server is disposed, so the
                // client's own time-out or abort has to end the request.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            // DeclaredLength may contradict the body: 1000 declared over 5 bytes sent, followed by
            // the close, looks like a transfer cut short.
            var header = $"HTTP/1.1 {response.Status} {response.Reason}\r\nContent-Type: {response.ContentType}\r\n" +
                         (response.NoLength ? "" : $"Content-Length: {response.DeclaredLength ?? response.Body.Length}\r\n") +
                         (response.Encoding is { } encoding ? $"Content-Encoding: {encoding}\r\n" : "") +
                         "Connection: close\r\n\r\n";
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(header));
            // With PauseAfter 1000 and a body of 4000, 1000 bytes go out before the wait and 3000
            // after it. Without PauseAfter the first part is the whole body and the second is
            // empty.
            var split = Math.Min(response.PauseAfter ?? response.Body.Length, response.Body.Length);
            await stream.WriteAsync(response.Body.AsMemory(0, split));
            await stream.FlushAsync();
            // The token lets disposal end a pause whose Resume never completes.
            if (response.Resume is not null) await response.Resume.WaitAsync(_stop.Token);
            await stream.WriteAsync(response.Body.AsMemory(split));
            await stream.FlushAsync();
        }
        catch (Exception)
        {
            // A client that gives up mid-request is part of what these tests provoke.
        }
    }

    private static bool EndsWithBlankLine(MemoryStream s)
    {
        if (s.Length < 4) return false;
        // The buffer is usually larger than what was written, so the end is found from Length and
        // not from the array.
        var b = s.GetBuffer();
        var n = (int)s.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling comes first, so the accept loop and the parked connections are released; only
        // the accept loop is waited for.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (Exception)
        {
        }
        _stop.Dispose();
    }
}
