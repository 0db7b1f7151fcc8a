/*
 * Runs one scenario across two real server processes to show that they act as one service. Publish
 * adds channels through the command line, Scan sends a rendered camera picture to a node, and
 * Fetch asks a node for a channel. The test first scans a channel published before the start, then
 * one published while both nodes run. Last it spreads fetches over both, stops them and reads the
 * totals directly from the database.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Dapper;
using Npgsql;
using OpenCvSharp;
using Xunit.Abstractions;
using Zentrova.Server.Demo;
using Zentrova.Vision.Feeds;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>Two server processes on one PostgreSQL database and one shared file folder, as behind a load balancer.</summary>
public sealed class TwoNodesTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-nodes-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };

    [Fact]
    public async Task A_channel_published_through_one_node_is_recognised_by_the_other_and_visits_from_both_add_up()
    {
        var database = PostgresCluster.Shared.NewDatabase("nodos");
        var settings = new Dictionary<string, string>
        {
            ["PostgresConnectionString"] = database,
            ["SharedFolder"] = Path.Combine(_folder, "compartido"),
        };
        // Each node has its own data folder; only the database and the shared folder are common to
        // both.
        var (dataA, dataB) = (Path.Combine(_folder, "nodo-a"), Path.Combine(_folder, "nodo-b"));
        using var first = await Publish(dataA, settings, "424201", 11, "Primer canal compartido");
        using var other = await Publish(dataA, settings, "424203", 13, "Tercer canal compartido");

        var nodes = await Task.WhenAll(ServerNode.StartAsync(dataA, settings), ServerNode.StartAsync(dataB, settings));
        using var a = nodes[0];
        using var b = nodes[1];
        // Node B never saw the marker picture being extracted: it takes the features from the store.
        await b.WaitForLineAsync(l => l.Contains("tomados del almacén", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        Assert.Equal("424201", await Scan(b, first));

        // Published through node A's data folder while both run; node B hears of it without being asked.
        var published = Stopwatch.StartNew();
        using var second = await Publish(dataA, settings, "424202", 12, "Segundo canal compartido");
        // Used only in the output line below, not in a check.
        var before = b.Lines.Count(l => l.Contains("Índice de marcadores al día", StringComparison.Ordinal));
        // Two channels came before the start and this is the third, so an index of 3 markers
        // includes it. The lambda ignores the line it is given and searches all of node B's lines.
        await b.WaitForLineAsync(_ => b.Lines.Count(l => l.Contains("Índice de marcadores al día: 3 marcadores", StringComparison.Ordinal)) > 0, TimeSpan.FromSeconds(60));
        Assert.Equal("424202", await Scan(b, second));
        output.WriteLine($"node B recognised the new channel {published.Elapsed.TotalSeconds:F2} s after it was published (index updates before: {before})");

        // Fetches spread over both nodes, all at once; the stored counts must hold every one of them.
        var fetches = Enumerable.Range(0, 120).Select(i => Fetch(i % 3 == 0 ? a : b, "424201", download: i % 4 == 0)).ToList();
        await Task.WhenAll(fetches);
        // Nodes may still hold counts in memory and write them when stopped, so the table is read
        // only after both have ended.
        await Task.WhenAll(a.StopAsync(), b.StopAsync());
        await using var c = new NpgsqlConnection(database);
        var (visitas, descargas) = await c.QueryFirstAsync<(string, string)>("SELECT visitas, descargas FROM channels WHERE canal = '424201'");
        // Exactly 120 also means that the earlier scan of this channel added no visit.
        Assert.Equal(("120", "30"), (visitas, descargas));
    }

    /// <summary>
    /// Returns once the command has ended with exit code 0, so the channel is stored by then. The
    /// caller owns the returned picture and must dispose it; Scan uses it as the printed card.
    /// </summary>
    private async Task<Mat> Publish(string data, Dictionary<string, string> settings, string id, int seed, string name)
    {
        Directory.CreateDirectory(_folder);
        var picture = Path.Combine(_folder, id + ".png");
        var art = MarkerArt.Draw(seed, name, 640, 480);
        Cv2.ImWrite(picture, art);
        await ServerNode.RunCommandAsync(["add-channel", "--data", data, "--id", id, "--name", name, "--category", "0", "--marker", picture], settings);
        return art;
    }

    private async Task<string> Scan(ServerNode node, Mat card)
    {
        // The card is drawn tilted and at a distance, then compressed as JPEG, so the node has to
        // recognise a view of the marker rather than the stored picture. The fixed seed keeps the
        // input the same for each scan.
        using var frame = VirtualDesk.Render(card, new CardPose(DistanceMeters: 0.35, TiltDegrees: 15), new DeskOptions { Width = 480, Height = 854, Seed = 3 });
        using var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(frame.EncodeJpeg(75));
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "screenShot", "screenShot.jpg");
        using var response = await _http.PostAsync(node.FilesBaseUrl + "/webservice_zentrova/recognition_marker.php", form);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        // Takes what follows the last '>', drops the word success and brings the number to six
        // digits: "success0000424201" becomes "424201", and "success42" becomes "000042".
        return text.Split('>')[^1].Replace("success", "").Trim().TrimStart('0').PadLeft(6, '0');
    }

    /// <summary>
    /// Adds one visit, and one download when the flag is set. The id in the answer is checked too,
    /// so a success status with another channel fails.
    /// </summary>
    private async Task Fetch(ServerNode node, string id, bool download)
    {
        using var content = new FormUrlEncodedContent([new("canal", id), new("descarga", download ? "1" : "0")]);
        using var response = await _http.PostAsync(node.ChannelBaseUrl + "/canal/idcanal", content);
        response.EnsureSuccessStatusCode();
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(id, doc.RootElement[0].GetProperty("canal").GetString());
    }

    /// <summary>
    /// The nodes are disposed when the test method ends, before this runs, so they no longer use
    /// the folder.
    /// </summary>
    public void Dispose()
    {
        _http.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
