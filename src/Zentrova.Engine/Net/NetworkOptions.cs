namespace Zentrova.Engine.Net;

public sealed class NetworkOptions
{
    public const long MiB = 1024 * 1024;

    /// <summary>Whole-request limit given to new requests, in seconds; 0 = no limit (large downloads).</summary>
    public int DefaultTimeoutSeconds { get; set; }

    /// <summary>How long opening a connection may take, so a host that never answers does not hang a request.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long an answer may go without a byte (before its headers or between parts of its
    /// body) before the request fails: a stalled server ends in an error, not a hang.</summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest answer kept in memory (text, JSON, pictures), counted after decompression.</summary>
    public long MaxResponseBytes { get; set; } = 64 * MiB;

    /// <summary>Largest download written to a file (bundles, model archives, videos, audio), counted after decompression.</summary>
    public long MaxFileBytes { get; set; } = 1024 * MiB;

    public bool StartOffline { get; set; }

    public bool UseSystemProxy { get; set; } = true;

    public string UserAgent { get; set; } = "Zentrova/1.0";
}
