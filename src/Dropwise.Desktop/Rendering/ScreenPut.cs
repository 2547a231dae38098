using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dropwise.Desktop.Rendering;

/// <summary>
/// Puts boxes of the render texture straight into the window through an X shared-memory image, where
/// a software rasteriser draws on an X display that offers shared memory. Copying through the GL back
/// buffer (a blit, then the copy-sub-buffer extension) costs the rasteriser a pass of its own, waking
/// every one of its threads, however small the box: about 0.8 ms a frame, against 0.01 ms to read a
/// small box back and 0.1 ms to put it. Where any of this is missing there is no putter, and the
/// window is shown through the back buffer as before.
/// </summary>
internal sealed unsafe class ScreenPut : IDisposable
{
    // Visual fields, and XWindowAttributes' size, on 64-bit systems.
    private const int VisualClass = 16, VisualRedMask = 24, VisualGreenMask = 32, VisualBlueMask = 40;
    private const int AttributesDepth = 20, AttributesVisual = 24, AttributesSize = 136;
    private const int TrueColor = 4, ZPixmap = 2, LsbFirst = 0;
    private const int IpcPrivate = 0, IpcCreate = 0x200, IpcRemove = 0;

    /// <summary>XShmSegmentInfo: the segment as the display knows it, its id and where it is mapped here.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Segment
    {
        public nuint ShmSeg;
        public int ShmId;
        public byte* Address;
        public int ReadOnly;
    }

    private readonly IntPtr _display;
    private readonly IntPtr _drawable;
    private readonly IntPtr _visual;
    private readonly int _depth;
    private readonly IntPtr _gc;
    private readonly X _x;
    private IntPtr _image;
    private Segment* _segment;
    private int _width, _height, _stride;
    private bool _putUnread;

    private ScreenPut(IntPtr display, IntPtr drawable, IntPtr visual, int depth, X x)
    {
        _display = display;
        _drawable = drawable;
        _visual = visual;
        _depth = depth;
        _x = x;
        _gc = x.CreateGC(display, drawable, 0, IntPtr.Zero);
    }

    /// <summary>The X calls used, looked up once.</summary>
    private sealed class X
    {
        public delegate* unmanaged<IntPtr, int> ShmQueryExtension;
        public delegate* unmanaged<IntPtr, IntPtr, int, int, IntPtr, Segment*, uint, uint, IntPtr> ShmCreateImage;
        public delegate* unmanaged<IntPtr, Segment*, int> ShmAttach;
        public delegate* unmanaged<IntPtr, Segment*, int> ShmDetach;
        public delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int, int, int, int, uint, uint, int, int> ShmPutImage;
        public delegate* unmanaged<IntPtr, IntPtr, void*, int> GetWindowAttributes;
        public delegate* unmanaged<IntPtr, IntPtr, nuint, IntPtr, IntPtr> CreateGC;
        public delegate* unmanaged<IntPtr, IntPtr, int> FreeGC;
        public delegate* unmanaged<IntPtr, IntPtr, nuint, int> SetForeground;
        public delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int, uint, uint, int> FillRectangle;
        public delegate* unmanaged<IntPtr, int, int> Sync;
        public delegate* unmanaged<IntPtr, int> Flush;
        public delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr> SetErrorHandler;
        public delegate* unmanaged<int, nuint, int, int> ShmGet;
        public delegate* unmanaged<int, void*, int, void*> ShmAt;
        public delegate* unmanaged<void*, int> ShmDt;
        public delegate* unmanaged<int, int, void*, int> ShmCtl;
        public delegate* unmanaged<IntPtr, IntPtr> DefaultRootWindow;
        public delegate* unmanaged<IntPtr, byte*, int, nuint> InternAtom;
        public delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree;
        public delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public delegate* unmanaged<void*, int> Free;

        public static X? Load()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) || !NativeLibrary.TryLoad("libXext.so.6", out IntPtr ext)
                || !NativeLibrary.TryLoad("libc.so.6", out IntPtr libc))
                return null;
            var x = new X();
            bool found = true;
            IntPtr Get(IntPtr library, string name)
            {
                if (NativeLibrary.TryGetExport(library, name, out IntPtr f)) return f;
                found = false;
                return IntPtr.Zero;
            }
            x.ShmQueryExtension = (delegate* unmanaged<IntPtr, int>)Get(ext, "XShmQueryExtension");
            x.ShmCreateImage = (delegate* unmanaged<IntPtr, IntPtr, int, int, IntPtr, Segment*, uint, uint, IntPtr>)Get(ext, "XShmCreateImage");
            x.ShmAttach = (delegate* unmanaged<IntPtr, Segment*, int>)Get(ext, "XShmAttach");
            x.ShmDetach = (delegate* unmanaged<IntPtr, Segment*, int>)Get(ext, "XShmDetach");
            x.ShmPutImage = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, int, int, int, int, uint, uint, int, int>)Get(ext, "XShmPutImage");
            x.GetWindowAttributes = (delegate* unmanaged<IntPtr, IntPtr, void*, int>)Get(x11, "XGetWindowAttributes");
            x.CreateGC = (delegate* unmanaged<IntPtr, IntPtr, nuint, IntPtr, IntPtr>)Get(x11, "XCreateGC");
            x.FreeGC = (delegate* unmanaged<IntPtr, IntPtr, int>)Get(x11, "XFreeGC");
            x.SetForeground = (delegate* unmanaged<IntPtr, IntPtr, nuint, int>)Get(x11, "XSetForeground");
            x.FillRectangle = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int, uint, uint, int>)Get(x11, "XFillRectangle");
            x.Sync = (delegate* unmanaged<IntPtr, int, int>)Get(x11, "XSync");
            x.Flush = (delegate* unmanaged<IntPtr, int>)Get(x11, "XFlush");
            x.SetErrorHandler = (delegate* unmanaged<delegate* unmanaged<IntPtr, IntPtr, int>, IntPtr>)Get(x11, "XSetErrorHandler");
            x.ShmGet = (delegate* unmanaged<int, nuint, int, int>)Get(libc, "shmget");
            x.ShmAt = (delegate* unmanaged<int, void*, int, void*>)Get(libc, "shmat");
            x.ShmDt = (delegate* unmanaged<void*, int>)Get(libc, "shmdt");
            x.ShmCtl = (delegate* unmanaged<int, int, void*, int>)Get(libc, "shmctl");
            x.DefaultRootWindow = (delegate* unmanaged<IntPtr, IntPtr>)Get(x11, "XDefaultRootWindow");
            x.InternAtom = (delegate* unmanaged<IntPtr, byte*, int, nuint>)Get(x11, "XInternAtom");
            x.QueryTree = (delegate* unmanaged<IntPtr, nuint, nuint*, nuint*, nuint**, uint*, int>)Get(x11, "XQueryTree");
            x.GetWindowProperty = (delegate* unmanaged<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)Get(x11, "XGetWindowProperty");
            x.Free = (delegate* unmanaged<void*, int>)Get(x11, "XFree");
            return found ? x : null;
        }
    }

    /// <summary>
    /// A putter for the window whose context is current, its image sized to a <paramref name="width"/>
    /// × <paramref name="height"/> target, or null where the window cannot be put to this way.
    /// </summary>
    public static ScreenPut? ForCurrentWindow(int width, int height)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || !BitConverter.IsLittleEndian || !ScreenCopy.SoftwareRasteriser()) return null;
        // GL's rows run from the bottom, X's from the top: the driver must turn them over as it reads.
        if (!GlCalls.ReadsTopDown()) return null;
        if (ScreenCopy.CurrentWindow() is not (IntPtr display, _) || X.Load() is not { } x) return null;
        if (x.ShmQueryExtension(display) == 0) return null;
        // The context draws to a GLX window of its own; the pixels go to the X window under it.
        s_refused = false;
        IntPtr previous = x.SetErrorHandler(&Refuse);
        IntPtr drawable = (IntPtr)OwnWindow(display, x);
        byte* attributes = stackalloc byte[AttributesSize];
        bool known = drawable != IntPtr.Zero && x.GetWindowAttributes(display, drawable, attributes) != 0;
        x.Sync(display, 0);
        x.SetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous);
        if (!known || s_refused) return null;
        int depth = *(int*)(attributes + AttributesDepth);
        IntPtr visual = *(IntPtr*)(attributes + AttributesVisual);
        // The texture is read back as B, G, R, A bytes: a pixel of the window must be just that.
        if (visual == IntPtr.Zero || depth is not (24 or 32) || *(int*)((byte*)visual + VisualClass) != TrueColor
            || *(nuint*)((byte*)visual + VisualRedMask) != 0xFF0000 || *(nuint*)((byte*)visual + VisualGreenMask) != 0xFF00
            || *(nuint*)((byte*)visual + VisualBlueMask) != 0xFF)
            return null;
        var put = new ScreenPut(display, drawable, visual, depth, x);
        if (put.Fit(width, height)) return put;
        put.Dispose();
        return null;
    }

    /// <summary>
    /// Puts a box of <paramref name="target"/> (target pixels, rows from the bottom) in the window, the
    /// target's top-left corner at (<paramref name="viewX"/>, <paramref name="viewY"/>) from the window's
    /// top-left. What was drawn is finished first. False when the image could not be made at the target's size.
    /// </summary>
    public bool Show(RenderTexture2D target, PixelBox box, int viewX, int viewY)
    {
        if (!Fit(target.Texture.Width, target.Texture.Height)) return false;
        box = box.Intersect(new PixelBox(0, 0, _width, _height));
        if (box.IsEmpty) return true;
        int w = box.X1 - box.X0, h = box.Y1 - box.Y0, top = _height - box.Y1;
        byte* first = _segment->Address + (long)top * _stride + box.X0 * 4;
        // The display has read the image the last put sent before it is written again: waited for only
        // now, so that it copies those pixels while the frame thread works out the next frame.
        if (_putUnread) _x.Sync(_display, 0);
        // Read straight into the rows the box takes in the image.
        GlCalls.ReadTopDownBgra(target, box, first, _stride / 4);
        _x.ShmPutImage(_display, _drawable, _gc, _image, box.X0, top, viewX + box.X0, viewY + top, (uint)w, (uint)h, 0);
        _x.Flush(_display);
        _putUnread = true;
        return true;
    }

    /// <summary>Fills a rectangle of the window (from its top-left) with an opaque colour.</summary>
    public void Fill(int x, int y, int width, int height, Color colour)
    {
        if (width <= 0 || height <= 0) return;
        nuint pixel = 0xFF000000u | ((uint)colour.R << 16) | ((uint)colour.G << 8) | colour.B;
        _x.SetForeground(_display, _gc, pixel);
        _x.FillRectangle(_display, _drawable, _gc, x, y, (uint)width, (uint)height);
    }

    /// <summary>
    /// This process's one window, found by the process id its toolkit stamps on it, below the root or
    /// a window manager's frame; zero unless exactly one is found.
    /// </summary>
    private static nuint OwnWindow(IntPtr display, X x)
    {
        nuint atom;
        fixed (byte* name = "_NET_WM_PID\0"u8) atom = x.InternAtom(display, name, 1);
        if (atom == 0) return 0;
        nuint found = 0;
        int count = 0;
        void Search(nuint window, int depth)
        {
            nuint root, parent;
            nuint* children;
            uint n;
            if (x.QueryTree(display, window, &root, &parent, &children, &n) == 0) return;
            for (uint i = 0; i < n; i++)
            {
                nuint child = children[i];
                nuint type, items, after;
                int format;
                byte* value;
                const nuint Cardinal = 6;
                if (x.GetWindowProperty(display, child, atom, 0, 1, 0, Cardinal, &type, &format, &items, &after, &value) == 0 && value != null)
                {
                    if (format == 32 && items == 1 && *(nint*)value == Environment.ProcessId)
                    {
                        found = child;
                        count++;
                    }
                    x.Free(value);
                }
                if (depth < 2) Search(child, depth + 1);
            }
            if (children != null) x.Free(children);
        }
        Search((nuint)x.DefaultRootWindow(display), 0);
        return count == 1 ? found : 0;
    }

    // Set while X requests that may be refused run: a window gone meanwhile, or a display that cannot
    // reach this process's memory (over a network), would otherwise end the process in Xlib's own handler.
    private static bool s_refused;

    [UnmanagedCallersOnly]
    private static int Refuse(IntPtr display, IntPtr error)
    {
        s_refused = true;
        return 0;
    }

    /// <summary>Makes the image anew when the target's size changes; false when it could not be made.</summary>
    private bool Fit(int width, int height)
    {
        if (_image != IntPtr.Zero && width == _width && height == _height) return true;
        Release();
        var segment = (Segment*)NativeMemory.AllocZeroed((nuint)sizeof(Segment));
        IntPtr image = _x.ShmCreateImage(_display, _visual, _depth, ZPixmap, IntPtr.Zero, segment, (uint)width, (uint)height);
        if (image == IntPtr.Zero)
        {
            NativeMemory.Free(segment);
            return false;
        }
        int stride = *(int*)((byte*)image + XImageFields.BytesPerLine);
        bool laidOut = *(int*)((byte*)image + XImageFields.BitsPerPixel) == 32 && *(int*)((byte*)image + XImageFields.ByteOrder) == LsbFirst;
        segment->ShmId = laidOut ? _x.ShmGet(IpcPrivate, (nuint)((long)stride * height), IpcCreate | 0x180) : -1;
        void* address = segment->ShmId >= 0 ? _x.ShmAt(segment->ShmId, null, 0) : (void*)-1;
        bool attached = false;
        if (address != (void*)-1)
        {
            segment->Address = (byte*)address;
            *(byte**)((byte*)image + XImageFields.Data) = (byte*)address;
            s_refused = false;
            IntPtr previous = _x.SetErrorHandler(&Refuse);
            _x.ShmAttach(_display, segment);
            _x.Sync(_display, 0);
            _x.SetErrorHandler((delegate* unmanaged<IntPtr, IntPtr, int>)previous);
            attached = !s_refused;
        }
        // Marked for removal now: it goes when both sides have let go of it, however the process ends.
        if (segment->ShmId >= 0) _x.ShmCtl(segment->ShmId, IpcRemove, null);
        _image = image;
        _segment = segment;
        _width = width;
        _height = height;
        _stride = stride;
        if (attached) return true;
        if (address != (void*)-1) _x.ShmDt(address);
        segment->Address = null;
        Release();
        return false;
    }

    private void Release()
    {
        if (_image == IntPtr.Zero) return;
        if (_segment->Address != null)
        {
            _x.ShmDetach(_display, _segment);
            _x.Sync(_display, 0);
            _x.ShmDt(_segment->Address);
        }
        // The image's pixels are the segment's, not Xlib's to free.
        *(IntPtr*)((byte*)_image + XImageFields.Data) = IntPtr.Zero;
        XImageFields.Destroy(_image);
        NativeMemory.Free(_segment);
        _image = IntPtr.Zero;
        _segment = null;
        _putUnread = false;
    }

    public void Dispose()
    {
        Release();
        if (_gc != IntPtr.Zero) _x.FreeGC(_display, _gc);
    }
}
