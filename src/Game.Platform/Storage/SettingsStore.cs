using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game.Platform.Storage;

/// <summary>
/// The persisted player settings: ints, floats and texts by key, with a default on read. Every
/// change rewrites the JSON file atomically. A file that cannot be read or parsed is kept aside as
/// <c>settings.json.corrupt-timestamp</c> and the store starts empty; a refused write keeps the
/// value for this run and is logged. Main thread only.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>
    /// The named literals let NaN and the infinities be written as text; without them serializing
    /// such a float throws. Load needs the same options to read them back.
    /// </summary>
    private static readonly JsonSerializerOptions FileFormat = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly string path;
    private readonly DiagnosticLog log;
    private readonly SettingsFile values;

    public SettingsStore(string path, DiagnosticLog log)
    {
        this.path = path;
        this.log = log;
        // Comes last, since Load uses both the path and the log.
        values = Load();
    }

    public SettingsStore(GameFolders folders, DiagnosticLog log) : this(folders.SettingsFile, log) { }

    public string FilePath => path;

    /// <summary>
    /// A key stored as another kind counts as absent: after SetFloat("a", 1.5f), GetInt("a") gives
    /// 0.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.ints.TryGetValue(key, out var value) ? value : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.floats.TryGetValue(key, out var value) ? value : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.strings.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Every stored key, of all three kinds.</summary>
    public IReadOnlyList<string> Keys => values.ints.Keys.Concat(values.floats.Keys).Concat(values.strings.Keys).ToList();

    public bool HasKey(string key) => values.ints.ContainsKey(key) || values.floats.ContainsKey(key) || values.strings.ContainsKey(key);

    // A key holds one value: setting it as one kind removes it from the other two.
    public void SetInt(string key, int value) => Change(key, () => values.ints[key] = value);
    public void SetFloat(string key, float value) => Change(key, () => values.floats[key] = value);
    public void SetString(string key, string value)
    {
        // Checked before Change, so that a null leaves the old value in place.
        ArgumentNullException.ThrowIfNull(value);
        Change(key, () => values.strings[key] = value);
    }

    public void DeleteKey(string key)
    {
        // Deleting an absent key does not write the file.
        if (!HasKey(key)) return;
        // Nothing to set: Change removes the key and saves, which is all a deletion needs.
        Change(key, static () => { });
    }

    private void Change(string key, Action set)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // The removals must precede the set action, or they would delete the value just stored.
        values.ints.Remove(key);
        values.floats.Remove(key);
        values.strings.Remove(key);
        set();
        Save();
    }

    private void Save()
    {
        try
        {
            StoredFile.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(values, FileFormat), ownerOnly: false);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The caller is not told of the failure. The next change writes the whole set again,
            // including the value that missed this save.
            log.Write($"Settings could not be saved to {path}: {error.Message}");
        }
    }

    private SettingsFile Load()
    {
        if (!File.Exists(path)) return new SettingsFile();
        try
        {
            // A file holding just null parses without an error, so it is turned into one here and
            // handled like a damaged file.
            var loaded = JsonSerializer.Deserialize<SettingsFile>(File.ReadAllBytes(path), FileFormat)
                         ?? throw new JsonException("the file holds null");
            // A kind missing from the file keeps its empty dictionary, but an explicit null
            // replaces it and would break the later lookups.
            loaded.ints ??= new();
            loaded.floats ??= new();
            loaded.strings ??= new();
            return loaded;
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Done before the empty store is returned, because the next save writes to this same
            // path.
            var keptAs = StoredFile.KeepAside(path);
            log.Write(keptAs is null
                ? $"Settings file {path} is unreadable ({error.Message}); using defaults, and it could not be moved aside."
                : $"Settings file {path} is unreadable ({error.Message}); using defaults, the old file is kept as {Path.GetFileName(keptAs)}.");
            return new SettingsFile();
        }
    }

    /// <summary>
    /// The property names are the names in the JSON file, so renaming one would lose the values
    /// already stored under it.
    /// </summary>
    private sealed class SettingsFile
    {
        public Dictionary<string, int> ints { get; set; } = new();
        public Dictionary<string, float> floats { get; set; } = new();
        public Dictionary<string, string> strings { get; set; } = new();
    }
}
