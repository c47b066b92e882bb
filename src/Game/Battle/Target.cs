using System.Numerics;
using Game.Core;
using Game.Field;
using Game.Practice;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// One target of the field. The field's clock places it each frame: at its spawn point until the turn's
/// countdown ends, then along its path back and forth. A hit plays the highlight and records what the
/// hit means for the local player's role: a hit of the shooter or a defence of the defender (in the
/// shared game state online, in the practice settings in practice). A target counts once.
/// </summary>
public class Target : Component
{
    public const float GrowRate = 10f;
    public const float TintRate = 5f;
    public const float GrowFactor = 1.5f;

    public int index;
    public GameData gameData = null!;
    private User user = null!;
    private bool shot;
    public bool targeted;
    private MeshRenderer meshRenderer = null!;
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
        user = (gameData ?? throw new InvalidOperationException($"Target '{gameObject.name}' needs its game data.")).user;
    }

    /// <summary>Tints the target at once (the replay of the opponent's hits).</summary>
    public void ColorTarget(Color color) => meshRenderer.material.color = Faded(color);

    /// <summary>
    /// Steps back behind a panel: the target fades to <paramref name="faded"/> opacity and no longer
    /// catches shots or presses, so the panel's texts and buttons stay clear. It keeps moving.
    /// </summary>
    public void StepAside(float faded)
    {
        opacity = Math.Clamp(faded, 0f, 1f);
        gameObject.layer = Layers.IgnoreRaycast;
        meshRenderer.material.color = Faded(meshRenderer.material.color);
    }

    private Color Faded(Color color) => opacity >= 1f ? color : color with { a = opacity };

    /// <summary>Starts the highlight ending in <paramref name="color"/>; returns at once.</summary>
    public void HighlightTarget(Color color) => Scope.Start(() => Highlight(color), $"Target {index} highlight");

    /// <summary>The local player hit this target in an online match.</summary>
    public void ActivateTarget()
    {
        var defending = user.role == User.Role.DEFENDER;
        HighlightTarget(defending ? Color.Green : Color.Red);
        if (shot) return;
        shot = true;
        if (!defending)
        {
            gameData.hitTargets.Add(index);
            targeted = true;
            return;
        }
        if (targeted) gameData.defendedTargets.Add(index);
        // The defender's turn only begins once the record with the shooter's hits has arrived; the
        // local copy stands in should the record carry no list at all.
        var shooterHits = gameData.battle?.hitTargets ?? gameData.hitTargets;
        if (gameData.defendedTargets.Count != shooterHits.Count) return;
        gameData.shouldCount = false;
        new OnOwnTurnEnded().FireEvent(Engine.Events());
        _ = BattleRecordWrites.Of(gameData).UpdateDefendedTargets(true);
    }

    /// <summary>The local player hit this target in practice.</summary>
    public void ActivateTarget(PracticeControl control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var defending = control.mode == PracticeControl.Mode.Defend;
        HighlightTarget(defending ? Color.Green : Color.Red);
        if (shot) return;
        shot = true;
        if (!defending)
        {
            control.hitTargets.Add(index);
            targeted = true;
            return;
        }
        if (targeted) control.defendedTargets.Add(index);
        if (control.defendedTargets.Count != control.hitTargets.Count) return;
        control.shouldCount = false;
        new OnPracticeComplete("You succeeded").FireEvent(Engine.Events());
    }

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
        }
        catch (Exception error)
        {
            gameObject.engine.Log.Write($"Target {index} highlight stopped: {error.GetType().Name}: {error.Message}");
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
