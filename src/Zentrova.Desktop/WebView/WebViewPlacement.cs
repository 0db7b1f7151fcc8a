namespace Zentrova.Desktop.WebView;

/// <summary>
/// Where the phone screen is on the desktop: its top-left corner in display pixels, its size there, and
/// the phone screen's size in screen pixels (margins are given in those).
/// </summary>
internal readonly record struct WebViewPlacement(int X, int Y, int Width, int Height, int ScreenWidth, int ScreenHeight)
{
    /// <summary>The view's window for the given margins (screen pixels), in display pixels.</summary>
    public (int Left, int Top, int Width, int Height) Window((int Left, int Top, int Right, int Bottom) m)
    {
        double sx = ScreenWidth > 0 ? (double)Width / ScreenWidth : 1, sy = ScreenHeight > 0 ? (double)Height / ScreenHeight : 1;
        var left = X + (int)Math.Round(m.Left * sx);
        var top = Y + (int)Math.Round(m.Top * sy);
        var width = Math.Max(1, (int)Math.Round((ScreenWidth - m.Left - m.Right) * sx));
        var height = Math.Max(1, (int)Math.Round((ScreenHeight - m.Top - m.Bottom) * sy));
        return (left, top, width, height);
    }
}
