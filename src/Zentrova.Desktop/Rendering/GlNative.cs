using System.Runtime.InteropServices;

namespace Zentrova.Desktop.Rendering;

/// <summary>The GL calls raylib does not expose: clearing the depth buffer alone, reading a part of the back buffer.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const uint StencilBufferBit = 0x00000400;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void GlReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void GlPixelStorei(uint name, int value);

    /// <summary>RGBA rows of the rectangle from its bottom row up; false when libGL cannot be called.</summary>
    public static unsafe bool ReadPixels(int x, int y, int width, int height, byte* pixels)
    {
        try
        {
            GlPixelStorei(PackAlignment, 1);
            GlReadPixels(x, y, width, height, Rgba, UnsignedByte, pixels);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Clears depth, and the stencil that nothing here uses with it: the window keeps both in one buffer,
    /// and clearing depth alone makes a software renderer keep every pixel's stencil bits on the way.
    /// </summary>
    public static void ClearDepth()
    {
        try
        {
            GlClear(DepthBufferBit | StencilBufferBit);
        }
        catch (DllNotFoundException)
        {
            // Without libGL by that name the camera draws over earlier depth; rare and only cosmetic.
        }
    }
}
