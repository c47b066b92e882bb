/*
 * Checks the arithmetic behind the practice history without a scene: the score of a run, the
 * running best and average over a list of runs, and the value range for drawing them.
 */
using Game.Platform.Storage;
using Game.Practice;

namespace Game.Tests.Practice;

public class PracticeProgressTests
{
    /// <summary>
    /// Shooting scores its hits, a defence its seconds left, and a sprint its seconds only when
    /// finished; an unfinished sprint gives null, not 0.
    /// </summary>
    [Theory]
    [InlineData(PracticeControl.Mode.Shoot, 4, 12.5f, false, false, 4.0)]
    [InlineData(PracticeControl.Mode.Defend, 2, 3.25f, true, false, 3.25)]
    [InlineData(PracticeControl.Mode.Defend, 1, 0f, false, false, 0.0)]
    [InlineData(PracticeControl.Mode.Sprint, 5, 8.5f, false, true, 8.5)]
    [InlineData(PracticeControl.Mode.Sprint, 3, 20f, false, false, null)]
    public void A_run_is_scored_by_its_mode(PracticeControl.Mode mode, int hits, float seconds, bool succeeded, bool finished, double? score) =>
        Assert.Equal(score, PracticeProgress.Score(mode, hits, seconds, succeeded, finished));

    [Fact]
    public void The_best_so_far_follows_the_modes_direction_and_the_average_spans_the_last_ten()
    {
        // Even i gives i and odd i gives 20 - i, so high and low scores alternate.
        var runs = Enumerable.Range(1, 12).Select(i => new KeptRun(i % 2 == 0 ? i : 20 - i, i)).ToList(); // 19 2 17 4 15 6 13 8 11 10 9 12

        var higher = PracticeProgress.Series(runs, lowerIsBetter: false);
        var lower = PracticeProgress.Series(runs, lowerIsBetter: true);

        Assert.All(higher.Best, best => Assert.Equal(19, best));
        Assert.Equal([19, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2], lower.Best);
        // Early averages use the runs there are: (19 + 2) / 2 = 10.5. By index 11 the first two
        // have dropped out.
        Assert.Equal(10.5, higher.Average[1]);
        Assert.Equal(new[] { 19, 2, 17, 4, 15, 6, 13, 8, 11, 10 }.Average(), higher.Average[9]);
        Assert.Equal(new[] { 17, 4, 15, 6, 13, 8, 11, 10, 9, 12 }.Average(), higher.Average[11]);
    }

    [Fact]
    public void Empty_and_one_run_histories_have_a_range_to_draw_in()
    {
        // Without runs, or with only a 0, there is no spread, so 0 to 1 stands in.
        Assert.Equal((0, 1), PracticeProgress.Series([], false).Range());
        Assert.Equal((0, 1), PracticeProgress.Series([new KeptRun(0, 1)], false).Range());
        var (low, high) = PracticeProgress.Series([new KeptRun(6, 1)], false).Range();
        Assert.True(low <= 0 && high > 6);
    }
}
