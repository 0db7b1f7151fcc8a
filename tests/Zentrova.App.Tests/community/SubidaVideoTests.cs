/*
 * Sends videos through the app's uploader and checks what arrives, what is stored and what the
 * user is told. Subir runs the upload sequence and pumps the app until it ends, after which
 * Resultado holds the message. Most checks use the shared test server, whose uploads table is read
 * directly by UltimaSubida. For the raw request, the uploader's url is pointed at Receptor, a
 * small one-request HTTP listener. TempCanal must be set before an upload, as it names the channel
 * that receives the video.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Zentrova.App.Community;
using Zentrova.App.Tests.Harness;
using Zentrova.App.Testing;
using Zentrova.Server.Demo;

namespace Zentrova.App.Tests.Community;

[Collection(ColeccionServidor.Nombre)]
public class SubidaVideoTests(ServidorDePrueba servidor)
{
    private static UploadVideoFile Subida(AppHarness app) => app.World.FindObjectOfType<UploadVideoFile>(true)!;
    private static SocialControl Social(AppHarness app) => app.World.FindObjectOfType<SocialControl>(true)!;

    /// <summary>
    /// Returns once Subiendo is false, whether the upload worked or was refused, so callers must
    /// look at Resultado. If it takes over 30 the assertion fails with the app's log as its
    /// message.
    /// </summary>
    private static void Subir(AppHarness app, string path)
    {
        var subida = Subida(app);
        subida.StartSequence(subida.UploadVideo(path));
        Assert.True(app.RunUntil(() => !subida.Subiendo, 30), string.Join("\n", app.LogLines()));
    }

    /// <summary>
    /// Looks straight into the server's database, opened read-only so that the test cannot change
    /// it. The highest id is taken as the newest upload, and null means that the channel has none.
    /// </summary>
    private (string Usuario, string Nombre, long Bytes)? UltimaSubida(string canal)
    {
        using var c = new SqliteConnection("Data Source=" + Path.Combine(servidor.Carpeta, "server", "zentrova.db") + ";Mode=ReadOnly");
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT usuario, nombre, bytes FROM uploads WHERE canal = $c ORDER BY id DESC LIMIT 1";
        q.Parameters.AddWithValue("$c", canal);
        using var r = q.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetString(1), r.GetInt64(2)) : null;
    }

    [Fact]
    public void A_video_reaches_the_server_signed_with_the_device_id_that_stays_with_the_installation()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        app.Dispatcher.TempCanal = DemoIds.CineDeBolsillo;
        var archivo = Path.Combine(app.Options.DataFolder, "Grabación del sábado.mov");
        // A minimal MP4-style header, a four-byte size and "ftypisom", followed by 5000 zero
        // bytes: 5012 bytes in all, the length expected in the database.
        File.WriteAllBytes(archivo, [0, 0, 0, 0x18, .. "ftypisom"u8, .. new byte[5000]]);
        Subir(app, archivo);
        var subida = Subida(app);
        Assert.Equal("Vídeo subido. ¡Gracias por tu aporte!", subida.Resultado);
        Assert.Equal(1f, subida.Progreso);
        Assert.True(app.LogContains("Form upload complete!"));

        var id = Social(app).GetDeviceUniqueId();
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal((id, "", new FileInfo(archivo).Length), UltimaSubida(DemoIds.CineDeBolsillo)); // unregistered: empty name
        // Only systems with this file can make the check: the id sent must not be the machine's
        // own identifier.
        if (File.Exists("/etc/machine-id")) Assert.NotEqual(File.ReadAllText("/etc/machine-id").Trim(), id);

        // The id is kept in the data folder: the next start signs with the same one.
        var carpeta = app.Options.DataFolder;
        // The first app is closed before a second one opens the same data folder. The using
        // declaration disposes it again at the end of the test.
        app.Dispose();
        using var otra = servidor.Arrancar(ajustar: o => o.DataFolder = carpeta);
        otra.Step(2);
        Assert.Equal(id, Social(otra).GetmyUser());
        Assert.Equal(id, File.ReadAllText(Path.Combine(carpeta, IdDispositivo.Archivo)));
    }

    [Fact]
    public async Task Whatever_the_local_file_is_called_it_goes_up_as_myVideo_mp4()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        app.Dispatcher.TempCanal = DemoIds.CineDeBolsillo;
        // The accent makes the name a check of the text encoding too, since the body is decoded as
        // UTF-8.
        Social(app).UserName = "Rocío";
        using var receptor = new Receptor();
        Subida(app).url = receptor.Url;
        var archivo = Path.Combine(app.Options.DataFolder, "clip final (2).MOV");
        File.WriteAllBytes(archivo, [1, 2, 3, 4]);
        Subir(app, archivo);
        // Completes only after Receptor has read the whole request, so the body is not inspected
        // half-received.
        var cuerpo = await receptor.Cuerpo;
        Assert.Contains("name=\"file\"; filename=\"myVideo.mp4\"", cuerpo);
        Assert.Contains("Content-Type: video/mp4", cuerpo);
        Assert.DoesNotContain("clip final", cuerpo);
        // Fields in order: channel, device id, name, then the file.
        var orden = new[] { "name=\"canal\"", "name=\"usuario\"", "name=\"nombre\"", "name=\"file\"" }.Select(n => cuerpo.IndexOf(n, StringComparison.Ordinal)).ToList();
        // The positions must already be in rising order. A missing field would give -1 and pass
        // unnoticed in first place, but the later checks look for the device id and name.
        Assert.Equal(orden.Order(), orden);
        Assert.Contains(Social(app).GetmyUser(), cuerpo);
        Assert.Contains("Rocío", cuerpo);
    }

    /// <summary>
    /// The size picks the case: 0 makes an empty file, 65L &lt;&lt; 20 is 68,157,440 bytes against
    /// a limit of 67,108,864, and -1 creates no file.
    /// </summary>
    [Theory]
    [InlineData(0, "el archivo está vacío")]
    [InlineData(65L << 20, "el máximo es 64 MB")]
    [InlineData(-1, "no existe el archivo")]
    public void An_empty_oversized_or_missing_file_is_refused_before_anything_is_sent(long tamano, string motivo)
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        app.Dispatcher.TempCanal = DemoIds.CineDeBolsillo;
        var archivo = Path.Combine(app.Options.DataFolder, "video.mp4");
        if (tamano >= 0)
            using (var f = File.Create(archivo)) f.SetLength(tamano);
        // The count is compared before and after because the server is shared. An equal count
        // proves that the refusal came from the app.
        var antes = servidor.ContarPeticiones("/uploadvideousr/");
        Subir(app, archivo);
        Assert.StartsWith("No se pudo subir el vídeo: ", Subida(app).Resultado);
        Assert.Contains(motivo, Subida(app).Resultado);
        Assert.Equal(antes, servidor.ContarPeticiones("/uploadvideousr/"));
    }

    [Fact]
    public void An_upload_to_a_channel_the_server_does_not_know_reports_the_servers_reason()
    {
        using var app = servidor.Arrancar();
        app.Step(3);
        // The file is acceptable here, so the refusal comes from the server, and its reason must
        // reach the user's message.
        app.Dispatcher.TempCanal = "999999";
        var archivo = Path.Combine(app.Options.DataFolder, "video.mp4");
        File.WriteAllBytes(archivo, [1, 2, 3]);
        Subir(app, archivo);
        Assert.Equal("No se pudo subir el vídeo: canal no válido", Subida(app).Resultado);
    }

    /// <summary>A loopback endpoint that keeps the body of the one request it answers (the server does not keep the sent file name).</summary>
    private sealed class Receptor : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Url reads back once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener _oyente = new(IPAddress.Loopback, 0);

        public Receptor()
        {
            _oyente.Start();
            // Listening must begin first, because Recibir accepts a connection at once. It runs on
            // in the background while the test pumps the app.
            Cuerpo = Recibir();
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_oyente.LocalEndpoint).Port}/uploadvideousr/";

        public Task<string> Cuerpo { get; }

        /// <summary>
        /// Collects bytes until the headers and the announced body are complete, answers 200, and
        /// returns the whole request as text. It does not wait for the connection to close, since
        /// the client keeps it open for the answer.
        /// </summary>
        private async Task<string> Recibir()
        {
            using var cliente = await _oyente.AcceptTcpClientAsync();
            var red = cliente.GetStream();
            var datos = new MemoryStream();
            var buffer = new byte[8192];
            int largo = -1, cabecera = -1;
            // The first condition holds until the blank line after the headers is found. From then
            // on the total is known: 200 header bytes and a Content-Length of 900 end the loop at
            // 1100.
            while (cabecera < 0 || datos.Length < cabecera + largo)
            {
                var n = await red.ReadAsync(buffer);
                // A client that closes early ends the loop, and whatever had arrived is returned.
                if (n == 0) break;
                datos.Write(buffer, 0, n);
                var texto = Encoding.UTF8.GetString(datos.ToArray());
                var fin = texto.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (fin >= 0 && cabecera < 0)
                {
                    // Measured in bytes, with the four of the blank line included, because it is
                    // added to Content-Length and compared with a byte count.
                    cabecera = Encoding.UTF8.GetByteCount(texto[..(fin + 4)]);
                    var linea = texto[..fin].Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                    largo = int.Parse(linea.Split(':')[1].Trim());
                }
            }
            var respuesta = "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray();
            await red.WriteAsync(respuesta);
            return Encoding.UTF8.GetString(datos.ToArray());
        }

        /// <summary>
        /// Stopping the listener also ends an accept still waiting for a connection.
        /// </summary>
        public void Dispose() => _oyente.Stop();
    }
}
