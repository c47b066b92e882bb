using Game.Core;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Storage;
using Game.TestSupport;

namespace Game.Tests.Support;

/// <summary>
/// The pieces of one game client without a server: an engine on the fake clock, its own settings
/// and credential folders, silent clips, and the shared game state. Nothing listens at its
/// endpoint unless a test gives one, so backend requests fail as they do offline.
/// </summary>
public sealed class OfflineClient : IDisposable
{
    public const string DefaultPassword = "default-password";

    private const string Nowhere = "http://127.0.0.1:9/v1/graphql";

    private readonly TemporaryFolder folder = new("offline");

    /// <param name="requests">Stands a poster of the test's in front of the client's GraphQL client (null: the client posts itself).</param>
    public OfflineClient(int seed, User.Role role = User.Role.SHOOTER, ColorScheme? colorScheme = null,
        OperationSet? shooterApi = null, OperationSet? jwtApi = null, string? tutorialUrl = null,
        Func<GraphQLClient, IOperationPoster>? requests = null)
    {
        var folders = new GameFolders(folder.Path);
        Log = new DiagnosticLog();
        Engine = new Engine(new EngineOptions { Folders = folders, Log = Log, RandomSeed = seed });
        Settings = new SettingsStore(folders, Log);
        var user = new User(Settings, new CredentialStore(folders, Log), DefaultPassword, role);
        var empty = OperationSet.Parse($$"""{"endpoint":"{{Nowhere}}","operations":[]}""");
        GraphQL = new GraphQLClient(Engine.MainThread, Log);
        var build = new BuildSettings { BaseFolder = folder.Path };
        if (tutorialUrl is not null) build = build with { tutorialUrl = tutorialUrl };
        GameData = new GameData(Engine, new GameDataAssets(
            user, SilentSounds(), colorScheme ?? ColorScheme.Default(), shooterApi ?? empty, jwtApi ?? empty, GraphQL, build, Settings,
            requests?.Invoke(GraphQL)));
    }

    public Engine Engine { get; }
    public DiagnosticLog Log { get; }
    public SettingsStore Settings { get; }
    public GraphQLClient GraphQL { get; }
    public GameData GameData { get; }
    public string Folder => folder.Path;

    public void Dispose()
    {
        GraphQL.Dispose();
        Engine.Dispose();
        folder.Dispose();
    }

    /// <summary>Every clip of the game's sound set, short and silent.</summary>
    public static Sounds SilentSounds() => new()
    {
        activation = Clip("activation"),
        whoosh = Clip("whoosh"),
        whooshReverse = Clip("whooshReverse"),
        breaker = Clip("breaker"),
        zap = Clip("zap"),
        applause = Clip("applause"),
        claps = new List<AudioClip> { Clip("clap") },
        disappointments = new List<AudioClip> { Clip("disappointment") },
    };

    private static AudioClip Clip(string name) => new(name, new float[8], 8000);
}
