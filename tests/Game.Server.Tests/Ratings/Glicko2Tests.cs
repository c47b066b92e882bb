/*
 * Checks the Glicko-2 rating update against a published example and against properties that must
 * hold for any sound update. Each test builds PlayerRating values, passes them with the games of
 * one period to Glicko2.Update and examines the returned rating, deviation and volatility. The
 * last test covers the limit at which a rating counts as provisional.
 */
using Game.Server.Ratings;

namespace Game.Server.Tests.Ratings;

public sealed class Glicko2Tests
{
    [Fact]
    public void The_worked_example_of_the_method_comes_out_as_published()
    {
        var player = new PlayerRating(1500, 200, 0.06);
        // The three games go into one call because they form a single rating period; updating
        // after each game would give other numbers.
        RatedGame[] period =
        [
            new(new PlayerRating(1400, 30, 0.06), 1),
            new(new PlayerRating(1550, 100, 0.06), 0),
            new(new PlayerRating(1700, 300, 0.06), 0),
        ];

        var after = Glicko2.Update(player, period);

        Assert.Equal(1464.06, after.Rating, 0.01);
        Assert.Equal(151.52, after.Deviation, 0.01);
        Assert.Equal(0.05999, after.Volatility, 0.00001);
    }

    [Theory]
    [InlineData(1500, 350, 1500, 350, 1)]
    [InlineData(1500, 350, 1500, 350, 0)]
    [InlineData(1800, 200, 1200, 200, 1)]
    [InlineData(1200, 200, 1800, 200, 0)]
    public void An_unsurprising_game_moves_the_rating_toward_the_result_and_narrows_the_deviation(double rating, double deviation,
        double opponentRating, double opponentDeviation, double score)
    {
        var player = new PlayerRating(rating, deviation, 0.06);

        var after = Glicko2.Update(player, [new RatedGame(new PlayerRating(opponentRating, opponentDeviation, 0.06), score)]);

        // One comparison serves both results: a score of 1 requires a higher rating, and a score
        // of 0 requires that it did not rise.
        Assert.Equal(score > 0.5, after.Rating > rating);
        Assert.True(after.Deviation < deviation, $"deviation {after.Deviation} after a game from {deviation}");
        Assert.InRange(after.Volatility, 0.059, 0.061);
    }

    [Fact]
    public void An_upset_moves_the_rating_further_than_an_expected_result_and_raises_the_volatility()
    {
        var strong = new PlayerRating(1900, 60, 0.06);
        var weak = new PlayerRating(1300, 60, 0.06);

        var expectedWin = Glicko2.Update(strong, [new RatedGame(weak, 1)]);
        var upset = Glicko2.Update(strong, [new RatedGame(weak, 0)]);

        // The favourite leads by 600 points, so a win tells little and earns little. The loss must
        // cost more than five times that gain.
        Assert.True(strong.Rating - upset.Rating > 5 * (expectedWin.Rating - strong.Rating),
            $"an upset costs {strong.Rating - upset.Rating}, an expected win earns {expectedWin.Rating - strong.Rating}");
        Assert.True(upset.Volatility > strong.Volatility && upset.Deviation > expectedWin.Deviation);
    }

    /// <summary>
    /// The limit itself is excluded: 110 is established and 110.01 is provisional.
    /// </summary>
    [Theory]
    [InlineData(350, true)]
    [InlineData(110.01, true)]
    [InlineData(110, false)]
    [InlineData(60, false)]
    public void A_deviation_above_110_leaves_the_rating_provisional(double deviation, bool provisional) =>
        Assert.Equal(provisional, new PlayerRating(1520, deviation, 0.06).IsProvisional);
}
