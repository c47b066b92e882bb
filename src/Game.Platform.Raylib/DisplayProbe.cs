using System.Runtime.InteropServices;

namespace Game.Platform.Raylib;

/// <summary>
/// Checks that a desktop display can be reached before the window opens. Without one, the window
/// library gives up on its context but goes on drawing into nothing and brings the process down,
/// so the game asks first and reports a clear error instead.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a display answers; otherwise why the window cannot open.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(wayland)
                ? "no display is available (DISPLAY is not set)"
                : null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) return $"the display '{x11}' does not answer";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X client library the window library cannot use X either; let it report.
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
