using System.Globalization;
using System.Numerics;
using Game.Core;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;
using Game.Platform.Ui;
using Game.Practice;

namespace Game.Menu;

/// <summary>One mode's plot on the progress screen: its lines, its axis labels and the line shown without runs.</summary>
public sealed class ProgressPlot
{
    public PracticeControl.Mode mode;
    public UiPolyline scores = null!;
    public UiPolyline best = null!;
    public UiPolyline average = null!;
    public TextLabel top = null!;
    public TextLabel bottom = null!;
    public TextLabel last = null!;
    public TextLabel summary = null!;
}

/// <summary>
/// The progress screen: a plot per practice mode of every kept run's score in order, the best so far and the
/// average of the last ten, read from the profile's history each time the screen is shown.
/// </summary>
public sealed class Progress : Component
{
    public const string NoRunsText = "No runs yet: play one from the practice screen";

    public GameData gameData = null!;
    public List<ProgressPlot> plots = new();

    /// <summary>The series drawn at the last showing, by mode.</summary>
    public Dictionary<PracticeControl.Mode, ProgressSeries> Shown { get; } = new();

    protected override void OnEnable()
    {
        var history = RunHistoryStore.Beside(gameData.Settings, Engine.Log);
        foreach (var plot in plots) Fill(plot, history.Runs(PracticeProgress.Key(plot.mode)));
    }

    private void Fill(ProgressPlot plot, IReadOnlyList<KeptRun> runs)
    {
        var lowerIsBetter = PracticeProgress.LowerIsBetter(plot.mode);
        var series = PracticeProgress.Series(runs, lowerIsBetter);
        Shown[plot.mode] = series;
        var (low, high) = series.Range();
        List<Vector2> Points(double[] values) => values.Select((value, i) => new Vector2(
            series.Count == 1 ? 0.5f : i / (float)(series.Count - 1),
            (float)((value - low) / (high - low)))).ToList();
        plot.scores.points = Points(series.Scores);
        plot.best.points = Points(series.Best);
        plot.average.points = Points(series.Average);
        plot.scores.dots = series.Count <= 60;
        plot.top.text = Figure(plot.mode, high);
        plot.bottom.text = Figure(plot.mode, low);
        plot.last.text = series.Count == 0 ? "" : series.Count.ToString(CultureInfo.InvariantCulture);
        plot.summary.text = series.Count switch
        {
            0 => NoRunsText,
            1 => $"One run: {Figure(plot.mode, series.Scores[0])}",
            _ => string.Format(CultureInfo.InvariantCulture, "{0} runs \u00b7 best {1} \u00b7 last ten {2}", series.Count,
                Figure(plot.mode, series.Best[^1]), Figure(plot.mode, series.Average[^1])),
        };
    }

    /// <summary>A value as the mode counts it: whole hits, or seconds with one decimal.</summary>
    public static string Figure(PracticeControl.Mode mode, double value) => mode == PracticeControl.Mode.Shoot
        ? HitCount.Text(value)
        : value.ToString("0.0", CultureInfo.InvariantCulture) + " s";
}
