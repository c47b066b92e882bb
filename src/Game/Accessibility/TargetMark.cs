using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Accessibility;

/// <summary>
/// Shows a field target's state by shape as well as by colour: it swaps the mark object's mesh for the
/// state's (<see cref="TargetMarkMeshes"/>) and tints the mark and the target's face in the palette's
/// colour for it. A palette chosen while the scene is up recolours the marks at once.
/// </summary>
public sealed class TargetMark : Component
{
    /// <summary>The dark of the check and of the target's bands.</summary>
    public static readonly Color Ink = new(0.08f, 0.08f, 0.09f, 1f);

    /// <summary>The renderer of the mark object, a child of the target; set by the target's template.</summary>
    public MeshRenderer markRenderer = null!;

    private AccessibilitySettings settings = null!;
    private int shownVersion = -1;
    private float opacity = 1f;

    public TargetState State { get; private set; }

    /// <summary>The palette the marks are drawn in now.</summary>
    public ColourPalette Palette => settings.Palette;

    protected override void Awake()
    {
        if (markRenderer is null) throw new InvalidOperationException($"The mark of '{gameObject.name}' needs its renderer.");
        settings = AccessibilitySettings.Of(Engine);
        Show(TargetState.NotHit);
    }

    public void Show(TargetState state)
    {
        State = state;
        markRenderer.mesh = TargetMarkMeshes.For(state);
        markRenderer.enabled = markRenderer.mesh is not null;
        Paint();
    }

    /// <summary>Fades the mark with its target when the field steps aside for a panel.</summary>
    public void Fade(float faded)
    {
        opacity = Math.Clamp(faded, 0f, 1f);
        Paint();
    }

    protected override void Update()
    {
        if (shownVersion == settings.Version) return;
        Paint();
        // The face keeps the colour of its state too, once any highlight has landed on it.
        if (State != TargetState.NotHit && GetComponent<Game.Battle.Target>() is { Highlighting: false } target)
            target.ColorTarget(Palette.For(State));
    }

    private void Paint()
    {
        shownVersion = settings.Version;
        if (markRenderer.mesh is null) return;
        var colour = Palette.For(State) with { a = opacity };
        var materials = markRenderer.materials;
        materials[0].color = colour;
        materials[0].EnableKeyword(Material.EmissionKeyword);
        materials[0].SetColor(Material.EmissionColorName, Color.Lerp(Color.Black, colour, 0.6f));
        if (materials.Length > 1) materials[1].color = Ink with { a = opacity };
    }
}
