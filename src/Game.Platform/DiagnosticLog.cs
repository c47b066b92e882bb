namespace Game.Platform;

/// <summary>How much a log line matters: debug lines are written only when asked for (<c>--verbose</c>).</summary>
public enum LogLevel { Debug, Info, Notice, Error }

/// <summary>
/// The game's diagnostic log, never shown to the player. It keeps the most recent lines so tests
/// can read them, and writes them to an echo (the console) and a file, each from its own level
/// on: the game's console gets the start-up lines and errors, its file everything but debug.
/// </summary>
public sealed class DiagnosticLog
{
    private const int KeptLines = 4000;
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private readonly TextWriter? echo;
    private readonly string prefix;
    private readonly LogLevel echoFrom;
    private readonly TextWriter? file;
    private readonly LogLevel fileFrom;

    /// <summary>A log that echoes every line but debug ones to <paramref name="echo"/>, if given (tests, tools).</summary>
    public DiagnosticLog(TextWriter? echo = null, string prefix = "")
        : this(echo, LogLevel.Info, file: null, LogLevel.Info, prefix) { }

    public DiagnosticLog(TextWriter? echo, LogLevel echoFrom, TextWriter? file, LogLevel fileFrom, string prefix = "")
    {
        this.echo = echo;
        this.echoFrom = echoFrom;
        this.file = file;
        this.fileFrom = fileFrom;
        this.prefix = prefix;
    }

    /// <summary>Whether debug lines go anywhere; a caller can skip building one otherwise.</summary>
    public bool WritesDebug => (echo is not null && echoFrom == LogLevel.Debug) || (file is not null && fileFrom == LogLevel.Debug);

    public event Action<string>? LineWritten;

    /// <summary>An ordinary line of what the game did.</summary>
    public void Write(string line) => Write(LogLevel.Info, line);

    /// <summary>Detail for finding a fault (raw messages, counts), kept only with <c>--verbose</c>.</summary>
    public void Debug(string line) => Write(LogLevel.Debug, line);

    /// <summary>A line the person who started the game should see on the console (start-up).</summary>
    public void Notice(string line) => Write(LogLevel.Notice, line);

    /// <summary>Something went wrong that the game could not take in its stride.</summary>
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (level > LogLevel.Debug || WritesDebug)
            {
                if (recent.Count == KeptLines) recent.Dequeue();
                recent.Enqueue(line);
            }
            try
            {
                if (echo is not null && level >= echoFrom) echo.WriteLine(prefix + line);
                if (file is not null && level >= fileFrom) file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Tag(level)} {line}");
            }
            catch (Exception error) when (error is IOException or ObjectDisposedException)
            {
                // A full disk or a closed console never stops the game.
            }
        }
        LineWritten?.Invoke(line);
    }

    public IReadOnlyList<string> RecentLines()
    {
        lock (gate) return recent.ToArray();
    }

    public bool Contains(string fragment)
    {
        lock (gate) return recent.Any(line => line.Contains(fragment, StringComparison.Ordinal));
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info ",
        LogLevel.Notice => "note ",
        _ => "ERROR",
    };
}
