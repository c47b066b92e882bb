namespace Game.Platform;

/// <summary>
/// The game's plain diagnostic log: lines without levels, never shown to the player. It keeps the
/// most recent lines so tests can read them, and can echo to the console.
/// </summary>
public sealed class DiagnosticLog
{
    private const int KeptLines = 4000;
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private readonly TextWriter? echo;
    private readonly string prefix;

    public DiagnosticLog(TextWriter? echo = null, string prefix = "")
    {
        this.echo = echo;
        this.prefix = prefix;
    }

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        lock (gate)
        {
            if (recent.Count == KeptLines) recent.Dequeue();
            recent.Enqueue(line);
        }
        echo?.WriteLine(prefix + line);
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
}
