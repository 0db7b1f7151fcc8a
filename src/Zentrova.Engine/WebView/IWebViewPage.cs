namespace Zentrova.Engine.WebView;

/// <summary>One open web view. Disposing it closes the page (and its window).</summary>
public interface IWebViewPage : IDisposable
{
    /// <summary>Space left free around the view, in screen pixels.</summary>
    void SetMargins(int left, int top, int right, int bottom);

    void SetVisibility(bool visible);

    /// <summary>Loads an address (http, https or file); the page reports start, load or error.</summary>
    void LoadUrl(string url);

    /// <summary>Runs a script in the page; the page answers only through its message bridge.</summary>
    void EvaluateJs(string script);
}
