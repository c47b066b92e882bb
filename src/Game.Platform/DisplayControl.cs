namespace Game.Platform;

/// <summary>
/// What the game asks of the window it is drawn in, and what the window reports back: the frame
/// rate cap, fullscreen, and where the window stands. The window backend reads it every frame;
/// headless nothing reads it and nothing changes. Main thread only.
/// </summary>
public sealed class DisplayControl
{
    public static readonly int[] FrameRateChoices = [30, 60, 120, 144, Unlimited];
    public const int Unlimited = 0;

    /// <summary>Frames per second at most while the window has the focus; null follows the monitor's refresh rate, 0 is no cap.</summary>
    public int? FrameRateCap { get; set; }

    /// <summary>The frame rate while another window has the focus (0 keeps <see cref="FrameRateCap"/>).</summary>
    public int UnfocusedFrameRate { get; set; } = 30;

    /// <summary>Whether the game wants its window to cover the screen; F11 and Alt+Enter flip it too.</summary>
    public bool Fullscreen { get; set; }

    /// <summary>Where the window stood last, as the window reported it (its windowed size while fullscreen).</summary>
    public WindowPlacement? Placement { get; set; }

    public static DisplayControl Of(Engine engine) => engine.Services.GetOrAdd(static () => new DisplayControl());
}

/// <summary>A window's place on the desktop: its top-left corner and size in pixels when windowed, and whether it is fullscreen.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);
