using Game.Core;
using Game.Online;
using Game.Practice;

namespace Game.Scenes;

/// <summary>
/// The shared assets every scene builder wires its components to, and the online services it hands
/// to the directors; they outlive the scenes.
/// </summary>
public sealed record SceneContext(GameData GameData, PracticeControl PracticeControl, OnlineServices Online)
{
    public SceneContext(GameData gameData, PracticeControl practiceControl) : this(gameData, practiceControl, gameData.Online) { }
}
