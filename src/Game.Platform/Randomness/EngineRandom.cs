using Game.Field;

namespace Game.Platform.Randomness;

/// <summary>The engine's seeded generator, one instance per engine; the draws are those of <see cref="SeededRandom"/>.</summary>
public sealed class EngineRandom(int seed) : SeededRandom(seed);
