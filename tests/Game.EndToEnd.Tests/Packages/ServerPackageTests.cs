/*
 * Runs the packaged server as a real process and judges it from outside, by its HTTP answers,
 * output, exit code and files. Each test unpacks the archive into its own temporary folder. Start
 * then turns the unit's ExecStart line into a local command, with the paths and the port
 * redirected, and hands the process to a RunningServer that gathers its output. AnswersAsync polls
 * a URL for a status, and RunAdmin launches the same executable a second time beside the running
 * server. Without a named package the tests are skipped, except on CI, where they fail.
 */
using System.Diagnostics;
using System.Net;
using Game.EndToEnd.Tests.Support;

namespace Game.EndToEnd.Tests.Packages;

/// <summary>
/// The server package as an operator gets it (scripts/test.sh builds it and names its archive in
/// TARGETDUEL_SERVER_PACKAGE): unpacked, started from its systemd unit's own command line with its example
/// settings and no .NET SDK on the PATH, it answers /readyz, and SIGTERM drains and stops it.
/// </summary>
public sealed class ServerPackageTests : IDisposable
{
    /// <summary>
    /// The timeout bounds one request, so a server that accepts a connection and then hangs costs
    /// AnswersAsync five seconds instead of its whole patience.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly TemporaryFolder root = new("server-package");
    /// <summary>
    /// Picked once per test instance, because the Urls setting and the address the test polls must
    /// agree.
    /// </summary>
    private readonly int port = LoopbackPort.Free();

    [SkippableFact]
    public async Task Started_from_the_unit_s_command_line_it_answers_ready_and_a_sigterm_drains_and_stops_it()
    {
        // The double underscore is .NET configuration's section separator, so this sets
        // Shutdown:DrainSeconds. One second keeps the test short, yet at a poll every 100 ms it
        // leaves several chances to see the 503.
        using var server = Start(new Dictionary<string, string> { ["Shutdown__DrainSeconds"] = "1" });
        var ready = $"http://127.0.0.1:{port}/readyz";
        Assert.True(await AnswersAsync(ready, HttpStatusCode.OK, TimeSpan.FromSeconds(60)), $"{ready} did not answer 200 within a minute:\n{server.Output}");
        Assert.True(File.Exists(Path.Combine(DataFolder, "targetduel.db")), "the database goes into the unit's data folder");

        // The operator's command from the same executable, with the unit's switches, reaches the running server.
        var stats = RunAdmin(server, ["stats"]);
        Assert.Contains("open sockets: 0 (on the instance that answered)", stats);

        // The signal goes through the kill command because Process.Kill sends SIGKILL on Unix,
        // which would end the server with no chance to drain.
        using (var term = Process.Start("kill", ["-TERM", server.Process.Id.ToString()])) await term.WaitForExitAsync();
        // The 503 has to be looked for before waiting for the exit: once the process is gone the
        // connection is refused and the poll could only return false.
        Assert.True(await AnswersAsync(ready, HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(5)), "a draining server answers 503");
        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(30)), "the server did not stop within 30 s of SIGTERM");
        Assert.Equal(0, server.Process.ExitCode);
    }

    [SkippableFact]
    public void The_operator_finds_the_executable_and_the_deploy_files_at_the_top_and_the_runtime_in_its_folder()
    {
        var unpacked = Unpack();
        // The whole listing is compared, so an extra entry fails as surely as a missing one.
        // Ordinal order puts capitals first, which is why README.md stands before
        // grafana-dashboard.json.
        Assert.Equal(["Game.Server", "README.md", "grafana-dashboard.json", "prometheus-alerts.yml", "runtime", "server.example.json", "targetduel-server.service"],
            Directory.GetFileSystemEntries(unpacked).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var part in new[] { "libhostfxr.so", "libcoreclr.so", "Game.Server.dll", "appsettings.json" })
            Assert.True(File.Exists(Path.Combine(unpacked, "runtime", part)), $"{part} is missing from the runtime folder");
        Assert.False(File.Exists(Path.Combine(unpacked, "runtime", "Game.Server")), "the executable exists once, at the top");
    }

    [SkippableFact]
    public void A_bad_setting_stops_it_with_one_line_and_the_exit_code_the_unit_does_not_restart()
    {
        using var server = Start(new Dictionary<string, string> { ["Limits__MaxBodyBytes"] = "-1" });
        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(60)), "the server did not stop on a bad setting");
        Assert.Equal(2, server.Process.ExitCode);
        // Standard output and standard error are gathered together, so a stack trace or a log line
        // on either would break this equality. Trim only takes off the line end that Add appends.
        Assert.Equal("Game.Server: The setting Limits:MaxBodyBytes cannot be negative (-1).", server.Output.Trim());
    }

    private string DataFolder => Path.Combine(root.Path, "var", "lib", "targetduel");

    /// <summary>
    /// Returns the one folder the archive holds at its top; Single throws if there is none or more
    /// than one.
    /// </summary>
    private string Unpack()
    {
        var archive = Environment.GetEnvironmentVariable("TARGETDUEL_SERVER_PACKAGE");
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // With no archive named, Skip ends the test here on a developer's machine. When CI is true
        // the condition is false, and the assertion below fails instead, so a build that forgot
        // the package cannot pass by skipping.
        Skip.If(string.IsNullOrEmpty(archive) && !ci, "TARGETDUEL_SERVER_PACKAGE is not set; scripts/test.sh builds the server package and sets it.");
        Assert.False(string.IsNullOrEmpty(archive), "CI=true but TARGETDUEL_SERVER_PACKAGE is not set: scripts/test.sh builds the package first.");
        // The exit code is read only after the wait succeeds, since asking a running process for
        // it throws.
        using (var tar = Process.Start("tar", ["-xzf", archive!, "-C", root.Path]))
            Assert.True(tar.WaitForExit(TimeSpan.FromSeconds(60)) && tar.ExitCode == 0, $"{archive} could not be unpacked.");
        return Directory.GetDirectories(root.Path, "TargetDuel-Server-*").Single();
    }

    /// <summary>Unpacks the package and starts the ExecStart line of its unit, with the unit's folders moved under the test's own.</summary>
    private RunningServer Start(IReadOnlyDictionary<string, string> environment)
    {
        var unpacked = Unpack();
        var settings = Path.Combine(root.Path, "etc", "targetduel", "server.json");
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        // The example settings are used unchanged; whatever a test needs to differ comes in
        // through environment variables.
        File.Copy(Path.Combine(unpacked, "server.example.json"), settings);
        Directory.CreateDirectory(DataFolder); // systemd makes the StateDirectory

        var unit = File.ReadAllLines(Path.Combine(unpacked, "targetduel-server.service"));
        // Exactly one line may start with "ExecStart=". The folders are replaced before the split,
        // and the split knows no quotes, so neither the unit's arguments nor the temporary path
        // may contain a space. For example, /opt/targetduel-server/Game.Server becomes Game.Server
        // inside the unpacked folder.
        var execStart = unit.Single(line => line.StartsWith("ExecStart=", StringComparison.Ordinal))["ExecStart=".Length..]
            .Replace("/opt/targetduel-server", unpacked, StringComparison.Ordinal)
            .Replace("/etc/targetduel/server.json", settings, StringComparison.Ordinal)
            .Replace("/var/lib/targetduel", DataFolder, StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Path.Combine(unpacked, "Game.Server"), execStart[0]);

        var start = new ProcessStartInfo(execStart[0])
        {
            WorkingDirectory = DataFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in execStart.Skip(1)) start.ArgumentList.Add(argument);
        // Order matters from here on: the SDK-free environment is applied first, then HOME and the
        // port, and the test's own entries last, so that they win over a same-named value.
        SdkFreeEnvironment.Apply(start, root.Path);
        start.Environment["HOME"] = root.Path;
        // The example listens on 8080; the test takes a port of its own, as an operator's override would.
        start.Environment["Urls"] = $"http://127.0.0.1:{port}";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        return new RunningServer(Process.Start(start)!, start);
    }

    /// <summary>
    /// Runs "admin", the given words and then the unit's own switches, and returns standard output.
    /// Any exit code but 0 fails the test with both streams in the message.
    /// </summary>
    private string RunAdmin(RunningServer server, string[] words)
    {
        var unitArguments = server.Start.ArgumentList.ToList();
        var start = new ProcessStartInfo(server.Start.FileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "admin" }.Concat(words).Concat(unitArguments)) start.ArgumentList.Add(argument);
        foreach (var (name, value) in server.Start.Environment) start.Environment[name] = value;
        using var admin = Process.Start(start)!;
        // Both streams are read while the command runs; waiting first could hang, with the child
        // blocked on a full pipe.
        var output = admin.StandardOutput.ReadToEndAsync();
        var errors = admin.StandardError.ReadToEndAsync();
        Assert.True(admin.WaitForExit(TimeSpan.FromSeconds(60)), "the admin command did not end within a minute");
        Assert.True(admin.ExitCode == 0, $"admin {string.Join(' ', words)} ended with {admin.ExitCode}: {output.Result}{errors.Result}");
        return output.Result;
    }

    /// <summary>
    /// Any other status, a refused connection or a timed-out request just means another try.
    /// Patience is checked only between tries, so a request begun 4.9 s into a 5 s patience may
    /// still run for its own five seconds.
    /// </summary>
    private static async Task<bool> AnswersAsync(string url, HttpStatusCode expected, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var answer = await Http.GetAsync(url);
                if (answer.StatusCode == expected) return true;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        return false;
    }

    public void Dispose() => root.Dispose();

    private sealed class RunningServer : IDisposable
    {
        /// <summary>
        /// Written by the handlers of two streams and read by the test's thread, so each access
        /// takes the lock on it.
        /// </summary>
        private readonly System.Text.StringBuilder output = new();

        public RunningServer(Process process, ProcessStartInfo start)
        {
            Process = process;
            Start = start;
            // The handlers are attached before reading begins, so no early line is lost.
            process.OutputDataReceived += (_, line) => Add(line.Data);
            process.ErrorDataReceived += (_, line) => Add(line.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public ProcessStartInfo Start { get; }

        public string Output
        {
            get
            {
                // Gives a stopping process a moment to finish writing. While the server keeps
                // running, the wait simply times out and the text so far is returned.
                Process.WaitForExit(TimeSpan.FromSeconds(1));
                lock (output) return output.ToString();
            }
        }

        private void Add(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null) return;
            lock (output) output.AppendLine(line);
        }

        public void Dispose()
        {
            // A test that failed midway leaves the server running. It is killed here, before the
            // test class's Dispose gives up the folder the server works in.
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.Dispose();
        }
    }
}
