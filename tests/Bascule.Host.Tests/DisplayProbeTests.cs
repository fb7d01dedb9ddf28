/*
 * Checks DisplayProbe with a faked environment and socket test, so the results do not depend on
 * the machine running them.
 */
using Bascule.Host;

namespace Bascule.Host.Tests;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(":99", null, false, false)]
    [InlineData(":99", null, true, true)]
    [InlineData(":99.0", null, true, true)]
    [InlineData("remote:0", null, false, true)]
    [InlineData(null, "wayland-0", false, true)]
    public void A_display_is_available_only_when_one_can_be_reached(string? display, string? wayland, bool socket, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        // Only the socket of display 99 can exist: ":99.0" must drop its screen number to find it,
        // while remote and Wayland displays pass without a socket.
        var available = DisplayProbe.IsAvailable(out var reason, name => env.GetValueOrDefault(name), path => socket && path == "/tmp/.X11-unix/X99");

        Assert.Equal(expected, available);
        Assert.Equal(expected, reason == "");
    }
}
