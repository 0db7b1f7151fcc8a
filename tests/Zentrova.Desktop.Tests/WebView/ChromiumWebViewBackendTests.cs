/*
 * Checks how the Chromium web view reports that it cannot start, and how it is placed over the
 * phone screen. Neither test needs a browser or a display, because environment lookups go through
 * a delegate and the placement is plain arithmetic.
 */
using Zentrova.Desktop.WebView;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.WebView;

namespace Zentrova.Desktop.Tests.WebView;

public class ChromiumWebViewBackendTests
{
    [Theory]
    [InlineData(null, "/usr/bin:/bin", "no hay pantalla")]
    [InlineData(":99", "/ningun-sitio", "no se encontró Chromium")]
    public void Without_a_display_or_a_browser_the_view_fails_with_a_clear_reason(string? display, string path, string motivo)
    {
        var world = new World();
        // The lookup answers for DISPLAY and PATH alone, so the machine's own settings do not leak
        // in. The first case expects the display message whether or not a browser is installed.
        var backend = new ChromiumWebViewBackend(world, () => new WebViewPlacement(0, 0, 540, 960, 540, 960), () => null,
            k => k switch { "DISPLAY" => display, "PATH" => path, _ => null });
        string? error = null;
        using var page = backend.Open(new WebViewEvents { Error = e => error = e });
        page.LoadUrl("https://cafe.example/");
        // Runs work queued for the main thread, so a report handed over that way has arrived
        // before the checks.
        world.MainThread.Drain();
        Assert.NotNull(error);
        Assert.Contains(motivo, error);
        Assert.Contains(world.Log.Tail, l => l.Message.Contains(motivo, StringComparison.Ordinal));
    }

    [Theory]
    // The phone screen drawn 1:1 at (370, 32): the view leaves the top fourteenth (68 of 960) free.
    [InlineData(370, 32, 540, 960, 68, 370, 100, 540, 892)]
    // The window shrunk to half: margins scale with the screen.
    [InlineData(10, 0, 270, 480, 68, 10, 34, 270, 446)]
    public void The_view_covers_the_phone_screen_below_its_margin(int x, int y, int w, int h, int top, int left, int wTop, int width, int height)
    {
        var placement = new WebViewPlacement(x, y, w, h, 540, 960);
        // The margin is in units of the 540 x 960 screen and is scaled to the drawn size. At half
        // size 68 becomes 34, so the window starts at 0 + 34 and is 480 - 34 = 446 high.
        Assert.Equal((left, wTop, width, height), placement.Window((0, top, 0, 0)));
    }
}
