using Game.Core;
using Game.Practice;

namespace Game.Scenes;

/// <summary>The shared assets every scene builder wires its components to; they outlive the scenes.</summary>
public sealed record SceneContext(GameData GameData, PracticeControl PracticeControl);
