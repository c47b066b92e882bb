/*
 * Lays out small folder trees under a temporary root and checks which command ProgramCommand.Find
 * gives for the server when it searches from a given game folder. The command is a file to run
 * with leading arguments: a packaged executable needs none, while a build in the source tree is an
 * assembly handed to the dotnet host. The program files are empty, so names and places alone
 * decide the result. xUnit creates the class anew for each test case, so each has its own root,
 * which Dispose deletes afterwards.
 */
using Game.Launch.LocalServer;

namespace Game.Tests.Launch;

/// <summary>How the game finds the server program: beside itself in a package, or in the source tree's build output.</summary>
public sealed class ProgramCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("targetduel-programs-").FullName;

    /// <summary>
    /// Creates missing parents as well and accepts a folder that already exists, so a test can name
    /// a nested path in one call.
    /// </summary>
    private string Folder(string relative) => Directory.CreateDirectory(Path.Combine(root, relative)).FullName;

    [Fact]
    public void In_a_package_the_servers_executable_beside_the_game_is_run()
    {
        var package = Folder("TargetDuel-linux-x64");
        var executable = Path.Combine(package, OperatingSystem.IsWindows() ? "Game.Server.exe" : "Game.Server");
        File.WriteAllText(executable, "");

        var found = ProgramCommand.Find(ProgramCommand.ServerName, package);

        Assert.Equal(executable, found!.FileName);
        Assert.Empty(found.LeadingArguments);
    }

    [Fact]
    public void In_a_package_the_servers_executable_above_the_runtime_folder_is_run_not_its_assembly()
    {
        var package = Folder("TargetDuel-linux-x64");
        var runtime = Folder(Path.Combine("TargetDuel-linux-x64", ProgramCommand.PackageRuntimeFolder));
        var executable = Path.Combine(package, OperatingSystem.IsWindows() ? "Game.Server.exe" : "Game.Server");
        File.WriteAllText(executable, "");
        // The assembly lies in the very folder the search starts from, so this fails if the search
        // settles for it before looking one level up for the executable.
        File.WriteAllText(Path.Combine(runtime, "Game.Server.dll"), "");

        var found = ProgramCommand.Find(ProgramCommand.ServerName, runtime);

        Assert.Equal(executable, found!.FileName);
        Assert.Empty(found.LeadingArguments);
    }

    [Fact]
    public void In_the_source_tree_the_servers_build_of_the_same_configuration_runs_under_the_games_host()
    {
        var game = Folder(Path.Combine("src", "Game", "bin", "Debug", "net10.0"));
        var assembly = Path.Combine(Folder(Path.Combine("src", "Game.Server", "bin", "Debug", "net10.0")), "Game.Server.dll");
        File.WriteAllText(assembly, "");
        // A Release build stands beside the Debug one as a decoy: the game runs from a Debug
        // folder, so only the Debug assembly may be chosen.
        File.WriteAllText(Path.Combine(Folder(Path.Combine("src", "Game.Server", "bin", "Release", "net10.0")), "Game.Server.dll"), "");

        var found = ProgramCommand.Find(ProgramCommand.ServerName, game);

        // The tests run under the dotnet host, as `dotnet TargetDuel.dll` does.
        Assert.Equal(Environment.ProcessPath, found!.FileName);
        Assert.Equal([assembly], found.LeadingArguments);
    }

    [Fact]
    public void Without_a_server_program_there_is_none_to_run()
    {
        // The game's folder exists but no server build does; the answer is null, not an exception.
        Assert.Null(ProgramCommand.Find(ProgramCommand.ServerName, Folder(Path.Combine("src", "Game", "bin", "Release", "net10.0"))));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
