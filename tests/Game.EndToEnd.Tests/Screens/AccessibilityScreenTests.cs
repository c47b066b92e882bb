using System.Numerics;
using Game.Accessibility;
using Game.EndToEnd.Tests.Support;

namespace Game.EndToEnd.Tests.Screens;

/// <summary>
/// The defender's turn of a real duel, with targets not hit, to defend and defended in view, drawn
/// under every palette at 4:3 and 16:9, and at the largest text size, and kept as artifacts to look at.
/// </summary>
public sealed class AccessibilityScreenTests
{
    public static readonly (int Width, int Height)[] Sizes = [(1024, 768), (1920, 1080)];
    public static readonly (int Width, int Height)[] LargeTextSizes = WindowSizeScreenTests.LargeTextSizes;

    [Fact]
    public async Task The_defenders_turn_is_drawn_under_every_palette()
    {
        if (!ScreenCapture.HaveDisplay) return;
        var table = new DuelTable();
        await table.InitializeAsync();
        try
        {
            table.StartRandomDuel();
            table.WaitForShooterTurn();
            // A shooter's time of some seconds leaves the defender's clock running through the pictures.
            table.RunFor(20f);
            table.Shooter.HitTargets(3);
            for (var i = 0; i < 4; i++) table.Shooter.ShootAtTheSky();
            table.WaitForDefenderTurn();
            table.Defender.DefendMarkedTargets(table, count: 1);
            table.RunFor(1f);
            var defender = table.Defender;
            var states = defender.Targets.Select(target => target.State).Distinct().ToList();
            Assert.Contains(TargetState.NotHit, states);
            Assert.Contains(TargetState.ToDefend, states);
            Assert.Contains(TargetState.Defended, states);
            // The marked targets in view: the window's mouse turns nothing, and the defender keeps looking between them.
            defender.Avatar.GetComponent<Game.Battle.PlayerMovement>()!.dragToLook = true;
            void LookAtTheMarks() => defender.OnMainThread(() =>
            {
                var marked = defender.Targets.Where(target => target.State != TargetState.NotHit).ToList();
                defender.Avatar.transform.LookAt(marked.Aggregate(Vector3.Zero, (sum, target) => sum + target.transform.position) / marked.Count);
            });

            var settings = AccessibilitySettings.Of(defender.Game.Engine);
            // The defender's game stands still while the pictures are taken (and while another process has the screen),
            // so the turn's clock cannot run out on a busy machine; the window still draws every frame.
            defender.Game.Engine.Time.timeScale = 0f;
            foreach (var palette in ColourPalette.All)
            {
                defender.OnMainThread(() => settings.SetPalette(palette));
                LookAtTheMarks();
                using var frozen = table.Server.Clock.Freeze();
                ScreenCapture.CaptureSizes(defender.Game.Engine, $"defender-turn-{palette.Name.ToLowerInvariant()}", Sizes, () =>
                {
                    table.Shooter.Game.Step();
                    LookAtTheMarks();
                });
                Assert.Equal(palette.For(TargetState.Defended),
                    defender.Targets.First(target => target.State == TargetState.Defended).GetComponent<Game.Platform.Rendering.MeshRenderer>()!.material.color);
            }

            // The largest text, with the legend of the marks, under the standard palette and one made for a deficiency.
            var desktop = defender.Game.Client.Desktop;
            defender.OnMainThread(() => desktop.SetTextSize(defender.Game.Engine, 200));
            foreach (var palette in new[] { ColourPalette.Standard, ColourPalette.Deuteranopia })
            {
                defender.OnMainThread(() => settings.SetPalette(palette));
                LookAtTheMarks();
                using var frozen = table.Server.Clock.Freeze();
                ScreenCapture.CaptureSizes(defender.Game.Engine, $"defender-turn-{palette.Name.ToLowerInvariant()}-text-200", LargeTextSizes, () =>
                {
                    table.Shooter.Game.Step();
                    LookAtTheMarks();
                });
            }
        }
        finally
        {
            await table.DisposeAsync();
        }
    }
}
