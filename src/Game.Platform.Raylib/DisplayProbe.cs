using System.Runtime.InteropServices;

namespace Game.Platform.Raylib;

/// <summary>
/// Checks that a desktop display can be reached before the window opens. Without one, the window
/// library gives up on its context but goes on drawing into nothing and brings the process down,
/// so the game asks first and reports a clear error instead. The probe's connection is held until
/// the window has opened its own: a virtual screen closing one connection and taking the next at
/// once sometimes refuses the second.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const int ConnectAttempts = 10;

    private IntPtr display;

    private DisplayProbe() { }

    /// <summary>Null when a display answers; otherwise why the window cannot open.</summary>
    public string? WhyNoDisplay { get; private set; }

    public static DisplayProbe Open()
    {
        var probe = new DisplayProbe();
        probe.WhyNoDisplay = probe.Connect();
        return probe;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    private string? Connect()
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
            // A busy virtual screen refuses a connection now and then; only one that keeps refusing is gone.
            for (var attempt = 0; attempt < ConnectAttempts && display == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(50);
                display = XOpenDisplay(null);
            }
            return display == IntPtr.Zero ? $"the display '{x11}' does not answer" : null;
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
