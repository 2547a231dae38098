using System.Runtime.InteropServices;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// glFlush, which rlgl does not wrap: it hands the driver the draws issued so far. A software
/// rasteriser only starts on a frame when it is flushed, so flushing part-way lets it draw the first
/// part while the rest is still being issued; a GPU driver merely submits its commands sooner.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    /// <summary>Whether the system's OpenGL library was found (without it nothing is flushed early).</summary>
    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        // glFlush is OpenGL 1.0, exported by the system library itself on every platform.
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out IntPtr handle)) return null;
        return NativeLibrary.TryGetExport(handle, "glFlush", out IntPtr flush) ? (delegate* unmanaged<void>)flush : null;
    }
}
