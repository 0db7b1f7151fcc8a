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
}
