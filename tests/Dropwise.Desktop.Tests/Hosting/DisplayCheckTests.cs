/*
 * Checks when DisplayCheck.MissingDisplay returns a message, passing the platform and both display
 * variables as arguments so the result does not depend on the machine.
 */
using Dropwise.Desktop.Hosting;

namespace Dropwise.Desktop.Tests.Hosting;

public class DisplayCheckTests
{
    /// <summary>
    /// One variable is enough, blank counts as unset, and off Linux nothing is missing.
    /// </summary>
    [Theory]
    [InlineData(true, ":0", null, false)]
    [InlineData(true, null, "wayland-0", false)]
    [InlineData(true, null, null, true)]
    [InlineData(true, "  ", "", true)]
    [InlineData(false, null, null, false)]
    public void A_window_needs_an_X_or_Wayland_display_where_there_is_a_display_server(bool linux, string? display, string? wayland, bool missing)
    {
        string? message = DisplayCheck.MissingDisplay(linux, display, wayland);
        Assert.Equal(missing, message is not null);
        if (missing)
        {
            Assert.Contains("DISPLAY", message);
            Assert.Contains("WAYLAND_DISPLAY", message);
            Assert.Contains("xvfb-run", message);
        }
    }
}
