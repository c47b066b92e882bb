/*
 * Ties each scene index to a builder without building anything yet: the manager receives functions
 * that run a scene's Build when called. They share one context, so changes to its game data carry
 * over from scene to scene.
 */
using Game.Core;
using Game.Platform.Scenes;

namespace Game.Scenes;

/// <summary>The game's scenes by build index, each built in code when it is loaded.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(SceneManager scenes, SceneContext context)
    {
        scenes.Register(SceneIndex.Battle, scene => BattleScene.Build(scene, context));
        scenes.Register(SceneIndex.Startup, scene => StartupScene.Build(scene, context));
        scenes.Register(SceneIndex.Intro, scene => IntroScene.Build(scene, context));
        scenes.Register(SceneIndex.Menu, scene => MenuScene.Build(scene, context));
        scenes.Register(SceneIndex.Practice, scene => PracticeScene.Build(scene, context));
        scenes.Register(SceneIndex.Replay, scene => ReplayScene.Build(scene, context));
    }
}
