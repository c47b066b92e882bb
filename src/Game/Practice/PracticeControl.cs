using Game.Core;

namespace Game.Practice;

/// <summary>
/// The practice settings: filled by the menu (shoot or defend practice, the time and the number of
/// marked targets) and worked on by the practice scene, which keeps the run's bullets, clock flag
/// and hit lists here. It outlives scenes, so a restarted run keeps its mode, time and target count.
/// </summary>
public sealed class PracticeControl
{
    public const int ShootBullets = 7;
    public const int DefendBullets = 10;

    public enum Mode
    {
        Shoot = 0,
        Defend = 1,
    }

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

    public void SetShoot()
    {
        mode = Mode.Shoot;
        bullets = ShootBullets;
        hitTargets = new List<int>();
        defendedTargets = new List<int>();
        shouldCount = false;
        initialTime = 0f;
    }

    public void SetDefend(int number, float time)
    {
        mode = Mode.Defend;
        bullets = DefendBullets;
        hitTargets = new List<int>();
        defendedTargets = new List<int>();
        shouldCount = false;
        initialTime = time;
        numberOfTargets = number;
    }

    /// <summary>Another run with the same mode, time and target count: fresh lists and bullets, the scene built anew.</summary>
    public void RestartTraining()
    {
        Reset();
        var scenes = gameData.Engine.Scenes;
        scenes.LoadScene(scenes.ActiveBuildIndex);
    }

    private void Reset()
    {
        hitTargets = new List<int>();
        defendedTargets = new List<int>();
        shouldCount = false;
        bullets = mode == Mode.Defend ? DefendBullets : ShootBullets;
    }
}
