/*
 * Finds the repository root once, by climbing from the test binaries' folder to the nearest one
 * holding TargetDuel.sln, and reads text by paths relative to it; without such a folder, first use
 * fails.
 */
namespace Game.Server.Tests.Support;

/// <summary>Files of the repository the tests run from (the README, deploy/).</summary>
public static class RepositoryFiles
{
    public static string Root { get; } = FindRoot();

    public static string Read(string relativePath) => File.ReadAllText(Path.Combine(Root, relativePath));

    private static string FindRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "TargetDuel.sln"))) folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
