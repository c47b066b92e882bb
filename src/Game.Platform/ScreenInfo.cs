namespace Game.Platform;

/// <summary>
/// The size of the surface the game is drawn on, in pixels. Screen points have their origin at the
/// bottom-left corner with y upwards; the window backend updates the size every frame.
/// </summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public float Aspect => Height <= 0 ? 1f : (float)Width / Height;
}
