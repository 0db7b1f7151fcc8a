/*
 * Checks marker recognition from end to end, by posting snapshots to the HTTP endpoint the scanner
 * uses and comparing the id in the reply. The pictures are rendered from the server's own marker
 * files, or drawn as strangers, and go through Scan, which also insists on a 200 answer. The tests
 * share one server and its content folder, and one of them replaces a marker file there; since the
 * tests read a marker from disk when they need it, they do not depend on the order they run in.
 */
using System.Net;
using System.Net.Http.Headers;
using OpenCvSharp;
using Zentrova.Server.Demo;
using Zentrova.Server.Recognition;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Recognition;

namespace Zentrova.Server.Tests.Recognition;

public class RecognitionApiTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>Posts a snapshot the way the scanner does and reads the id after the last '>'.</summary>
    private async Task<string> Scan(byte[] jpeg)
    {
        using var form = new MultipartFormDataContent { { new StringContent("image"), "screenShot" } };
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "screenShot", "screenShot.jpg");
        using var response = await server.Http.PostAsync(server.Endpoints.FilesBaseUrl + "/webservice_zentrova/recognition_marker.php", form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Contains("success", text);
        // A text ending in ">200001success" gives "200001". A picture that matches no marker gives
        // "0", which is also a 200 answer with the word success.
        return text.Split('>')[^1].Replace("success", "").Trim();
    }

    private string Marker(string id) => RecognitionService.MarkerPath(server.Host.Options.ContentFolder, id);

    [Fact]
    public async Task Every_demo_marker_is_recognised_in_virtual_camera_snapshots()
    {
        // The ids are sorted because the random poses below are handed out in this order;
        // directory order could differ between machines and change which marker gets which pose.
        var ids = Directory.GetDirectories(Path.Combine(server.Host.Options.ContentFolder, "Marker")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Two known ids must be present, otherwise an empty or partial folder would let the loop
        // pass with little tested.
        Assert.Contains(DemoIds.Dinosaurio3D, ids);
        Assert.Contains(DemoCanalesInicio.HeladeriaPoloNorte, ids);
        // The fixed seed repeats the same poses on each run, and misses are gathered so that one
        // run reports all of them with their poses.
        var rng = new Random(11);
        var misses = new List<string>();
        foreach (var id in ids)
        {
            using var card = Cv2.ImRead(Marker(id!));
            // Portrait phone snapshot, 854 high as the scanner sends it; tilted up to 45 degrees.
            for (var k = 0; k < 2; k++)
            {
                // Distance runs from 0.30 to 0.42. The first shot of a marker is always tilted by
                // 45 degrees and the second by -30 to 30, as the upper bound of Next is exclusive.
                var pose = new CardPose(
                    DistanceMeters: 0.30 + rng.NextDouble() * 0.12,
                    TiltDegrees: k == 0 ? 45 : rng.Next(-30, 31),
                    TurnDegrees: rng.Next(-20, 21),
                    RollDegrees: rng.Next(-25, 26),
                    OffsetX: (rng.NextDouble() - 0.5) * 0.03,
                    OffsetY: (rng.NextDouble() - 0.5) * 0.05);
                var options = new DeskOptions { Width = 480, Height = 854, BlurSigma = 0.8 + rng.NextDouble() * 0.5, NoiseSigma = 3, Seed = rng.Next() };
                using var frame = VirtualDesk.Render(card, pose, options);
                var got = await Scan(frame.EncodeJpeg(75));
                if (got != id) misses.Add($"{id} at {pose}: got {got}");
            }
        }
        Assert.Empty(misses);
    }

    [Fact]
    public async Task A_bare_desk_or_an_unpublished_picture_is_not_recognised()
    {
        using var desk = VirtualDesk.RenderEmpty(new DeskOptions { Width = 480, Height = 854, NoiseSigma = 3, Seed = 5 });
        Assert.Equal("0", await Scan(desk.EncodeJpeg(75)));
        // A card drawn in the same style as the markers but never stored, so it is refused for its
        // content and not for lacking a card.
        using var stranger = MarkerArt.Draw(987654, "Nadie", 480, 360);
        using var frame = VirtualDesk.Render(stranger, new CardPose(DistanceMeters: 0.35), new DeskOptions { Width = 480, Height = 854, Seed = 6 });
        Assert.Equal("0", await Scan(frame.EncodeJpeg(75)));
    }

    [Fact]
    public async Task A_replaced_marker_is_recognised_from_its_new_picture_without_a_restart()
    {
        using var replacement = MarkerArt.Draw(4242, "Nuevo marcador", 480, 360);
        var id = DemoIds.ColoreaColibri;
        var path = Marker(id);
        Cv2.ImWrite(path, replacement);
        var store = new Zentrova.Server.Channels.ChannelStore(Zentrova.Server.Storage.ContentDatabase.For(server.Host.Options));
        var channel = store.Get(id)!;
        // The hash must be taken after the new picture is written, and then stored. Nothing tells
        // the server to reload: the next snapshot alone has to bring the change into recognition.
        channel.MarkerSha = RecognitionService.Sha256Of(path);
        store.Upsert(channel);

        using var frame = VirtualDesk.Render(replacement, new CardPose(DistanceMeters: 0.35, TiltDegrees: 20), new DeskOptions { Width = 480, Height = 854, Seed = 9 });
        Assert.Equal(id, await Scan(frame.EncodeJpeg(75)));
        Assert.True(File.Exists(server.Host.Options.RecognitionIndexPath));
    }

    [Theory]
    [InlineData("entre objetos", 5)]
    [InlineData("entre objetos", 15)]
    [InlineData("luz tenue", 6)]
    [InlineData("luz tenue", 16)]
    public async Task A_photographed_card_among_clutter_or_under_dim_coloured_light_is_recognised(string foto, int seed)
    {
        var id = DemoIds.Dinosaurio3D;
        using var card = Cv2.ImRead(Marker(id));
        using var photo = foto == "entre objetos" ? PhotoConditions.PhotographAmongClutter(card, seed) : PhotoConditions.PhotographInDimColouredLight(card, seed);
        // As the scanner sends it: scaled to 854 pixels high, JPEG.
        using var scaled = new Mat();
        // Multiplying before dividing keeps the integer arithmetic accurate: 1080 x 1920 gives
        // 1080 * 854 / 1920 = 480, whereas dividing first would give 0.
        Cv2.Resize(photo, scaled, new OpenCvSharp.Size(photo.Width * 854 / photo.Height, 854), 0, 0, InterpolationFlags.Area);
        Assert.Equal(id, await Scan(scaled.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 75))));
    }

    [Fact]
    public async Task A_post_without_a_picture_or_with_garbage_fails_clearly()
    {
        // The field has the right name but is plain text with no file part.
        using var empty = new MultipartFormDataContent { { new StringContent("image"), "screenShot" } };
        using var r1 = await server.Http.PostAsync(server.Endpoints.FilesBaseUrl + "/webservice_zentrova/recognition_marker.php", empty);
        Assert.Equal(HttpStatusCode.BadRequest, r1.StatusCode);
        Assert.DoesNotContain("success", await r1.Content.ReadAsStringAsync());

        // Here a file part is present, but its four bytes are no picture; that too must be a 400
        // and not the "0" of an unknown marker.
        using var garbage = new MultipartFormDataContent { { new ByteArrayContent([1, 2, 3, 4]), "screenShot", "screenShot.jpg" } };
        using var r2 = await server.Http.PostAsync(server.Endpoints.FilesBaseUrl + "/webservice_zentrova/recognition_marker.php", garbage);
        Assert.Equal(HttpStatusCode.BadRequest, r2.StatusCode);
    }
}
