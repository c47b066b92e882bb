namespace Game.Launch.LocalServer;

/// <summary>How to run one of the programs shipped beside the game: an executable, or a .NET assembly under a host.</summary>
public sealed record ProgramCommand(string FileName, IReadOnlyList<string> LeadingArguments)
{
    public const string ServerName = "Game.Server";
    public const string BotsName = "TargetDuel.Bots";
    public const string BotsProject = "Game.Bots";
    /// <summary>The package's folder of assemblies and runtime; the executables sit in the folder above it.</summary>
    public const string PackageRuntimeFolder = "runtime";

    /// <summary>
    /// Finds a program by its assembly name: in a package its executable above the runtime folder, else beside
    /// the game (a build's or a test's output folder), else in
    /// the source tree's build output of the same configuration (src/PROJECT/bin/CONFIG/TFM, the project
    /// folder being the name unless given). A game run under the dotnet host runs the program's assembly
    /// under the same host; otherwise its executable.
    /// </summary>
    public static ProgramCommand? Find(string name, string gameFolder, string? project = null)
    {
        foreach (var folder in Candidates(project ?? name, gameFolder))
        {
            var executable = Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);
            var assembly = Path.Combine(folder, name + ".dll");
            var host = DotnetHost();
            if (host is not null && File.Exists(assembly)) return new ProgramCommand(host, [assembly]);
            if (File.Exists(executable)) return new ProgramCommand(executable, []);
            if (File.Exists(assembly)) return new ProgramCommand("dotnet", [assembly]);
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string project, string gameFolder)
    {
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder));
        var package = Path.GetDirectoryName(folder);
        if (package is not null && Path.GetFileName(folder) == PackageRuntimeFolder) yield return package;
        yield return folder;
        // src/Game/bin/Release/net10.0 → src/PROJECT/bin/Release/net10.0
        var framework = Path.GetFileName(folder);
        var configuration = Path.GetFileName(Path.GetDirectoryName(folder));
        var bin = Path.GetDirectoryName(Path.GetDirectoryName(folder));
        var sources = Path.GetDirectoryName(Path.GetDirectoryName(bin));
        if (sources is not null && framework is not null && configuration is not null && Path.GetFileName(bin) == "bin")
            yield return Path.Combine(sources, project, "bin", configuration, framework);
    }

    private static string? DotnetHost()
    {
        var process = Environment.ProcessPath;
        return process is not null && Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? process : null;
    }
}
