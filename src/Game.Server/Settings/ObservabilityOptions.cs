namespace Game.Server.Settings;

/// <summary>Where <c>/metrics</c> is served and who may read it.</summary>
[SettingsSection("Metrics")]
public sealed class MetricsOptions : ISettingsRules
{
    /// <summary>A port of its own for <c>/metrics</c>, on the hosts the game listens on; 0 serves it on the game's port.</summary>
    public int Port { get; set; }

    /// <summary>When set, <c>/metrics</c> answers only a request with "Authorization: Bearer" and this token.</summary>
    public string? Token { get; set; }

    /// <summary>Keeps the metrics of servers started side by side in one process apart (tests).</summary>
    public string? Scope { get; set; }

    IEnumerable<(string Key, string Problem)> ISettingsRules.Problems()
    {
        if (Port > 65535) yield return (nameof(Port), $"is out of range (1 to 65535, or 0 for the game's port): {Port}");
    }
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
