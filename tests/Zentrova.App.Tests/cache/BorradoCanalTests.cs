/*
 * Fills a cache tree in a temporary folder with dummy files, runs the channel deletion as a
 * sequence in a headless player, and checks which files and folders are left and what was logged.
 */
using Zentrova.App.Cache;
using Zentrova.Engine.Runtime;

namespace Zentrova.App.Tests.Cache;

public sealed class BorradoCanalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zborra").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Deletion_stops_at_the_first_page_without_manifest_and_keeps_folders_that_still_hold_files()
    {
        var t = new CacheTree(_dir);
        const string id = "123";
        // Writes pages 0 to 3, with page 2 lacking its manifest. Deletion goes through 0 and 1,
        // removes the bundle of page 2 and stops there, so page 3 keeps both files.
        for (var n = 0; n <= 3; n++)
        {
            Write(t.PageBundle(id, n));
            if (n != 2) Write(t.PageManifest(id, n));
        }
        Write(t.StreamingOwnBundle(id));
        Write(t.StreamingOwnManifest(id));
        Write(t.FichaTecnica(id));
        Write(t.ChannelBundle(id));
        Write(t.ChannelManifest(id));
        Write(t.ChannelIconFile(id));
        Write(t.TrackerImage(id));
        Write(t.TrackerFolder(id) + "ZentrovaOfflineData.xml");

        var player = new HeadlessPlayer();
        var seq = Host(player).StartSequence(BorradoCanal.Borrar(player.World, t, id));
        Assert.True(player.RunUntil(() => seq.IsDone));

        Assert.False(File.Exists(t.PageBundle(id, 0)) || File.Exists(t.PageManifest(id, 0)));
        Assert.False(File.Exists(t.PageBundle(id, 1)) || File.Exists(t.PageManifest(id, 1)));
        Assert.False(File.Exists(t.PageBundle(id, 2)));
        Assert.True(File.Exists(t.PageBundle(id, 3)) && File.Exists(t.PageManifest(id, 3)));
        Assert.True(File.Exists(t.StreamingOwnManifest(id)));

        Assert.False(Directory.Exists(t.FichaTecnicaFolderOf(id)));
        Assert.False(Directory.Exists(t.ChannelFilesFolder(id)));
        Assert.False(Directory.Exists(t.IconFolder("zentrova_" + id)));
        Assert.True(File.Exists(t.TrackerImage(id)));      // the marker image is not on the list
        Assert.False(File.Exists(t.TrackerFolder(id) + "ZentrovaOfflineData.xml"));
        // This folder still holds page 3 and the streaming manifest, so it has to stay, while the
        // emptied folders above are gone.
        Assert.True(Directory.Exists(t.StreamingFolder(id)));

        var log = player.World.Log.Tail.Select(e => e.Message).ToList();
        // Three messages for the three pages reached: 0, 1 and 2.
        Assert.Equal(3, log.Count(l => l == "Borrando"));
        // Compares whole sequences, so each path of DeletionPaths must be logged once and in that
        // order.
        Assert.Equal(t.DeletionPaths(id).Select(p => "eliminando: " + p), log.Where(l => l.StartsWith("eliminando: ")));
        player.World.Shutdown();
    }

    private static Zentrova.Engine.Objects.Behaviour Host(HeadlessPlayer p) =>
        p.World.CreateObject("host").AddComponent<Anfitrion>();

    /// <summary>
    /// An empty behaviour, needed because a sequence is started from a component in the world.
    /// </summary>
    private sealed class Anfitrion : Zentrova.Engine.Objects.Behaviour;

    private static void Write(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One byte is enough, since the test only asks whether a file exists.
        File.WriteAllBytes(path, [1]);
    }
}
