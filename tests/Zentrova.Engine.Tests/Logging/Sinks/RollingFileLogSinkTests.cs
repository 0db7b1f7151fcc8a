/*
 * Writes real log files in a temporary folder and checks that they are flushed at once, rolled by
 * size and limited in number. The test reads the files while the sink is still open, then the
 * folder is deleted after it.
 */
using Zentrova.Engine.Logging;
using Zentrova.Engine.Logging.Sinks;

namespace Zentrova.Engine.Tests.Logging.Sinks;

public sealed class RollingFileLogSinkTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("zentrova-log-");

    /// <summary>
    /// Runs after the test method, whose using declaration has closed the sink by then; Windows
    /// refuses to delete a file still open without delete sharing.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void Lines_reach_the_file_at_once_and_old_files_roll_within_the_limit()
    {
        var log = new EngineLog();
        using var sink = new RollingFileLogSink(_folder.FullName, maxBytes: 2048, keepFiles: 2);
        log.AddSink(sink);

        log.Error("ERROR: Json mal");
        Assert.Contains("ERROR ERROR: Json mal", File.ReadAllText(sink.CurrentFile));

        for (var i = 0; i < 200; i++) log.Info($"Canal Name: canal número {i:D3}");

        var names = _folder.GetFiles().Select(f => f.Name).Order().ToArray();
        // keepFiles counts the rolled files only, so 2 kept files plus the current one make three.
        Assert.Equal(["zentrova.1.log", "zentrova.2.log", "zentrova.log"], names);
        Assert.All(_folder.GetFiles(), f => Assert.True(f.Length <= 2048, $"{f.Name} has {f.Length} bytes"));
        Assert.EndsWith("canal número 199", File.ReadAllLines(sink.CurrentFile).Last());
        var newestRolled = File.ReadAllLines(Path.Combine(_folder.FullName, "zentrova.1.log"));
        var firstCurrent = File.ReadAllLines(sink.CurrentFile)[0];
        // Each line ends in a three-digit counter. Consecutive numbers across the two files show
        // that rolling neither drops nor repeats a line.
        Assert.Equal(int.Parse(newestRolled.Last()[^3..]) + 1, int.Parse(firstCurrent[^3..]));
    }
}
