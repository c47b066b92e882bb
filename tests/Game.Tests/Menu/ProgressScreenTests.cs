/*
 * Stores practice runs in the history kept beside the world's settings, then switches the menu to
 * the progress screen and checks what each mode's plot holds and says. The runs must be stored
 * before the switch, as the plots are filled when the screen is shown. A single test covers
 * several runs, one run and none.
 */
using Game.Menu;
using Game.Platform.Input;
using Game.Platform.Storage;
using Game.Practice;

namespace Game.Tests.Menu;

/// <summary>The progress screen: a plot per practice mode, read from the profile's history each time it is shown.</summary>
public class ProgressScreenTests
{
    [Fact]
    public void Each_mode_plots_its_runs_the_best_so_far_and_the_average_and_reads_well_with_one_run_or_none()
    {
        using var world = new MenuWorld().OpenMenu();
        var history = RunHistoryStore.Beside(world.Settings, world.Engine.Log);
        foreach (var hits in new[] { 2, 4, 3, 6, 5 }) history.Add("shoot", hits, 1);
        history.Add("sprint", 9.25, 2);

        world.Menu.SwitchScreen(world.Menu.progressScreen!);
        world.Run(2.5f);
        var progress = world.Menu.progressScreen!.GetComponent<Progress>()!;
        ProgressPlot Plot(PracticeControl.Mode mode) => progress.plots.Single(plot => plot.mode == mode);

        // The best line is a running maximum: 2, 4, 3, 6, 5 gives 2, 4, 4, 6, 6. The average is 20
        // / 5 = 4, and the points spread from X 0 to X 1.
        var shoot = Plot(PracticeControl.Mode.Shoot);
        Assert.Equal([2, 4, 4, 6, 6], progress.Shown[PracticeControl.Mode.Shoot].Best);
        Assert.Equal(5, shoot.scores.points.Count);
        Assert.Equal(0f, shoot.scores.points[0].X);
        Assert.Equal(1f, shoot.scores.points[^1].X);
        Assert.Equal("5 runs \u00b7 best 6 hits \u00b7 last ten 4 hits", shoot.summary.text);
        Assert.Equal("5", shoot.last.text);
        Assert.Equal("0 hits", shoot.bottom.text);

        // A lone run has no span to spread over, so its point sits in the middle at 0.5, and 9.25
        // is shown with one decimal as 9.3.
        var sprint = Plot(PracticeControl.Mode.Sprint);
        Assert.Equal("One run: 9.3 s", sprint.summary.text);
        Assert.Equal(0.5f, Assert.Single(sprint.scores.points).X);
        Assert.Equal(Progress.NoRunsText, Plot(PracticeControl.Mode.Defend).summary.text);
        Assert.Empty(Plot(PracticeControl.Mode.Defend).scores.points);

        world.Engine.Input.PressKey(Key.Escape);
        world.Step();
        world.Run(2.5f);
        Assert.Same(world.Menu.soloScreen, world.Menu.currentScreen);
    }
}
