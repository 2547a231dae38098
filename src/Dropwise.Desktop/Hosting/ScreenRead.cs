using System.Runtime.InteropServices;
using Dropwise.Desktop.Rendering;

namespace Dropwise.Desktop.Hosting;

/// <summary>
/// Reads a rectangle of what the X display shows, from the root window, as the player would see it:
/// the proof that what was drawn reached the window. X11 only; it needs nothing on top of the window.
/// </summary>
internal static unsafe class ScreenRead
{
    private const int ZPixmap = 2;

    /// <summary>The rectangle (<paramref name="x"/>, <paramref name="y"/> from the screen's top-left) as RGB rows from the top.</summary>
    public static byte[] Rgb(int x, int y, int width, int height)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
            throw new PlatformNotSupportedException("Reading the screen back needs an X11 display on a 64-bit Linux.");
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
            throw new PlatformNotSupportedException("Reading the screen back needs libX11.");
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var root = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var getImage = (delegate* unmanaged<IntPtr, IntPtr, int, int, uint, uint, ulong, int, IntPtr>)NativeLibrary.GetExport(x11, "XGetImage");
        SyncWindowDisplay(x11);
        IntPtr display = open(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new InvalidOperationException("The X display could not be opened to read the screen back.");
        try
        {
            // Xlib ends the process on a request outside the screen, so that is refused here.
            var screenWidth = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDisplayWidth");
            var screenHeight = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XDisplayHeight");
            var defaultScreen = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            int screen = defaultScreen(display), sw = screenWidth(display, screen), sh = screenHeight(display, screen);
            if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > sw || y + height > sh)
                throw new InvalidOperationException($"The view ({x}, {y}), {width} × {height}, is not wholly on the {sw} × {sh} screen, so it cannot be read back.");
            IntPtr image = getImage(display, root(display), x, y, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            if (image == IntPtr.Zero) throw new InvalidOperationException($"The screen could not be read at ({x}, {y}), {width} × {height}.");
            try
            {
                return Unpack((byte*)image, width, height);
            }
            finally
            {
                XImageFields.Destroy(image);
            }
        }
        finally
        {
            close(display);
        }
    }

    /// <summary>Waits until the display has taken every picture the window's own connection sent it.</summary>
    private static void SyncWindowDisplay(IntPtr x11)
    {
        if (ScreenCopy.CurrentWindow() is (IntPtr display, _))
            ((delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync"))(display, 0);
    }

    private static byte[] Unpack(byte* image, int width, int height)
    {
        int bitsPerPixel = *(int*)(image + XImageFields.BitsPerPixel);
        ulong red = *(ulong*)(image + XImageFields.RedMask), green = *(ulong*)(image + XImageFields.GreenMask), blue = *(ulong*)(image + XImageFields.BlueMask);
        if (bitsPerPixel != 32 || red != 0xFF0000 || green != 0xFF00 || blue != 0xFF)
            throw new PlatformNotSupportedException($"The screen's pixels are laid out in a way not read here ({bitsPerPixel} bits, masks {red:X}/{green:X}/{blue:X}).");
        byte* data = *(byte**)(image + XImageFields.Data);
        int stride = *(int*)(image + XImageFields.BytesPerLine);
        var rgb = new byte[width * height * 3];
        for (int row = 0; row < height; row++)
        {
            uint* src = (uint*)(data + (long)row * stride);
            for (int col = 0; col < width; col++)
            {
                uint p = src[col];
                int i = (row * width + col) * 3;
                rgb[i] = (byte)(p >> 16);
                rgb[i + 1] = (byte)(p >> 8);
                rgb[i + 2] = (byte)p;
            }
        }
        return rgb;
    }
}
