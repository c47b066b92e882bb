/*
 * Takes a program's process record from its pid file in the data folder, asks that process to stop
 * and polls until it is gone. Stop does this for the bots and then for the server, one after the
 * other, so it can block for about twice Patience. A null line from StopOne means that nothing was
 * running, which counts as stopped.
 */
namespace Game.Launch.LocalServer;

/// <summary>
/// Stops the machine's background server at once (the game's --stop-local-server): first the house bots,
/// which leave their matches, then the server, which finishes its writes.
/// </summary>
public static class LocalServerStopper
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Returns the line to print and whether the server is down now.</summary>
    public static (bool Stopped, string Line) Stop(string dataFolder)
    {
        var (botsStopped, botsLine) = StopOne(LocalServerSetup.BotsPidFileIn(dataFolder), "house bots");
        var (stopped, line) = StopOne(LocalServerSetup.PidFileIn(dataFolder), "local server");
        if (!botsStopped) return (false, botsLine!);
        line ??= $"No local server of this machine is running (data folder {dataFolder}).";
        return (stopped, botsLine is null ? line : $"{botsLine} {line}");
    }

    private static (bool Stopped, string? Line) StopOne(string pidFile, string what)
    {
        var record = ProcessRecord.Load(pidFile);
        if (record is null || !BackgroundProcess.IsRunning(record)) return (true, null);
        try
        {
            BackgroundProcess.RequestStop(record);
        }
        catch (Exception error) when (error is InvalidOperationException or ArgumentException or System.ComponentModel.Win32Exception)
        {
            return (false, $"The {what} (process {record.Id}) could not be stopped: {error.Message}");
        }
        // The wait blocks the calling thread and looks again after 50 ms; a process still running
        // after 20 seconds is reported as not stopped, and its pid file stays so that a later call
        // can find it.
        var deadline = DateTime.UtcNow + Patience;
        while (BackgroundProcess.IsRunning(record))
        {
            if (DateTime.UtcNow > deadline)
                return (false, $"The {what} (process {record.Id}) was asked to stop but still run after {Patience.TotalSeconds:0} s.");
            Thread.Sleep(50);
        }
        TryDelete(pidFile);
        return (true, $"Stopped the {what} (process {record.Id}).");
    }

    /// <summary>
    /// The process is already gone by now, so a file that is locked or protected does not turn the
    /// stop into a failure.
    /// </summary>
    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
        }
    }
}
