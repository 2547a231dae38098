using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>The few OpenGL calls the host needs that Raylib-cs does not offer as they are.</summary>
internal static unsafe partial class GlCalls
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColourBufferBit = 0x4000;

    private static readonly delegate* unmanaged<void> GlFlush = Find("glFlush");
    private static readonly delegate* unmanaged<uint> GlGetError = (delegate* unmanaged<uint>)Find("glGetError");
    private static readonly delegate* unmanaged<void> GlReleaseShaderCompiler = Find("glReleaseShaderCompiler");
    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> GlReadPixels =
        (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Find("glReadPixels");
    private static readonly delegate* unmanaged<uint, int, void> GlPixelStorei = (delegate* unmanaged<uint, int, void>)Find("glPixelStorei");
    private static readonly delegate* unmanaged<uint, int*, void> GlGetIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
    private static readonly delegate* unmanaged<int, uint*, void> GlGenTextures = (delegate* unmanaged<int, uint*, void>)Find("glGenTextures");
    private static readonly delegate* unmanaged<uint, uint, void> GlBindTexture = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> GlTexImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Find("glTexImage2D");
    private static readonly delegate* unmanaged<uint, uint, int, void> GlTexParameteri = (delegate* unmanaged<uint, uint, int, void>)Find("glTexParameteri");

    private const uint PackRowLength = 0x0D02, PackInvert = 0x8758, Bgra = 0x80E1, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const uint Texture2D = 0x0DE1, WrapS = 0x2802, WrapT = 0x2803, MinFilter = 0x2801, MagFilter = 0x2800, Repeat = 0x2901, Nearest = 0x2600;

    /// <summary>
    /// An empty texture for the frame to be drawn into, laid out as B, G, R, A bytes where the driver
    /// lets the data's layout choose (Mesa does for an unsized format): the frame is then read back
    /// for the window, in the window's byte order, by a plain copy instead of a swizzle of every pixel
    /// (0.15 against 0.36 ms a whole frame here). Eight bits a channel either way; Mesa's blending
    /// into this layout rounds a few pixels of a picture caught between pixel positions (a page
    /// sliding) one level otherwise, and nothing at rest. Zero where the calls are missing.
    /// </summary>
    public static uint LoadBgraLaidTexture(int width, int height)
    {
        if (GlGenTextures == null || GlBindTexture == null || GlTexImage2D == null || GlTexParameteri == null) return 0;
        uint id = 0;
        GlGenTextures(1, &id);
        if (id == 0) return 0;
        GlBindTexture(Texture2D, id);
        GlTexImage2D(Texture2D, 0, (int)Rgba, width, height, 0, Bgra, UnsignedByte, null);
        // As raylib leaves its own textures.
        GlTexParameteri(Texture2D, WrapS, (int)Repeat);
        GlTexParameteri(Texture2D, WrapT, (int)Repeat);
        GlTexParameteri(Texture2D, MinFilter, (int)Nearest);
        GlTexParameteri(Texture2D, MagFilter, (int)Nearest);
        GlBindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>
    /// glFlush, which rlgl does not wrap: it hands the driver the draws issued so far. A software
    /// rasteriser only starts on a frame when it is flushed, so flushing part-way lets it draw the
    /// first part while the rest is still being issued; a GPU driver merely submits its commands sooner.
    /// Nothing happens when the system's OpenGL library cannot be found.
    /// </summary>
    public static void Flush()
    {
        if (GlFlush != null) GlFlush();
    }

    /// <summary>
    /// glReleaseShaderCompiler: lets the driver drop what it keeps for compiling GLSL (Mesa holds
    /// several MB of built-in functions); a later compile builds it again. Nothing happens without it.
    /// </summary>
    public static void ReleaseShaderCompiler()
    {
        if (GlReleaseShaderCompiler != null) GlReleaseShaderCompiler();
    }

    /// <summary>
    /// One pixel of a render texture (<paramref name="x"/>, <paramref name="y"/> from its bottom-left),
    /// as RGBA bytes: what reading the whole texture back would hold there.
    /// </summary>
    public static (byte r, byte g, byte b, byte a) ReadPixel(RenderTexture2D source, int x, int y)
    {
        if (GlReadPixels == null) throw new InvalidOperationException("The graphics library has no glReadPixels.");
        uint rgba = 0;
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        GlReadPixels(x, y, 1, 1, Rgba, UnsignedByte, &rgba);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        byte* p = (byte*)&rgba;
        return (p[0], p[1], p[2], p[3]);
    }

    private static delegate* unmanaged<void> Find(string function)
    {
        // glFlush is OpenGL 1.0, exported by the system library itself on every platform; the others
        // are looked up the same way and simply missing where the library does not export them.
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out IntPtr handle)) return null;
        return NativeLibrary.TryGetExport(handle, function, out IntPtr found) ? (delegate* unmanaged<void>)found : null;
    }

    /// <summary>
    /// Copies a render texture's pixels one for one into the window's frame buffer, its bottom-left
    /// corner at (<paramref name="x"/>, <paramref name="y"/>) counted from the window's bottom-left.
    /// No shader, no blending: the alpha goes along too.
    /// </summary>
    public static void CopyToWindow(RenderTexture2D source, int x, int y) =>
        CopyToWindow(source, new PixelBox(0, 0, source.Texture.Width, source.Texture.Height), x, y);

    /// <summary>Copies one box of a render texture, to where it falls when the texture's corner is at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void CopyToWindow(RenderTexture2D source, PixelBox box, int x, int y)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // rlBlitFramebuffer passes these to glBlitFramebuffer as they are: corners, not sizes.
        BlitFramebuffer(box.X0, box.Y0, box.X1, box.Y1, x + box.X0, y + box.Y0, x + box.X1, y + box.Y1, ColourBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>
    /// Reads a box of a render texture as B, G, R, A bytes, rows from the top (turned over as they are
    /// read, where <see cref="ReadsTopDown"/>), each <paramref name="rowPixels"/> pixels after the one
    /// before. Waits for the drawing to finish.
    /// </summary>
    public static void ReadTopDownBgra(RenderTexture2D source, PixelBox box, byte* destination, int rowPixels)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, source.Id);
        GlPixelStorei(PackRowLength, rowPixels);
        GlPixelStorei(PackInvert, 1);
        GlReadPixels(box.X0, box.Y0, box.X1 - box.X0, box.Y1 - box.Y0, Bgra, UnsignedByte, destination);
        GlPixelStorei(PackInvert, 0);
        GlPixelStorei(PackRowLength, 0);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    /// <summary>Whether the driver can turn rows over as it reads them (Mesa's pack-invert); one without it leaves the setting unset.</summary>
    public static bool ReadsTopDown()
    {
        if (GlPixelStorei == null || GlGetIntegerv == null || GlReadPixels == null) return false;
        GlPixelStorei(PackInvert, 1);
        int set = 0;
        GlGetIntegerv(PackInvert, &set);
        GlPixelStorei(PackInvert, 0);
        // A driver without it records an error for the unknown setting: cleared, so that no later check sees it.
        while (GlGetError != null && GlGetError() != 0) { }
        return set == 1;
    }

    // Raylib-cs declares rlBlitFramebuffer without its parameters.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
