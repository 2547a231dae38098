using System.Runtime.InteropServices;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// Puts boxes of the window's back buffer on the screen without swapping buffers, where the system's
/// OpenGL offers it (GLX with its copy-sub-buffer extension, as Mesa has). With a software driver the
/// copy to the screen is a CPU copy of every pixel shown, as dear as drawing them; copying only what
/// changed halves a busy frame. The back buffer is never swapped, so it keeps the last picture and
/// only the box around what changed needs writing into it. A GPU copies a whole frame for next to nothing, and
/// swapping there keeps to the display's refresh and lets the compositor flip pages: so on a GPU, or
/// another system, there is no copier and the window is shown by swapping, whole. Where the display
/// also offers shared memory, <see cref="ScreenPut"/> passes the back buffer by: this copier serves
/// where it does not, or where its image cannot be made.
/// </summary>
internal sealed unsafe class ScreenCopy
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";
    private const uint GlRenderer = 0x1F01;

    /// <summary>What the software rasterisers call themselves in the renderer string.</summary>
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "Software Rasterizer"];

    private readonly IntPtr _display;
    private readonly IntPtr _drawable;
    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;

    private ScreenCopy(IntPtr display, IntPtr drawable, IntPtr copy)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
    }

    /// <summary>A copier for the window whose context is current, or null where there is none.</summary>
    public static ScreenCopy? ForCurrentWindow()
    {
        if (!SoftwareRasteriser() || CurrentWindow() is not (IntPtr display, IntPtr drawable)) return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) || !NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out IntPtr queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out IntPtr getProc)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out IntPtr defaultScreen))
            return null;
        int screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(display);
        string extensions = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(display, screen)) ?? "";
        if (!extensions.Split(' ').Contains(Extension)) return null;
        IntPtr name = Marshal.StringToHGlobalAnsi("glXCopySubBufferMESA");
        try
        {
            IntPtr copy = ((delegate* unmanaged<IntPtr, IntPtr>)getProc)(name);
            return copy == IntPtr.Zero ? null : new ScreenCopy(display, drawable, copy);
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    /// <summary>Whether the current context draws with a software rasteriser (on Linux), where every pixel copied costs CPU time.</summary>
    public static bool SoftwareRasteriser()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl) || !NativeLibrary.TryGetExport(gl, "glGetString", out IntPtr getString)) return false;
        string renderer = Marshal.PtrToStringAnsi(((delegate* unmanaged<uint, IntPtr>)getString)(GlRenderer)) ?? "";
        return SoftwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The X display and window of the current GLX context; null where the window is not on GLX (Wayland, EGL).</summary>
    public static (IntPtr display, IntPtr drawable)? CurrentWindow()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out IntPtr gl)) return null;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out IntPtr currentDisplay)
            || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out IntPtr currentDrawable))
            return null;
        IntPtr display = ((delegate* unmanaged<IntPtr>)currentDisplay)();
        IntPtr drawable = ((delegate* unmanaged<IntPtr>)currentDrawable)();
        return display == IntPtr.Zero || drawable == IntPtr.Zero ? null : (display, drawable);
    }

    /// <summary>
    /// Shows a box of the back buffer, its bottom-left corner (<paramref name="x"/>, <paramref name="y"/>)
    /// counted from the window's bottom-left. What was drawn before is finished first.
    /// </summary>
    public void Show(int x, int y, int width, int height)
    {
        if (width > 0 && height > 0) _copy(_display, _drawable, x, y, width, height);
    }
}
