using System.Diagnostics;

namespace Game.EndToEnd.Tests.Support;

/// <summary>A machine without the .NET SDK, as far as a started program can tell: no dotnet on the PATH, no DOTNET_ variables.</summary>
public static class SdkFreeEnvironment
{
    public static void Apply(ProcessStartInfo start, string scratchFolder)
    {
        foreach (var name in start.Environment.Keys.Where(name => name.StartsWith("DOTNET", StringComparison.Ordinal) || name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        start.Environment["PATH"] = PathWithoutDotnet(scratchFolder);
    }

    // Each folder of the PATH that holds dotnet (often /usr/bin itself) is replaced by a copy of links to all its other programs.
    private static string PathWithoutDotnet(string scratchFolder)
    {
        var entries = new List<string>();
        foreach (var (entry, index) in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(Directory.Exists).Select((entry, index) => (entry, index)))
        {
            if (!File.Exists(Path.Combine(entry, "dotnet")))
            {
                entries.Add(entry);
                continue;
            }
            var copy = Path.Combine(scratchFolder, $"path-{index}");
            if (!Directory.Exists(copy))
            {
                Directory.CreateDirectory(copy);
                foreach (var program in Directory.EnumerateFiles(entry).Where(file => Path.GetFileName(file) != "dotnet"))
                    File.CreateSymbolicLink(Path.Combine(copy, Path.GetFileName(program)), program);
            }
            entries.Add(copy);
        }
        return string.Join(':', entries);
    }
}
