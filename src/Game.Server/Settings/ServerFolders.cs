namespace Game.Server.Settings;

/// <summary>
/// The server's data folder (the SQLite file, the generated signing key), created on start for the server's user
/// only (700); the files the server keeps there are that user's only too (600).
/// </summary>
internal sealed class ServerFolders
{
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public ServerFolders(string? configured)
    {
        Data = Path.GetFullPath(string.IsNullOrWhiteSpace(configured)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TargetDuel", "server")
            : configured);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Data);
        else if (!Directory.Exists(Data)) Directory.CreateDirectory(Data, OwnerOnlyFolder);
    }

    public string Data { get; }

    /// <summary>
    /// Makes <paramref name="path"/> a file of the server's user only: created empty with mode 600 when it is not
    /// there, narrowed to 600 when it is. SQLite gives its journal files the mode of the database file.
    /// </summary>
    public static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFile });
                return;
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another instance made it a moment ago.
            }
        }
        if ((File.GetUnixFileMode(path) & ~OwnerOnlyFile) != 0) File.SetUnixFileMode(path, OwnerOnlyFile);
    }
}
