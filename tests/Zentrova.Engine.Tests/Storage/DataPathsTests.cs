/*
 * Checks where the data folder is placed and how files are written beneath it. The first test
 * steers the location through an environment variable and then through an explicit option; the
 * second covers replacing files and joining names that must not leave their folder.
 */
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Tests.Storage;

public sealed class DataPathsTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("zentrova-paths-");

    public void Dispose() => _root.Delete(recursive: true);

    [Fact]
    public void Data_folder_follows_xdg_data_home_unless_overridden()
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block, even when an assertion fails. Restoring null removes it again.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", _root.FullName);
            Assert.Equal(Path.Combine(_root.FullName, "Zentrova"), new DataPaths(new DataPathsOptions { PicturesPath = _root.FullName }).PersistentDataPath);
            Assert.True(Directory.Exists(Path.Combine(_root.FullName, "Zentrova")));

            // The trailing separator is deliberate: the resulting path is expected without it.
            var custom = Path.Combine(_root.FullName, "otra", "carpeta") + Path.DirectorySeparatorChar;
            var paths = new DataPaths(new DataPathsOptions { PersistentDataPath = custom });
            Assert.Equal(Path.Combine(_root.FullName, "otra", "carpeta"), paths.PersistentDataPath);
            Assert.Equal(Path.Combine(paths.PersistentDataPath, "preferences.json"), paths.PreferencesFile);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    [Fact]
    public void Atomic_writes_replace_whole_files_and_names_from_outside_stay_inside_their_folder()
    {
        // None of these subfolders exist yet, so the first write has to create them.
        var target = Path.Combine(_root.FullName, "allcachefiles", "canales", "fichatecnica", "7", "7.txt");
        FileStore.WriteAllTextAtomic(target, "{ \"Canales\":[] }");
        FileStore.WriteAllTextAtomic(target, "{ \"Canales\":[{}] }");

        Assert.Equal("{ \"Canales\":[{}] }", File.ReadAllText(target));
        // Just the target may remain, so a temporary file used on the way must be gone after the
        // second write.
        Assert.Equal(["7.txt"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
        Assert.Equal(Path.Combine(_root.FullName, "a", "b.txt"), FileStore.CombineInside(_root.FullName, "a/b.txt"));
        Assert.Throws<ArgumentException>(() => FileStore.CombineInside(_root.FullName, "../fuera.txt"));
        // Path.Combine drops its first part when the second is rooted, so an absolute name needs
        // refusing just as one that climbs out with two dots does.
        Assert.Throws<ArgumentException>(() => FileStore.CombineInside(_root.FullName, "/etc/passwd"));
    }
}
