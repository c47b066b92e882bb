/*
 * Reads GraphQL documents, their root fields and build settings from JSON files in the
 * OperationSets folder beside the program. The documents are loaded together on first use and then
 * kept, while BuildSetting opens its file on each call.
 */
using System.Text.Json;

namespace Game.Server.Load;

/// <summary>The game's own documents and build settings, so the load is what the game sends.</summary>
internal static class OperationSets
{
    /// <summary>
    /// Lazy lets parallel callers share a single load. If both files define a name, the later file
    /// wins. The strings are copied out, so they outlive the disposed JsonDocument.
    /// </summary>
    private static readonly Lazy<Dictionary<string, (string RootField, string Document)>> Operations = new(() =>
    {
        var all = new Dictionary<string, (string, string)>();
        foreach (var file in new[] { "shooterApi.json", "jwtApi.json" })
        {
            using var json = Read(file);
            foreach (var operation in json.RootElement.GetProperty("operations").EnumerateArray())
                all[operation.GetProperty("name").GetString()!] = (operation.GetProperty("rootField").GetString()!, operation.GetProperty("document").GetString()!);
        }
        return all;
    });

    /// <summary>
    /// A name found in neither file throws KeyNotFoundException.
    /// </summary>
    public static string Document(string operation) => Operations.Value[operation].Document;

    public static string RootField(string operation) => Operations.Value[operation].RootField;

    public static string BuildSetting(string name)
    {
        using var json = Read("build-settings.json");
        return json.RootElement.GetProperty(name).GetString()!;
    }

    private static JsonDocument Read(string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "OperationSets", file)));
}
