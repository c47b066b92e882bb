using Game.Accessibility;
using Game.Core;
using Game.Match;
using Game.Platform;

namespace Game.Practice;

/// <summary>
/// The practice settings: filled by the menu (the mode, and for defend practice the time and the
/// number of marked targets) and worked on by the practice scene, which keeps the run's bullets,
/// clock flag and hit lists here. It outlives scenes, so a restarted run keeps its mode, time and
/// target count. What a mode plays like is its <see cref="Rules"/>; nothing else looks at the mode.
/// </summary>
public sealed class PracticeControl
{
    public const int ShootBullets = 7;
    public const int DefendBullets = 10;
    public const int SprintTargets = 5;
    /// <summary>The profile setting under which the best Sprint time is kept, in seconds.</summary>
    public const string SprintBestKey = "SprintBestTime";

    public enum Mode
    {
        Shoot = 0,
        Defend = 1,
        Sprint = 2,
    }

    public static readonly TurnRules ShootRules = new("SHOOT PRACTICE", $"Hit as many targets as you can\n{ShootBullets} shots",
        "TIME", "HITS", "Get ready to shoot", ShootBullets, ClockDirection.Up, CountedTargets.AnyNew, TargetState.Hit,
        ResultFormat: "{0} hit in {1} seconds");

    public static readonly TurnRules DefendRules = new("DEFEND PRACTICE", $"{TurnRules.DefendTask}\n{DefendBullets} shots",
        "TIME LEFT", "TARGETS LEFT", "Get ready to defend", DefendBullets, ClockDirection.Down, CountedTargets.MarkedOnly, TargetState.Defended);

    public static readonly TurnRules SprintRules = new("SPRINT PRACTICE", $"Hit {SprintTargets} targets as fast as you can\nUnlimited shots",
        "TIME", "HITS", "Get ready to sprint", null, ClockDirection.Up, CountedTargets.AnyNew, TargetState.Hit,
        HitsToFinish: SprintTargets, ResultFormat: "{0} targets in {1} seconds");

    public GameData gameData;
    /// <summary>The director of the practice scene now loaded; it registers itself on creation.</summary>
    public PracticeManager? practiceManager;
    public Mode mode;
    public int bullets;
    public bool shouldCount;
    public float initialTime;
    public List<int> hitTargets = new();
    public List<int> defendedTargets = new();
    public int numberOfTargets;

    public PracticeControl(GameData gameData, Mode mode = Mode.Shoot)
    {
        this.gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        this.mode = mode;
        Reset();
    }

    /// <summary>The rules of the chosen mode.</summary>
    public TurnRules Rules => mode switch
    {
        Mode.Defend => DefendRules,
        Mode.Sprint => SprintRules,
        _ => ShootRules,
    };

    public void SetShoot() => Choose(Mode.Shoot, 0f);

    public void SetDefend(int number, float time)
    {
        Choose(Mode.Defend, time);
        numberOfTargets = number;
    }

    public void SetSprint() => Choose(Mode.Sprint, 0f);

    /// <summary>Another run with the same mode, time and target count: fresh lists and bullets, the scene built anew.</summary>
    public void RestartTraining()
    {
        Reset();
        var scenes = gameData.Engine.Scenes;
        scenes.LoadScene(scenes.ActiveBuildIndex);
    }

    /// <summary>The best Sprint time of this profile, or null before the first finished sprint.</summary>
    public float? BestSprintTime =>
        gameData.Settings.HasKey(SprintBestKey) ? gameData.Settings.GetFloat(SprintBestKey) : null;

    /// <summary>Keeps <paramref name="seconds"/> as the best Sprint time when it beats the one kept; true when it did.</summary>
    public bool OfferSprintTime(float seconds)
    {
        if (BestSprintTime is { } best && best <= seconds) return false;
        gameData.Settings.SetFloat(SprintBestKey, seconds);
        return true;
    }

    private void Choose(Mode chosen, float time)
    {
        mode = chosen;
        initialTime = time;
        Reset();
    }

    private void Reset()
    {
        hitTargets = new List<int>();
        defendedTargets = new List<int>();
        shouldCount = false;
        bullets = Rules.Bullets ?? 0;
    }
}
