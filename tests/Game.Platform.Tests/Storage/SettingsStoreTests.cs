/*
 * Checks that SettingsStore saves each change as it is made and reads it back after a restart,
 * which is played by a second store on the same path. The remaining tests cover damaged files,
 * replacement of the file as a whole, refused writes, unusual floats and separate folders per
 * engine. Each case has its own temporary folder and log, so file counts and log lines come from
 * that case alone.
 */
using System.Text.Json;
using Game.Platform.Storage;

namespace Game.Platform.Tests.Storage;

public class SettingsStoreTests : IDisposable
{
    private readonly TempFolder folder = TempFolder.Create();
    private readonly DiagnosticLog log = new();

    private string SettingsPath => Path.Combine(folder.Path, "settings.json");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_their_defaults()
    {
        var store = new SettingsStore(SettingsPath, log);
        // No save or dispose call follows the setters, so each one must have written its value by
        // the time it returns.
        store.SetInt("Id", 42);
        store.SetString("Username", "ann");
        store.SetFloat("Sensitivity", 0.35f);
        store.SetInt("LeftHandedness", 1);

        var restarted = new SettingsStore(SettingsPath, log);
        Assert.Equal(42, restarted.GetInt("Id", 1));
        Assert.Equal("ann", restarted.GetString("Username", "test"));
        Assert.Equal(0.35f, restarted.GetFloat("Sensitivity", 0.1f));
        Assert.Equal(1, restarted.GetInt("LeftHandedness"));
        Assert.Equal(0, restarted.GetInt("Tutorial", 0));
        // A path with no file behind it behaves as an empty store and falls back to the caller's
        // default.
        Assert.Equal("test", new SettingsStore(Path.Combine(folder.Path, "fresh.json"), log).GetString("Username", "test"));
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_and_can_be_deleted()
    {
        var store = new SettingsStore(SettingsPath, log);
        store.SetString("Password", "in clear");
        Assert.True(store.HasKey("Password"));
        // Storing an int under a key that held a string drops the string, so GetString then finds
        // nothing and returns the default "gone".
        store.SetInt("Password", 5);
        Assert.Equal("gone", store.GetString("Password", "gone"));
        store.DeleteKey("Password");
        Assert.False(store.HasKey("Password"));
        // Reading through a new store shows that the deletion was written out and not just applied
        // in memory.
        Assert.False(new SettingsStore(SettingsPath, log).HasKey("Password"));
    }

    /// <summary>
    /// The rows are a cut-off object, an array as the root, a valid layout with text where an int
    /// belongs, and bytes that are not JSON. One wrong value is enough to reject the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"Id\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"ints\": { \"Id\": \"forty-two\" } }")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_gives_defaults_is_kept_aside_and_is_logged(string contents)
    {
        File.WriteAllText(SettingsPath, contents);
        var store = new SettingsStore(SettingsPath, log);

        Assert.Equal(1, store.GetInt("Id", 1));
        var keptAside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        // The text kept aside must equal the input exactly, so nothing the player had is lost by
        // the fallback to defaults.
        Assert.Equal(contents, File.ReadAllText(keptAside));
        var line = Assert.Single(log.RecentLines());
        Assert.Contains("unreadable", line);
        Assert.Contains(Path.GetFileName(keptAside), line);

        // The damaged file has been moved away, so this change starts a new file at the normal
        // path, and a new store can load it.
        store.SetInt("Id", 7);
        Assert.Equal(7, new SettingsStore(SettingsPath, log).GetInt("Id", 1));
    }

    [Fact]
    public void A_change_replaces_the_whole_file_at_once_and_leaves_no_temporary_files()
    {
        var store = new SettingsStore(SettingsPath, log);
        store.SetString("Username", "ann");
        // A reader that opened the file before the change keeps reading the complete old file:
        // the new one was written elsewhere and renamed over it, not written into it.
        using var reader = new FileStream(SettingsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // Both changes happen while the reader is open. Its FileShare.Delete flag is what lets the
        // file be replaced on Windows, where the rename would otherwise be refused.
        store.SetString("Username", "bob");
        store.SetFloat("Sensitivity", 0.2f);

        // The reader's first read happens here, after both changes; had the file been rewritten in
        // place, it would see "bob".
        var old = JsonDocument.Parse(new StreamReader(reader).ReadToEnd());
        Assert.Equal("ann", old.RootElement.GetProperty("strings").GetProperty("Username").GetString());
        Assert.Equal("bob", new SettingsStore(SettingsPath, log).GetString("Username"));
        // The listing must hold the settings file and nothing else, so a leftover temporary or
        // set-aside file would fail it.
        Assert.Equal(new[] { SettingsPath }, Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void A_refused_write_is_logged_and_the_value_still_holds_for_this_run()
    {
        Directory.CreateDirectory(SettingsPath); // a folder where the file should be: every save is refused
        var store = new SettingsStore(SettingsPath, log);
        store.SetInt("Sensitivity", 3);
        // The value is served from memory, since the disk holds nothing to read back.
        Assert.Equal(3, store.GetInt("Sensitivity"));
        Assert.True(log.Contains("could not be saved"), "a refused write is logged");
        // GetFiles does not list folders, so the one blocking the path is ignored and an empty
        // result means the failed save left no temporary file.
        Assert.Empty(Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Odd_floats_round_trip()
    {
        var store = new SettingsStore(SettingsPath, log);
        // JSON has no number for NaN, so the store needs its own way of writing it. NaN is not
        // equal to itself either, hence the IsNaN check below.
        store.SetFloat("a", float.NaN);
        store.SetFloat("b", 1e-7f);
        var restarted = new SettingsStore(SettingsPath, log);
        Assert.True(float.IsNaN(restarted.GetFloat("a")));
        Assert.Equal(1e-7f, restarted.GetFloat("b"));
    }

    [Fact]
    public void Two_clients_with_their_own_folders_keep_their_own_settings()
    {
        using var first = new TestEngine();
        using var second = new TestEngine();
        first.Engine.Settings.SetString("Username", "ann");
        second.Engine.Settings.SetString("Username", "bob");
        // Opening a store from the engine's folders must lead to the same file that engine's own
        // Settings wrote.
        Assert.Equal("ann", new SettingsStore(first.Engine.Folders, log).GetString("Username"));
        Assert.Equal("bob", new SettingsStore(second.Engine.Folders, log).GetString("Username"));
    }
}
