using Game.Online;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Ui;

/// <summary>
/// The line that tells the player the game is waiting for a server ("Reconnecting…") while a request no server
/// answered is sent again or the battle socket is opened again, and that it gave up, for a while after. On the
/// menu and in the match alike; empty the rest of the time.
/// </summary>
public sealed class ServerWaitNotice : Component
{
    public ServerWait wait = null!;

    private TextLabel line = null!;

    protected override void Awake() =>
        line = GetComponent<TextLabel>() ?? throw new InvalidOperationException($"'{gameObject.name}' needs a text label for the notice.");

    protected override void Update() => line.text = wait.Line ?? "";
}
