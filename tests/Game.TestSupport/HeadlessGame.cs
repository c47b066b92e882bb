using Game.Platform;

namespace Game.TestSupport;

/// <summary>
/// One headless game client with its own settings and credential folders, pointed at a test server
/// and stepped frame by frame with a fake clock. Waiting for the network steps frames and lets real
/// time pass between them only while an answer is outstanding.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    public const float FrameSeconds = 1f / 30f;

    private readonly TemporaryFolder? ownFolder;

    /// <param name="configFolder">
    /// The settings and credential folder of an earlier run to start from (a restart); it is left
    /// in place on disposal. Null gives the client a fresh folder of its own.
    /// </param>
    public HeadlessGame(string? serverAddress, string name = "player", int seed = 1234, string? configFolder = null)
    {
        if (configFolder is null) ownFolder = new TemporaryFolder(name);
        ConfigFolder = configFolder ?? ownFolder!.Path;
        Log = new DiagnosticLog();
        Client = GameClient.Create(new GameClientOptions
        {
            Folders = new GameFolders(ConfigFolder),
            Log = Log,
            ContentFolder = AppContext.BaseDirectory,
            ServerAddress = serverAddress,
            RandomSeed = seed,
            SoundSampleRate = 8000,
            OpenUrl = url => OpenedUrls.Add(url),
        });
    }

    public GameClient Client { get; }
    public Engine Engine => Client.Engine;
    public Core.GameData GameData => Client.GameData;
    public DiagnosticLog Log { get; }
    public List<string> OpenedUrls { get; } = new();
    public string ConfigFolder { get; }

    public void Step(int frames = 1, float seconds = FrameSeconds)
    {
        for (var i = 0; i < frames; i++) Engine.Step(seconds);
    }

    /// <summary>Runs frames for <paramref name="gameSeconds"/> of game time.</summary>
    public void RunFor(float gameSeconds, float frameSeconds = FrameSeconds)
    {
        var frames = (int)MathF.Ceiling(gameSeconds / frameSeconds);
        Step(frames, frameSeconds);
    }

    /// <summary>Steps until <paramref name="done"/> holds, giving network answers real time to arrive; fails after <paramref name="realSeconds"/>.</summary>
    public void RunUntil(Func<bool> done, string what, double realSeconds = 20, float frameSeconds = FrameSeconds)
    {
        RunUntil(new[] { this }, done, what, realSeconds, frameSeconds);
    }

    /// <summary>
    /// Steps several clients in turn until <paramref name="done"/> holds. While any of them waits
    /// for an answer from the server (or for a subscription to open), the frames take no time: game time stands still for the
    /// network, as if the server answered at once, so a slow or busy machine plays the same game.
    /// </summary>
    public static void RunUntil(IReadOnlyList<HeadlessGame> games, Func<bool> done, string what, double realSeconds = 20, float frameSeconds = FrameSeconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"Timed out waiting for {what}.");
            var waiting = games.Any(game => game.WaitsForTheNetwork);
            foreach (var game in games) game.Engine.Step(waiting ? 0f : frameSeconds);
            if (!done()) Thread.Sleep(waiting ? 1 : 0);
        }
    }

    /// <summary>A request, or the opening of a subscription, has not been answered yet.</summary>
    public bool WaitsForTheNetwork => GameData.GraphQL.RequestsInFlight > 0 || GameData.GraphQL.SubscriptionsOpening > 0;

    public void Dispose()
    {
        Client.Dispose();
        ownFolder?.Dispose();
    }
}
