using System.Runtime.InteropServices;

namespace Zentrova.Desktop.Rendering;

/// <summary>
/// A BGRA texture behind a read framebuffer, copied 1:1 into the bound draw framebuffer.
/// <para>
/// Three details make Mesa's software renderer copy rows instead of shading a quad: the texture is
/// created with the unsized RGBA format and BGRA bytes, so the driver stores it as BGRA, the byte order
/// of an X11 window; the copy has no scaling or scissor; and the picture is held top row first and
/// blitted flipped, because the driver keeps a window's rows from the top and would otherwise flip every
/// row on the way. On any other driver this is an ordinary blit with the same result.
/// </para>
/// </summary>
internal static unsafe partial class GlBlit
{
    private const string Gl = "libGL.so.1";
    private const uint Texture2D = 0x0DE1;
    private const int Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint TextureMinFilter = 0x2801;
    private const uint TextureMagFilter = 0x2800;
    private const int Nearest = 0x2600;
    private const uint UnpackRowLength = 0x0CF2;
    private const uint UnpackAlignment = 0x0CF5;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint ReadFramebufferBinding = 0x8CAA;
    private const uint DrawFramebufferBinding = 0x8CA6;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint ColorBufferBit = 0x4000;
    private const uint TextureBinding2D = 0x8069;

    [LibraryImport(Gl, EntryPoint = "glGenTextures")]
    private static partial void GenTextures(int n, uint* textures);

    [LibraryImport(Gl, EntryPoint = "glDeleteTextures")]
    private static partial void DeleteTextures(int n, uint* textures);

    [LibraryImport(Gl, EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport(Gl, EntryPoint = "glTexParameteri")]
    private static partial void TexParameteri(uint target, uint name, int value);

    [LibraryImport(Gl, EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    [LibraryImport(Gl, EntryPoint = "glTexSubImage2D")]
    private static partial void TexSubImage2D(uint target, int level, int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport(Gl, EntryPoint = "glPixelStorei")]
    private static partial void PixelStorei(uint name, int value);

    [LibraryImport(Gl, EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, int* value);

    [LibraryImport(Gl, EntryPoint = "glGenFramebuffers")]
    private static partial void GenFramebuffers(int n, uint* framebuffers);

    [LibraryImport(Gl, EntryPoint = "glDeleteFramebuffers")]
    private static partial void DeleteFramebuffers(int n, uint* framebuffers);

    [LibraryImport(Gl, EntryPoint = "glBindFramebuffer")]
    private static partial void BindFramebuffer(uint target, uint framebuffer);

    [LibraryImport(Gl, EntryPoint = "glFramebufferTexture2D")]
    private static partial void FramebufferTexture2D(uint target, uint attachment, uint textarget, uint texture, int level);

    [LibraryImport(Gl, EntryPoint = "glCheckFramebufferStatus")]
    private static partial uint CheckFramebufferStatus(uint target);

    [LibraryImport(Gl, EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    /// <summary>The framebuffer being drawn into: 0 for the window.</summary>
    public static int DrawFramebuffer()
    {
        int bound;
        GetIntegerv(DrawFramebufferBinding, &bound);
        return bound;
    }

    /// <summary>
    /// A texture of that size holding <paramref name="bgraTopDown"/> (rows <paramref name="rowLength"/> pixels
    /// apart) and a read framebuffer on it; (0, 0) when the driver refuses the framebuffer.
    /// </summary>
    public static (uint Texture, uint Framebuffer) Create(int width, int height, byte* bgraTopDown, int rowLength)
    {
        uint texture, framebuffer;
        int boundTexture, boundRead;
        GetIntegerv(TextureBinding2D, &boundTexture);
        GetIntegerv(ReadFramebufferBinding, &boundRead);
        GenTextures(1, &texture);
        BindTexture(Texture2D, texture);
        TexParameteri(Texture2D, TextureMinFilter, Nearest);
        TexParameteri(Texture2D, TextureMagFilter, Nearest);
        var alignment = Unpack(4, rowLength);
        TexImage2D(Texture2D, 0, Rgba, width, height, 0, Bgra, UnsignedByte, bgraTopDown);
        Unpack(alignment, 0);
        BindTexture(Texture2D, (uint)boundTexture);
        GenFramebuffers(1, &framebuffer);
        BindFramebuffer(ReadFramebuffer, framebuffer);
        FramebufferTexture2D(ReadFramebuffer, ColorAttachment0, Texture2D, texture, 0);
        var complete = CheckFramebufferStatus(ReadFramebuffer) == FramebufferComplete;
        BindFramebuffer(ReadFramebuffer, (uint)boundRead);
        if (complete) return (texture, framebuffer);
        Release(ref texture, ref framebuffer);
        return (0, 0);
    }

    public static void Update(uint texture, int width, int height, byte* bgraTopDown, int rowLength)
    {
        int bound;
        GetIntegerv(TextureBinding2D, &bound);
        BindTexture(Texture2D, texture);
        var alignment = Unpack(4, rowLength);
        TexSubImage2D(Texture2D, 0, 0, 0, width, height, Bgra, UnsignedByte, bgraTopDown);
        Unpack(alignment, 0);
        BindTexture(Texture2D, (uint)bound);
    }

    /// <summary>Sets how rows are read from memory; returns the alignment it replaced, for the caller to put back.</summary>
    private static int Unpack(int alignment, int rowLength)
    {
        int previous;
        GetIntegerv(UnpackAlignment, &previous);
        PixelStorei(UnpackAlignment, alignment);
        PixelStorei(UnpackRowLength, rowLength);
        return previous;
    }

    /// <summary>
    /// The framebuffer's top-down picture, upright, with its lower left corner at (<paramref name="x"/>,
    /// <paramref name="y"/>) of the draw framebuffer, pixel for pixel (inside the scissor, when one is set).
    /// </summary>
    public static void Copy(uint framebuffer, int width, int height, int x, int y)
    {
        int boundRead;
        GetIntegerv(ReadFramebufferBinding, &boundRead);
        BindFramebuffer(ReadFramebuffer, framebuffer);
        BlitFramebuffer(0, height, width, 0, x, y, x + width, y + height, ColorBufferBit, (uint)Nearest);
        BindFramebuffer(ReadFramebuffer, (uint)boundRead);
    }

    public static void Release(ref uint texture, ref uint framebuffer)
    {
        if (framebuffer != 0)
        {
            var f = framebuffer;
            DeleteFramebuffers(1, &f);
            framebuffer = 0;
        }
        if (texture != 0)
        {
            var t = texture;
            DeleteTextures(1, &t);
            texture = 0;
        }
    }
}
