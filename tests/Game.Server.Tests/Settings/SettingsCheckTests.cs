/*
 * Checks how the server treats its settings at start. The first test feeds bad settings to
 * GameServerHost.StartAsync and compares the whole message of the SettingsException; the second
 * starts a server on unusual but valid spellings and asks whether it is ready. The last test
 * starts nothing: it lists the settings by reflection and looks each one up in README.md.
 */
using System.Net;
using System.Text.RegularExpressions;
using Game.Server.Hosting;
using Game.Server.Settings;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Settings;

/// <summary>Settings are checked before the server starts: each bad one stops it with one line of its own.</summary>
public sealed class SettingsCheckTests
{
    /// <summary>
    /// Each row holds key=value pairs separated by '|', then the exact message. Neighbouring rows
    /// pin down distinct cases: MaxBodyBytes=-1 is "negative" while 0 is "must be above zero", and
    /// MaxBodyByte earns a suggestion while Token:Secret gets none. Since the comparison is exact,
    /// rewording a message means changing its row.
    /// </summary>
    [Theory]
    [InlineData("Limits:MaxBodyBytes=-1", "The setting Limits:MaxBodyBytes cannot be negative (-1).")]
    [InlineData("Limits:MaxBodyByte=5", "The setting Limits:MaxBodyByte is unknown: Limits has no such setting (did you mean Limits:MaxBodyBytes?).")]
    [InlineData("Token:Secret=x", "The setting Token:Secret is unknown: Token has no such setting.")]
    [InlineData("Limits:MaxBodyBytes:Http=5", "The setting Limits:MaxBodyBytes takes one value, not a section of its own.")]
    [InlineData("Limits:KeepAliveSeconds=abc", "The setting Limits:KeepAliveSeconds: 'abc' is not a number.")]
    [InlineData("Limits:MaxFields=12.5", "The setting Limits:MaxFields: '12.5' is not a whole number.")]
    [InlineData("Limits:MaxBodyBytes=0", "The setting Limits:MaxBodyBytes must be above zero.")]
    [InlineData("Limits:TrustedProxies:0=proxy.example", "The setting Limits:TrustedProxies:0 is not an IP address ('proxy.example').")]
    [InlineData("Limits:TrustedProxies:first=10.0.0.1", "The setting Limits:TrustedProxies:first is unknown: Limits:TrustedProxies is a list, numbered from 0.")]
    [InlineData("Ages:OpenBattle=soon", "The setting Ages:OpenBattle: 'soon' is not a time span (for example 00:00:30).")]
    [InlineData("Ages:IdleBattle=-00:01:00", "The setting Ages:IdleBattle cannot be negative (-00:01:00).")]
    [InlineData("Storage:Provider=Mongo", "The setting Storage:Provider: 'Mongo' is not one of Sqlite, Postgres.")]
    [InlineData("Storage:Provider=Postgres", "The setting Storage:ConnectionString is empty, but Storage:Provider is Postgres.")]
    [InlineData("Storage:Provider=Postgres|Storage:ConnectionString=Hots=db;Password=secret", "The setting Storage:ConnectionString is malformed: Couldn't set hots (Parameter 'hots').")]
    [InlineData("Storage:Provider=Postgres|Storage:ConnectionString=Password=secret", "The setting Storage:ConnectionString is malformed: it names no Host.")]
    [InlineData("Token:AccessKey=", "The setting Token:AccessKey is missing.")]
    [InlineData("Token:Expiry=00:00:00", "The setting Token:Expiry must be a time span above zero.")]
    [InlineData("Metrics:Port=70000", "The setting Metrics:Port is out of range (1 to 65535, or 0 for the game's port): 70000.")]
    [InlineData("Shutdown:DrainSeconds=-5", "The setting Shutdown:DrainSeconds cannot be negative (-5).")]
    [InlineData("Memory:TrimWhenIdle=maybe", "The setting Memory:TrimWhenIdle: 'maybe' is neither true nor false.")]
    [InlineData("Logs:Format=Xml", "The setting Logs:Format is neither Text nor Json ('Xml').")]
    [InlineData("Urls=http://127.0.0.1:70000", "The setting Urls: 'http://127.0.0.1:70000' has a port out of range (0 to 65535).")]
    [InlineData("Urls=127.0.0.1:8080", "The setting Urls: '127.0.0.1:8080' is not an address such as http://127.0.0.1:8080.")]
    [InlineData("StopWhenIdleFor=-00:10:00", "The setting StopWhenIdleFor needs a time span above zero (for example 00:10:00), not '-00:10:00'.")]
    public async Task A_bad_setting_stops_the_start_with_one_line_naming_it(string settings, string expected)
    {
        // Splits at the first '=' only, because a connection string has its own.
        // "Storage:ConnectionString=Password=secret" becomes the key Storage:ConnectionString with
        // the value "Password=secret", and "Token:AccessKey=" becomes a key with an empty value.
        var given = settings.Split('|').Select(pair => pair.Split('=', 2)).ToDictionary(pair => pair[0], pair => (string?)pair[1]);
        var folder = Directory.CreateTempSubdirectory("targetduel-settings-").FullName;
        try
        {
            // Test settings that the row overrides are removed before the two sets are joined,
            // since ToDictionary throws on a duplicate key.
            var refused = await Assert.ThrowsAsync<SettingsException>(() => GameServerHost.StartAsync(new GameServerStartOptions
            {
                DataFolder = folder,
                Settings = GameServerFixture.TestSettings.Where(setting => !given.ContainsKey(setting.Key)).Concat(given).ToDictionary(),
            }));

            Assert.Equal(expected, refused.Message);
            // Guards the rows whose connection string holds a password. The check is
            // case-sensitive, so the message that names Token:Secret does not trip it.
            Assert.DoesNotContain("secret", refused.Message);
        }
        finally
        {
            // Runs whether or not the start was refused, so a failing row leaves no folder behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Settings_written_in_any_letter_case_with_lists_and_an_empty_key_start_the_server()
    {
        // Covers spellings that a stricter check could wrongly refuse: a key all in lower case, a
        // list numbered from 0 with an IPv4 and an IPv6 address, and "text" for the format that
        // the error message writes as Text.
        await using var server = await OwnGameServer.StartAsync(new Dictionary<string, string?>
        {
            ["limits:maxbodybytes"] = "70000",
            ["Limits:TrustedProxies:0"] = "10.0.0.1",
            ["Limits:TrustedProxies:1"] = "::1",
            ["Bots:OperatorKey"] = "",
            ["Logs:Format"] = "text",
        });
        // Asks for readiness rather than just a finished start, so the settings must also leave
        // the server able to serve.
        Assert.Equal(HttpStatusCode.OK, (await new HttpClient().GetAsync(server.Running.BaseUrl + "/readyz")).StatusCode);
    }

    [Fact]
    public void Every_setting_of_every_section_is_documented_in_the_readme()
    {
        var readme = RepositoryFiles.Read("README.md");
        // Collects names in backticks made of letters with at most one colon.
        // `Limits:MaxBodyBytes` counts, but `Limits:TrustedProxies:0` does not, so a list must
        // also be written under its bare name. The set is ordinal, so the letter case must match
        // the property.
        var documented = Regex.Matches(readme, "`([A-Za-z]+(?::[A-Za-z]+)?)`").Select(match => match.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        // Reads the writable properties of each section class, so a new setting fails this test
        // until the readme names it; properties without a setter are left out. The four top-level
        // settings belong to no section and have to be added by hand.
        var settings = SettingsCheck.Sections
            .SelectMany(section => section.Value.GetProperties().Where(p => p.CanWrite).Select(p => $"{section.Key}:{p.Name}"))
            .Concat(["Urls", "Data", "Settings", "StopWhenIdleFor"]);

        // Gathers the missing names first, so one run reports them together.
        var undocumented = settings.Where(setting => !documented.Contains(setting)).ToList();
        Assert.True(undocumented.Count == 0, "Not in README.md: " + string.Join(", ", undocumented));
    }
}
