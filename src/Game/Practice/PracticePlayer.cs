using Game.Battle;

namespace Game.Practice;

/// <summary>
/// The practice avatar. It may look around from the first frame, and takes its bullets from the
/// practice settings rather than the shared game state, so neither of the online set-ups applies.
/// Hand choice, firing animation, shake and the countdown's release are the online avatar's.
/// </summary>
public sealed class PracticePlayer : Player
{
    public PracticeControl practiceControl = null!;

    protected override void Awake() => inactive = false;

    protected override void Start()
    {
    }
}
