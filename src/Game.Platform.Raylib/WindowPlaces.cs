using Rl = Raylib_cs.Raylib;

namespace Game.Platform.Raylib;

/// <summary>Where a window may stand: on which monitors, and at what size when nothing was saved.</summary>
internal static class WindowPlaces
{
    /// <summary>A monitor's area on the desktop, in pixels.</summary>
    public readonly record struct Monitor(int X, int Y, int Width, int Height);

    // Enough of the window's top to grab it by its title bar and move it.
    private const int GrabWidth = 200;
    private const int GrabHeight = 40;
    private const int LargestFirstWidth = 1920;

    public static List<Monitor> Monitors()
    {
        var monitors = new List<Monitor>();
        for (var i = 0; i < Rl.GetMonitorCount(); i++)
        {
            var position = Rl.GetMonitorPosition(i);
            var monitor = new Monitor((int)position.X, (int)position.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i));
            if (monitor.Width > 0 && monitor.Height > 0) monitors.Add(monitor);
        }
        return monitors;
    }

    /// <summary>
    /// True when the place is of a sensible size and fits a monitor with its top part on it, so the
    /// player sees the window and can grab it.
    /// </summary>
    public static bool IsOnAMonitor(WindowPlacement place, IReadOnlyList<Monitor> monitors)
    {
        if (place.Width < RaylibWindow.MinimumWidth || place.Height < RaylibWindow.MinimumHeight) return false;
        foreach (var m in monitors)
        {
            if (place.Width > m.Width || place.Height > m.Height) continue;
            var left = Math.Max(place.X, m.X);
            var right = Math.Min(place.X + place.Width, m.X + m.Width);
            var topOnIt = place.Y >= m.Y && place.Y + GrabHeight <= m.Y + m.Height;
            if (topOnIt && right - left >= Math.Min(GrabWidth, place.Width)) return true;
        }
        return false;
    }

    /// <summary>The place grown, where it is, to the smallest size the game can be read at.</summary>
    public static WindowPlacement AtLeastMinimum(WindowPlacement place) =>
        place with { Width = Math.Max(place.Width, RaylibWindow.MinimumWidth), Height = Math.Max(place.Height, RaylibWindow.MinimumHeight) };

    /// <summary>A 16:9 window of at most four fifths of the monitor (and at most 1920 wide), in its middle.</summary>
    public static WindowPlacement FitMonitor(Monitor monitor)
    {
        var width = (int)MathF.Min(LargestFirstWidth, MathF.Min(monitor.Width * 0.8f, monitor.Height * 0.8f * 16f / 9f));
        var height = width * 9 / 16;
        // A very small monitor still gets the smallest window the game allows, or the monitor itself.
        width = Math.Min(Math.Max(width, RaylibWindow.MinimumWidth), monitor.Width);
        height = Math.Min(Math.Max(height, RaylibWindow.MinimumHeight), monitor.Height);
        return new WindowPlacement(monitor.X + (monitor.Width - width) / 2, monitor.Y + (monitor.Height - height) / 2, width, height, false);
    }
}
