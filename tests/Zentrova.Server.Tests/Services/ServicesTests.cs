/*
 * Checks the lottery, score and file tree services over HTTP against the demo data of the shared
 * server. The tests compare exact replies, such as JSON property order and star-separated tables,
 * so a change of format fails here. Lottery holds the request fields that its test repeats with
 * different keys and dates.
 */
using System.Net;
using System.Text.Json;
using Zentrova.Server.Demo;

namespace Zentrova.Server.Tests.Services;

public class ServicesTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Start and finish are the same date, so each call asks for a single day.
    /// </summary>
    private Task<(HttpStatusCode Status, string Text)> Lottery(string key, string date = "2026/12/01") =>
        server.PostForm(server.Endpoints.FilesBaseUrl, "/services/api.php", ("clave", key), ("metho", "1"), ("date_start", date), ("date_finish", date));

    [Fact]
    public async Task Lottery_answers_only_to_the_access_key_and_never_logs_it()
    {
        var key = server.Endpoints.LotteryAccessKey;
        Assert.Equal(80, key.Length);
        Assert.All(key, ch => Assert.True(char.IsAsciiLetterOrDigit(ch)));

        // The last character becomes 'a', or 'b' if it was 'a' already, so the key is sure to be
        // wrong while its length stays at 80.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Lottery(key[..^1] + (key[^1] == 'a' ? 'b' : 'a'))).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Lottery("")).Status);

        var (status, text) = await Lottery(key);
        Assert.Equal(HttpStatusCode.OK, status);
        using var doc = JsonDocument.Parse(text);
        var draws = doc.RootElement.EnumerateArray().ToList();
        Assert.NotEmpty(draws);
        // Compares names and order together, so moving a property fails just as renaming one does.
        Assert.Equal(["id_resultados", "nombre_loteria", "numero", "serie", "fecha", "hora", "publicacion"], draws[0].EnumerateObject().Select(m => m.Name));
        Assert.Equal(JsonValueKind.Number, draws[0].GetProperty("id_resultados").ValueKind);
        // The same day gives the same draws again; the wheels may send a date without leading zeros.
        Assert.Equal(text, (await Lottery(key)).Text);
        Assert.Equal(text, (await Lottery(key, "2026/12/1")).Text);
        // A day that has not come yet gives an empty array, not an error.
        Assert.Equal("[]", (await Lottery(key, DateTime.Today.AddDays(3).ToString("yyyy/MM/dd"))).Text);

        Assert.DoesNotContain(server.LogLines, l => l.Contains(key));
        // Proves that these requests are logged at all; without it, the check above would also
        // pass on an empty log.
        Assert.Contains(server.LogLines, l => l.Contains("/services/api.php"));
    }

    [Fact]
    public async Task Score_table_lists_the_best_three_players()
    {
        // Above the demo store's own players, whose best is 61.
        foreach (var (name, score) in new[] { ("Ana", 130), ("Luis", 180), ("Ana", 220), ("Eva", 145), ("Leo", 110) })
        {
            var r = await server.Get(server.Endpoints.FilesBaseUrl + $"/api/Zentrova/insert_score.php?nombre={Uri.EscapeDataString(name)}&puntaje={score}");
            Assert.Equal(HttpStatusCode.OK, r.Status);
        }
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Get(server.Endpoints.FilesBaseUrl + "/api/Zentrova/insert_score.php?nombre=X&puntaje=mucho")).Status);
        var table = (await server.Get(server.Endpoints.FilesBaseUrl + "/api/Zentrova/pos_score.php")).Text.Split('*');
        // Ana sent 130 and 220 and appears once with the better score, and Leo's 110 falls outside
        // the three. The leading 3 is the number of players, and the refused "mucho" leaves no
        // trace.
        Assert.Equal(["3", "Ana", "220", "Luis", "180", "Eva", "145"], table);
    }

    [Fact]
    public async Task File_tree_serves_markers_icons_covers_and_refuses_leaving_it()
    {
        var id = DemoIds.Dinosaurio3D;
        foreach (var path in new[] { $"Marker/{id}/{id}.jpg", $"MarcadoresCanal/{id}.jpg", $"iconos/zentrova_{id}.jpg",
                     $"iconos/Mini/zentrova_{id}.jpg", $"portadas/{id}.jpg", "filestream/terminos/terminos.text.txt",
                     $"FichaTecnica/{DemoIds.NocheParamo}/imagen/6.png", $"filestream/{DemoIds.ColoreaColibri}/{DemoIds.ColoreaColibri}.txt" })
        {
            // The path is the assertion's message, so a failure names the file that was not
            // served.
            using var r = await server.Http.GetAsync(server.Endpoints.FilesBaseUrl + "/zentrova/" + path);
            Assert.True(r.StatusCode == HttpStatusCode.OK, path);
        }
        // The client sends ..%2F unchanged, so the server has to deal with it. In the next request
        // the client itself resolves the plain ../ and asks for /zentrova.db.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Get(server.Endpoints.FilesBaseUrl + "/zentrova/..%2Fzentrova.db")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Get(server.Endpoints.FilesBaseUrl + "/zentrova/../zentrova.db")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Get(server.Endpoints.FilesBaseUrl + "/zentrova/Marker/123456/123456.jpg")).Status);
        // Home cards ask for the placeholder first; the demo has none, so they go on to each channel's cover.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Get(server.Endpoints.FilesBaseUrl + "/zentrova/Marker/000.jpg")).Status);
    }
}
