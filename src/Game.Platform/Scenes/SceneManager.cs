using Game.Platform.Rendering;

namespace Game.Platform.Scenes;

/// <summary>
/// Scenes by build index: each index has a builder that creates the scene's content in code.
/// Loading replaces the active scene; a load asked for during a frame happens at the frame's end.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine engine;
    private readonly Dictionary<int, Action<Scene>> builders = new();
    private int? pendingLoad;

    internal SceneManager(Engine engine) => this.engine = engine;

    public Scene? ActiveScene { get; private set; }
    public int ActiveBuildIndex => ActiveScene?.buildIndex ?? -1;
    public Camera? MainCamera => ActiveScene?.MainCamera;

    /// <summary>Raised after a scene has been built and its components woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(int buildIndex, Action<Scene> build) => builders[buildIndex] = build;

    public bool IsRegistered(int buildIndex) => builders.ContainsKey(buildIndex);

    public void LoadScene(int buildIndex)
    {
        if (!builders.ContainsKey(buildIndex))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene is registered under build index {buildIndex}.");
        if (engine.InFrame) pendingLoad = buildIndex;
        else Load(buildIndex);
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is not { } index) return;
        pendingLoad = null;
        Load(index);
    }

    private void Load(int buildIndex)
    {
        using var entered = engine.Enter();
        ActiveScene?.Unload();
        var scene = new Scene(engine, buildIndex);
        ActiveScene = scene;
        using (scene.BeginConstruction())
        {
            builders[buildIndex](scene);
        }
        SceneLoaded?.Invoke(scene);
    }
}
