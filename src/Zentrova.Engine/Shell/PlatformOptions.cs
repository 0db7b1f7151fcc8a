using Zentrova.Engine.Net;
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Shell;

public sealed class PlatformOptions
{
    public DataPathsOptions Paths { get; set; } = new();

    public NetworkOptions Network { get; set; } = new();

    public bool LogToConsole { get; set; } = true;

    public bool LogToFile { get; set; } = true;

    /// <summary>Null: the desktop opener (xdg-open). Headless runs pass a <see cref="RecordingUrlOpener"/>.</summary>
    public IUrlOpener? UrlOpener { get; set; }
}
