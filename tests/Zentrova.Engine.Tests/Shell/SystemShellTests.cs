/*
 * Checks what the shell passes on to the system: addresses to a URL opener and pictures to a
 * folder. Most address tests use an opener that only records, so nothing is launched, while one
 * runs a real script to see the arguments a process receives. Files go to a temporary root that is
 * made for each test and deleted after it.
 */
using Zentrova.Engine.Logging;
using Zentrova.Engine.Media;
using Zentrova.Engine.Shell;
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Tests.Shell;

public sealed class SystemShellTests : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("zentrova-shell-");
    private readonly EngineLog _log = new();
    private readonly RecordingUrlOpener _opener = new();
    private readonly SystemShell _shell;

    /// <summary>
    /// The field initialisers have run by now, so root, log and opener exist when the shell is
    /// built from them.
    /// </summary>
    public SystemShellTests() => _shell = new SystemShell(_log, DataPaths.UnderRoot(_root.FullName), _opener);

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// The second value is the address as the opener gets it, in normalised form: a space becomes
    /// %20, and scheme and host turn to lower case.
    /// </summary>
    [Theory]
    [InlineData("https://www.facebook.com/zentrova", "https://www.facebook.com/zentrova")]
    [InlineData("http://example.org/a b", "http://example.org/a%20b")]
    [InlineData("mailto:hola@example.org", "mailto:hola@example.org")]
    [InlineData("tel:+34600111222", "tel:+34600111222")]
    [InlineData("HTTPS://Example.org/", "https://example.org/")]
    public void Web_mail_and_phone_addresses_are_handed_to_the_opener(string url, string handed)
    {
        Assert.True(_shell.OpenUrl(url));
        Assert.Equal([handed], _opener.Opened);
    }

    /// <summary>
    /// Covers other schemes, a bare path, something that looks like an option, an embedded line
    /// break, a missing host, and empty and null input. Each must return false, leave the opener
    /// untouched and log a warning.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("http://example.org/\nrm -rf /")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_addresses_are_refused_with_a_log_line(string? url)
    {
        Assert.False(_shell.OpenUrl(url));
        Assert.Empty(_opener.Opened);
        Assert.Contains(_log.Tail, e => e.Level == LogLevel.Warning && e.Message.StartsWith("URL refused"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_desktop_opener_gets_the_address_as_one_argument_with_no_shell_in_between()
    {
        var script = Path.Combine(_root.FullName, "opener.sh");
        var record = Path.Combine(_root.FullName, "args.txt");
        // The script writes the number of its arguments on the first line and then each argument
        // on a line of its own.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var shell = new SystemShell(_log, DataPaths.UnderRoot(_root.FullName), new ProcessUrlOpener(script));
        var marker = Path.Combine(_root.FullName, "pwned");

        // The address holds characters a shell would act on: a command substitution, backticks, an
        // ampersand and a semicolon. A count of 1 in the record shows that they arrived within a
        // single argument.
        Assert.True(shell.OpenUrl($"https://example.org/?q=$(touch%20{marker})&x=`id`;ls"));

        var deadline = DateTime.UtcNow.AddSeconds(120);
        // The script runs in its own process, so its output may come after OpenUrl returns. The
        // redirection creates the file before anything is written to it, so existence alone isn't
        // enough and the loop waits for both lines.
        while (!File.Exists(record) || File.ReadAllLines(record).Length < 2)
        {
            Assert.True(DateTime.UtcNow < deadline, "opener never ran");
            Thread.Sleep(20);
        }
        var lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        Assert.StartsWith("https://example.org/?q=$(touch", lines[1]);
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public void Shared_pictures_are_saved_in_the_pictures_folder_and_logged()
    {
        var picture = new Texture2D(4, 3);

        var first = _shell.SharePicture(picture, "Zentrova", "Visualiza la experiencia con la app Zentrova");
        // The same picture again, to show that a second share gets a new file name and doesn't
        // overwrite the first.
        var second = _shell.SharePicture(picture);

        Assert.NotNull(first);
        Assert.NotEqual(first, second);
        Assert.Equal(Path.Combine(_root.FullName, "Pictures"), Path.GetDirectoryName(first));
        // Decoding the saved bytes back to 4 by 3 shows that the file is a complete image and not
        // just a name that was returned.
        Assert.True(Texture2D.Decode(File.ReadAllBytes(first!), out _) is { Width: 4, Height: 3 });
        Assert.Contains(_log.Tail, e => e.Message.Contains(first!));
        // Given a path instead of a picture, the shell returns null when the file doesn't exist
        // and doesn't throw.
        Assert.Null(_shell.SharePicture(Path.Combine(_root.FullName, "no-existe.png")));
    }
}
