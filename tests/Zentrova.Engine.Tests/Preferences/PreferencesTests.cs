/*
 * Checks the preferences store against real files: types, damaged content and grouped writes.
 * xUnit creates a new instance for each test, so a test has its own temporary folder and log, and
 * Dispose removes the folder. A restart is imitated by opening another store on the same path, and
 * the log's tail shows whether loading complained.
 */
using Zentrova.Engine.Logging;
using Zentrova.Engine.Runtime;
using Store = Zentrova.Engine.Preferences.Preferences;

namespace Zentrova.Engine.Tests.Preferences;

public sealed class PreferencesTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zentrova-prefs-");
    private readonly EngineLog _log = new();

    private string FilePath => Path.Combine(_folder.FullName, "preferences.json");

    /// <summary>
    /// Recursive, because the folder still holds the store and possibly copies set aside.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        // The store is disposed before another one opens the same file.
        using (var prefs = new Store(FilePath, _log))
        {
            prefs.SetString("123", "123");
            prefs.SetString("UsuarioRegistrado", "María José \"MJ\"");
            prefs.SetInt("Tutorial", 3);
            prefs.SetInt("Actualizacion1.8.9.8", 0);
            prefs.SetFloat("volumen", -0.1f);
            prefs.SetString("borrar", "x");
            prefs.DeleteKey("borrar");
        }

        var back = new Store(FilePath, _log);
        Assert.Equal("123", back.GetString("123"));
        Assert.Equal("María José \"MJ\"", back.GetString("UsuarioRegistrado"));
        Assert.Equal(3, back.GetInt("Tutorial"));
        // HasKey is asked because a stored 0 could not be told from a default of 0 by its value.
        Assert.True(back.HasKey("Actualizacion1.8.9.8"));
        Assert.Equal(-0.1f, back.GetFloat("volumen"));
        Assert.False(back.HasKey("borrar"));
        // A key holds one kind of value; asking for another kind gives the default.
        Assert.Equal(7, back.GetInt("UsuarioRegistrado", 7));
        Assert.Equal("", back.GetString("Tutorial"));
        Assert.Empty(_log.Tail);
        // Exactly one file may remain: no leftover from writing and no copy set aside.
        Assert.Equal(["preferences.json"], _folder.GetFiles().Select(f => f.Name));
    }

    [Fact]
    public void Store_cut_in_half_is_reported_set_aside_and_the_start_goes_on()
    {
        using (var prefs = new Store(FilePath, _log))
        {
            for (var i = 0; i < 20; i++) prefs.SetString("Comentario_" + i, "texto " + i);
        }
        var full = File.ReadAllBytes(FilePath);
        // Half of a JSON object has no closing brace, so it cannot be parsed as a whole.
        File.WriteAllBytes(FilePath, full[..(full.Length / 2)]);

        var prefs2 = new Store(FilePath, _log);

        Assert.False(prefs2.HasKey("Comentario_0"));
        var report = Assert.Single(_log.Tail);
        Assert.Equal(LogLevel.Error, report.Level);
        Assert.Contains(FilePath, report.Message);
        var aside = _folder.GetFiles("preferences.json.corrupt-*").Single();
        // The copy must hold the damaged bytes unchanged, so that they can still be examined or
        // rescued.
        Assert.Equal(full[..(full.Length / 2)], File.ReadAllBytes(aside.FullName));

        // After the failed load the store must still accept and persist values, and writing them
        // must not remove the copy.
        prefs2.SetInt("Tutorial", 1);
        Assert.Equal(1, new Store(FilePath, _log).GetInt("Tutorial"));
        Assert.True(File.Exists(aside.FullName));
    }

    [Fact]
    public void Unreadable_entries_are_skipped_with_a_warning_and_the_original_is_kept()
    {
        File.WriteAllText(FilePath, """{ "ok": { "int": 5 }, "raro": [1, 2], "grande": { "int": 1e99 } }""");

        var prefs = new Store(FilePath, _log);

        Assert.Equal(5, prefs.GetInt("ok"));
        Assert.False(prefs.HasKey("raro"));
        // Assert.Single also demands that the whole load logs one message, however many entries it
        // skips.
        Assert.Contains("raro", Assert.Single(_log.Tail).Message);
        Assert.Single(_folder.GetFiles("preferences.json.corrupt-*"));
    }

    [Fact]
    public void Changes_of_one_frame_are_written_together_on_the_next_drain()
    {
        var queue = new MainThreadQueue();
        var prefs = new Store(FilePath, _log, queue);
        prefs.SetString("CanalesCache", "Museo+");
        prefs.SetString("canalesInt", "4+");
        prefs.SetString("idcanales", "000123+");

        Assert.False(File.Exists(FilePath));
        // With a queue given, the three sets leave the file unwritten and share one queued job, so
        // Drain reports 1 and not 3.
        Assert.Equal(1, queue.Drain());
        Assert.Equal("4+", new Store(FilePath, _log).GetString("canalesInt"));
    }
}
