using Game.Online;

namespace Game.Core;

// The device's lifetime around the flows that follow the battle record. The flows live in the Online
// folder; what they have to tell a scene, they raise as events.
public sealed partial class GameData
{
    /// <summary>Called once when the asset is loaded, before any scene component uses it.</summary>
    public void Activate() => Reset();

    public void Deactivate()
    {
        match.End();
        session.End();
    }

    /// <summary>The game-over panel's rematch button: accepts the rematch with the role of the match just played.</summary>
    public void Rematch()
    {
        new OnRematchAvailable(false).FireEvent(engine.Events());
        if (user.role == User.Role.DEFENDER) Online.Records.UpdateDefenderReady();
        else Online.Records.UpdateShooterReady();
    }
}
