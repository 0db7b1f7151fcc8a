/*
 * Drives the channel endpoints of a running server over HTTP and checks what a client depends on:
 * member order, row positions, status codes and the port that answers. The tests share one
 * ServerFixture, so visits counted and files written by one test are still there for the next;
 * counter checks therefore compare against values read moments earlier, not fixed totals. Answers
 * arrive as JSON arrays of channel records, which First reduces to the leading record and Ids to
 * the list of "canal" values. The demo content must be loaded, because the expected ids come from
 * DemoIds.
 */
using System.Net;
using System.Text.Json;
using Zentrova.Server.Channels;
using Zentrova.Server.Demo;

namespace Zentrova.Server.Tests.Channels;

public class ChannelApiTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Takes the first element of a JSON array. The clone is needed because the element would
    /// otherwise point into the document, which is disposed on return. An empty array makes the
    /// index throw, so callers use it only where a channel is expected.
    /// </summary>
    private static JsonElement First(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement[0].Clone();
    }

    [Fact]
    public async Task Fetch_answer_maps_by_key_and_reads_category_rows_by_position()
    {
        var (status, text) = await server.Channel("/canal/idcanal", ("canal", DemoIds.PresentadoraVirtual), ("descarga", "0"));
        Assert.Equal(HttpStatusCode.OK, status);
        var e = First(text);
        // EnumerateObject keeps the order of the JSON text, so the list can be checked by
        // position. Members 0 and 1 are the two category rows, hence the Skip(2) below.
        var members = e.EnumerateObject().ToList();

        // Every record member is there, in record order, after the two rows.
        Assert.Equal(ChannelFields.All, members.Skip(2).Select(m => m.Name));
        Assert.Equal(JsonValueKind.Number, e.GetProperty("categoria").ValueKind);
        Assert.Equal(15, e.GetProperty("categoria").GetInt32());

        // Position 0 is the video row: 16 values, the address first, then the placement and chroma key.
        var row0 = members[0].Value;
        // Rows are read by index, so a value added or dropped would shift the meaning of those
        // after it; that is why the exact length is pinned.
        Assert.Equal(16, row0.GetArrayLength());
        var link = row0[0].GetString()!;
        Assert.StartsWith(server.Endpoints.FilesBaseUrl + "/zentrova/", link);
        Assert.Equal(e.GetProperty("videolink").GetString(), link);
        // Range(10, 4) gives positions 10, 11, 12 and 13. The values are compared as strings,
        // because GetString throws on a JSON number.
        Assert.Equal(["0", "255", "0", "1"], Enumerable.Range(10, 4).Select(i => row0[i].GetString()));
        Assert.Equal(JsonValueKind.Array, members[1].Value.ValueKind);

        // The video it names is served and is a real MPEG-4 file.
        using var video = await server.Http.GetAsync(link);
        Assert.Equal(HttpStatusCode.OK, video.StatusCode);
        var head = await video.Content.ReadAsByteArrayAsync();
        // An MPEG-4 file starts with a four-byte box size followed by the box type, so "ftyp" is
        // expected at bytes 4 to 7.
        Assert.Equal("ftyp", System.Text.Encoding.ASCII.GetString(head, 4, 4));
    }

    /// <summary>
    /// The row argument is the position of the member in the record, 0 or 1, and kind picks the
    /// assertions. The audio case reads row 0; the other cases read row 1.
    /// </summary>
    [Theory]
    [InlineData(DemoIds.GuiaSonora, 0, "audio")]
    [InlineData(DemoIds.NocheParamo, 1, "video")]
    [InlineData(DemoIds.TallerCiencias, 1, "preguntas")]
    [InlineData(DemoIds.CafeLaEsquina, 1, "formulario")]
    public async Task Category_rows_carry_what_the_category_reads(string id, int row, string kind)
    {
        var e = First((await server.Channel("/canal/idcanal", ("canal", id), ("descarga", "0"))).Text);
        var values = e.EnumerateObject().ElementAt(row).Value.EnumerateArray().Select(v => v.GetString()!).ToList();
        switch (kind)
        {
            case "audio":
                Assert.Equal(4, values.Count);
                Assert.EndsWith("/es.wav", values[0]);
                Assert.EndsWith("/en.wav", values[1]);
                // The first audio address must also equal the record's link1, so a client gets the
                // same file whether it reads by position or by key.
                Assert.Equal(e.GetProperty("link1").GetString(), values[0]);
                break;
            case "video":
                // The sheet plays a video: row 0 is the sheet (use_video at position 8), row 1 the video.
                var sheet = e.EnumerateObject().First().Value;
                Assert.Equal(12, sheet.GetArrayLength());
                Assert.Equal("1", sheet[8].GetString());
                Assert.Equal(16, values.Count);
                Assert.EndsWith(".mp4", values[0]);
                break;
            case "preguntas":
                Assert.Equal("preguntas", values[0]);
                // The second value is itself a comma-separated list, and three pieces are expected
                // inside that one string.
                Assert.Equal(3, values[1].Split(',').Length);
                Assert.Equal(8, values.Count);
                Assert.Equal("1", values[7]);
                break;
            case "formulario":
                Assert.Equal("formulario", values[0]);
                // The labels start at position 2. Comparing the whole remainder also fixes the
                // row's length at seven values and the order of the labels.
                Assert.Equal(["Nombre", "Teléfono", "Correo", "Personas", "Comentario"], values.Skip(2));
                // Row 0 must not be a form: the app hides the form button for every other row it reads.
                Assert.NotEqual("formulario", e.EnumerateObject().First().Value[0].GetString());
                break;
        }
    }

    [Fact]
    public async Task Every_fetch_counts_a_visit_and_descarga_1_counts_a_download()
    {
        // Reading the counters is itself a fetch and so counts as a visit. The numbers arrive as
        // JSON strings and are parsed before they are compared.
        async Task<(int Visits, int Downloads)> Counters(string descarga)
        {
            var e = First((await server.Channel("/canal/idcanal", ("canal", DemoIds.Cascada360), ("descarga", descarga))).Text);
            return (int.Parse(e.GetProperty("visitas").GetString()!), int.Parse(e.GetProperty("descargas").GetString()!));
        }
        var a = await Counters("0");
        var b = await Counters("1");
        var c = await Counters("0");
        // Only differences are checked. If a is (10, 4), then b, fetched with descarga 1, must be
        // (11, 5), and c, fetched with descarga 0, must be (12, 5).
        Assert.Equal((a.Visits + 1, a.Downloads + 1), b);
        Assert.Equal((b.Visits + 1, b.Downloads), c);
    }

    /// <summary>
    /// A well-formed id that matches no channel is an empty success, while a non-numeric or empty
    /// id is a bad request. A null body means only the status is checked.
    /// </summary>
    [Theory]
    [InlineData("999999", HttpStatusCode.OK, "[]")]
    [InlineData("12a", HttpStatusCode.BadRequest, null)]
    [InlineData("", HttpStatusCode.BadRequest, null)]
    public async Task Fetch_of_unknown_or_malformed_ids(string id, HttpStatusCode expected, string? body)
    {
        var (status, text) = await server.Channel("/canal/idcanal", ("canal", id), ("descarga", "1"));
        Assert.Equal(expected, status);
        if (body is not null) Assert.Equal(body, text);
    }

    /// <summary>
    /// The whole result list is compared, so an extra match fails as well as a missing one. The
    /// last case also covers leading, trailing and repeated spaces.
    /// </summary>
    [Theory]
    [InlineData("cafe", DemoIds.CafeLaEsquina)]
    [InlineData("CAFÉ LA", DemoIds.CafeLaEsquina)]
    [InlineData("máscara de jaguar", DemoIds.MascaraJaguar)]
    [InlineData("MASCARA DE JAGUAR", DemoIds.MascaraJaguar)]
    [InlineData("  guia   sonora ", DemoIds.GuiaSonora)]
    public async Task Search_ignores_case_and_accents(string text, string expected)
    {
        var ids = Ids((await server.Channel("/canal/search", ("canalname", text))).Text);
        Assert.Equal([expected], ids);
    }

    /// <summary>
    /// "caf%" is the telling case: "cafe" finds a channel, so a percent sign acting as a wildcard
    /// would find it too. Likewise "%" alone would match any name.
    /// </summary>
    [Theory]
    [InlineData("' OR '1'='1")]
    [InlineData("%")]
    [InlineData("_")]
    [InlineData("\"; DROP TABLE channels; --")]
    [InlineData("caf%")]
    public async Task Search_text_with_quotes_or_sql_is_just_text(string text)
    {
        var antes = Ids((await server.Get(server.Endpoints.ChannelBaseUrl + "/canal")).Text).Count;
        var (status, body) = await server.Channel("/canal/search", ("canalname", text));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(Ids(body));
        // Guards the empty search result above: finding nothing proves little unless the store
        // holds channels to find.
        Assert.True(antes >= 15);
        Assert.Equal(antes, Ids((await server.Get(server.Endpoints.ChannelBaseUrl + "/canal")).Text).Count);
    }

    [Fact]
    public async Task Home_lists_and_premium_hold_the_right_channels()
    {
        // Elements are cloned and gathered by ToList before the document is disposed; a lazy query
        // would read it too late.
        async Task<List<JsonElement>> List(string path)
        {
            using var doc = JsonDocument.Parse((await server.Get(server.Endpoints.ChannelBaseUrl + path)).Text);
            return doc.RootElement.EnumerateArray().Select(x => x.Clone()).ToList();
        }
        var all = await List("/canal");
        Assert.True(all.Count >= 15 + 15, "the home lists need channels enough to fill their 15 cards");
        Assert.Equal(ChannelFields.All, all[0].EnumerateObject().Select(m => m.Name));

        var viewed = (await List("/canal/masvistos")).Select(x => int.Parse(x.GetProperty("visitas").GetString()!)).ToList();
        // Parsed as integers because text order would put "9" above "10". Ties do no harm, since
        // only the visit counts are compared.
        Assert.Equal(viewed.OrderByDescending(v => v), viewed);

        var mascaras = await List("/canal/mascaras");
        Assert.True(mascaras.Count >= 15);
        Assert.All(mascaras, x => Assert.Equal(14, x.GetProperty("categoria").GetInt32()));
        Assert.True((await List("/canal/photoar")).Count >= 15);
        Assert.True((await List("/canal/recomendado")).Count >= 15);
        Assert.Contains(DemoIds.Dinosaurio3D, (await List("/canal/photoar")).Select(x => x.GetProperty("canal").GetString()));
        Assert.Contains(DemoIds.PresentadoraVirtual, (await List("/canal/recomendado")).Select(x => x.GetProperty("canal").GetString()));
        Assert.Equal("110030", (await List("/canal/creado"))[0].GetProperty("canal").GetString()); // the newest demo channel

        var premium = Ids((await server.Channel("/canal/premium", ("canal", "1"))).Text);
        Assert.True(premium.Count >= 2);
        Assert.Contains(DemoIds.CineDeBolsillo, premium);
        Assert.DoesNotContain(DemoIds.NoticiasAndinas, premium);
    }

    [Fact]
    public async Task Content_date_follows_the_published_bundle()
    {
        // The bundle name goes in "canal" and the platform in "canalname". Although "iOs" is sent,
        // the dates below come from files written under an Android folder.
        var (status, first) = await server.Channel("/canal/datelast", ("canal", "zentrova_" + DemoIds.Dinosaurio3D), ("canalname", "iOs"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", first);

        var bundle = Path.Combine(server.Host.Options.ContentFolder, "Assets", "Android", "zentrova_" + DemoIds.Dinosaurio3D);
        Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
        File.WriteAllBytes(bundle, [1, 2, 3]);
        // The timestamp is set in UTC and expected back unchanged, so the check does not depend on
        // the machine's time zone. A fixed date cannot be confused with the moment the file was
        // written.
        File.SetLastWriteTimeUtc(bundle, new DateTime(2030, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        Assert.Equal("2030-01-02 03:04:05", (await server.Channel("/canal/datelast", ("canal", "zentrova_" + DemoIds.Dinosaurio3D), ("canalname", "iOs"))).Text);

        // An id followed by "_4" leads to a different place than a "zentrova_" name: the channel's
        // own filestream folder, in the file ending in _4.
        var page = Path.Combine(server.Host.Options.ContentFolder, "filestream", DemoIds.RevistaZentrova, "Android", $"zentrova_{DemoIds.RevistaZentrova}_4");
        Directory.CreateDirectory(Path.GetDirectoryName(page)!);
        File.WriteAllBytes(page, [1]);
        File.SetLastWriteTimeUtc(page, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        Assert.Equal("2031-05-06 07:08:09", (await server.Channel("/canal/datelast", ("canal", DemoIds.RevistaZentrova + "_4"), ("canalname", "iOs"))).Text);

        // A well-formed name with no content gives 404, while one with path segments is refused as
        // malformed with 400.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Channel("/canal/datelast", ("canal", "zentrova_999999"), ("canalname", "iOs"))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Channel("/canal/datelast", ("canal", "zentrova_../../etc"), ("canalname", "iOs"))).Status);
    }

    [Fact]
    public async Task Each_endpoint_answers_only_on_its_own_port()
    {
        // The same form is answered on the channel port in the tests above, so the 404 here comes
        // from the port and not from the request.
        var onQuiz = await server.PostForm(server.Endpoints.QuizBaseUrl, "/canal/idcanal", ("canal", DemoIds.Dinosaurio3D), ("descarga", "0"));
        Assert.Equal(HttpStatusCode.NotFound, onQuiz.Status);
        var onFiles = await server.Get(server.Endpoints.ChannelBaseUrl + $"/zentrova/Marker/{DemoIds.Dinosaurio3D}/{DemoIds.Dinosaurio3D}.jpg");
        Assert.Equal(HttpStatusCode.NotFound, onFiles.Status);
        var quizOnChannel = await server.Channel("/estudiante", ("nombre", "x"));
        Assert.Equal(HttpStatusCode.NotFound, quizOnChannel.Status);
    }

    /// <summary>
    /// Collects the "canal" member of each record in answer order. ToList must run before the
    /// document is disposed, and a record without that member makes GetProperty throw.
    /// </summary>
    private static List<string> Ids(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateArray().Select(x => x.GetProperty("canal").GetString()!).ToList();
    }
}
