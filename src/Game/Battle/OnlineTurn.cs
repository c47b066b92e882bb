using Game.Accessibility;
using Game.Core;
using Game.Match;

namespace Game.Battle;

/// <summary>
/// A turn of the online match as the shooting plays it: the bullets and lists of the match session,
/// the rules of the player's side, and the record writes each resolved shot leads to. The shooter's
/// hits and the defender's defences are written as they land; the last bullet, a complete defence or
/// the clock ends the turn.
/// </summary>
public sealed class OnlineTurn : IShootingMode
{
    private readonly GameData gameData;
    private readonly PlayerShooting shooting;
    private readonly MatchSession session;

    public OnlineTurn(GameData gameData, PlayerShooting shooting)
    {
        this.gameData = gameData;
        this.shooting = shooting;
        session = gameData.Match;
        session.Shots.ShotResolved += Resolved;
        session.Scope.OnEnd(() => session.Shots.ShotResolved -= Resolved);
    }

    private bool Shooter => session.State.Role == User.Role.SHOOTER;

    public TurnRules Rules => Shooter ? TurnRules.OnlineShooter : TurnRules.OnlineDefender;

    public ShotLedger Ledger => session.Shots;

    public int BulletsLeft => session.Bullets;

    public void SpendBullet() => session.Bullets--;

    private void Resolved(Shot shot)
    {
        var writes = gameData.Online.Records;
        var bulletsLeft = session.Bullets;
        if (shot.Outcome == ShotOutcome.Miss)
        {
            if (bulletsLeft > 0)
            {
                writes.UpdateMiss();
                return;
            }
            gameData.PlayDelayedSound(gameData.sounds.disappointments, PlayerShooting.FollowUpSoundDelay);
            SoundCues.Of(gameData.Engine).Announce(SoundCue.Miss);
            writes.EndTurnWithMiss();
            session.ShouldCount = false;
            shooting.ShowHud(false);
            return;
        }
        if (Shooter)
        {
            if (shot.Counts) session.HitTargets.Add(shot.TargetIndex!.Value);
            if (shooting.TurnOver) return;
            shooting.ShowHud(bulletsLeft > 0);
            session.ShouldCount = bulletsLeft > 0;
            writes.UpdateHitTargets(bulletsLeft <= 0);
            return;
        }
        if (shot.Counts)
        {
            session.DefendedTargets.Add(shot.TargetIndex!.Value);
            // The defender's turn only begins once the record with the shooter's hits has arrived; the
            // local copy stands in should the record carry no list at all.
            var shooterHits = session.Record?.hitTargets ?? session.HitTargets;
            if (session.DefendedTargets.Count == shooterHits.Count)
            {
                session.ShouldCount = false;
                new OnOwnTurnEnded().FireEvent(gameData.Engine.Events());
                _ = writes.UpdateDefendedTargets(true);
                return;
            }
        }
        if (shooting.TurnOver) return;
        shooting.ShowHud(bulletsLeft > 0);
        writes.UpdateDefendedTargets();
    }
}
