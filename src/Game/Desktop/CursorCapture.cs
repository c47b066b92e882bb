using Game.Battle;
using Game.Platform.Scenes;

namespace Game.Desktop;

/// <summary>
/// Asks the window to hold the cursor while a match or practice run is played with mouse look:
/// not while its menu is open (Escape gives the cursor back with it), not once the run is over
/// (the end's buttons want a free pointer), and never with "Drag to look" chosen. Leaving the
/// scene gives the cursor back.
/// </summary>
public sealed class CursorCapture : Component
{
    public PauseMenu menu = null!;
    public PlayerMovement look = null!;

    public bool Wanted => !look.dragToLook && menu.canOpen() && !menu.IsOpen;

    protected override void Update() => Engine.Input.cursorCaptureWanted = Wanted;

    protected override void OnDisable() => Engine.Input.cursorCaptureWanted = false;
}
