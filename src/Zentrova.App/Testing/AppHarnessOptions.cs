using Zentrova.Vision.Feeds;

namespace Zentrova.App.Testing;

/// <summary>What an <see cref="AppHarness"/> runs against.</summary>
public sealed class AppHarnessOptions
{
    public string ServerHost { get; set; } = "127.0.0.1";
    public int ChannelPort { get; set; } = 3101;
    public int QuizPort { get; set; } = 3102;
    public int FilesPort { get; set; } = 80;

    /// <summary>The app's data folder (preferences, cache tree); created when missing.</summary>
    public required string DataFolder { get; set; }

    /// <summary>Picture on the virtual camera's card (any image file's bytes); null leaves the desk bare.</summary>
    public byte[]? Card { get; set; }

    public CardPose CardPose { get; set; } = new();

    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Further settings, as the desktop would pass them (keys like "Server:Host").</summary>
    public IDictionary<string, string?> Settings { get; } = new Dictionary<string, string?>();
}
