/*
 * Unpacks the packaged game and runs its programs as child processes, checking the folder layout,
 * the background server and bots, and the offline start. A test calls Unpack first: it starts the
 * screen, sets the paths that the other helpers read, and points the package's configuration at
 * the test's free port. PlayUntilMenu goes through Run, which moves the home, data and
 * configuration folders into the temporary folder, so the process records land under DataFolder.
 * Dispose uses the same folder to stop what a test left running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.EndToEnd.Tests.Support;
using Game.Launch.LocalServer;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.LocalServer;

/// <summary>
/// The linux-x64 package as a player gets it (scripts/test.sh builds it and names its archive in
/// TARGETDUEL_PACKAGE): unpacked and started on a virtual screen of the test's own, with no .NET SDK
/// on the PATH.
/// </summary>
public sealed class PackageTests : IDisposable
{
    private readonly TemporaryFolder home = new("package");
    /// <summary>
    /// Picked once for the test instance, so the rewritten configuration, the expected messages and
    /// the test's own listener agree on one port.
    /// </summary>
    private readonly int port = LoopbackPort.Free();
    private string game = "";
    private string unpacked = "";
    private PrivateScreen? screen;

    /// <summary>
    /// Has to run before Run or PlayUntilMenu, which need the screen and the game path. The
    /// configuration step is a plain text replacement: a file without the exact 8080 address is
    /// written back unchanged, and the game would then not use the test's port.
    /// </summary>
    private void Unpack()
    {
        var archive = Environment.GetEnvironmentVariable("TARGETDUEL_PACKAGE");
        var ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        // Without an archive a developer's run is skipped, but a run with CI=true goes on to the
        // assertion below and fails, so a pipeline that lost its package cannot pass by skipping.
        Skip.If(string.IsNullOrEmpty(archive) && !ci, "TARGETDUEL_PACKAGE is not set; scripts/test.sh builds the package and sets it.");
        Assert.False(string.IsNullOrEmpty(archive), "CI=true but TARGETDUEL_PACKAGE is not set: scripts/test.sh builds the package first.");
        Assert.True(PrivateScreen.Available, "The package tests need Xvfb (scripts/setup.sh installs it).");
        screen = PrivateScreen.Start();
        using (var tar = Process.Start("tar", ["-xzf", archive!, "-C", home.Path]))
        {
            // The exit code is read only once the wait has succeeded, because reading it from a
            // process that is still running throws.
            Assert.True(tar.WaitForExit(TimeSpan.FromSeconds(60)) && tar.ExitCode == 0, $"{archive} could not be unpacked.");
        }
        // Single throws unless exactly one folder matches, so the rest of the folder's name need
        // not be known here.
        unpacked = Directory.GetDirectories(home.Path, "TargetDuel-*").Single();
        game = Path.Combine(unpacked, "TargetDuel");
        // The machine's local server is the configured one: the package is configured for the test's free port.
        foreach (var config in Directory.GetFiles(Path.Combine(unpacked, ProgramCommand.PackageRuntimeFolder, "Config"), "*Api.json"))
            File.WriteAllText(config, File.ReadAllText(config).Replace("http://127.0.0.1:8080/", $"http://127.0.0.1:{port}/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Has to match the XDG_DATA_HOME that Run sets; otherwise the process records would be looked
    /// for in the wrong place and Dispose would stop nothing.
    /// </summary>
    private string DataFolder => Path.Combine(home.Path, "data", "TargetDuel", "server");

    [SkippableFact]
    public void The_player_finds_the_three_programs_and_the_readme_at_the_top_and_the_runtime_in_its_folder()
    {
        Unpack();
        // The second sort is stable and false comes before true, so README.txt moves to the front
        // while the others keep their ordinal order. Comparing the whole list also fails on an
        // unexpected extra entry.
        Assert.Equal(["README.txt", "Game.Server", "TargetDuel", "TargetDuel.Bots", ProgramCommand.PackageRuntimeFolder],
            Directory.GetFileSystemEntries(unpacked).Select(Path.GetFileName).Order(StringComparer.Ordinal).OrderBy(entry => entry != "README.txt"));
        var runtime = Path.Combine(unpacked, ProgramCommand.PackageRuntimeFolder);
        foreach (var part in new[] { "libhostfxr.so", "libcoreclr.so", "System.Private.CoreLib.dll", "libraylib.so", "TargetDuel.dll", "Game.Server.dll", "TargetDuel.Bots.dll", "appsettings.json" })
            Assert.True(File.Exists(Path.Combine(runtime, part)), $"{part} is missing from the runtime folder");
        // The executables exist once, at the top.
        Assert.DoesNotContain(Directory.GetFiles(runtime), file => Path.GetExtension(file) == "" && new[] { "TargetDuel", "Game.Server", "TargetDuel.Bots" }.Contains(Path.GetFileName(file)));
    }

    [SkippableFact]
    public void The_unpacked_game_starts_its_local_server_and_a_second_game_finds_the_same_one()
    {
        Unpack();
        // Run returns only after the game has exited, so the server and bots examined below have
        // already outlived the window that started them.
        var first = PlayUntilMenu();
        Assert.Contains($"Started the local server at http://127.0.0.1:{port}/ in the background", first);
        Assert.Contains("with 2 house bots", first);
        var record = ProcessRecord.Load(LocalServerSetup.PidFileIn(DataFolder))!;
        // The path of the running executable shows that the recorded id belongs to the package's
        // own top-level program and not to a server from somewhere else.
        using (var server = Process.GetProcessById(record.Id))
            Assert.Equal(Path.Combine(Path.GetDirectoryName(game)!, "Game.Server"), server.MainModule!.FileName);
        var bots = ProcessRecord.Load(LocalServerSetup.BotsPidFileIn(DataFolder))!;
        using (var host = Process.GetProcessById(bots.Id))
            Assert.Equal(Path.Combine(Path.GetDirectoryName(game)!, "TargetDuel.Bots"), host.MainModule!.FileName);

        var second = PlayUntilMenu();
        Assert.Contains($"The local server at http://127.0.0.1:{port}/ is running.", second);
        // An unchanged record shows that the second game used the running server and did not start
        // another in its place.
        Assert.Equal(record, ProcessRecord.Load(LocalServerSetup.PidFileIn(DataFolder)));
        Assert.True(BackgroundProcess.IsRunning(record), "the server outlives both windows");

        // Both records were loaded before this call, so the message and the two processes can
        // still be checked by id afterwards.
        var stop = Run(game, ["--stop-local-server"], home.Path, 60);
        Assert.Contains($"Stopped the house bots (process {bots.Id}). Stopped the local server (process {record.Id}).", stop);
        Assert.False(BackgroundProcess.IsRunning(record));
        Assert.False(BackgroundProcess.IsRunning(bots));
    }

    [SkippableFact]
    public async Task With_its_port_taken_by_another_program_the_game_says_so_and_reaches_the_menu_offline()
    {
        Unpack();
        // Another web server on the port: it answers every request with "not found".
        using var other = new TcpListener(IPAddress.Loopback, port);
        other.Start();
        using var stop = new CancellationTokenSource();
        // Answers while PlayUntilMenu blocks the test. Without it the port would accept
        // connections and stay silent, which is a different case from a foreign web server.
        var answering = AnswerNotFound(other, stop.Token);

        var output = PlayUntilMenu();

        Assert.Contains($"Port {port} on this machine is taken by another program, so the local server cannot start there; the game starts offline (practice still works).", output);
        Assert.False(File.Exists(LocalServerSetup.PidFileIn(DataFolder)));
        // Cancellation is what ends the answering loop, so awaiting the loop first would hang.
        await stop.CancelAsync();
        await answering;
    }

    [SkippableFact]
    public void A_server_named_on_the_command_line_gets_no_local_server_and_its_silence_is_said_in_one_line()
    {
        Unpack();
        // A second free port with nothing listening on it, distinct in purpose from the configured
        // one, so the named server stays silent.
        var elsewhere = LoopbackPort.Free();

        var output = Run(game, ["--server", $"http://127.0.0.1:{elsewhere}", "--quit-on-menu", "--no-audio"], home.Path, 120);

        Assert.Contains("Menu drawn", output);
        // Exactly one line may carry the message; a notice repeated on a retry would fail here.
        Assert.Single(output.Split('\n'), line => line.Contains($"No game server answers at http://127.0.0.1:{elsewhere}/; the game starts offline", StringComparison.Ordinal));
        Assert.DoesNotContain("Started the local server", output);
        Assert.False(File.Exists(LocalServerSetup.PidFileIn(DataFolder)));
    }

    private static async Task AnswerNotFound(TcpListener listener, CancellationToken stop)
    {
        var answer = "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray();
        try
        {
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync(stop);
                try
                {
                    var stream = client.GetStream();
                    // One read of up to 4096 bytes is enough because the request's content does
                    // not matter. The empty body and the closed connection let the caller finish
                    // at once.
                    _ = await stream.ReadAsync(new byte[4096], stop);
                    await stream.WriteAsync(answer, stop);
                }
                catch (IOException)
                {
                    // A caller that hung up first.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// The game ends by itself through --quit-on-menu. Exit code 0 alone would not prove that the
    /// menu was reached, hence the check for its line.
    /// </summary>
    private string PlayUntilMenu()
    {
        var output = Run(game, ["--quit-on-menu", "--no-audio"], home.Path, 120);
        Assert.Contains("Menu drawn", output);
        return output;
    }

    // The player's environment: the user's own folders, the screen, and a PATH without the .NET SDK.
    private string Run(string program, IReadOnlyList<string> arguments, string folder, int seconds)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // Comes before the assignments below, so the test's own folders and screen win over
        // anything this call sets under the same names.
        SdkFreeEnvironment.Apply(start, home.Path);
        start.Environment["HOME"] = home.Path;
        start.Environment["DISPLAY"] = screen!.Display;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home.Path, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home.Path, "config");
        using var process = Process.Start(start)!;
        // Both streams are read while the game runs; a pipe that filled up unread would block the
        // game until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(program)} {string.Join(' ', arguments)} did not end within {seconds} s.");
        }
        // These reads finish when the last holder of each pipe closes it, so a background process
        // that inherited the pipes would keep the test waiting here.
        var text = output.Result + errors.Result;
        Assert.True(process.ExitCode == 0, $"{Path.GetFileName(program)} {string.Join(' ', arguments)} ended with {process.ExitCode}:\n{text}");
        return text;
    }

    public void Dispose()
    {
        // The server goes first, while its records still exist in the temporary folder. The screen
        // is null when the test was skipped before Unpack started one.
        LocalServerStopper.Stop(DataFolder);
        screen?.Dispose();
        home.Dispose();
    }
}
