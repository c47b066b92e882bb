using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Scenes.MenuProps;

/// <summary>
/// Gives the arena its first lit section on the scene's first frame instead of after its first
/// interval (2 to 6 seconds), so a short scene such as the intro never stands in a dark arena.
/// </summary>
public sealed class LightArenaAtOnce : Component
{
    public Arena arena = null!;

    protected override void Start() => arena.ChangeArenaColor();

    /// <summary>Adds the component beside the arena built under <paramref name="arenaRoot"/>.</summary>
    public static void AddTo(GameObject arenaRoot)
    {
        var arena = arenaRoot.GetComponentInChildren<Arena>(includeInactive: true)
            ?? throw new InvalidOperationException($"'{arenaRoot.name}' holds no arena to light.");
        arenaRoot.AddComponent<LightArenaAtOnce>().arena = arena;
    }
}
