namespace Game.Platform;

/// <summary>
/// The log file of one player profile: <c>logs/game.log</c> in its folder. At each start the
/// earlier files move up one (game.1.log to game.3.log; the oldest goes), and a file that grows
/// past <see cref="MaxBytes"/> during a run is rotated the same way, so the folder stays small.
/// </summary>
public sealed class RotatingLogFile : TextWriter
{
    public const int KeptFiles = 3;
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly string path;
    private StreamWriter writer;
    private long written;

    private RotatingLogFile(string path)
    {
        this.path = path;
        writer = OpenFresh();
    }

    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    public string FilePath => path;

    /// <summary>Opens the log of the profile in <paramref name="folders"/>; null when the folder cannot be written.</summary>
    public static RotatingLogFile? Open(GameFolders folders)
    {
        try
        {
            return new RotatingLogFile(Path.Combine(folders.ConfigFolder, "logs", "game.log"));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public override void WriteLine(string? value)
    {
        var line = (value ?? "") + Environment.NewLine;
        if (written + line.Length > MaxBytes)
        {
            writer.Dispose();
            writer = OpenFresh();
        }
        writer.Write(line);
        written += line.Length;
    }

    public override void Write(char value) => Write(value.ToString());

    public override void Write(string? value)
    {
        writer.Write(value);
        written += value?.Length ?? 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) writer.Dispose();
        base.Dispose(disposing);
    }

    private StreamWriter OpenFresh()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        for (var i = KeptFiles - 1; i >= 0; i--)
        {
            var from = i == 0 ? path : Numbered(i);
            if (File.Exists(from)) File.Move(from, Numbered(i + 1), overwrite: true);
        }
        written = 0;
        return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    private string Numbered(int n) => Path.Combine(Path.GetDirectoryName(path)!, $"game.{n}.log");
}
