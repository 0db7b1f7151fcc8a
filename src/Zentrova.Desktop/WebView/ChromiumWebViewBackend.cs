using Zentrova.Engine.Logging;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.WebView;

namespace Zentrova.Desktop.WebView;

/// <summary>
/// The in-app web view on the desktop: each page is a Chromium browser of its own (its own processes,
/// its own temporary profile) in a window without browser controls, kept over the phone screen. The app
/// hears of it only through the page events; a page has no way into the app.
/// </summary>
internal sealed class ChromiumWebViewBackend : IWebViewBackend, IFrameSystem, IDisposable
{
    private readonly World _world;
    private readonly Func<WebViewPlacement> _placement;
    private readonly Func<string?> _browserSetting;
    private readonly Func<string, string?> _environment;
    private readonly List<ChromiumPage> _pages = new();

    public ChromiumWebViewBackend(World world, Func<WebViewPlacement> placement, Func<string?> browserSetting,
        Func<string, string?>? environment = null)
    {
        _world = world;
        _placement = placement;
        _browserSetting = browserSetting;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public FramePhase Phases => FramePhase.EndOfFrame;

    public EngineLog Log => _world.Log;

    public MainThreadQueue MainThread => _world.MainThread;

    public IWebViewPage Open(WebViewEvents events)
    {
        var page = new ChromiumPage(this, events, _placement());
        lock (_pages) _pages.Add(page);
        page.Launch(FindBrowser(), NoDisplayReason());
        return page;
    }

    internal void Forget(ChromiumPage page)
    {
        lock (_pages) _pages.Remove(page);
    }

    /// <summary>The page on top, if it is shown and has a picture.</summary>
    public ChromiumPage? Shown
    {
        get
        {
            lock (_pages) return _pages.LastOrDefault(p => p.Visible && p.Picture is not null);
        }
    }

    /// <summary>Keeps each view over the phone screen when the app window moves or is resized.</summary>
    public void Run(World world, FramePhase phase)
    {
        ChromiumPage[] pages;
        lock (_pages) pages = [.. _pages];
        if (pages.Length == 0) return;
        var placement = _placement();
        foreach (var page in pages) page.Place(placement);
    }

    /// <summary>The browser program: the setting WebView:Browser, else the first of Debian's names on the PATH.</summary>
    private string? FindBrowser()
    {
        var setting = _browserSetting();
        if (!string.IsNullOrWhiteSpace(setting)) return File.Exists(setting) ? setting : null;
        var path = _environment("PATH") ?? "";
        foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
            foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        return null;
    }

    private string? NoDisplayReason() =>
        string.IsNullOrEmpty(_environment("DISPLAY")) && string.IsNullOrEmpty(_environment("WAYLAND_DISPLAY"))
            ? "no hay pantalla (DISPLAY vacío): la vista web necesita un servidor gráfico"
            : null;

    public void Dispose()
    {
        ChromiumPage[] pages;
        lock (_pages) pages = [.. _pages];
        foreach (var page in pages) page.DisposeNow();
    }
}
