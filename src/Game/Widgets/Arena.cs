using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Timing;

namespace Game.Widgets;

/// <summary>
/// Lights one randomly chosen section of the arena in a colour of the scheme and blacks out the
/// rest, choosing again at one interval of 2 to 6 seconds drawn for the scene. Material 0 is the
/// frame and is never lit.
/// </summary>
public sealed class Arena : Component
{
    public const float ShortestInterval = 2f;
    public const float LongestInterval = 6f;

    public GameData? gameData;

    private MeshRenderer? meshRenderer;
    private List<Material> arenaMaterials = new();
    private List<Color> colorScheme = new();
    private float duration;
    private RepeatingTimer? colorTimer;

    /// <summary>The interval between colour changes, drawn before the first frame.</summary>
    public float Duration => duration;

    public IReadOnlyList<Material> ArenaMaterials => arenaMaterials;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"Arena '{gameObject.name}' needs a mesh renderer.");
        arenaMaterials = meshRenderer.materials.ToList();
        if (arenaMaterials.Count < 2)
            throw new InvalidOperationException($"Arena '{gameObject.name}' needs a frame material and at least one section material.");
        colorScheme = (gameData ?? throw new InvalidOperationException($"Arena '{gameObject.name}' has no game data.")).colorScheme.colorScheme;
        if (colorScheme.Count == 0)
            throw new InvalidOperationException($"Arena '{gameObject.name}': the colour scheme is empty.");
    }

    protected override void Start()
    {
        duration = Engine.Random.Range(ShortestInterval, LongestInterval);
        colorTimer = Scope.Repeat(duration, duration, ChangeArenaColor);
    }

    protected override void OnDestroy() => colorTimer?.Cancel();

    /// <summary>Lights one section (never the frame) in a scheme colour and blacks out every other material.</summary>
    public void ChangeArenaColor()
    {
        var section = Engine.Random.Range(1, arenaMaterials.Count);
        foreach (var material in arenaMaterials) material.color = Color.Black;
        var colour = Engine.Random.Range(0, colorScheme.Count);
        arenaMaterials[section].color = colorScheme[colour];
    }
}
