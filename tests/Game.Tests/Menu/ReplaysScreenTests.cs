using Game.Platform.Ui;
using Game.Replays;

namespace Game.Tests.Menu;

/// <summary>The Replays screen's list at the usual and at the largest text size.</summary>
public class ReplaysScreenTests
{
    /// <summary>
    /// At the largest text the list holds fewer duels than it has: the chosen one stays in view as the arrows
    /// move it, and the lines shown fit the list's box as measured; at the usual size every duel shows.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void At_the_largest_text_the_list_follows_the_chosen_duel_within_its_room(int width, int height)
    {
        using var backend = new ScriptedBackend();
        var duels = Enumerable.Range(1, 20).Select(i =>
            $$"""{"battle_id":{{i}},"seed":1,"shooter_id":1,"shooter_username":"ann","defender_id":{{100 + i}},"defender_username":"opponent{{i}}","winner_id":1,"ranked":true,"timeTaken":12,"decided_at":"2027-01-02T03:00:00.000Z"}""");
        backend.Answer("DuelArchive", "duel_archive", "[" + string.Join(",", duels) + "]");
        using var world = new MenuWorld(backend.Endpoint);
        world.Engine.Screen.Width = width;
        world.Engine.Screen.Height = height;
        world.User.Username = "ann";
        world.User.Id = 1;
        world.OpenMenu();
        var list = world.Menu.replaysScreen!.GetComponent<ReplayList>()!;
        UiSystem.Of(world.Engine).TextZoom.Scale = 2f;
        world.Menu.SwitchScreen(world.Menu.replaysScreen!);
        world.RunUntil(() => list.Duels.Count == 20, "the duels");
        world.Run(0.1f);

        Assert.InRange(list.InView.Count, 1, 19);
        var label = list.lines;
        var drawn = MathF.Min(label.fontSize * label.TextScale, MathF.Max(label.fontSize, Game.Platform.Ui.TextZoom.LargeText));
        for (var step = 0; step < 20; step++)
        {
            var (first, count) = list.InView;
            Assert.InRange(list.Chosen, first, first + count - 1);
            Assert.Contains($"opponent{list.Chosen + 1} ", TextPages.Plain(label.text));
            var box = label.GetCanvasRect();
            var lines = TextPages.LineCount(TextPages.Plain(label.text).TrimEnd('\n'), box.width, line => UiSystem.EstimatedWidth(line, drawn));
            Assert.True(lines * drawn * label.lineSpacing <= box.height + 0.5f, $"{lines} lines in a box {box.height:0} high");
            list.Move(+1);
        }
        Assert.Equal(19, list.Chosen);

        UiSystem.Of(world.Engine).TextZoom.Scale = 1f;
        world.Run(0.1f);
        Assert.Equal((0, 20), list.InView);
    }
}
