/*
 * Runs the server's command line in-process and checks its exit code and what it leaves in the
 * data folder. The first test publishes a channel and then prints markers from the same folder, so
 * the second command depends on the first. The other test feeds in bad arguments. Each test
 * instance has its own temporary folder, removed by Dispose.
 */
using OpenCvSharp;
using Zentrova.Server.Channels;
using Zentrova.Server.Demo;
using Zentrova.Server.Recognition;
using Zentrova.Server.Storage;
using Zentrova.Vision.Recognition;

namespace Zentrova.Server.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-cli-" + Guid.NewGuid().ToString("N")[..8]);

    [Fact]
    public async Task Add_channel_publishes_the_channel_its_files_and_its_marker_and_print_markers_draws_it()
    {
        Directory.CreateDirectory(_folder);
        var picture = Path.Combine(_folder, "mi-marcador.png");
        // The picture must be on disk before the command runs, since --marker takes a path.
        using (var art = MarkerArt.Draw(77, "Mi canal", 640, 480)) Cv2.ImWrite(picture, art);
        var data = Path.Combine(_folder, "store");

        var rc = await ServerCommandLine.RunAsync(["add-channel", "--data", data, "--id", "4321", "--name", "Mi canal", "--category", "1",
            "--marker", picture, "--slogan", "Hola", "--premium", "--set", "videolink=https://videos.example/v.mp4", "--set", "croma=1"]);
        Assert.Equal(0, rc);

        var store = new ChannelStore(new ContentDatabase(Path.Combine(data, "zentrova.db")));
        // The id is padded to six digits: 4321 on the command line becomes 004321 in the store,
        // the file names and the marker index.
        var c = store.Get("004321")!;
        Assert.Equal(("Mi canal", 1, "Hola", "https://videos.example/v.mp4", "1"), (c.Name, c.Category, c["slogan"], c["videolink"], c["croma"]));
        Assert.True(c.Premium);
        var content = Path.Combine(data, "content");
        foreach (var f in new[] { "Marker/004321/004321.jpg", "MarcadoresCanal/004321.jpg", "iconos/zentrova_004321.jpg", "iconos/Mini/zentrova_004321.jpg", "portadas/004321.jpg" })
            Assert.True(File.Exists(Path.Combine(content, f)), f);

        using var index = MarkerIndex.Load(Path.Combine(data, "markers.idx"));
        // Ties the index to the store: both must hold the same hash for the marker.
        Assert.Equal(c.MarkerSha, index.Markers["004321"]);

        var sheet = Path.Combine(_folder, "hoja.png");
        Assert.Equal(0, await ServerCommandLine.RunAsync(["print-markers", "--data", data, "--out", sheet]));
        using var printed = Cv2.ImRead(sheet);
        Assert.Equal((1240, 1754), (printed.Width, printed.Height));
    }

    [Theory]
    [InlineData("add-channel", "--id", "12x", "--name", "X", "--category", "1", "--marker", "m.png")]
    [InlineData("add-channel", "--id", "12", "--name", "X", "--category", "1", "--marker", "no-existe.png")]
    [InlineData("add-channel", "--id", "12", "--name", "X", "--category", "1", "--marker", "m.png", "--set", "canal=99")]
    [InlineData("serve", "--channel-port", "70000")]
    [InlineData("bogus")]
    public async Task Bad_arguments_fail_with_a_message_and_change_nothing(params string[] args)
    {
        var data = Path.Combine(_folder, "store");
        var rc = await ServerCommandLine.RunAsync([.. args, "--data", data]);
        Assert.NotEqual(0, rc);
        // Id 12 would be published as 000012, so this is the file a wrongly accepted add-channel
        // would leave.
        Assert.False(File.Exists(Path.Combine(data, "content", "Marker", "000012", "000012.jpg")));
    }

    public void Dispose()
    {
        // A refused command may never have created the folder, so its absence is not an error.
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
