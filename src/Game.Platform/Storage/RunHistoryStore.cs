using System.Text.Json;

namespace Game.Platform.Storage;

/// <summary>One run as the history keeps it: its score and when it ended (Unix milliseconds).</summary>
public readonly record struct KeptRun(double Score, long At);

/// <summary>
/// The scores of a profile's runs, a list per mode of at most <see cref="MaxRunsPerMode"/> (the oldest go first),
/// in one small JSON file. Every run added rewrites the file atomically, so a crash leaves the old file or the new,
/// never half of one. A file cut short or garbled is set aside (renamed, one log line) and a new history started;
/// nothing else of the profile is touched. Main thread only.
/// </summary>
public sealed class RunHistoryStore
{
    public const int MaxRunsPerMode = 500;

    private static readonly JsonSerializerOptions FileFormat = new() { WriteIndented = false };

    private readonly string path;
    private readonly DiagnosticLog log;
    private readonly Dictionary<string, List<KeptRun>> runs;

    public RunHistoryStore(string path, DiagnosticLog log)
    {
        this.path = path;
        this.log = log;
        runs = Load();
    }

    /// <summary>The history kept beside the profile's settings file.</summary>
    public static RunHistoryStore Beside(SettingsStore settings, DiagnosticLog log) =>
        new(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settings.FilePath))!, "practice-history.json"), log);

    public string FilePath => path;

    /// <summary>The runs of a mode, oldest first.</summary>
    public IReadOnlyList<KeptRun> Runs(string mode) => runs.TryGetValue(mode, out var list) ? list : [];

    public void Add(string mode, double score, long atMs)
    {
        ArgumentException.ThrowIfNullOrEmpty(mode);
        if (!double.IsFinite(score)) throw new ArgumentOutOfRangeException(nameof(score), score, "A run's score is a finite number.");
        if (!runs.TryGetValue(mode, out var list)) runs[mode] = list = new List<KeptRun>();
        list.Add(new KeptRun(score, atMs));
        if (list.Count > MaxRunsPerMode) list.RemoveRange(0, list.Count - MaxRunsPerMode);
        try
        {
            StoredFile.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(ToFile(), FileFormat), ownerOnly: false);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Write($"The practice history could not be saved to {path}: {error.Message}");
        }
    }

    private Dictionary<string, double[][]> ToFile() =>
        runs.ToDictionary(pair => pair.Key, pair => pair.Value.Select(run => new[] { run.Score, run.At }).ToArray());

    private Dictionary<string, List<KeptRun>> Load()
    {
        if (!File.Exists(path)) return new Dictionary<string, List<KeptRun>>();
        try
        {
            var file = JsonSerializer.Deserialize<Dictionary<string, double[][]>>(File.ReadAllBytes(path), FileFormat)
                ?? throw new JsonException("the file holds null");
            var loaded = new Dictionary<string, List<KeptRun>>();
            foreach (var (mode, entries) in file)
            {
                if (entries is null || entries.Any(entry => entry is not { Length: 2 } || !double.IsFinite(entry[0]) || !double.IsFinite(entry[1])))
                    throw new JsonException($"the runs of \"{mode}\" are not pairs of numbers");
                loaded[mode] = entries.TakeLast(MaxRunsPerMode).Select(entry => new KeptRun(entry[0], (long)entry[1])).ToList();
            }
            return loaded;
        }
        catch (Exception error) when (error is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var aside = StoredFile.KeepAside(path);
            log.Write($"The practice history {path} could not be read ({error.Message}); {(aside is null ? "it is ignored" : "it was set aside as " + Path.GetFileName(aside))} and a new one begins.");
            return new Dictionary<string, List<KeptRun>>();
        }
    }
}
