using Game.Contracts;
using Game.Platform.Storage;

namespace Game.Core;

/// <summary>
/// Who the player of this device is (the identity the backend knows, kept across runs) and which
/// side the player takes in the current duel (kept for the run only). The properties always read
/// the persistent stores, so a value set in an earlier run is seen in this one.
/// </summary>
public sealed partial class User
{
    /// <summary>The user name of the default identity: a player is unregistered while the name reads exactly this.</summary>
    public const string UnregisteredName = "test";
    public const int DefaultId = 1;

    private const string IdKey = "Id";
    private const string UsernameKey = "Username";
    private const string PasswordKey = "Password";

    private readonly SettingsStore settings;
    private readonly CredentialStore credentials;
    private readonly string defaultPassword;

    private int id;
    private string? username;
    private string? password;

    public Role role;

    public User(SettingsStore settings, CredentialStore credentials, string defaultPassword, Role initialRole = Role.SHOOTER)
    {
        this.settings = settings;
        this.credentials = credentials;
        this.defaultPassword = defaultPassword;
        role = initialRole;
    }

    public enum Role
    {
        SHOOTER = 0,
        DEFENDER = 1,
    }

    public int Id
    {
        get => settings.GetInt(IdKey, DefaultId);
        set
        {
            id = value;
            settings.SetInt(IdKey, value);
        }
    }

    public string Username
    {
        get => settings.GetString(UsernameKey, UnregisteredName);
        set
        {
            username = value;
            settings.SetString(UsernameKey, value);
        }
    }

    /// <summary>
    /// The password lives in the protected credential storage only. A clear-text value that an
    /// earlier installation left in the settings store is moved there on first read; the clear copy
    /// is deleted only after the protected copy was written, so a failing store loses nothing.
    /// </summary>
    public string Password
    {
        get
        {
            var stored = credentials.Get(PasswordKey);
            if (stored is not null) return stored;
            if (settings.HasKey(PasswordKey))
            {
                var clear = settings.GetString(PasswordKey, string.Empty);
                if (credentials.Set(PasswordKey, clear)) settings.DeleteKey(PasswordKey);
                return clear;
            }
            return defaultPassword;
        }
        set
        {
            password = value;
            credentials.Set(PasswordKey, value);
        }
    }

    public bool IsRegistered => Username != UnregisteredName;

    /// <summary>
    /// The password the token service is asked with. The default identity always goes with the default
    /// password: a registration stores its new password before it is posted, so one that failed, or one
    /// still on its way, must not turn the unregistered player's token requests into refusals.
    /// </summary>
    public string TokenPassword => IsRegistered ? Password : defaultPassword;

    /// <summary>Takes the id and the name of a user record the backend returned (the registration's new user).</summary>
    public void UserClassToUser(UserRecord userClass)
    {
        ArgumentNullException.ThrowIfNull(userClass);
        Id = userClass.id;
        Username = userClass.username ?? throw new ArgumentException("The user record carries no username.", nameof(userClass));
    }

    // The mirrors of the last values set in this run; the stores are the truth.
    internal (int id, string? username, string? password) LastSet => (id, username, password);
}
