using Game.Platform.Scenes;

namespace Game.Scenes;

/// <summary>The game's scenes by build index, each built in code when it is loaded.</summary>
public static class SceneCatalog
{
    public const int Startup = 0;
    public const int Intro = 1;
    public const int Menu = 2;
    public const int Battle = 3;
    public const int Practice = 4;

    public static void RegisterAll(SceneManager scenes, SceneContext context)
    {
        scenes.Register(Battle, scene => BattleScene.Build(scene, context));
        scenes.Register(Startup, scene => StartupScene.Build(scene, context));
        scenes.Register(Intro, scene => IntroScene.Build(scene, context));
        scenes.Register(Menu, scene => MenuScene.Build(scene, context));
        scenes.Register(Practice, scene => PracticeScene.Build(scene, context));
    }
}
