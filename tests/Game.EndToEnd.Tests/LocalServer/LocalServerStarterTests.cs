/*
 * Launches real background processes through LocalServerStarter and checks the state it returns,
 * its one-line message and the process records left on disk. Each test builds its settings with
 * Setup, which ties the address to the test's port and the data folder to a path under its
 * temporary folder, then calls EnsureRunning. A server outlives the starter that launched it, so
 * disposing a starter does not end it. Dispose therefore stops what is left through
 * LocalServerStopper before the folder is deleted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Launch.LocalServer;
using Game.TestSupport;

namespace Game.EndToEnd.Tests.LocalServer;

/// <summary>
/// The machine's local server as games start it: the real server program in its own background process,
/// on a free loopback port, with a data folder of the test's own.
/// </summary>
public sealed class LocalServerStarterTests : IDisposable
{
    /// <summary>
    /// The port, folder and start-up failures must all end in these words. PackageTests spells the
    /// same sentence out in full, so a change of wording has to be made there too.
    /// </summary>
    private const string OfflineEnding = "the game starts offline (practice still works).";
    private readonly TemporaryFolder data = new("local-server");
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case picks its own port and folder.
    /// The number is only picked here, not held: the test of a taken port binds it itself.
    /// </summary>
    private readonly int port = LoopbackPort.Free();

    // The bots' folder lies beside the server's, so both go under the test's own folder.
    private string ServerFolder => Path.Combine(data.Path, "server");

    /// <summary>
    /// Null arguments give the real server program and 30 s of patience. Bots stay unset, and a
    /// test that wants them adds them with a "with" copy.
    /// </summary>
    private LocalServerSetup Setup(ProgramCommand? server = null, TimeSpan? patience = null) => new()
    {
        Address = new Uri($"http://127.0.0.1:{port}"),
        DataFolder = ServerFolder,
        Server = server ?? ProgramCommand.Find(ProgramCommand.ServerName, AppContext.BaseDirectory),
        StartPatience = patience ?? TimeSpan.FromSeconds(30),
    };

    [Fact]
    public async Task Two_games_starting_at_once_share_one_server_that_outlives_them_until_it_is_stopped()
    {
        var setup = Setup();
        // Each task owns its starter and disposes it as soon as EnsureRunning returns, as a game
        // that closes would. ToArray runs the lazy query, so both starts are under way before the
        // wait.
        var starts = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
        {
            using var starter = new LocalServerStarter(setup);
            return starter.EnsureRunning();
        })).ToArray();
        var states = await Task.WhenAll(starts).WaitAsync(TimeSpan.FromSeconds(60));

        // Either task may win the race, so the lines are sorted: "Started" comes before "The",
        // which puts the winner's line first.
        var lines = states.Select(state => state.Line!).Order().ToArray();
        Assert.All(states, state => Assert.True(state.Answers, state.Line));
        Assert.StartsWith("Started the local server", lines[0]);
        Assert.StartsWith("The local server at", lines[1]);
        var record = ProcessRecord.Load(setup.PidFile)!;
        Assert.True(BackgroundProcess.IsRunning(record));

        using (var third = new LocalServerStarter(setup))
        {
            Assert.True(third.Answers(), "the server outlives the games that started it");
            Assert.Equal(new LocalServerState(true, $"The local server at {setup.Address} is running."), third.EnsureRunning());
        }
        // An unchanged record shows that the third starter found the running process and launched
        // no other.
        Assert.Equal(record, ProcessRecord.Load(setup.PidFile));
        // The operator key is made for this machine, kept from other users, and handed over in the environment only.
        var keyFile = OperatorKeyFile.FileIn(ServerFolder);
        var key = File.ReadAllText(keyFile).Trim();
        Assert.Matches("^[0-9a-f]{64}$", key);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // On Linux, /proc gives a process's environment as entries ended by a NUL, so matching up
        // to \0 compares the whole key and not just its beginning.
        Assert.Contains($"{OperatorKeyFile.ServerVariable}={key}\0", File.ReadAllText($"/proc/{record.Id}/environ"));
        Assert.DoesNotContain(key, File.ReadAllText(setup.LogFile));

        var (stopped, line) = LocalServerStopper.Stop(ServerFolder);
        Assert.True(stopped, line);
        Assert.Equal($"Stopped the local server (process {record.Id}).", line);
        Assert.False(BackgroundProcess.IsRunning(record));
        using (var after = new LocalServerStarter(setup)) Assert.False(after.Answers(), "a stopped server no longer answers");
        Assert.Contains("No local server", LocalServerStopper.Stop(ServerFolder).Line);
    }

    [Fact]
    public void The_house_bots_started_beside_the_server_leave_once_it_has_gone()
    {
        var setup = Setup() with { Bots = ProgramCommand.Find(ProgramCommand.BotsName, AppContext.BaseDirectory, ProgramCommand.BotsProject) };
        using var starter = new LocalServerStarter(setup);

        var state = starter.EnsureRunning();

        Assert.True(state.Answers, state.Line);
        Assert.Contains($", with 2 house bots (log {Path.Combine(data.Path, "bots", "bots.log")})", state.Line);
        var bots = ProcessRecord.Load(setup.BotsPidFile)!;
        // Only the server is asked to stop. LocalServerStopper would stop the bots as well, and
        // their leaving by themselves would go untested.
        Assert.True(BackgroundProcess.IsRunning(bots));
        // As when the server stops by itself: the bots give it half a minute to come back, then leave.
        BackgroundProcess.RequestStop(ProcessRecord.Load(setup.PidFile)!);
        // The 120 s leave ample room beyond the bots' half minute. The loop ends at the deadline
        // too, so the assertion after it decides the result.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (BackgroundProcess.IsRunning(bots) && DateTime.UtcNow < deadline) Thread.Sleep(200);
        Assert.False(BackgroundProcess.IsRunning(bots), "the bot host leaves once its server has gone");
    }

    [Fact]
    public void A_port_taken_by_another_program_is_said_in_one_line_and_no_server_is_started()
    {
        // The listener holds the port but never accepts or replies, so a caller can connect and
        // still gets no answer.
        using var other = new TcpListener(IPAddress.Loopback, port);
        other.Start();
        using var starter = new LocalServerStarter(Setup());

        var state = starter.EnsureRunning();

        Assert.False(state.Answers);
        Assert.Equal($"Port {port} on this machine is taken by another program, so the local server cannot start there; {OfflineEnding}", state.Line);
        Assert.False(File.Exists(LocalServerSetup.PidFileIn(ServerFolder)));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_said_in_one_line()
    {
        // Under a plain file, no folder can be made, whoever runs the test (root included).
        var file = Path.Combine(data.Path, "not-a-folder");
        File.WriteAllText(file, "");
        var setup = Setup() with { DataFolder = Path.Combine(file, "server") };
        using var starter = new LocalServerStarter(setup);

        var state = starter.EnsureRunning();

        Assert.False(state.Answers);
        // The reason in brackets depends on the system, so only the start and end are compared,
        // and the line break is checked apart.
        Assert.StartsWith($"The local server's data folder {setup.DataFolder} cannot be written (", state.Line);
        Assert.EndsWith(OfflineEnding, state.Line);
        Assert.DoesNotContain('\n', state.Line!);
    }

    /// <summary>
    /// With 1 s of patience, "sleep 60" is still running when the wait runs out, while the second
    /// script ends at once and its exit code 3 must appear in the line.
    /// </summary>
    [Theory]
    [InlineData("sleep 60", "The local server did not answer within 1 s")]
    [InlineData("echo broken >&2; exit 3", "The local server stopped as it started, with exit code 3 ")]
    public void A_server_that_does_not_come_up_is_said_in_one_line_without_a_hang(string script, string expected)
    {
        // The last "sh" becomes the script's $0, so arguments added after it would land in $1
        // onwards, where these scripts ignore them.
        var setup = Setup(new ProgramCommand("/bin/sh", ["-c", script, "sh"]), TimeSpan.FromSeconds(1));
        using var starter = new LocalServerStarter(setup);
        try
        {
            var state = starter.EnsureRunning();

            Assert.False(state.Answers);
            Assert.StartsWith(expected, state.Line);
            Assert.EndsWith($"(see {setup.LogFile}); {OfflineEnding}", state.Line);
        }
        finally
        {
            // The slow script can outlast the failed start, so it is killed here even when an
            // assertion fails. A null record means there is nothing to end.
            if (ProcessRecord.Load(setup.PidFile) is { } record && BackgroundProcess.IsRunning(record))
            {
                using var left = Process.GetProcessById(record.Id);
                left.Kill();
            }
        }
    }

    public void Dispose()
    {
        // The stopper finds the process through this folder, so it must run before the folder is
        // deleted.
        LocalServerStopper.Stop(ServerFolder);
        data.Dispose();
    }
}
