using Game.Battle;
using Game.Core;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Ui;

/// <summary>
/// What the match clock is counting, above it and beside it: the shooter's clock counts up to the
/// attack's limit ("12.40 / 60"); the defender, while the shooter plays, learns that its time will
/// be the shooter's, and once its own turn begins that the clock is the time left.
/// </summary>
public sealed class ClockCaption : Component
{
    public const string ShooterCaption = "TIME";
    public const string WaitingCaption = "Your time: the shooter's";
    public const string DefenderCaption = "TIME LEFT";
    public static readonly string LimitText = $"/ {Timer.AttackLimit:0}";

    public GameData gameData = null!;
    public TextLabel caption = null!;
    /// <summary>The limit shown beside the shooter's clock.</summary>
    public TextLabel limit = null!;

    protected override void Awake()
    {
        var shooting = gameData.user.role != User.Role.DEFENDER;
        caption.text = shooting ? ShooterCaption : WaitingCaption;
        limit.text = shooting ? LimitText : "";
        OnDefenderTurn.RegisterListener(Engine.Events(), Scope, _ =>
        {
            if (gameData.user.role == User.Role.DEFENDER) caption.text = DefenderCaption;
        });
    }
}
