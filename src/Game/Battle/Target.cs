using System.Numerics;
using Game.Accessibility;
using Game.Core;
using Game.Field;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// One target of the field. The field's clock places it each frame: at its spawn point until the turn's
/// countdown ends, then along its path back and forth. A shot that meets it plays the highlight; what
/// the shot means is the shooting mode's to judge (a target counts once).
/// </summary>
public class Target : Component
{
    public const float GrowRate = 10f;
    public const float TintRate = 5f;
    public const float GrowFactor = 1.5f;

    public int index;
    public GameData gameData = null!;
    private bool shot;
    public bool targeted;
    private MeshRenderer meshRenderer = null!;
    // The shape that tells the target's state without its colour; a target built without one shows colour alone.
    private TargetMark? mark;
    public Vector3[] path = Array.Empty<Vector3>();
    public float speed;
    // The model of the path and speed above, made again should either change.
    private FieldTarget? motion;
    // Below 1 once the field has stepped aside for a panel: the target shows as a faint ghost.
    private float opacity = 1f;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"Target '{gameObject.name}' needs a mesh renderer.");
        mark = GetComponent<TargetMark>();
        if (gameData is null) throw new InvalidOperationException($"Target '{gameObject.name}' needs its game data.");
    }

    /// <summary>Tints the target at once (the replay of the opponent's hits).</summary>
    public void ColorTarget(Color color) => meshRenderer.material.color = Faded(color);

    /// <summary>The target's state as its mark shows it (not hit while it has no mark).</summary>
    public TargetState State => mark?.State ?? TargetState.NotHit;

    /// <summary>Shows <paramref name="state"/> at once: its mark, and its colour in the player's palette.</summary>
    public void ColorTarget(TargetState state)
    {
        mark?.Show(state);
        ColorTarget(PaletteColour(state));
    }

    /// <summary>Shows <paramref name="state"/>: its mark at once, its colour through the highlight.</summary>
    public void HighlightTarget(TargetState state)
    {
        mark?.Show(state);
        HighlightTarget(PaletteColour(state));
    }

    /// <summary>True while a highlight is under way.</summary>
    public bool Highlighting { get; private set; }

    private Color PaletteColour(TargetState state) => AccessibilitySettings.Of(Engine).Palette.For(state);

    /// <summary>
    /// Steps back behind a panel: the target fades to <paramref name="faded"/> opacity and no longer
    /// catches shots or presses, so the panel's texts and buttons stay clear. It keeps moving.
    /// </summary>
    public void StepAside(float faded)
    {
        opacity = Math.Clamp(faded, 0f, 1f);
        gameObject.layer = Layers.IgnoreRaycast;
        meshRenderer.material.color = Faded(meshRenderer.material.color);
        mark?.Fade(opacity);
    }

    private Color Faded(Color color) => opacity >= 1f ? color : color with { a = opacity };

    /// <summary>Starts the highlight ending in <paramref name="color"/>; returns at once.</summary>
    public void HighlightTarget(Color color) => Scope.Start(() => Highlight(color), $"Target {index} highlight");

    /// <summary>A shot met this target: true the first time, when it can count; a target counts once.</summary>
    public bool Meet()
    {
        if (shot) return false;
        shot = true;
        return true;
    }

    /// <summary>A shot has met this target before.</summary>
    public bool WasShot => shot;

    /// <summary>
    /// Puts the target where its path has it <paramref name="clock"/> seconds into the turn, facing along
    /// the path. The field's clock calls it every frame; a target with no path stays where it is.
    /// </summary>
    public void PlaceAt(double clock)
    {
        if (path.Length < 2 || !(speed > 0f)) return;
        if (motion is null || motion.Speed != speed || !motion.Path.AsSpan().SequenceEqual(path))
            motion = new FieldTarget(index, path, speed);
        transform.position = motion.PositionAt(clock);
        var facing = motion.FacingAt(clock);
        if (facing != Vector3.Zero) transform.rotation = EulerAngles.LookRotation(facing);
    }

    private async Task Highlight(Color color)
    {
        Highlighting = true;
        try
        {
            var material = meshRenderer.material;
            var startColor = material.color;
            var startScale = transform.localScale;
            var grown = startScale * GrowFactor;
            for (var a = 0f; a < 1f;)
            {
                a += Engine.Time.deltaTime * GrowRate;
                transform.localScale = Blend(startScale, grown, a);
                if (!await NextFrame()) return;
            }
            for (var a = 0f; a < 1f;)
            {
                a += Engine.Time.deltaTime * GrowRate;
                transform.localScale = Blend(grown, startScale, a);
                if (!await NextFrame()) return;
            }
            for (var a = 0f; a < 1f;)
            {
                a += Engine.Time.deltaTime * TintRate;
                material.color = Faded(a >= 1f ? Color.Yellow : Color.Lerp(startColor, Color.Yellow, a));
                if (!await NextFrame()) return;
            }
            for (var a = 0f; a < 1f;)
            {
                a += Engine.Time.deltaTime * TintRate;
                material.color = Faded(a >= 1f ? color : Color.Lerp(Color.Yellow, color, a));
                if (!await NextFrame()) return;
            }
            // A palette chosen during the highlight: it lands on the state's colour of the palette in force now.
            if (mark is not null) material.color = Faded(PaletteColour(mark.State));
        }
        catch (Exception error)
        {
            gameObject.engine.Log.Write($"Target {index} highlight stopped: {error.GetType().Name}: {error.Message}");
        }
        finally
        {
            Highlighting = false;
        }
    }

    // The last step lands exactly on the end value, so a finished highlight leaves no rounding behind.
    private static Vector3 Blend(Vector3 from, Vector3 to, float progress) =>
        progress >= 1f ? to : Vector3.Lerp(from, to, progress);

    /// <summary>Waits for the next frame of the target's scene; an unloaded scene never resumes the highlight.</summary>
    private async Task<bool> NextFrame()
    {
        await Scope.NextFrame();
        return !IsDestroyed;
    }
}
