/*
 * Checks the label that shows how many hits are still undefended. The number is hits minus
 * defences: a player's own side comes from the local lists in GameData and the opponent's from the
 * battle record. LoadLabel puts the label and its updater on one object, and the tests step a
 * frame before reading the text.
 */
using Game.Battle;
using Game.Core;
using Game.Platform.Rendering;

namespace Game.Tests.Battle;

public sealed class TargetLeftTests
{
    /// <summary>
    /// Row one is 3 local hits minus 1 recorded defence, 2. Where the record has no list, the local
    /// one stands in: row two is 3 - 2 = 1, and row four is 2 - 0 = 2.
    /// </summary>
    [Theory]
    // role, local hits, local defences, record hits (null: none), record defences (null: none), shown
    [InlineData(User.Role.SHOOTER, 3, 0, 5, 1, "2")]
    [InlineData(User.Role.SHOOTER, 3, 2, 5, null, "1")]
    [InlineData(User.Role.DEFENDER, 0, 1, 4, 3, "3")]
    [InlineData(User.Role.DEFENDER, 2, 0, null, 3, "2")]
    [InlineData(User.Role.DEFENDER, 2, 2, 2, 0, "0")]
    public void Each_player_counts_its_own_side_locally_and_the_opponents_from_the_record(
        User.Role role, int localHits, int localDefences, int? recordHits, int? recordDefences, string shown)
    {
        using var rig = new BattleRig(role);
        rig.Battle();
        rig.GameData.battle!.hitTargets = recordHits is { } h ? Enumerable.Range(0, h).ToList() : null;
        rig.GameData.battle.defendedTargets = recordDefences is { } d ? Enumerable.Range(0, d).ToList() : null;
        rig.GameData.hitTargets = Enumerable.Range(0, localHits).ToList();
        rig.GameData.defendedTargets = Enumerable.Range(0, localDefences).ToList();
        var label = LoadLabel(rig);

        rig.Step();

        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void Outside_a_duel_the_label_keeps_its_text()
    {
        using var rig = new BattleRig();
        // Two hits are present but no battle is set, so a label that ignored the missing battle
        // would show a number.
        rig.GameData.hitTargets = [1, 2];
        var label = LoadLabel(rig);

        rig.Step(3);

        Assert.Equal("-", label.text);
    }

    [Fact]
    public void The_label_follows_hits_as_they_happen()
    {
        using var rig = new BattleRig(User.Role.SHOOTER);
        rig.Battle();
        var label = LoadLabel(rig);
        rig.Step();
        Assert.Equal("0", label.text);

        // Added to the list already in use, so the label must count again on a later frame and not
        // keep its first result.
        rig.GameData.hitTargets.Add(4);
        rig.Step();

        Assert.Equal("1", label.text);
    }

    private static TextLabel LoadLabel(BattleRig rig)
    {
        TextLabel? label = null;
        rig.Load(scene =>
        {
            var root = scene.CreateObject("TargetsLeft");
            label = root.AddComponent<TextLabel>();
            // A text the updater would not produce as a count, so an untouched label can be told
            // from one showing 0.
            label.text = "-";
            root.AddComponent<TargetLeft>().gameData = rig.GameData;
        });
        return label!;
    }
}
