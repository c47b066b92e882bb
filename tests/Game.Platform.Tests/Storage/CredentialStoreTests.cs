/*
 * Checks that CredentialStore keeps secrets across restarts, hides them on disk, limits file
 * access and recovers from damage. A second store opened on the same folder plays the part of the
 * restarted game. Each case works in its own temporary folder with its own log, so the counts of
 * files set aside start from zero.
 */
using Game.Platform.Storage;

namespace Game.Platform.Tests.Storage;

public class CredentialStoreTests : IDisposable
{
    private readonly TempFolder folder = TempFolder.Create();
    private readonly DiagnosticLog log = new();

    /// <summary>
    /// Nothing here creates this folder; the store has to do so before the tests list its files.
    /// </summary>
    private string CredentialsFolder => Path.Combine(folder.Path, "credentials");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_secret_is_read_back_by_a_new_store_after_a_restart_and_is_not_on_disk_in_clear()
    {
        const string password = "7f3c-very-secret-91aa";
        Assert.True(new CredentialStore(CredentialsFolder, log).Set("Password", password));

        var restarted = new CredentialStore(CredentialsFolder, log);
        Assert.Equal(password, restarted.Get("Password"));
        Assert.True(restarted.Has("Password"));
        Assert.Null(restarted.Get("Other"));
        // Subfolders are searched as well, which takes in files of the key ring. The password is
        // long and distinctive, so a chance match is very unlikely.
        foreach (var file in Directory.GetFiles(CredentialsFolder, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(password, File.ReadAllText(file));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_secrets_and_their_keys_are_readable_by_their_owner_only()
    {
        var store = new CredentialStore(CredentialsFolder, log);
        store.Set("Password", "x");
        // On a folder the execute bit is the right to enter it, so the two folders need it while
        // the secrets file gets read and write alone.
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(ownerOnly, File.GetUnixFileMode(CredentialsFolder));
        Assert.Equal(ownerOnly, File.GetUnixFileMode(store.KeyRingFolder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.SecretsFile));
    }

    [Fact]
    public void Deleting_a_secret_lasts_across_a_restart()
    {
        var store = new CredentialStore(CredentialsFolder, log);
        store.Set("Password", "first");
        store.Set("Token", "second");
        store.Delete("Password");
        // Both the removal and the untouched neighbour are read by a new store, so the deletion
        // must have reached the disk without losing Token.
        var restarted = new CredentialStore(CredentialsFolder, log);
        Assert.Null(restarted.Get("Password"));
        Assert.Equal("second", restarted.Get("Token"));
    }

    /// <summary>
    /// The first two kinds of damage hit the secrets file and the last two hit the key ring. A
    /// secret without its key is as lost as a broken one, so the outcome must be the same.
    /// </summary>
    [Theory]
    [InlineData("garbage file")]
    [InlineData("tampered secret")]
    [InlineData("lost key ring")]
    [InlineData("damaged key ring")]
    public void An_unreadable_secrets_file_means_nothing_stored_and_is_kept_aside(string damage)
    {
        var store = new CredentialStore(CredentialsFolder, log);
        store.Set("Password", "secret");
        switch (damage)
        {
            case "garbage file": File.WriteAllText(store.SecretsFile, "{{{ not json"); break;
            // This is well-formed JSON, so parsing succeeds and the failure has to be noticed when
            // the value itself is decrypted.
            case "tampered secret": File.WriteAllText(store.SecretsFile, "{\"Password\":\"CfDJ8AAAAbroken\"}"); break;
            case "lost key ring": Directory.Delete(store.KeyRingFolder, recursive: true); break;
            case "damaged key ring":
                foreach (var key in Directory.GetFiles(store.KeyRingFolder)) File.WriteAllText(key, "<key broken");
                break;
        }

        var restarted = new CredentialStore(CredentialsFolder, log);
        Assert.Null(restarted.Get("Password"));
        // The bad file is renamed rather than overwritten, and exactly one copy is expected even
        // though the store has been opened and read.
        Assert.Single(Directory.GetFiles(CredentialsFolder, "secrets.json.corrupt-*"));
        Assert.True(log.Contains("unreadable"), "an unreadable credentials file is logged");
        // The closing quote in the search text keeps ordinary words such as secrets.json from
        // matching.
        Assert.DoesNotContain(log.RecentLines(), line => line.Contains("secret\"", StringComparison.Ordinal));

        // Recovery must work in the same store that met the damage, and the next line reads the
        // new value through yet another store to prove it was saved with a usable key.
        Assert.True(restarted.Set("Password", "new"), "a new password can be stored after the damage: " + string.Join(" / ", log.RecentLines()));
        Assert.Equal("new", new CredentialStore(CredentialsFolder, log).Get("Password"));
        // A damaged key ring is set aside as a folder of its own; a deleted one leaves nothing to
        // keep.
        if (damage == "damaged key ring") Assert.Single(Directory.GetDirectories(CredentialsFolder, "keys.corrupt-*"));
    }
}
