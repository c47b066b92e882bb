namespace Game.Launch.LocalServer;

/// <summary>Stops the machine's background server at once (the game's --stop-local-server), letting it finish its writes.</summary>
public static class LocalServerStopper
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>Returns the line to print and whether the server is down now.</summary>
    public static (bool Stopped, string Line) Stop(string dataFolder)
    {
        var pidFile = LocalServerSetup.PidFileIn(dataFolder);
        var record = ProcessRecord.Load(pidFile);
        if (record is null || !BackgroundProcess.IsRunning(record))
            return (true, $"No local server of this machine is running (data folder {dataFolder}).");
        try
        {
            BackgroundProcess.RequestStop(record);
        }
        catch (Exception error) when (error is InvalidOperationException or ArgumentException or System.ComponentModel.Win32Exception)
        {
            return (false, $"The local server (process {record.Id}) could not be stopped: {error.Message}");
        }
        var deadline = DateTime.UtcNow + Patience;
        while (BackgroundProcess.IsRunning(record))
        {
            if (DateTime.UtcNow > deadline)
                return (false, $"The local server (process {record.Id}) was asked to stop but still runs after {Patience.TotalSeconds:0} s.");
            Thread.Sleep(50);
        }
        TryDelete(pidFile);
        return (true, $"Stopped the local server (process {record.Id}).");
    }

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
