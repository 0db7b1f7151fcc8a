using Raylib_cs;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// Fills a rectangle of the current target with one colour by clearing it (colour and depth) inside a
/// scissor. A clear costs a software renderer next to nothing per tile, where a rectangle drawn over the
/// same area is shaded and blended pixel by pixel; an opaque colour gives the same pixels either way.
/// </summary>
internal static class AreaClear
{
    /// <summary>The rectangle with its lower left corner at (<paramref name="x"/>, <paramref name="y"/>), in GL's rows from the bottom.</summary>
    public static void Fill(int x, int y, int width, int height, Color colour)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, width, height);
        Raylib.ClearBackground(colour with { A = 255 });
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// A rectangle in window coordinates (top-left origin, as raylib's 2D drawing takes them): as a clear
    /// when it is opaque and sits on whole pixels, so the same pixels are filled; drawn by raylib otherwise.
    /// </summary>
    public static void FillWindow(Rectangle r, Color colour)
    {
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        var whole = x == r.X && y == r.Y && w == r.Width && h == r.Height && w > 0 && h > 0;
        // Window and framebuffer pixels must be the same ones (no display scaling) for the rows to match.
        var unscaled = Raylib.GetRenderWidth() == Raylib.GetScreenWidth() && Raylib.GetRenderHeight() == Raylib.GetScreenHeight();
        if (colour.A != 255 || !whole || !unscaled)
        {
            Raylib.DrawRectangleRec(r, colour);
            return;
        }
        Fill(x, Raylib.GetRenderHeight() - y - h, w, h, colour);
    }
}
