/*
 * Checks two sides of the cache on disk: ids that could point outside their folder are refused
 * when a path is built, and the offline list returns just the records that can be read and opened
 * offline.
 */
using Zentrova.App.Cache;

namespace Zentrova.App.Tests.Cache;

public sealed class CacheTreeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("zcache").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("../etc")]
    [InlineData("..")]
    [InlineData("12/3")]
    [InlineData("12\\3")]
    [InlineData("")]
    public void Ids_that_would_leave_their_folder_are_refused(string id)
    {
        // The exception has to come before any disk access, so the root needs no real folder.
        Assert.Throws<ArgumentException>(() => new CacheTree("/d").ChannelBundle(id));
    }

    [Fact]
    public void Offline_list_keeps_readable_records_of_offline_categories_with_their_icons()
    {
        var t = new CacheTree(_dir);
        Write(t.FichaTecnica("100"), Record("100", 0));
        Write(t.FichaTecnica("200"), Record("200", 1));   // video: not opened offline
        Write(t.FichaTecnica("300"), Record("300", 10));
        Write(t.FichaTecnica("400"), "{ roto");
        Directory.CreateDirectory(t.FichaTecnicaFolderOf("500")); // folder without its record
        Write(t.ChannelIconFile("100"), [1, 2, 3]);

        // Sorted by id because the order in which folders are read is not part of what is tested.
        var list = CanalesOffline.Leer(t).OrderBy(c => c.Id).ToList();

        // Of five folders two remain: 200 drops out by its category, 400 because its text does not
        // parse, and 500 because it has no record. One bad entry must not stop the others from
        // being listed.
        Assert.Equal(["100", "300"], list.Select(c => c.Id));
        Assert.Equal("Canal 100", list[0].CanalName);
        Assert.Equal(t.ChannelIconFile("100"), list[0].IconPath);
        // No icon file was written for 300: the channel stays in the list with a null path.
        Assert.Null(list[1].IconPath);
        Assert.Equal("10", list[1].Categoria);
    }

    /// <summary>
    /// Builds the text with the app's own writer, so the records have the format that the reader
    /// expects.
    /// </summary>
    private static string Record(string id, int cat) => App.Core.CanalesJson.Escribir(new App.Core.CanalesList
    {
        Canales = { new App.Core.Canales { canal = id, canalname = "Canal " + id, categoria = cat, visitas = "1", descargas = "0", stars = "0" } },
    });

    private static void Write(string path, string text) => Write(path, System.Text.Encoding.UTF8.GetBytes(text));

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
