using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Rendering;

namespace Zentrova.Desktop.WebView;

/// <summary>
/// The phone screen as the user sees it: the app's picture with the web view's latest picture laid over
/// the part of the screen the view covers, as a phone's screen capture would show it.
/// </summary>
internal sealed class WebViewScreenCapture(IScreenCaptureBackend app, ChromiumWebViewBackend webViews, Func<(int Width, int Height)> screenSize) : IScreenCaptureBackend
{
    public void ReadScreen(RenderTexture target)
    {
        app.ReadScreen(target);
        if (webViews.Shown is not { Picture: { } picture } page) return;
        var (sw, sh) = screenSize();
        if (sw <= 0 || sh <= 0 || target.Width <= 0 || target.Height <= 0) return;
        double sx = (double)target.Width / sw, sy = (double)target.Height / sh;
        var m = page.Margins;
        var left = (int)Math.Round(m.Left * sx);
        var right = target.Width - (int)Math.Round(m.Right * sx);
        var bottom = (int)Math.Round(m.Bottom * sy);
        var top = target.Height - (int)Math.Round(m.Top * sy);
        if (right <= left || top <= bottom) return;

        var pixels = target.ReadbackData.ToArray();
        Compose(pixels, target.Width, picture, left, bottom, right - left, top - bottom);
        target.StoreReadback(pixels);
    }

    /// <summary>What the camera sees, for scans: the app's own picture without any interface or view over it.</summary>
    public void ReadScene(RenderTexture target) => app.ReadScene(target);

    /// <summary>Scales the picture (rows bottom-up) into the rectangle of the RGBA buffer (rows bottom-up).</summary>
    internal static void Compose(byte[] rgba, int width, (int Width, int Height, Color32[] Pixels) picture, int x0, int y0, int w, int h)
    {
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Min(picture.Height - 1, y * picture.Height / h);
            for (var x = 0; x < w; x++)
            {
                var sx = Math.Min(picture.Width - 1, x * picture.Width / w);
                var c = picture.Pixels[sy * picture.Width + sx];
                var i = ((y0 + y) * width + x0 + x) * 4;
                rgba[i] = c.R;
                rgba[i + 1] = c.G;
                rgba[i + 2] = c.B;
                rgba[i + 3] = 255;
            }
        }
    }
}
