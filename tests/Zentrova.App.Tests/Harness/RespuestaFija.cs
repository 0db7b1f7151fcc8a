/*
 * Accepts loopback connections and answers each one once, with status 200 and the current text,
 * then closes it. The constructor starts the accept loop, which hands every client to its own
 * task, so a slow client does not hold up the next. Disposal cancels the shared token and stops
 * the listener, which ends the loop and any pending read.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentrova.App.Tests.Harness;

/// <summary>A loopback HTTP server that answers every request with the same text, for answers the demo catalogue never gives.</summary>
public sealed class RespuestaFija : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _fin = new();

    public RespuestaFija(string respuesta)
    {
        Respuesta = respuesta;
        _listener.Start();
        _ = Aceptar();
    }

    /// <summary>
    /// Read only when a request has fully arrived, so a test can change it between requests without
    /// a new server.
    /// </summary>
    public string Respuesta { get; set; }

    public int Puerto => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task Aceptar()
    {
        try
        {
            while (!_fin.IsCancellationRequested)
            {
                var c = await _listener.AcceptTcpClientAsync(_fin.Token);
                _ = Atender(c);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Atender(TcpClient c)
    {
        using (c)
        {
            try
            {
                var stream = c.GetStream();
                var leido = new StringBuilder();
                var buffer = new byte[4096];
                int largo = -1, fin = -1;
                // Reads on until the headers have ended and the announced body is in. With 100
                // characters of headers, blank line included, and a Content-Length of 20, it stops
                // at 120.
                while (fin < 0 || leido.Length < fin + largo)
                {
                    var n = await stream.ReadAsync(buffer, _fin.Token);
                    if (n == 0) break;
                    // Latin-1 turns each byte into one character, so lengths in leido can be
                    // compared with a Content-Length in bytes.
                    leido.Append(Encoding.Latin1.GetString(buffer, 0, n));
                    if (fin < 0 && leido.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal) is var i and >= 0)
                    {
                        fin = i + 4;
                        var cabecera = leido.ToString(0, i).Split("\r\n")
                            .FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                        // A request without the header, such as a GET, counts as having no body.
                        largo = cabecera is null ? 0 : int.Parse(cabecera["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
                    }
                }
                // Encoded before the headers are written, because Content-Length must count UTF-8
                // bytes: "ñ" is one character but two bytes.
                var cuerpo = Encoding.UTF8.GetBytes(Respuesta);
                var cabeza = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {cuerpo.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(cabeza, _fin.Token);
                await stream.WriteAsync(cuerpo, _fin.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public void Dispose()
    {
        _fin.Cancel();
        _listener.Stop();
    }
}
