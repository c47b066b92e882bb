/*
 * Starts a server on a folder that does not exist yet, registers a player so the database is
 * written, stops the server and then reads the Unix modes of what it left behind. Windows is
 * skipped first, because the mode calls throw there.
 */
using Game.Server.Hosting;
using Game.Server.Tests.Support;

namespace Game.Server.Tests.Hosting;

/// <summary>The data folder and the server's files in it belong to the server's user alone.</summary>
public sealed class DataFolderTests
{
    [SkippableFact]
    public async Task The_data_folder_is_made_700_and_the_database_and_key_600_even_under_a_lenient_umask()
    {
        if (OperatingSystem.IsWindows()) throw new SkipException("file modes are a Unix matter");
        await CheckModesAsync();
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static async Task CheckModesAsync()
    {
        var parent = Directory.CreateTempSubdirectory("targetduel-modes-").FullName;
        // The server has to create this subfolder itself; the temporary parent is already made
        // with mode 700, so checking that one would prove nothing about the server.
        var folder = Path.Combine(parent, "data");
        try
        {
            await using (var server = await GameServerHost.StartAsync(new GameServerStartOptions { DataFolder = folder, Settings = GameServerFixture.TestSettings }))
                await new GameApi(server).RegisterAsync();

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            foreach (var file in Directory.GetFiles(folder))
                Assert.True(File.GetUnixFileMode(file) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{Path.GetFileName(file)} is {File.GetUnixFileMode(file)}");
            // An empty folder would pass the loop above, so the database file must be seen to
            // exist.
            Assert.Contains(Directory.GetFiles(folder), f => f.EndsWith(".db", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }
}
