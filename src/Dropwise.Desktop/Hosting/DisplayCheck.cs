namespace Dropwise.Desktop.Hosting;

/// <summary>
/// Opening a window without a display server crashes the process inside the windowing library on
/// Linux, so the host looks for one first.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can open here, or null when a display is available.</summary>
    public static string? MissingDisplay() =>
        MissingDisplay(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(),
            Environment.GetEnvironmentVariable("DISPLAY"),
            Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    internal static string? MissingDisplay(bool needsDisplayServer, string? display, string? waylandDisplay)
    {
        if (!needsDisplayServer) return null;
        if (!string.IsNullOrWhiteSpace(display) || !string.IsNullOrWhiteSpace(waylandDisplay)) return null;
        return "Dropwise: no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set).\n"
               + "Run it from a desktop session, or under a virtual display, for example:\n"
               + "  xvfb-run -a dotnet run --project src/Dropwise.Desktop";
    }
}
