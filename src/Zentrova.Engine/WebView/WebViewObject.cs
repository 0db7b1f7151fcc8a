using Zentrova.Engine.Objects;

namespace Zentrova.Engine.WebView;

/// <summary>
/// The web view as a scene component: <see cref="Init"/> opens a page on the platform's browser
/// engine (the headless stand-in when none is registered); destroying the object closes it.
/// </summary>
public sealed class WebViewObject : Behaviour
{
    private IWebViewPage? _page;

    public bool IsOpen => _page is not null;

    /// <summary>
    /// Opens the page with its handlers. <paramref name="transparent"/>, <paramref name="userAgent"/>
    /// (empty: the engine's own) and <paramref name="newerEngine"/> are the phone plugin's options; the
    /// desktop browser is always opaque, with its own user agent and engine.
    /// </summary>
    public void Init(Action<string>? cb = null, bool transparent = false, string userAgent = "", Action<string>? err = null,
        Action<string>? httpErr = null, Action<string>? ld = null, bool newerEngine = false, Action<string>? started = null)
    {
        _ = transparent;
        _ = userAgent;
        _ = newerEngine;
        _page?.Dispose();
        var backend = World.Services.TryGet<IWebViewBackend>(out var registered) && registered is not null
            ? registered
            : World.Services.Register<IWebViewBackend>(new HeadlessWebViewBackend(World.MainThread));
        _page = backend.Open(new WebViewEvents
        {
            Message = m => { if (!IsDestroyed) cb?.Invoke(m); },
            Error = m => { if (!IsDestroyed) err?.Invoke(m); },
            HttpError = m => { if (!IsDestroyed) httpErr?.Invoke(m); },
            Loaded = m => { if (!IsDestroyed) ld?.Invoke(m); },
            Started = m => { if (!IsDestroyed) started?.Invoke(m); },
        });
    }

    public void SetMargins(int left, int top, int right, int bottom) => _page?.SetMargins(left, top, right, bottom);

    public void SetVisibility(bool visible) => _page?.SetVisibility(visible);

    public void LoadURL(string url) => _page?.LoadUrl(url);

    public void EvaluateJS(string script) => _page?.EvaluateJs(script);

    protected override void OnDestroy()
    {
        _page?.Dispose();
        _page = null;
    }
}
