using System.Numerics;
using Game.Accessibility;
using Game.Battle;
using Game.Core;
using Game.Match;
using Game.Platform.Rendering;
using Game.Tests.Battle;
using Game.Tests.Practice;

namespace Game.Tests.Accessibility;

/// <summary>
/// The battle scene's own targets tell their states apart by shape: each target's drawn parts are laid
/// flat as the player faces them and read as light or dark, with no regard to hue, and the patterns of
/// the states differ.
/// </summary>
public sealed class TargetMarkSceneTests
{
    private const int Cells = 64;
    // Of the square round a target (twice its width each way), the share of cells whose look differs between two states.
    private const double ClearShare = 0.03;

    [Fact]
    public void In_the_defenders_turn_not_hit_to_defend_and_defended_differ_in_shape_under_every_palette()
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0, 1, 2], timeTaken: 30f);
        duel.BeginDefenderTurn();
        duel.FinishCountdown();
        var defended = DefendOne(duel);
        duel.Advance(1f);

        var byState = duel.Targets.GroupBy(target => target.State).ToDictionary(group => group.Key, group => group.First());
        Assert.Equal([TargetState.NotHit, TargetState.ToDefend, TargetState.Defended], byState.Keys.Order().ToArray());
        Assert.Same(defended, byState[TargetState.Defended]);

        var settings = AccessibilitySettings.Of(duel.Rig.Engine);
        Dictionary<TargetState, bool?[,]>? standard = null;
        foreach (var palette in ColourPalette.All)
        {
            duel.Rig.OnMainThread(() => settings.SetPalette(palette));
            duel.Step();
            var looks = byState.ToDictionary(pair => pair.Key, pair => Silhouette(pair.Value));
            foreach (var first in looks.Keys)
                foreach (var second in looks.Keys.Where(state => state > first))
                {
                    var share = Difference(looks[first], looks[second]);
                    Assert.True(share >= ClearShare, $"{palette.Name}: {first} and {second} differ in {share:P1} of the cells");
                }
            // The shapes are the palette's no more than the player's: each state looks the same, light and dark, under every palette.
            standard ??= looks;
            foreach (var state in looks.Keys)
                Assert.Equal(0.0, Difference(standard[state], looks[state]));
            // And the colours follow the palette.
            Assert.Equal(palette.For(TargetState.Defended), FaceColour(byState[TargetState.Defended]));
            Assert.Equal(palette.For(TargetState.ToDefend), FaceColour(byState[TargetState.ToDefend]));
        }
    }

    [Fact]
    public void The_shooters_hit_is_ringed_and_reads_apart_from_a_target_not_hit()
    {
        using var duel = new BattleSceneRig(User.Role.SHOOTER);
        duel.FinishCountdown();
        Target? hit = null;
        foreach (var target in duel.Targets)
        {
            duel.ShootAt(target.transform.position);
            duel.Step();
            if (target.State == TargetState.Hit) { hit = target; break; }
        }
        Assert.NotNull(hit);
        duel.Advance(1f);
        var plain = duel.Targets.First(target => target.State == TargetState.NotHit);

        Assert.True(Difference(Silhouette(hit), Silhouette(plain)) >= ClearShare);
        Assert.Contains("Ringed: hit", HudText(duel));
    }

    [Fact]
    public void The_defenders_hud_says_what_the_marks_mean_in_words()
    {
        using var duel = new BattleSceneRig(User.Role.DEFENDER, hitTargets: [0], timeTaken: 30f);
        duel.BeginDefenderTurn();
        duel.FinishCountdown();

        var words = HudText(duel);
        Assert.Contains("Cross-hairs: to defend", words);
        Assert.Contains("Solid with a check: defended", words);
        Assert.DoesNotContain("red", TurnRules.OnlineDefender.Task);
    }

    private static Target DefendOne(BattleSceneRig duel)
    {
        foreach (var target in duel.Targets.Where(target => target.State == TargetState.ToDefend).ToList())
        {
            duel.ShootAt(target.transform.position);
            duel.Step();
            if (target.State == TargetState.Defended) return target;
        }
        throw new InvalidOperationException("No shot at a marked target defended it.");
    }

    private static string HudText(BattleSceneRig duel) =>
        string.Join("\n", duel.Director.hud.GetComponentsInChildren<TextLabel>(includeInactive: true).Select(label => label.text));

    private static Game.Platform.Color FaceColour(Target target) => target.GetComponent<MeshRenderer>()!.material.color;

    /// <summary>
    /// The target as the player sees one face of it, in its own frame (its faces look along ±x): for each cell of a
    /// square twice its width, the nearest drawn surface is light (any channel at 0.3 or more), dark, or absent (null).
    /// </summary>
    private static bool?[,] Silhouette(Target target)
    {
        var toTarget = Matrix4x4.Invert(target.transform.localToWorldMatrix, out var inverse) ? inverse : throw new InvalidOperationException();
        var depth = new float[Cells, Cells];
        var look = new bool?[Cells, Cells];
        for (var i = 0; i < Cells; i++)
            for (var j = 0; j < Cells; j++) depth[i, j] = float.PositiveInfinity;
        foreach (var renderer in target.gameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (!renderer.enabled || !renderer.gameObject.activeInHierarchy || renderer.mesh is not { } mesh) continue;
            var place = renderer.transform.localToWorldMatrix * toTarget;
            for (var part = 0; part < mesh.subMeshCount; part++)
            {
                var colour = renderer.materials[part].color;
                var light = Math.Max(colour.r, Math.Max(colour.g, colour.b)) >= 0.3f;
                var data = mesh.Data.SubMeshes[part];
                var points = data.Positions.Select(p => Vector3.Transform(p, place)).ToArray();
                for (var t = 0; t + 2 < data.Indices.Length; t += 3)
                    Fill(points[data.Indices[t]], points[data.Indices[t + 1]], points[data.Indices[t + 2]], light, depth, look);
            }
        }
        return look;
    }

    // Seen from −x: a cell's point is (z, y) in the target's frame, over −1..1 each way; nearer is smaller x.
    private static void Fill(Vector3 a, Vector3 b, Vector3 c, bool light, float[,] depth, bool?[,] look)
    {
        var area = Cross(a, b, c.Z, c.Y);
        if (MathF.Abs(area) < 1e-9f) return;
        for (var i = 0; i < Cells; i++)
            for (var j = 0; j < Cells; j++)
            {
                var z = -1f + (i + 0.5f) * 2f / Cells;
                var y = -1f + (j + 0.5f) * 2f / Cells;
                var wa = Cross(b, c, z, y) / area;
                var wb = Cross(c, a, z, y) / area;
                var wc = 1f - wa - wb;
                if (wa < 0f || wb < 0f || wc < 0f) continue;
                var x = wa * a.X + wb * b.X + wc * c.X;
                if (x >= depth[i, j] - 1e-5f) continue;
                depth[i, j] = x;
                look[i, j] = light;
            }
    }

    private static float Cross(Vector3 p, Vector3 q, float z, float y) => (q.Z - p.Z) * (y - p.Y) - (q.Y - p.Y) * (z - p.Z);

    private static double Difference(bool?[,] first, bool?[,] second)
    {
        var differing = 0;
        for (var i = 0; i < Cells; i++)
            for (var j = 0; j < Cells; j++)
                if (first[i, j] != second[i, j]) differing++;
        return differing / (double)(Cells * Cells);
    }
}

/// <summary>Practice leaves the same marks as the duel: a shoot practice hit is ringed, defend practice's targets cross-haired, then checked.</summary>
public sealed class PracticeMarkTests
{
    [Fact]
    public void Defend_practice_marks_its_targets_to_defend_and_a_defended_one_with_the_check()
    {
        using var practice = new PracticeRig();
        practice.LoadDefend(3, 30f);
        for (var i = 0; i < 200 && !practice.HudShown; i++) practice.Step();
        Assert.Equal(3, practice.Targets.Count(target => target.State == TargetState.ToDefend));
        Assert.Contains(TargetStateWords.Legend(defending: true),
            string.Join("\n", practice.Director.hud.GetComponentsInChildren<TextLabel>(includeInactive: true).Select(label => label.text)));

        var marked = practice.Targets.First(target => target.State == TargetState.ToDefend);
        practice.OnMainThread(() =>
        {
            practice.Player.transform.LookAt(marked.transform.position);
            practice.Shooting.Shoot();
        });
        practice.Step();

        Assert.Equal(TargetState.Defended, marked.State);
    }

    [Fact]
    public void A_shoot_practice_hit_is_ringed()
    {
        using var practice = new PracticeRig();
        practice.LoadShoot();
        for (var i = 0; i < 200 && !practice.HudShown; i++) practice.Step();
        var target = practice.Targets[0];
        practice.OnMainThread(() =>
        {
            practice.Player.transform.LookAt(target.transform.position);
            practice.Shooting.Shoot();
        });
        practice.Step();

        Assert.Contains(practice.Targets, shot => shot.State == TargetState.Hit);
        Assert.DoesNotContain(practice.Targets, shot => shot.State is TargetState.ToDefend or TargetState.Defended);
    }
}
