using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Online;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// The waiting player's view of the opponent's turn, on the opponent's-turn panel: while the panel
/// shows, the view stands back from the field and faces it from the front, far enough for every
/// target to be in view on any window shape (the field rises above and around the standing point,
/// where only part of it is ever in view); when the panel goes, the view is back at the standing
/// point facing the field, as the player's own turn begins. A line under the notice tells what the opponent's shots did so far ("Hit 3 of 7 · 41.2 s" while the
/// shooter attacks, "Defended 1 of 3 · 12.0 s" while the defender defends). The time counts from the
/// end of the opponent's countdown, as the opponent's own clock does, and each recorded shot sets it to
/// the time the opponent fired it.
/// </summary>
public sealed class OpponentTurnWatch : Component
{
    public const string WaitingText = "Waiting for the first shot";

    // Half the view's smallest angles (the vertical 60 degrees, the horizontal of a 16:9 view), less a margin.
    private static readonly float TanHalfHeight = MathF.Tan(26f * MathF.PI / 180f);
    private static readonly float TanHalfWidth = MathF.Tan(40f * MathF.PI / 180f);
    /// <summary>Where the view watches from before the field has been laid out.</summary>
    public static readonly Vector3 DefaultWatchPoint = new(0f, 30f, -45f);

    public GameData gameData = null!;
    /// <summary>The waiting player's view, moved back to watch while the opponent plays.</summary>
    public Transform view = null!;
    /// <summary>Where the view stands for the player's own turn.</summary>
    public Vector3 standingPoint;
    public TargetSpawner? field;
    public TextLabel line = null!;

    private bool placedByField;
    private int shots;
    private int hits;
    private double shownSince;

    public int Shots => shots;
    public int Hits => hits;

    protected override void Awake() => OnOpponentShot.RegisterListener(Engine.Events(), Scope, Count);

    protected override void OnEnable()
    {
        shots = 0;
        hits = 0;
        shownSince = Engine.Time.time;
        Engine.Tweens.Stop(view.gameObject);
        placedByField = field is { targets.Count: > 0 };
        view.position = WatchPoint();
        view.eulerAngles = Vector3.Zero;
        Show();
    }

    protected override void OnDisable()
    {
        if (view is null || view.gameObject.IsDestroyed) return;
        Engine.Tweens.Stop(view.gameObject);
        view.position = standingPoint;
        view.eulerAngles = Vector3.Zero;
    }

    protected override void Update()
    {
        // A field laid out after the panel showed (the scene's first frame) moves the view to fit it.
        if (!placedByField && field is { targets.Count: > 0 })
        {
            placedByField = true;
            view.position = WatchPoint();
        }
        Show();
    }

    /// <summary>A point in front of the field, on its middle line, from which the whole field fits the view.</summary>
    public Vector3 WatchPoint()
    {
        if (field is null || field.targets.Count == 0) return DefaultWatchPoint;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var target in field.targets)
        {
            var radius = target.transform.lossyScale.X;
            min = Vector3.Min(min, target.transform.position - new Vector3(radius));
            max = Vector3.Max(max, target.transform.position + new Vector3(radius));
        }
        var centre = (min + max) / 2f;
        var half = (max - min) / 2f;
        var back = MathF.Max(half.Y / TanHalfHeight, (MathF.Abs(centre.X) + half.X) / TanHalfWidth);
        return new Vector3(0f, centre.Y, min.Z - back);
    }

    private void Count(OnOpponentShot shot)
    {
        if (!gameObject.activeInHierarchy) return;
        shots++;
        if (shot.targetIndex is not null) hits++;
        // A recorded shot tells the opponent's own clock: this device's view of the turn may have begun late
        // (a slow scene load, a rematch the opponent entered first), so the line takes the opponent's time.
        if (shot.fired is { } fired) shownSince = Engine.Time.time - Countdown.Seconds - Math.Max(0.0, fired.time);
        Show();
    }

    private void Show()
    {
        var clock = Math.Max(0.0, Engine.Time.time - shownSince - Countdown.Seconds);
        var seconds = clock.ToString("0.0", CultureInfo.CurrentCulture);
        if (shots == 0)
        {
            line.text = $"{WaitingText}  \u00b7  {seconds} s";
            return;
        }
        // The waiting defender watches the attack; the waiting shooter watches its hits being defended.
        line.text = gameData.user.role == User.Role.DEFENDER
            ? $"Hit {hits} of {shots}  \u00b7  {seconds} s"
            : $"Defended {hits} of {gameData.Match.HitTargets?.Count ?? 0}  \u00b7  {seconds} s";
    }
}
