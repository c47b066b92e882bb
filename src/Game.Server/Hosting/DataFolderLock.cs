using Microsoft.Extensions.Logging;

namespace Game.Server.Hosting;

/// <summary>
/// A running server holds server.lock in its data folder, so the operator's commands can tell that it runs (a
/// restore refuses then, a ban goes through its endpoint). The system lets go of it when the process ends.
/// </summary>
internal sealed class DataFolderLock(Settings.ServerFolders folders, ILogger<DataFolderLock> log) : IDisposable
{
    public const string FileName = "server.lock";
    private FileStream? held;

    public void Take()
    {
        try
        {
            held ??= Open(folders.Data);
        }
        catch (IOException)
        {
            log.LogWarning("Another server seems to run on the data folder {Folder} (its {File} is held)", folders.Data, FileName);
        }
    }

    /// <summary>True while a server (of any process) holds the lock of the folder.</summary>
    public static bool IsHeld(string dataFolder)
    {
        if (!File.Exists(Path.Combine(dataFolder, FileName))) return false;
        try
        {
            using var probe = Open(dataFolder);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static FileStream Open(string dataFolder)
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Settings.ServerFolders.OwnerOnlyFile;
        return new(Path.Combine(dataFolder, FileName), options);
    }

    public void Dispose() => held?.Dispose();
}
