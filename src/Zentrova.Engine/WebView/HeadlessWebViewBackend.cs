using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.WebView;

/// <summary>
/// Stands in for the browser where there is no display: pages record what they were asked (address,
/// margins, visibility, scripts) and report each load as started and finished on the next frame. A
/// test plays the page's side with <see cref="HeadlessWebViewPage.SendMessage"/> and <see cref="HeadlessWebViewPage.Fail"/>.
/// </summary>
public sealed class HeadlessWebViewBackend(MainThreadQueue mainThread) : IWebViewBackend
{
    private readonly List<HeadlessWebViewPage> _pages = new();

    public IReadOnlyList<HeadlessWebViewPage> Pages => _pages;

    public HeadlessWebViewPage? Current => _pages.LastOrDefault(p => !p.Closed);

    public IWebViewPage Open(WebViewEvents events)
    {
        var page = new HeadlessWebViewPage(mainThread, events);
        _pages.Add(page);
        return page;
    }
}
