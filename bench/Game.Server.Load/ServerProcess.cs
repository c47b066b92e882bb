using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Game.Server.Load;

/// <summary>
/// The real server program (Game.Server.dll, built next to this harness) in a process of its own on a free
/// loopback port, so that its memory is measured apart from the load's.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string dataFolder;
    private int trims;

    private ServerProcess(Process process, string dataFolder, string baseUrl)
    {
        this.process = process;
        this.dataFolder = dataFolder;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public int Id => process.Id;

    /// <summary>How many times the server has trimmed its memory (one full compacting collection each).</summary>
    public int Trims => Volatile.Read(ref trims);

    private void NoteLine(string line)
    {
        if (line.Contains("memory trimmed", StringComparison.Ordinal)) Interlocked.Increment(ref trims);
    }

    /// <summary>
    /// Starts the server; with <paramref name="defaultLimits"/> it keeps every per-address limit of a default server
    /// (a flood run), otherwise those that one loopback address full of players would hit are turned off.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(string? postgres, TimeSpan patience, bool defaultLimits = false, bool verifyShots = true)
    {
        var dataFolder = Directory.CreateTempSubdirectory("targetduel-load-").FullName;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] always =
        [
            Path.Combine(AppContext.BaseDirectory, "Game.Server.dll"),
            "--urls", "http://127.0.0.1:0",
            "--data", dataFolder,
            "--Logging:LogLevel:Default", "Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime", "Information",
            // Its trims are full collections: after one, the managed heap is what is live.
            "--Logging:LogLevel:Game.Server.Hosting.IdleMemoryTrim", "Information",
        ];
        string[] manyPlayersOnOneAddress =
        [
            // Registering thousands of players should not wait on password hashing; it is not what is measured.
            "--Token:HashIterations", "1000",
            // Thousands of players register and connect from loopback here.
            "--Limits:RegistrationsPerAddressPerMinute", "0",
            "--Limits:GuestTokensPerAddressPerMinute", "0",
            "--Limits:TokenRequestsPerAddressPerMinute", "0",
            "--Limits:PasswordHashesPerAddress", "0",
            "--Limits:MaxConnectionsPerAddress", "0",
            // Up to 10,000 battles' two sockets each, with the duels' HTTP connections beside them.
            "--Limits:MaxConnections", "30000",
            "--Limits:MaxWebSockets", "0",
        ];
        foreach (var argument in defaultLimits ? always : [.. always, .. manyPlayersOnOneAddress]) start.ArgumentList.Add(argument);
        start.ArgumentList.Add("--Rules:VerifyShots");
        start.ArgumentList.Add(verifyShots ? "true" : "false");
        if (postgres is not null)
        {
            start.ArgumentList.Add("--Storage:Provider");
            start.ArgumentList.Add("Postgres");
            start.ArgumentList.Add("--Storage:ConnectionString");
            start.ArgumentList.Add(postgres);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
        ServerProcess? started = null;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var quiet = true; // informational entries stay out of the report; warnings and errors are shown whole
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            var match = ListeningLine().Match(e.Data);
            if (match.Success) listening.TrySetResult(match.Groups[1].Value);
            started?.NoteLine(e.Data);
            if (!e.Data.StartsWith(' ')) quiet = e.Data.StartsWith("info:", StringComparison.Ordinal);
            if (!quiet) Console.Error.WriteLine("server: " + e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) Console.Error.WriteLine("server: " + e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _ = process.WaitForExitAsync().ContinueWith(_ => listening.TrySetException(new InvalidOperationException("the server exited while starting")));

        try
        {
            var baseUrl = await listening.Task.WaitAsync(patience);
            return started = new ServerProcess(process, dataFolder, baseUrl.TrimEnd('/'));
        }
        catch
        {
            if (!process.HasExited) process.Kill();
            throw;
        }
    }

    /// <summary>The server's resident memory now and at its peak, from /proc.</summary>
    public (long Resident, long Peak) Memory()
    {
        long resident = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) resident = Kilobytes(line);
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
        }
        return (resident, peak);
    }

    /// <summary>Files (sockets included) the server holds open now.</summary>
    public int OpenFiles()
    {
        try
        {
            return Directory.GetFileSystemEntries($"/proc/{process.Id}/fd").Length;
        }
        catch (IOException)
        {
            return -1;
        }
    }

    public bool HasExited => process.HasExited;

    /// <summary>CPU time the server has used so far.</summary>
    public TimeSpan CpuTime()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // A polite stop first (SIGTERM), so the database is closed cleanly.
            _ = Kill(process.Id, 15);
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
            }
        }
        process.Dispose();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
