namespace Game.Server.Settings;

/// <summary>The server's data folder (the SQLite file, the generated signing key), created on start.</summary>
internal sealed class ServerFolders
{
    public ServerFolders(string? configured)
    {
        Data = Path.GetFullPath(string.IsNullOrWhiteSpace(configured)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TargetDuel", "server")
            : configured);
        Directory.CreateDirectory(Data);
    }

    public string Data { get; }
}
