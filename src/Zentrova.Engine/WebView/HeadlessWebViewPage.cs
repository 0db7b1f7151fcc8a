/*
 * Records what its owner asks of a page and plays the browser's side by posting event callbacks to
 * the main thread queue. LoadUrl, SendMessage and Fail queue their callbacks instead of calling
 * handlers directly. Each callback looks at Closed when it runs, so events queued before Dispose
 * but not yet delivered are dropped.
 */
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.WebView;

/// <summary>A page of the <see cref="HeadlessWebViewBackend"/>.</summary>
public sealed class HeadlessWebViewPage : IWebViewPage
{
    private readonly MainThreadQueue _mainThread;
    private readonly WebViewEvents _events;
    private readonly List<string> _loaded = new();
    private readonly List<string> _scripts = new();

    internal HeadlessWebViewPage(MainThreadQueue mainThread, WebViewEvents events)
    {
        _mainThread = mainThread;
        _events = events;
    }

    public IReadOnlyList<string> LoadedUrls => _loaded;
    public IReadOnlyList<string> Scripts => _scripts;
    /// <summary>
    /// The address asked for last, or null before the first load; it stays readable after the page
    /// closes.
    /// </summary>
    public string? Url => _loaded.LastOrDefault();
    public (int Left, int Top, int Right, int Bottom) Margins { get; private set; }
    public bool Visible { get; private set; }
    public bool Closed { get; private set; }

    public void SetMargins(int left, int top, int right, int bottom) => Margins = (left, top, right, bottom);

    public void SetVisibility(bool visible) => Visible = visible;

    public void LoadUrl(string url)
    {
        if (Closed) return;
        _loaded.Add(url);
        _mainThread.Post(() =>
        {
            // Checked again because the page may close between the post and this callback. The
            // address then stays in LoadedUrls, but neither Started nor Loaded fires.
            if (Closed) return;
            _events.Started?.Invoke(url);
            _events.Loaded?.Invoke(url);
        });
    }

    public void EvaluateJs(string script)
    {
        if (!Closed) _scripts.Add(script);
    }

    /// <summary>The page sends <paramref name="text"/> through its bridge.</summary>
    public void SendMessage(string text) => _mainThread.Post(() => { if (!Closed) _events.Message?.Invoke(text); });

    /// <summary>The page fails with <paramref name="reason"/>.</summary>
    public void Fail(string reason) => _mainThread.Post(() => { if (!Closed) _events.Error?.Invoke(reason); });

    public void Dispose() => Closed = true;
}
