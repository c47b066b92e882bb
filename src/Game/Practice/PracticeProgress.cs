using Game.Platform.Storage;

namespace Game.Practice;

/// <summary>
/// What a practice run adds to the profile's history, and the figures its plot draws. The score of a run: the
/// targets hit for shoot practice, the time left on success for defend practice (0 on failure), the time for a
/// finished sprint, where lower is better.
/// </summary>
public static class PracticeProgress
{
    public const int AverageOf = 10;

    public static readonly PracticeControl.Mode[] Modes = [PracticeControl.Mode.Shoot, PracticeControl.Mode.Defend, PracticeControl.Mode.Sprint];

    public static string Key(PracticeControl.Mode mode) => mode switch
    {
        PracticeControl.Mode.Defend => "defend",
        PracticeControl.Mode.Sprint => "sprint",
        _ => "shoot",
    };

    public static bool LowerIsBetter(PracticeControl.Mode mode) => mode == PracticeControl.Mode.Sprint;

    /// <summary>The run's score; null for a sprint that never reached its goal, which has no time to keep.</summary>
    public static double? Score(PracticeControl.Mode mode, int hits, float seconds, bool succeeded, bool finished) => mode switch
    {
        PracticeControl.Mode.Defend => succeeded ? Math.Max(0f, seconds) : 0,
        PracticeControl.Mode.Sprint => finished ? seconds : null,
        _ => hits,
    };

    /// <summary>Each run's score in order, the best so far and the average of the last <see cref="AverageOf"/> at each run.</summary>
    public static ProgressSeries Series(IReadOnlyList<KeptRun> runs, bool lowerIsBetter)
    {
        var scores = runs.Select(run => run.Score).ToArray();
        var best = new double[scores.Length];
        var average = new double[scores.Length];
        double sum = 0;
        for (var i = 0; i < scores.Length; i++)
        {
            best[i] = i == 0 ? scores[0] : lowerIsBetter ? Math.Min(best[i - 1], scores[i]) : Math.Max(best[i - 1], scores[i]);
            sum += scores[i];
            if (i >= AverageOf) sum -= scores[i - AverageOf];
            average[i] = sum / Math.Min(i + 1, AverageOf);
        }
        return new ProgressSeries(scores, best, average);
    }
}

/// <summary>The three lines of one mode's plot, one value per run.</summary>
public sealed record ProgressSeries(double[] Scores, double[] Best, double[] Average)
{
    public int Count => Scores.Length;

    /// <summary>The value range the plot's vertical axis spans: from 0 (or below) to a little above the highest value.</summary>
    public (double Low, double High) Range()
    {
        if (Count == 0) return (0, 1);
        var high = Scores.Max();
        var low = Math.Min(0, Scores.Min());
        return high <= low ? (low, low + 1) : (low, high + (high - low) * 0.05);
    }
}
