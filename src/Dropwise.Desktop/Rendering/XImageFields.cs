namespace Dropwise.Desktop.Rendering;

/// <summary>Where Xlib's XImage keeps what the screen's readers and putters need, on 64-bit systems.</summary>
internal static unsafe class XImageFields
{
    public const int Data = 16, ByteOrder = 24, BytesPerLine = 44, BitsPerPixel = 48;
    public const int RedMask = 56, GreenMask = 64, BlueMask = 72, DestroyFunction = 96;

    /// <summary>Frees the image through its own destroy function, as XDestroyImage (a macro) does.</summary>
    public static void Destroy(IntPtr image) => ((delegate* unmanaged<IntPtr, int>)*(IntPtr*)((byte*)image + DestroyFunction))(image);
}
