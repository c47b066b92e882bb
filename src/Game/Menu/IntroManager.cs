using Game.Core;
using Game.Online;
using Game.Platform.Scenes;

namespace Game.Menu;

/// <summary>
/// The start-up scene's director: starts the access-token request and, for a newcomer, once the
/// token has come, the request for the names already taken. Both retry until they succeed and
/// deliver into the shared state while the intro and the menu load.
/// </summary>
public sealed class IntroManager : Component
{

    public GameData gameData = null!;
    public OnlineServices online = null!;
    /// <summary>Game seconds before the intro loads by itself; null leaves it to a scene control calling <see cref="GoToIntro"/>.</summary>
    public float? moveOnAfter = 0.25f;

    protected override void Awake()
    {
        _ = online.Accounts.GetJwt();
    }

    protected override void Start()
    {
        if (moveOnAfter is { } seconds) Scope.Start(() => MoveOnLater(seconds), "The start-up scene");
    }

    public void GoToIntro() => Engine.Scenes.LoadScene(SceneIndex.Intro);

    private async Task MoveOnLater(float seconds)
    {
        await Scope.Delay(seconds);
        GoToIntro();
    }
}
