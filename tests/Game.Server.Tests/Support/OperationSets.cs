/*
 * Serves the game's operations and build settings to tests from JSON files in the OperationSets
 * folder beside the test binaries. Each of the two sets is parsed by Load on first use and then
 * kept for the whole test process, while Endpoint and BuildSetting go through Read and parse their
 * file again on every call.
 */
using System.Text.Json;

namespace Game.Server.Tests.Support;

/// <summary>The game's two operation sets and build settings, as shipped in src/Game/Config.</summary>
public sealed record GameOperation(string Name, string Kind, string RootField, string Document);

public static class OperationSets
{
    /// <summary>
    /// Lazy runs Load once even when tests ask in parallel, and a failed load throws the same
    /// exception on each later use.
    /// </summary>
    private static readonly Lazy<IReadOnlyDictionary<string, GameOperation>> Shooter = new(() => Load("shooterApi.json"));
    private static readonly Lazy<IReadOnlyDictionary<string, GameOperation>> Jwt = new(() => Load("jwtApi.json"));

    public static IReadOnlyDictionary<string, GameOperation> ShooterApi => Shooter.Value;

    public static IReadOnlyDictionary<string, GameOperation> JwtApi => Jwt.Value;

    public static GameOperation Game(string name) =>
        ShooterApi.TryGetValue(name, out var operation) ? operation : throw new KeyNotFoundException($"shooterApi has no operation {name}");

    public static string Endpoint(string file) => Read(file).RootElement.GetProperty("endpoint").GetString()!;

    public static string BuildSetting(string name) => Read("build-settings.json").RootElement.GetProperty(name).GetString()!;

    private static JsonDocument Read(string file) =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "OperationSets", file)));

    private static IReadOnlyDictionary<string, GameOperation> Load(string file)
    {
        using var json = Read(file);
        // ToDictionary runs the query while the document is still open; returning it lazily would
        // read disposed JSON. Two operations with the same name make it throw.
        return json.RootElement.GetProperty("operations").EnumerateArray()
            .Select(o => new GameOperation(
                o.GetProperty("name").GetString()!,
                o.GetProperty("kind").GetString()!,
                o.GetProperty("rootField").GetString()!,
                o.GetProperty("document").GetString()!))
            .ToDictionary(o => o.Name);
    }
}
