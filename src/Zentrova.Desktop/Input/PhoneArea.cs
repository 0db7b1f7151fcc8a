using System.Numerics;

namespace Zentrova.Desktop.Input;

/// <summary>
/// Where the phone screen sits in the window: the largest rectangle of the phone's aspect inside the
/// space left of the simulator panel, centred (letterboxed). Maps window pixels to screen pixels.
/// </summary>
public readonly record struct PhoneArea(float X, float Y, float Width, float Height, int ScreenWidth, int ScreenHeight)
{
    public static PhoneArea Fit(int windowWidth, int windowHeight, int panelWidth, float aspect, int maxScreenWidth = 4096)
    {
        var availW = Math.Max(1, windowWidth - panelWidth);
        var availH = Math.Max(1, windowHeight);
        float w = availW, h = availW / aspect;
        if (h > availH)
        {
            h = availH;
            w = h * aspect;
        }
        var sw = Math.Clamp((int)MathF.Round(w), 1, maxScreenWidth);
        var sh = Math.Max(1, (int)MathF.Round(sw / aspect));
        return new PhoneArea((availW - w) / 2f, (availH - h) / 2f, w, h, sw, sh);
    }

    /// <summary>A window position (top-left origin) as a screen position (bottom-left origin, y up).</summary>
    public Vector2 ToScreen(Vector2 window) => new(
        (window.X - X) * ScreenWidth / Width,
        ScreenHeight - (window.Y - Y) * ScreenHeight / Height);

    public bool Contains(Vector2 window) => window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
}
