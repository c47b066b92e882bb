using Game.Battle;
using Game.Desktop;
using Game.EndToEnd.Tests.Support;
using Game.Menu;
using Game.Platform;
using Game.Platform.Raylib;

namespace Game.EndToEnd.Tests.Screens;

/// <summary>
/// The screens a player meets, drawn in the real window at the four window shapes the game is
/// made for (4:3, 16:9 small and large, 21:9), kept as artifacts to look at.
/// </summary>
public sealed class WindowSizeScreenTests
{
    public static readonly (int Width, int Height)[] Sizes = [(1024, 768), (1280, 720), (1920, 1080), (2560, 1080)];

    [Fact]
    public async Task Menu_battle_and_game_over_are_drawn_at_every_window_size()
    {
        if (!ScreenCapture.HaveDisplay) return;
        var table = new DuelTable();
        await table.InitializeAsync();
        try
        {
            table.StartRandomDuel();
            table.WaitForShooterTurn();
            table.RunFor(2f);
            table.Shooter.HitTargets(2);
            table.RunFor(0.05f);
            CaptureAll(table, table.Shooter.Game.Engine, "battle-hud", table.Defender);
            CaptureLargeText(table, table.Shooter, "battle-hud", table.Defender);
            table.RunFor(0.5f);
            CaptureAll(table, table.Defender.Game.Engine, "watching", table.Shooter);
            var pause = table.Shooter.Scene.FindObjectOfType<PauseMenu>()!;
            table.Shooter.OnMainThread(pause.Open);
            CaptureAll(table, table.Shooter.Game.Engine, "pause-menu", table.Defender);
            table.Shooter.OnMainThread(pause.Close);
            for (var i = 0; i < 5; i++) table.Shooter.ShootAtTheSky();
            table.WaitForDefenderTurn();
            table.RunFor(1f);
            CaptureAll(table, table.Defender.Game.Engine, "battle-defender-hud", table.Shooter);
            table.Defender.DefendMarkedTargets(table, count: 1);
            while (table.Defender.GameData.bullets > 0 && !table.Defender.ShowsGameOver) table.Defender.ShootAtTheSky();
            table.WaitForGameOver();
            table.RunFor(3f);
            Assert.Contains(MatchOutcome.WinText, table.Shooter.Director.outcome!.text);
            Assert.Contains(MatchOutcome.LoseText, table.Defender.Director.outcome!.text);
            CaptureAll(table, table.Shooter.Game.Engine, "game-over-winner", table.Defender);
            CaptureLargeText(table, table.Shooter, "game-over-winner", table.Defender);
            CaptureAll(table, table.Defender.Game.Engine, "game-over-loser", table.Shooter);
            var record = table.Shooter.GameData.battle!;
            table.Shooter.OnMainThread(() => table.Shooter.Director.SetNoticeText(
                $"<color=red>{record.shooter!.username}</color>\nVS\n<color=green>{record.defender!.username}</color>"));
            CaptureAll(table, table.Shooter.Game.Engine, "rematch-notice", table.Defender);
            using (table.Server.Clock.Freeze())
                ScreenCapture.CaptureSizes(table.Shooter.Game.Engine, "rematch-notice-text-100", LargeTextSizes, () => table.Defender.Game.Step());
            CaptureLargeText(table, table.Shooter, "rematch-notice", table.Defender);

            var player = table.Shooter;
            player.OnMainThread(player.Director.Quit);
            table.RunUntil(() => player.InMenu, "the menu after the match");
            table.RunFor(3f);
            CaptureAll(table, player.Game.Engine, "title");
            CaptureLargeText(table, player, "title", settle: true);
            var menu = player.Menu;
            player.OnMainThread(menu.leaderboardButton.released.Invoke);
            table.RunUntil(() => player.Scene.FindObjectOfType<Leaderboard>()!.Lines.Count >= 2, "the leaderboard rows");
            table.RunFor(3f);
            CaptureAll(table, player.Game.Engine, "leaderboard");
            CaptureLargeText(table, player, "leaderboard", settle: true);
            player.OnMainThread(() => menu.SwitchScreen(menu.soloScreen));
            table.RunFor(3f);
            CaptureAll(table, player.Game.Engine, "practice");
            CaptureLargeText(table, player, "practice-screen", settle: true);
            player.OnMainThread(() => menu.SwitchScreen(menu.onlineScreen));
            table.RunFor(3f);
            CaptureAll(table, player.Game.Engine, "online");
            CaptureLargeText(table, player, "online", settle: true);
            foreach (var (name, screen) in new[] { ("registration", menu.userScreen), ("help", menu.helpScreen), ("private-room", menu.privateScreen) })
            {
                player.OnMainThread(() => menu.SwitchScreen(screen));
                table.RunFor(3f);
                CaptureLargeText(table, player, name, settle: true);
            }
        }
        finally
        {
            await table.DisposeAsync();
        }
    }

    /// <summary>The window shapes the largest text size is pictured at: 4:3, 16:9 and the smallest window the layout is made for.</summary>
    public static readonly (int Width, int Height)[] LargeTextSizes = [(1024, 768), (1920, 1080), (800, 600)];

    // The same screen with the text at its largest, then back to the player's own size; a menu
    // screen first lets its row of buttons fly to where the larger text puts it.
    private static void CaptureLargeText(DuelTable table, Duelist player, string name, Duelist? other = null, bool settle = false)
    {
        var engine = player.Game.Engine;
        var desktop = player.Game.Client.Desktop;
        var before = desktop.TextSize;
        player.OnMainThread(() => desktop.SetTextSize(engine, 200));
        if (settle) table.RunFor(3f);
        using (var frozen = table.Server.Clock.Freeze())
            ScreenCapture.CaptureSizes(engine, name + "-text-200", LargeTextSizes, other is null ? null : () => other.Game.Step());
        player.OnMainThread(() => desktop.SetTextSize(engine, before));
        if (settle) table.RunFor(3f);
    }

    // The other player of the match steps with the window's frames, so that neither falls silent to the server meanwhile.
    // The window draws slowly on a busy machine: the server's clock stands still meanwhile, and the
    // other player of the match steps with the window's frames, so neither falls silent to the server.
    private static void CaptureAll(DuelTable table, Engine engine, string name, Duelist? other = null)
    {
        using var frozen = table.Server.Clock.Freeze();
        ScreenCapture.CaptureSizes(engine, name, Sizes, other is null ? null : () => other.Game.Step());
    }
}
