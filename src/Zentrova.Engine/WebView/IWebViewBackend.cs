namespace Zentrova.Engine.WebView;

/// <summary>
/// Opens web pages in a browser engine that runs apart from the app. The desktop drives a real browser
/// in its own process and window; headless runs record what was asked.
/// </summary>
public interface IWebViewBackend
{
    /// <summary>A new, hidden page. Its events reach <paramref name="events"/> on the main thread.</summary>
    IWebViewPage Open(WebViewEvents events);
}
