using System.Runtime.InteropServices;

namespace Zentrova.Desktop.Rendering;

/// <summary>The one GL call raylib does not expose: clearing the depth buffer alone.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    public static void ClearDepth()
    {
        try
        {
            GlClear(DepthBufferBit);
        }
        catch (DllNotFoundException)
        {
            // Without libGL by that name the camera draws over earlier depth; rare and only cosmetic.
        }
    }
}
