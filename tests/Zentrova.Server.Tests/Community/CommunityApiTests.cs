/*
 * Covers what users send to the server and read back: comments, registrations, video uploads,
 * stories, forms and 360 items. Requests go through the shared ServerFixture, and where the answer
 * alone does not prove that something was stored, the test looks in the database or the uploads
 * folder. Rows and files stay for the life of the fixture, so a test either measures a baseline
 * first or uses values and channels that the others here do not write to. Member order is checked
 * in several places because the answers are read by position as well as by name.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Dapper;
using Zentrova.Server.Demo;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Tests.Community;

public class CommunityApiTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Opens the way to the same database the server uses, so a test can check stored rows without
    /// going through an endpoint.
    /// </summary>
    private ContentDatabase Db => ContentDatabase.For(server.Host.Options);

    [Fact]
    public async Task Comments_come_back_newest_first_with_members_in_wire_order()
    {
        var id = DemoIds.NoticiasAndinas;
        // The channel may already have comments, so later counts are relative to this one. The
        // endpoint answers with a bare number, which is why it can be parsed directly.
        var before = int.Parse((await server.Channel("/comentariosusr/count/", ("canal", id))).Text);
        // Posting order matters: the second text is the newer one and must come back at index 0,
        // with the first at index 1. The quotes and accents check that text survives the round
        // trip.
        foreach (var (text, stars) in new[] { ("Primero \"citado\"", "4"), ("Segundo, con acentos: ¡qué bien!", "0") })
        {
            var (status, _) = await server.Channel("/comentariosusr/",
                ("comentario", text), ("canal", id), ("estrellas", stars), ("nombreUsuario", "Lucía"), ("idUsuario", "device-1"));
            Assert.Equal(HttpStatusCode.OK, status);
        }
        using var doc = JsonDocument.Parse((await server.Channel("/comentariosusr/canal/", ("canal", id))).Text);
        var list = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(before + 2, list.Count);
        // Names and order are both compared, which justifies reading by position below: 3 is the
        // text, 4 the stars and 5 the user name.
        Assert.All(list, c => Assert.Equal(["creado", "_id", "canal", "comentario", "estrellas", "nombre", "__v"], c.EnumerateObject().Select(m => m.Name)));
        var newest = list[0].EnumerateObject().Select(m => m.Value).ToList();
        Assert.Equal("Segundo, con acentos: ¡qué bien!", newest[3].GetString());
        Assert.Equal("0", newest[4].GetString());
        Assert.Equal("Lucía", newest[5].GetString());
        Assert.Equal("Primero \"citado\"", list[1].EnumerateObject().ElementAt(3).Value.GetString());
        // The app reads these members from the raw JSON text, so accents must not be escaped.
        Assert.Contains("¡qué bien!", doc.RootElement.GetRawText());
        Assert.Equal((before + 2).ToString(), (await server.Channel("/comentariosusr/count/", ("canal", id))).Text);

        // The channel record repeats the comment total as a string, and it must agree with the
        // count endpoint.
        var record = JsonDocument.Parse((await server.Channel("/canal/idcanal", ("canal", id), ("descarga", "0"))).Text).RootElement[0];
        Assert.Equal((before + 2).ToString(), record.GetProperty("comments").GetString());
    }

    /// <summary>
    /// The cases are an unknown channel, stars that are not a number, and a number out of range.
    /// The test above shows 0 and 4 being accepted, so 9 fails for its size.
    /// </summary>
    [Theory]
    [InlineData("999999", "3")]
    [InlineData(DemoIds.NoticiasAndinas, "tres")]
    [InlineData(DemoIds.NoticiasAndinas, "9")]
    public async Task Comment_with_unknown_channel_or_bad_stars_is_refused(string canal, string stars)
    {
        var (status, _) = await server.Channel("/comentariosusr/", ("comentario", "x"), ("canal", canal), ("estrellas", stars), ("nombreUsuario", ""), ("idUsuario", ""));
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task Registration_stores_the_user_without_logging_the_codes()
    {
        var (status, text) = await server.Channel("/usr/", ("nombre", "Mariana"), ("codigo1", "QWERTYUIOPAS"), ("codigo2", "device-secret-77"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("Mariana", JsonDocument.Parse(text).RootElement.GetProperty("nombre").GetString());
        using var c = Db.Open();
        Assert.Equal(1, c.ExecuteScalar<int>("SELECT COUNT(*) FROM users WHERE nombre = 'Mariana' AND codigo2 = 'device-secret-77'"));
        // The query above proves the second code reached the database, so its absence from the log
        // is not just a sign that the request was lost.
        Assert.DoesNotContain(server.LogLines, l => l.Contains("device-secret-77") || l.Contains("QWERTYUIOPAS"));
    }

    [Fact]
    public async Task Video_upload_is_stored_and_a_body_over_the_limit_is_refused()
    {
        // Posts a video of the given size and returns only the status. The form fields add a
        // little to the body, so the request is slightly larger than the byte count.
        async Task<HttpStatusCode> Upload(int bytes)
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent(DemoIds.CineDeBolsillo), "canal" },
                { new StringContent("device-2"), "usuario" },
                { new StringContent(""), "nombre" },
            };
            // An MP4 as the server tells one: its "ftyp" box first.
            var data = new byte[bytes];
            "ftypisom"u8.CopyTo(data.AsSpan(4));
            var file = new ByteArrayContent(data);
            file.Headers.ContentType = new MediaTypeHeaderValue("video/mp4");
            form.Add(file, "file", "myVideo.mp4");
            using var response = await server.Http.PostAsync(server.Endpoints.ChannelBaseUrl + "/uploadvideousr/", form);
            return response.StatusCode;
        }
        Assert.Equal(HttpStatusCode.OK, await Upload(50_000));
        var stored = Directory.GetFiles(Path.Combine(server.Host.Options.UploadsFolder, DemoIds.CineDeBolsillo));
        // Relies on no other test in this class uploading to this channel; a second file would
        // make Single fail.
        Assert.Single(stored);
        Assert.Equal(50_000, new FileInfo(stored[0]).Length);

        // The file alone exceeds the limit by 100,000 bytes, so the result does not hinge on the
        // size of the multipart wrapping.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Upload((int)server.Host.Options.MaxUploadBytes + 100_000));
        // The refused upload must leave nothing behind, not even a partial file, so the folder
        // still holds just the first video.
        Assert.Single(Directory.GetFiles(Path.Combine(server.Host.Options.UploadsFolder, DemoIds.CineDeBolsillo)));
    }

    [Fact]
    public async Task Request_body_over_the_general_limit_is_refused()
    {
        // Only the head is sent: the server must refuse on the declared length. (Sending the whole body
        // races the refusal: on a busy machine the server closes before the client has finished writing.)
        var length = server.Host.Options.MaxRequestBytes + 10;
        // A raw socket is used because the test has to declare a body length and then send no
        // body.
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Endpoints.ChannelPort);
        var stream = client.GetStream();
        // The empty line ends the head. From here the server has only Content-Length to judge by.
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(
            $"POST /form HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {length}\r\n\r\n"));
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        // Without a time limit, a server that waited for the missing body would hang the test
        // instead of failing it.
        var statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
        Assert.StartsWith("HTTP/1.1 413", statusLine);
    }

    [Fact]
    public async Task Stories_carry_document_root_paths_and_their_previews_are_served()
    {
        using var doc = JsonDocument.Parse((await server.Channel("/videos/canal/", ("canal", DemoIds.CineDeBolsillo))).Text);
        var stories = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(3, stories.Count);
        Assert.Equal(["canal", "usuario", "url", "nombre"], stories[0].EnumerateObject().Select(m => m.Name));
        var root = server.Host.Options.DocumentRoot;
        foreach (var s in stories)
        {
            // The url is a path on the server's disk, not a web address. Cutting off the document
            // root leaves the part starting with /zentrova/Videos/, which is appended to the files
            // address.
            var url = s.GetProperty("url").GetString()!;
            Assert.StartsWith(root + "/zentrova/Videos/", url);
            // The app swaps the document root for the server's address; the video and its preview
            // (asked for with a doubled slash after "Videos") must both be there.
            var address = server.Endpoints.FilesBaseUrl + url[root.Length..];
            Assert.Equal(HttpStatusCode.OK, (await server.Get(address)).Status);
            // Takes the last path segment and swaps its extension, so a story stored as clip.mp4
            // is expected to have its preview at clip.jpg.
            var preview = server.Endpoints.FilesBaseUrl + "/zentrova/Videos/" + "/" + DemoIds.CineDeBolsillo + "/" + url.Split('/')[^1].Replace(".mp4", ".jpg");
            Assert.Equal(HttpStatusCode.OK, (await server.Get(preview)).Status);
        }
        // A channel without stories answers with an empty array, not an error.
        Assert.Equal("[]", (await server.Channel("/videos/canal/", ("canal", DemoIds.GuiaSonora))).Text);
    }

    [Fact]
    public async Task Form_and_collection_form_are_stored()
    {
        var (status, _) = await server.Channel("/form", ("idcanal", DemoIds.CafeLaEsquina), ("dato1", "Ana"), ("dato2", "300"), ("dato3", ""), ("dato4", ""), ("dato5", ""));
        Assert.Equal(HttpStatusCode.OK, status);
        // The channel id must be well formed even though the other fields are free text.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Channel("/form", ("idcanal", "1'; --"), ("dato1", "x"))).Status);

        // This form travels in the query string, percent-encoded: %20 is a space, %C3%AD is í and
        // %40 is @. The database check below expects the decoded text.
        var ok = await server.Get(server.Endpoints.FilesBaseUrl + $"/zentrova/RegisterForm.php?canal={DemoIds.ColeccionFauna}&var1=Ana%20Mar%C3%ADa&var2=ana%40correo.co&var3=&var4=");
        Assert.Equal((HttpStatusCode.OK, "exito"), ok);
        var bad = await server.Get(server.Endpoints.FilesBaseUrl + "/zentrova/RegisterForm.php?canal=abc&var1=x&var2=y&var3=&var4=");
        // Only the text is checked, as "exito" is the word that signals success.
        Assert.NotEqual("exito", bad.Text);

        using var c = Db.Open();
        Assert.Equal(1, c.ExecuteScalar<int>("SELECT COUNT(*) FROM form_entries WHERE idcanal = @id AND dato1 = 'Ana' AND dato2 = '300'", new { id = DemoIds.CafeLaEsquina }));
        Assert.Equal(1, c.ExecuteScalar<int>("SELECT COUNT(*) FROM register_entries WHERE var1 = 'Ana María' AND var2 = 'ana@correo.co'"));
    }

    [Fact]
    public async Task Items_360_point_at_served_thumbnails()
    {
        using var doc = JsonDocument.Parse((await server.Channel("/canal360/search", ("canalname", DemoIds.MiradorAndino))).Text);
        var items = doc.RootElement.EnumerateArray().ToList();
        Assert.Equal(3, items.Count);
        Assert.Equal(["canalname", "rot1", "rot2", "escala", "link", "tipo", "nombre"], items[0].EnumerateObject().Select(m => m.Name));
        // The links are compared in answer order, so the items must come back in this sequence and
        // not sorted.
        Assert.Equal(["1", "0", "2"], items.Select(i => i.GetProperty("link").GetString()));
        foreach (var i in items)
        {
            // Both rotations are comma-separated strings: four parts in rot1, three in rot2.
            Assert.Equal(4, i.GetProperty("rot1").GetString()!.Split(',').Length);
            Assert.Equal(3, i.GetProperty("rot2").GetString()!.Split(',').Length);
            Assert.Equal(HttpStatusCode.OK, (await server.Get(i.GetProperty("tipo").GetString()!)).Status);
        }
        var image = await server.Http.GetAsync(server.Endpoints.FilesBaseUrl + $"/zentrova/filestream/{DemoIds.MiradorAndino}/{DemoIds.MiradorAndino}_4096.jpg");
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
    }
}
