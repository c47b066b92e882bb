/*
 * Checks how BuildSettings.Load treats a settings file that is complete, partial, missing or
 * broken. Each test puts JSON into the Config folder of its own temporary game folder, or leaves
 * it out, then loads and compares both the values and the log. xUnit builds a new instance of the
 * class for each case, so the folder and log start empty.
 */
using Game.Platform.Storage;

namespace Game.Platform.Tests.Storage;

public class BuildSettingsTests : IDisposable
{
    private readonly TempFolder folder = TempFolder.Create();
    private readonly DiagnosticLog log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Creates Config first, since File.WriteAllText does not make folders. The missing-file case
    /// skips this helper, so there the folder itself is absent too.
    /// </summary>
    private void WriteSettings(string json)
    {
        Directory.CreateDirectory(Path.Combine(folder.Path, "Config"));
        File.WriteAllText(Path.Combine(folder.Path, "Config", BuildSettings.FileName), json);
    }

    [Fact]
    public void Settings_are_read_from_the_config_folder_and_paths_resolve_beside_the_game()
    {
        WriteSettings("""
            { "tokenAccessKey": "key-1", "defaultPassword": "guest-2", "tutorialUrl": "https://example.test/help",
              "shooterApiPath": "Config/shooter.json", "jwtApiPath": "Config/jwt.json" }
            """);
        var settings = BuildSettings.Load(log, folder.Path);
        Assert.Equal("key-1", settings.tokenAccessKey);
        Assert.Equal("guest-2", settings.defaultPassword);
        Assert.Equal("https://example.test/help", settings.tutorialUrl);
        // Relative paths in the JSON start from the game folder, not from the Config folder that
        // holds the settings file.
        Assert.Equal(Path.Combine(folder.Path, "Config", "shooter.json"), settings.ShooterApiFile);
        Assert.Equal(Path.Combine(folder.Path, "Config", "jwt.json"), settings.JwtApiFile);
        Assert.Empty(log.RecentLines());
    }

    /// <summary>
    /// Null means no file is written at all. The second row is cut-off JSON, and the third is valid
    /// JSON whose root is an array, which must count as unreadable too.
    /// </summary>
    [Theory]
    [InlineData(null, "is missing")]
    [InlineData("{ \"tokenAccessKey\": ", "is unreadable")]
    [InlineData("[\"not\", \"an object\"]", "is unreadable")]
    public void A_missing_or_broken_file_gives_safe_defaults_and_a_clear_log_line(string? contents, string logged)
    {
        if (contents is not null) WriteSettings(contents);
        var settings = BuildSettings.Load(log, folder.Path);
        Assert.Equal("", settings.tokenAccessKey);
        Assert.Equal("", settings.defaultPassword);
        Assert.Equal(BuildSettings.DefaultTutorialUrl, settings.tutorialUrl);
        Assert.Equal(Path.Combine(folder.Path, "Config", "shooterApi.json"), settings.ShooterApiFile);
        Assert.Equal(Path.Combine(folder.Path, "Config", "jwtApi.json"), settings.JwtApiFile);
        // Assert.Single returns the only element, so this demands exactly one log line and then
        // checks its wording.
        Assert.Contains(logged, Assert.Single(log.RecentLines()));
    }

    [Fact]
    public void Members_left_out_of_the_file_keep_their_defaults()
    {
        WriteSettings("{ \"tokenAccessKey\": \"key-1\" }");
        var settings = BuildSettings.Load(log, folder.Path);
        Assert.Equal("key-1", settings.tokenAccessKey);
        Assert.Equal("", settings.defaultPassword);
        // This compares the path as written in the settings, before it is resolved against the
        // game folder.
        Assert.Equal(BuildSettings.DefaultShooterApiPath, settings.shooterApiPath);
    }
}
