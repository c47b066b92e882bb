namespace Game.Server.Settings;

/// <summary>How <c>/metrics</c> is served.</summary>
[SettingsSection("Metrics")]
public sealed class MetricsOptions
{
    /// <summary>Keeps the metrics of servers started side by side in one process apart (tests).</summary>
    public string? Scope { get; set; }
}

/// <summary>How the server writes its log.</summary>
[SettingsSection("Logs")]
public sealed class LogOptions : ISettingsRules
{
    /// <summary>Text (the default) or Json, one object per line.</summary>
    public string? Format { get; set; }

    IEnumerable<(string Key, string Problem)> ISettingsRules.Problems()
    {
        if (!string.IsNullOrEmpty(Format) && !Format.Equals("Json", StringComparison.OrdinalIgnoreCase) && !Format.Equals("Text", StringComparison.OrdinalIgnoreCase))
            yield return (nameof(Format), $"is neither Text nor Json ('{Format}')");
    }
}

/// <summary>How the server gives memory back.</summary>
[SettingsSection("Memory")]
public sealed class MemoryOptions
{
    /// <summary>Compact the heap and give the memory back once a busy spell is over.</summary>
    public bool TrimWhenIdle { get; set; } = true;
}
