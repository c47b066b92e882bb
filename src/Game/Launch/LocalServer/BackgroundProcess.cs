using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Game.Launch.LocalServer;

/// <summary>
/// A program started to outlive the game: in a session of its own (no terminal's Ctrl+C or hang-up reaches
/// it), with no input, and its output appended to a log file instead of the game's console.
/// </summary>
public static class BackgroundProcess
{
    public static Process Start(ProgramCommand command, IEnumerable<string> arguments, string logFile,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var all = command.LeadingArguments.Concat(arguments).ToList();
        var start = OperatingSystem.IsWindows() ? ThroughCmd(command.FileName, all, logFile) : ThroughShell(command.FileName, all, logFile);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        return Process.Start(start) ?? throw new InvalidOperationException($"{command.FileName} did not start.");
    }

    // The shell sets up the log and replaces itself with the program, which so keeps the shell's process id.
    private static ProcessStartInfo ThroughShell(string program, IReadOnlyList<string> arguments, string logFile)
    {
        const string Script = """
            log=$1; shift
            if command -v setsid >/dev/null 2>&1; then exec setsid "$@" </dev/null >>"$log" 2>&1; fi
            trap '' HUP INT
            exec "$@" </dev/null >>"$log" 2>&1
            """;
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        foreach (var argument in new[] { "-c", Script, "sh", logFile, program }.Concat(arguments)) start.ArgumentList.Add(argument);
        return start;
    }

    private static ProcessStartInfo ThroughCmd(string program, IReadOnlyList<string> arguments, string logFile)
    {
        var line = string.Join(' ', new[] { program }.Concat(arguments).Select(Quoted));
        return new ProcessStartInfo("cmd.exe", $"/d /s /c \"{line} >>{Quoted(logFile)} 2>&1\"")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
    }

    private static string Quoted(string argument) => "\"" + argument.Replace("\"", "\\\"") + "\"";

    /// <summary>Whether the process of a pid file still runs (a finished one not yet reaped does not).</summary>
    public static bool IsRunning(ProcessRecord record)
    {
        try
        {
            using var process = Process.GetProcessById(record.Id);
            if (process.HasExited) return false;
            if (Math.Abs((process.StartTime.ToUniversalTime() - record.StartedUtc).TotalSeconds) > 2) return false;
        }
        catch (Exception error) when (error is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
        return !IsZombie(record.Id);
    }

    /// <summary>Asks the process to stop as it would on a logout (SIGTERM); on Windows it is ended.</summary>
    public static void RequestStop(ProcessRecord record)
    {
        if (OperatingSystem.IsWindows())
        {
            using var process = Process.GetProcessById(record.Id);
            process.Kill(entireProcessTree: true);
            return;
        }
        const int SigTerm = 15;
        if (Kill(record.Id, SigTerm) != 0)
            throw new InvalidOperationException($"process {record.Id} could not be signalled (error {Marshal.GetLastPInvokeError()})");
    }

    private static bool IsZombie(int id)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            // "pid (name) S ...": the state follows the closing parenthesis of the name.
            var stat = File.ReadAllText($"/proc/{id.ToString(CultureInfo.InvariantCulture)}/stat");
            var end = stat.LastIndexOf(')');
            return end >= 0 && end + 2 < stat.Length && stat[end + 2] is 'Z' or 'X';
        }
        catch (IOException)
        {
            return true;
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}

/// <summary>A started background process as its pid file keeps it: the id and when it started, so a reused id is not mistaken for it.</summary>
public sealed record ProcessRecord(int Id, DateTime StartedUtc)
{
    public static ProcessRecord Of(Process process) => new(process.Id, process.StartTime.ToUniversalTime());

    public void Save(string file) =>
        File.WriteAllText(file, $"{Id.ToString(CultureInfo.InvariantCulture)} {StartedUtc.Ticks.ToString(CultureInfo.InvariantCulture)}\n");

    public static ProcessRecord? Load(string file)
    {
        try
        {
            var parts = File.ReadAllText(file).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return parts.Length == 2
                   && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                   && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                   && ticks is >= 0 and <= 3155378975999999999
                ? new ProcessRecord(id, new DateTime(ticks, DateTimeKind.Utc))
                : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
