namespace Game.Server.Ratings;

/// <summary>A player's strength as Glicko-2 keeps it: the rating, how sure it is, and how erratic the player is.</summary>
internal readonly record struct PlayerRating(double Rating, double Deviation, double Volatility)
{
    /// <summary>Where every new player starts.</summary>
    public static PlayerRating Newcomer { get; } = new(1500, 350, 0.06);

    /// <summary>A deviation above this leaves the rating provisional: shown with a question mark, ranked after the rest.</summary>
    public const double ProvisionalDeviation = 110;

    public bool IsProvisional => Deviation > ProvisionalDeviation;
}

/// <summary>One game of a rating period: the opponent's rating before it, and 1 for a win, 0 for a loss, 0.5 for a draw.</summary>
internal readonly record struct RatedGame(PlayerRating Opponent, double Score);

/// <summary>
/// The Glicko-2 update of one player over one rating period, as the method's author describes it: ratings move
/// on the Glicko-2 scale, the volatility is found with the Illinois variant of regula falsi.
/// </summary>
internal static class Glicko2
{
    /// <summary>The system constant: how far the volatility may move in one period.</summary>
    public const double Tau = 0.5;

    private const double Scale = 173.7178;
    private const double Convergence = 0.000001;

    public static PlayerRating Update(PlayerRating player, IReadOnlyList<RatedGame> games)
    {
        var mu = (player.Rating - 1500) / Scale;
        var phi = player.Deviation / Scale;
        if (games.Count == 0)
        {
            // A period without games only widens the deviation.
            var widened = Math.Sqrt(phi * phi + player.Volatility * player.Volatility);
            return player with { Deviation = Math.Min(widened * Scale, PlayerRating.Newcomer.Deviation) };
        }

        double inverseVariance = 0, improvement = 0;
        foreach (var game in games)
        {
            var opponentMu = (game.Opponent.Rating - 1500) / Scale;
            var g = G(game.Opponent.Deviation / Scale);
            var expected = 1 / (1 + Math.Exp(-g * (mu - opponentMu)));
            inverseVariance += g * g * expected * (1 - expected);
            improvement += g * (game.Score - expected);
        }
        var variance = 1 / inverseVariance;
        var delta = variance * improvement;

        var volatility = NewVolatility(phi, player.Volatility, variance, delta);
        var preRating = Math.Sqrt(phi * phi + volatility * volatility);
        var newPhi = 1 / Math.Sqrt(1 / (preRating * preRating) + 1 / variance);
        var newMu = mu + newPhi * newPhi * improvement;
        return new PlayerRating(newMu * Scale + 1500, Math.Min(newPhi * Scale, PlayerRating.Newcomer.Deviation), volatility);
    }

    private static double G(double phi) => 1 / Math.Sqrt(1 + 3 * phi * phi / (Math.PI * Math.PI));

    private static double NewVolatility(double phi, double sigma, double variance, double delta)
    {
        var a = Math.Log(sigma * sigma);
        double F(double x)
        {
            var ex = Math.Exp(x);
            var denominator = phi * phi + variance + ex;
            return ex * (delta * delta - phi * phi - variance - ex) / (2 * denominator * denominator) - (x - a) / (Tau * Tau);
        }

        var low = a;
        double high;
        if (delta * delta > phi * phi + variance)
        {
            high = Math.Log(delta * delta - phi * phi - variance);
        }
        else
        {
            var k = 1;
            while (F(a - k * Tau) < 0) k++;
            high = a - k * Tau;
        }
        double fLow = F(low), fHigh = F(high);
        // Bounded: the interval halves at worst every other step, so a hundred steps are far more than enough.
        for (var step = 0; step < 100 && Math.Abs(high - low) > Convergence; step++)
        {
            var c = low + (low - high) * fLow / (fHigh - fLow);
            var fC = F(c);
            if (fC * fHigh <= 0)
            {
                low = high;
                fLow = fHigh;
            }
            else
            {
                fLow /= 2;
            }
            high = c;
            fHigh = fC;
        }
        return Math.Exp(low / 2);
    }
}
