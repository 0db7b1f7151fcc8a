namespace Zentrova.Engine.Net;

public sealed class NetworkOptions
{
    /// <summary>Whole-request limit given to new requests, in seconds; 0 = no limit (large downloads).</summary>
    public int DefaultTimeoutSeconds { get; set; }

    /// <summary>How long opening a connection may take, so a host that never answers does not hang a request.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(15);

    public bool StartOffline { get; set; }

    public bool UseSystemProxy { get; set; } = true;

    public string UserAgent { get; set; } = "Zentrova/1.0";
}
