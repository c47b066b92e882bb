using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.DataProtection;

namespace Game.Platform.Storage;

/// <summary>
/// A few named secret texts (the player's password), encrypted at rest with ASP.NET Core Data
/// Protection. Its key ring lives in an owner-only folder beside the secrets file, so the secrets
/// can be read back after a restart by the same user only. A secrets file that cannot be read or
/// decrypted counts as nothing stored: it is logged and kept aside, never a crash. Main thread only.
/// </summary>
public sealed class CredentialStore
{
    private const string ApplicationName = "TargetDuel";
    private const string Purpose = "TargetDuel.Credentials.v1";

    private readonly string folder;
    private readonly DiagnosticLog log;
    private Dictionary<string, string>? secrets;
    private Dictionary<string, string> protectedSecrets = new(StringComparer.Ordinal);
    private IDataProtector? protector;

    public CredentialStore(string folder, DiagnosticLog log)
    {
        this.folder = folder;
        this.log = log;
    }

    public CredentialStore(GameFolders folders, DiagnosticLog log) : this(folders.CredentialsFolder, log) { }

    public string SecretsFile => Path.Combine(folder, "secrets.json");
    public string KeyRingFolder => Path.Combine(folder, "keys");

    /// <summary>The secret stored under <paramref name="name"/>, or null when nothing is stored.</summary>
    public string? Get(string name) => Secrets().TryGetValue(name, out var secret) ? secret : null;

    public bool Has(string name) => Secrets().ContainsKey(name);

    /// <summary>Stores a secret; false (and a log line) when it could not be written, in which case it still holds for this run.</summary>
    public bool Set(string name, string secret)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(secret);
        Secrets()[name] = secret;
        try
        {
            protectedSecrets[name] = ProtectWithUsableKeyRing(secret);
            return Save();
        }
        catch (Exception error) when (IsStorageFailure(error))
        {
            log.Write($"The credential '{name}' could not be protected: {error.Message}");
            return false;
        }
    }

    // A key ring whose files no longer parse can never protect anything again; it is kept aside
    // and a fresh one started, so that the player's next secret can still be stored.
    private string ProtectWithUsableKeyRing(string secret)
    {
        try
        {
            return Protector().Protect(secret);
        }
        catch (CryptographicException error) when (error.InnerException is System.Xml.XmlException)
        {
            var keptAs = KeepKeyRingAside();
            log.Write($"The credential key ring in {KeyRingFolder} is damaged; a new one is started{(keptAs is null ? "" : $", the old one is kept as {Path.GetFileName(keptAs)}")}.");
            protector = null;
            var fresh = Protector();
            // Every secret held in this run is sealed again with the new ring.
            protectedSecrets.Clear();
            foreach (var (otherName, otherSecret) in Secrets())
                protectedSecrets[otherName] = fresh.Protect(otherSecret);
            return fresh.Protect(secret);
        }
    }

    private string? KeepKeyRingAside()
    {
        var target = $"{KeyRingFolder}.corrupt-{StoredFile.Stamp()}";
        try
        {
            Directory.Move(KeyRingFolder, target);
            return target;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool Delete(string name)
    {
        if (!Secrets().Remove(name)) return true;
        protectedSecrets.Remove(name);
        return Save();
    }

    private Dictionary<string, string> Secrets() => secrets ??= Load();

    private Dictionary<string, string> Load()
    {
        var loaded = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(SecretsFile)) return loaded;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(SecretsFile))
                         ?? throw new JsonException("the file holds null");
            foreach (var (name, protectedText) in stored)
            {
                if (protectedText is null) throw new JsonException($"'{name}' holds null");
                loaded[name] = Protector().Unprotect(protectedText);
            }
            protectedSecrets = new Dictionary<string, string>(stored, StringComparer.Ordinal);
            return loaded;
        }
        catch (Exception error) when (error is JsonException || IsStorageFailure(error))
        {
            var keptAs = StoredFile.KeepAside(SecretsFile);
            log.Write(keptAs is null
                ? $"Stored credentials in {SecretsFile} are unreadable ({error.GetType().Name}); nothing is stored, and the file could not be moved aside."
                : $"Stored credentials in {SecretsFile} are unreadable ({error.GetType().Name}); nothing is stored, the old file is kept as {Path.GetFileName(keptAs)}.");
            protectedSecrets = new Dictionary<string, string>(StringComparer.Ordinal);
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    private bool Save()
    {
        try
        {
            StoredFile.EnsureOwnerOnlyFolder(folder);
            StoredFile.WriteAtomically(SecretsFile, JsonSerializer.SerializeToUtf8Bytes(protectedSecrets), ownerOnly: true);
            return true;
        }
        catch (Exception error) when (IsStorageFailure(error))
        {
            log.Write($"Credentials could not be saved to {SecretsFile}: {error.Message}");
            return false;
        }
    }

    private IDataProtector Protector()
    {
        if (protector is not null) return protector;
        StoredFile.EnsureOwnerOnlyFolder(folder);
        StoredFile.EnsureOwnerOnlyFolder(KeyRingFolder);
        var provider = DataProtectionProvider.Create(new DirectoryInfo(KeyRingFolder), builder => builder.SetApplicationName(ApplicationName));
        return protector = provider.CreateProtector(Purpose);
    }

    private static bool IsStorageFailure(Exception error) =>
        error is IOException or UnauthorizedAccessException or CryptographicException or FormatException;
}
