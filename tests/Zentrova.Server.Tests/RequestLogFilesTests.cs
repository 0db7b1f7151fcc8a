/*
 * Writes far more log lines than the size limit allows, then checks the number of files, their
 * sizes and that the newest line is in the current file.
 */
using Microsoft.Extensions.Logging;
using Zentrova.Server.Hosting;

namespace Zentrova.Server.Tests;

public sealed class RequestLogFilesTests
{
    [Fact]
    public void The_log_files_roll_over_and_keep_a_bounded_volume()
    {
        var folder = Directory.CreateTempSubdirectory("zentrova-log-").FullName;
        try
        {
            using (var provider = new RollingFileLoggerProvider(folder, "servidor", maxBytes: 16 * 1024, keepFiles: 3))
            {
                var log = provider.CreateLogger("Zentrova.Server.Requests");
                // About 60 bytes a line makes some 300 KB, well beyond four files of 16 KiB.
                for (var i = 0; i < 5000; i++) log.LogInformation("POST /webservice_zentrova/recognition_marker.php 200 {Ms} ms", i);
            }
            var files = Directory.GetFiles(folder);
            // At least one rollover, and at most the current file plus three kept ones.
            Assert.InRange(files.Length, 2, 4);
            Assert.All(files, f => Assert.True(new FileInfo(f).Length <= 17 * 1024, $"{f}: {new FileInfo(f).Length} bytes"));
            Assert.Contains("4999 ms", File.ReadAllText(Path.Combine(folder, "servidor.log")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
