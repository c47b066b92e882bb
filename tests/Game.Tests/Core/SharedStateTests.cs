/*
 * Checks what the shared game data keeps and drops on a full reset and on a new turn, and how a
 * player's identity outlives a restart. The reset tests fill a headless game's data through Dirty,
 * then call Reset or NewTurn and compare. The identity tests build each User over new stores on
 * one temporary folder, so whatever a later User knows must have come from disk. Dispose removes
 * that folder after each test.
 */
using Game.Contracts;
using Game.Match;
using Game.Core;
using Game.Platform;
using Game.Platform.Storage;
using Game.TestSupport;

namespace Game.Tests.Core;

/// <summary>The shared game state's two resets, and the player identity across restarts.</summary>
public sealed class SharedStateTests : IDisposable
{
    private readonly TemporaryFolder folder = new("shared-state");

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Opens new stores on the same folder at each call, which is how these tests imitate a
    /// restart.
    /// </summary>
    private (SettingsStore Settings, CredentialStore Credentials) Stores()
    {
        var folders = new GameFolders(folder.Path);
        var log = new DiagnosticLog();
        return (new SettingsStore(folders, log), new CredentialStore(folders, log));
    }

    private User NewUser()
    {
        var (settings, credentials) = Stores();
        return new User(settings, credentials, "default-secret");
    }

    /// <summary>
    /// Each value set here differs from the one Reset leaves, such as 2 bullets against 7 and a
    /// wait of 3 against 20, so a forgotten field shows up.
    /// </summary>
    private static void Dirty(GameData data)
    {
        data.time = 12.5f;
        data.bullets = 2;
        data.hitTargets = [1, 2];
        data.defendedTargets = [2];
        data.shouldCount = true;
        data.Match.SecondsToWait = 3;
        data.Misses = 4;
        data.battle = new BattleRecord { id = 9 };
        data.PutInPlay();
        // The arriving record has the same id, 9, as the battle set above; its attackComplete is
        // what the new-turn test expects to find still true.
        data.Match.Apply(new MatchInput.RecordArrived(new BattleRecord { id = 9, shooterReady = true, defenderReady = true, attackComplete = true }));
        data.takenUsernames = [new UserRecord { username = "ann" }];
    }

    [Fact]
    public void Reset_returns_the_device_to_menu_idle()
    {
        using var game = new HeadlessGame("http://127.0.0.1:9", "reset");
        var data = game.GameData;
        Dirty(data);

        data.Reset();

        Assert.Equal((0f, 7, false, false, false, false, false, 20, 0),
            (data.time, data.bullets, data.shouldCount, data.inBattle, data.AttackComplete, data.GameComplete, data.RematchLoading, data.Match.SecondsToWait, data.Misses));
        Assert.Empty(data.hitTargets);
        Assert.Empty(data.defendedTargets);
        Assert.Null(data.battle);
        Assert.Empty(data.takenUsernames);
        Assert.Equal(new System.Numerics.Vector3(0f, 1f, 75f), data.OpponentPosition);
    }

    [Fact]
    public void PartialReset_clears_the_turn_but_keeps_the_battle_the_presence_and_the_rematch_wait()
    {
        using var game = new HeadlessGame("http://127.0.0.1:9", "partial");
        var data = game.GameData;
        Dirty(data);
        // Kept to show that a new turn installs a new collection: code still holding last turn's
        // hits does not see them emptied.
        var hits = data.hitTargets;

        data.Match.NewTurn();

        Assert.Equal((0f, 7, false, 0), (data.time, data.bullets, data.shouldCount, data.Misses));
        Assert.Empty(data.hitTargets);
        Assert.NotSame(hits, data.hitTargets);
        Assert.Empty(data.defendedTargets);
        // The phase and the record are the match's, not the turn's.
        Assert.Equal(9, data.battle?.id);
        Assert.True(data.inBattle);
        Assert.True(data.AttackComplete);
        Assert.Equal(3, data.Match.SecondsToWait);
        Assert.Single(data.takenUsernames);
    }

    [Fact]
    public void A_new_player_is_the_unregistered_default_identity()
    {
        var user = NewUser();

        // The password is the fallback handed to the constructor in NewUser, used while none is
        // stored.
        Assert.Equal((1, "test", "default-secret"), (user.Id, user.Username, user.Password));
        Assert.False(user.IsRegistered);
    }

    [Fact]
    public void A_registered_identity_survives_a_restart_and_its_password_is_never_in_the_settings_file()
    {
        var user = NewUser();
        user.Password = "generated-47-character-password";
        user.UserClassToUser(new UserRecord { id = 42, username = "ann" });

        // The same fallback password is passed in again, so getting the generated one back proves
        // that the stored value wins.
        var restarted = NewUser();

        Assert.Equal((42, "ann", "generated-47-character-password"), (restarted.Id, restarted.Username, restarted.Password));
        Assert.True(restarted.IsRegistered);
        var settingsText = File.ReadAllText(new GameFolders(folder.Path).SettingsFile);
        Assert.DoesNotContain("generated-47-character-password", settingsText);
    }

    [Fact]
    public void A_password_left_in_clear_by_an_earlier_installation_moves_into_protected_storage()
    {
        var (settings, _) = Stores();
        // Puts the password in the plain settings, where the next User must find it.
        settings.SetString("Password", "old-clear-password");

        var user = NewUser();
        Assert.Equal("old-clear-password", user.Password);

        // New stores read the files again, so this checks that the move reached the disk and not
        // just memory.
        var (afterSettings, afterCredentials) = Stores();
        Assert.False(afterSettings.HasKey("Password"));
        Assert.Equal("old-clear-password", afterCredentials.Get("Password"));
        // One more start, now with the settings entry gone, reads the password from the credential
        // store alone.
        Assert.Equal("old-clear-password", NewUser().Password);
        Assert.DoesNotContain("old-clear-password", File.ReadAllText(new GameFolders(folder.Path).SettingsFile));
    }
}
