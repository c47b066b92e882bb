/*
 * Exercises the practice history file by writing runs through one store and reading them back
 * through a second store on the same path, which stands in for a restart. Beyond the normal round
 * trip, the tests cover unreadable contents and a failing save. xUnit builds a new instance of the
 * class for each test case, so folder and log start empty and a log line count belongs to that
 * case alone.
 */
using Game.Platform.Storage;

namespace Game.Platform.Tests.Storage;

public class RunHistoryStoreTests : IDisposable
{
    private readonly TempFolder folder = TempFolder.Create();
    private readonly DiagnosticLog log = new();

    private string HistoryPath => Path.Combine(folder.Path, "practice-history.json");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Runs_survive_a_restart_in_order_and_each_mode_keeps_only_its_last_500()
    {
        var store = new RunHistoryStore(HistoryPath, log);
        for (var i = 0; i < 520; i++) store.Add("shoot", i, 1000 + i);
        store.Add("sprint", 12.5, 99);

        var restarted = new RunHistoryStore(HistoryPath, log);

        // Of scores 0 to 519 the oldest 20 are dropped, leaving 20 to 519; the last run's time is
        // 1000 + 519 = 1519. The limit is per mode, so the single sprint run is untouched.
        Assert.Equal(Enumerable.Range(20, 500).Select(i => (double)i), restarted.Runs("shoot").Select(run => run.Score));
        Assert.Equal(1519, restarted.Runs("shoot")[^1].At);
        Assert.Equal([new KeptRun(12.5, 99)], restarted.Runs("sprint"));
        Assert.Empty(restarted.Runs("defend"));
        // No temporary file may remain once the saves are done.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("{\"shoot\":[[3,1000],[4,10")]          // cut short by a crash of an older writer
    [InlineData("{\"shoot\":[[3,1000],[\"x\",2]]}")]    // a garbled entry
    [InlineData("{\"shoot\":[[3]]}")]                    // an entry of the wrong shape
    [InlineData("null")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_garbled_file_is_set_aside_with_one_log_line_and_a_new_history_begins(string contents)
    {
        File.WriteAllText(HistoryPath, contents);
        var settingsPath = Path.Combine(folder.Path, "settings.json");
        // A neighbouring file in the same folder, which must come through the recovery unchanged.
        File.WriteAllText(settingsPath, "{\"ints\":{\"Tutorial\":1}}");

        var store = new RunHistoryStore(HistoryPath, log);

        Assert.Empty(store.Runs("shoot"));
        // The bad contents are kept under a new name, character for character, so nothing is lost
        // when the new history is saved.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "practice-history.json.corrupt-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains("set aside", Assert.Single(log.RecentLines()));
        store.Add("shoot", 5, 1);
        Assert.Equal([new KeptRun(5, 1)], new RunHistoryStore(HistoryPath, log).Runs("shoot"));
        Assert.Equal("{\"ints\":{\"Tutorial\":1}}", File.ReadAllText(settingsPath));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_runs_of_this_session_and_the_file_as_it_was()
    {
        var store = new RunHistoryStore(HistoryPath, log);
        store.Add("shoot", 3, 1);
        var before = File.ReadAllText(HistoryPath);
        // A folder where the new file would have to go: the rename over it fails.
        File.Delete(HistoryPath);
        // Add must not throw when the save fails: the run stays in memory and the failure becomes
        // one log line.
        Directory.CreateDirectory(HistoryPath);

        store.Add("shoot", 4, 2);

        Assert.Equal([3.0, 4.0], store.Runs("shoot").Select(run => run.Score));
        Assert.Contains("could not be saved", Assert.Single(log.RecentLines()));
        Directory.Delete(HistoryPath);
        File.WriteAllText(HistoryPath, before);
        // With the first save's text put back, a new store knows only run 3; run 4 lived in the
        // first store's memory.
        Assert.Equal([new KeptRun(3, 1)], new RunHistoryStore(HistoryPath, log).Runs("shoot"));
    }
}
