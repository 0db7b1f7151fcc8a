/*
 * Checks the lottery board: the day it asks for, the rows it shows and what it does with refused
 * or odd answers. Arrancar starts the app with the access key, and Abrir opens the board and waits
 * for the query it makes by itself. The tests then turn the date wheels or call Upload, wait until
 * Consultando is false again, and read the rows. Most use the shared test server; odd answers come
 * from RespuestaFija, a small local server whose address is passed to Arrancar.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zentrova.App.Extras;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.Engine.UI;

namespace Zentrova.App.Tests.Extras;

[Collection(ColeccionServidor.Nombre)]
public class LoteriaTests(ServidorDePrueba servidor)
{
    private AppHarness Arrancar(string? direccion = null) => servidor.Arrancar(ajustar: o =>
    {
        o.Settings["Lottery:AccessKey"] = servidor.Endpoints.LotteryAccessKey;
        // Without an address the setting is left as the harness has it, and the board talks to the
        // shared server.
        if (direccion is not null) o.Settings["Lottery:Address"] = direccion;
    });

    private static ApiPost Abrir(AppHarness app)
    {
        app.Step(2);
        app.Press("AbrirLoteria");
        app.Step();
        var api = app.World.FindObjectOfType<ApiPost>(true)!;
        // The step above lets the board start its first query. Without it Consultando could still
        // be false and the wait would end before anything was asked.
        Assert.True(app.RunUntil(() => !api.Consultando, 10f));
        return api;
    }

    private static RuedaFecha Rueda(AppHarness app, string nombre) => app.Find("Rueda" + nombre)!.GetComponent<RuedaFecha>()!;

    private static string[] Filas(ApiPost api) =>
        api.TempObjs.Select(f => f.Transform.Find("R1")!.Find("Name")!.GameObject.GetComponent<Text>()!.Content).ToArray();

    [Fact]
    public void The_board_asks_for_today_at_open_and_for_the_day_on_the_wheels_after_a_search()
    {
        using var app = Arrancar();
        var api = Abrir(app);
        // In a custom format "/" stands for the culture's date separator; the invariant culture
        // keeps it a slash on every machine.
        var hoy = DateTime.Now.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        Assert.Equal(hoy, api.UltimaFecha);
        Assert.Equal(hoy, api.textFecha!.Content);
        Assert.NotEmpty(api.TempObjs);
        Assert.All(Filas(api), n => Assert.StartsWith("Lotería", n));

        // The 5th of March 2025 on the wheels.
        Rueda(app, "Dia").Seleccionar(4);
        // Wheel positions start at zero: 4 is day 5, 2 is March, and the year wheel begins at
        // 2019, so 2025 is position 6.
        Rueda(app, "Mes").Seleccionar(2);
        Rueda(app, "Anio").Seleccionar(2025 - 2019);
        app.Step();
        app.Press("CalcularDistancia");
        Assert.True(app.RunUntil(() => !api.Consultando, 10f));
        Assert.Equal("2025/03/05", api.UltimaFecha);
        // The log gives the positions on the wheels, not the day and month they stand for.
        Assert.True(app.LogContains("Posición Día: 4"));
        Assert.True(app.LogContains("Posición Mes: 2"));
        Assert.NotEmpty(api.TempObjs);
        // 5 March 2025 was a Wednesday: the two daily draws and Wednesday's.
        Assert.Equal(3, api.TempObjs.Count);

        // Clearing does not leave the board empty: it asks for today again.
        app.Press("LimpiarResultados");
        Assert.True(app.RunUntil(() => !api.Consultando, 10f));
        Assert.Equal(hoy, api.UltimaFecha);
    }

    [Fact]
    public void Wheels_resting_between_entries_ask_for_today_with_two_digit_month_and_day()
    {
        using var app = Arrancar();
        var api = Abrir(app);
        foreach (var nombre in new[] { "Dia", "Mes", "Anio" })
        {
            var contenido = Rueda(app, nombre).Rueda!.Content!;
            // Switched off so that the wheel leaves its content where the next line puts it, 45
            // units away from its resting place.
            Rueda(app, nombre).Enabled = false;
            contenido.AnchoredPosition = contenido.AnchoredPosition with { Y = contenido.AnchoredPosition.Y + 45 };
        }
        app.Step();
        api.CalcularDistancia();
        // Read with no wait after the call: the date asked for is set at once, before any answer
        // arrives.
        Assert.Equal(DateTime.Now.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture), api.UltimaFecha);
        // With no wheel resting on an entry there is no position to log, and today is used
        // instead.
        Assert.False(app.LogContains("Posición Día"));
    }

    [Fact]
    public void A_day_without_draws_clears_the_board_and_says_so()
    {
        using var app = Arrancar();
        var api = Abrir(app);
        Assert.NotEmpty(api.TempObjs);
        // The server has no draws for a day still to come, so its answer is an empty board and not
        // an error.
        api.Upload(DateTime.Now.AddDays(3).ToString("yyyy/MM/dd", CultureInfo.InvariantCulture));
        Assert.True(app.RunUntil(() => !api.Consultando, 10f));
        Assert.Empty(api.TempObjs);
        Assert.Equal("No hay sorteos publicados para este día.", api.Aviso!.Content);
        // An empty list does not prove that the rows left the screen, so the scene is searched for
        // visible row names too.
        Assert.DoesNotContain(app.World.FindObjectsOfType<Text>(), t => t.GameObject.Name == "Name" && t.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_refused_request_keeps_the_rows_and_the_key_never_reaches_the_log()
    {
        using var app = Arrancar();
        var api = Abrir(app);
        var filas = Filas(api);
        Assert.NotEmpty(filas);
        // Another key: the service answers 401 and the board keeps what it showed.
        var servicios = app.World.Services.Get<ServiciosExtras>();
        // Replaced only after the first query has filled the board, so there are rows to keep. The
        // other two services stay the same and only the key changes.
        app.World.Services.Register(new ServiciosExtras(servicios.Puntajes, servicios.Loteria, "clave-equivocada"));
        api.Upload("2025/03/05");
        Assert.True(app.RunUntil(() => !api.Consultando, 10f));
        Assert.Equal(filas, Filas(api));
        // The date moves to the day asked for although the rows are still those of the earlier
        // query.
        Assert.Equal("2025/03/05", api.textFecha!.Content);
        Assert.Contains("No se pudieron", api.Aviso!.Content);
        // Looks for the good key, which the first query used.
        Assert.DoesNotContain(app.LogLines(), l => l.Contains(servidor.Endpoints.LotteryAccessKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are a JSON object in place of a list, text that is not JSON, a list with a null
    /// entry that must be skipped, and a list longer than MaxFilas.
    /// </summary>
    [Theory]
    [InlineData("{\"no\":\"una lista\"}", 0)]
    [InlineData("<html>error</html>", 0)]
    [InlineData("[{\"nombre_loteria\":\"Lotería de Prueba\",\"numero\":\"1234\"}, null]", 1)]
    [InlineData("MUCHAS", ApiPost.MaxFilas)]
    public void Answers_that_are_not_a_list_of_draws_show_none_and_a_huge_list_is_cut(string respuesta, int filas)
    {
        // Attribute arguments must be constants, so "MUCHAS" is a marker that is replaced here by
        // a list of 5000 draws.
        var cuerpo = respuesta == "MUCHAS"
            ? "[" + string.Join(",", Enumerable.Range(0, 5000).Select(i => $"{{\"nombre_loteria\":\"L{i}\",\"numero\":\"{i:0000}\"}}")) + "]"
            : respuesta;
        // Declared before the app, so it is disposed after it and still answers while the app
        // closes.
        using var fijo = new RespuestaFija(cuerpo);
        using var app = Arrancar(fijo.Direccion);
        var api = Abrir(app);
        Assert.Equal(filas, api.TempObjs.Count);
        if (filas == 0) Assert.Equal("No hay sorteos publicados para este día.", api.Aviso!.Content);
    }

    /// <summary>A loopback HTTP server that answers every request with the same body.</summary>
    private sealed class RespuestaFija : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port. Direccion can give the real one only after
        /// Start, which the constructor calls.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _fin = new();

        public RespuestaFija(string cuerpo)
        {
            _listener.Start();
            // Not awaited: the loop runs on in the background until Dispose, and Servir itself
            // catches the exceptions that closing causes.
            _ = Servir(Encoding.UTF8.GetBytes(cuerpo));
        }

        public string Direccion => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

        private async Task Servir(byte[] cuerpo)
        {
            try
            {
                while (!_fin.IsCancellationRequested)
                {
                    using var c = await _listener.AcceptTcpClientAsync(_fin.Token);
                    var s = c.GetStream();
                    var buffer = new byte[65536];
                    var leido = new StringBuilder();
                    // Reads up to the blank line that ends the request headers, which may arrive
                    // in several pieces. A read of 0 bytes means the client has closed its side.
                    while (!leido.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        var n = await s.ReadAsync(buffer, _fin.Token);
                        if (n == 0) break;
                        leido.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    // The length is that of the encoded bytes, not of the characters: the "í" of
                    // "Lotería" takes two in UTF-8. "Connection: close" tells the client not to
                    // reuse a connection that serves a single answer.
                    var cabecera = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {cuerpo.Length}\r\nConnection: close\r\n\r\n");
                    await s.WriteAsync(cabecera, _fin.Token);
                    await s.WriteAsync(cuerpo, _fin.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
            {
            }
        }

        public void Dispose()
        {
            // Cancelling ends a pending accept or read, and stopping the listener then frees the
            // port.
            _fin.Cancel();
            _listener.Stop();
        }
    }
}
