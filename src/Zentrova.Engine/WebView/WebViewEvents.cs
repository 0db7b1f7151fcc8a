namespace Zentrova.Engine.WebView;

/// <summary>What a web view tells its owner, always on the main thread. Any handler may be null.</summary>
public sealed class WebViewEvents
{
    /// <summary>The name of the page's message bridge: a page calls <c>Zentrova.call(text)</c>.</summary>
    public const string BridgeObject = "Zentrova";

    /// <summary>A text the page sent through the bridge.</summary>
    public Action<string>? Message { get; init; }

    /// <summary>The page could not be shown (or the browser is not available), with the reason.</summary>
    public Action<string>? Error { get; init; }

    /// <summary>The server answered the page with an HTTP error status.</summary>
    public Action<string>? HttpError { get; init; }

    /// <summary>A page began to load (its address).</summary>
    public Action<string>? Started { get; init; }

    /// <summary>A page finished loading (its address).</summary>
    public Action<string>? Loaded { get; init; }
}
