namespace Game.Platform.Scenes;

/// <summary>The object layers the engine knows; raycasts skip <see cref="IgnoreRaycast"/>.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
}
