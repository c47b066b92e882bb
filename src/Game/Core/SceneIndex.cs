namespace Game.Core;

/// <summary>The build indices of the game's six scenes, the one name for them everywhere.</summary>
public static class SceneIndex
{
    public const int Startup = 0;
    public const int Intro = 1;
    public const int Menu = 2;
    public const int Battle = 3;
    public const int Practice = 4;
    public const int Replay = 5;
}
