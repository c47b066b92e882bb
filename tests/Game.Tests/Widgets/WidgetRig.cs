using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.GraphQL;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Storage;

using Game.Tests.Support;

namespace Game.Tests.Widgets;

/// <summary>
/// A headless client for the world widgets: an engine on the fake clock with a fixed seed, the
/// shared game state with silent clips, and a scene the test fills through <see cref="Load"/>.
/// </summary>
public sealed class WidgetRig : IDisposable
{
    public const int Seed = 4321;
    public const float Frame = 1f / 50f;
    private const int WidgetScene = 2;
    private const int OtherScene = 4;

    private readonly OfflineClient client;

    public WidgetRig(ColorScheme? colorScheme = null)
    {
        client = new OfflineClient(Seed, colorScheme: colorScheme);
        GameData.Reset();
    }

    public Engine Engine => client.Engine;
    public DiagnosticLog Log => client.Log;
    public GameData GameData => client.GameData;
    public Scene Scene => Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Builds the scene with <paramref name="build"/>; the components wake when it returns.</summary>
    public void Load(Action<Scene> build)
    {
        Engine.Scenes.Register(WidgetScene, build);
        Engine.Scenes.LoadScene(WidgetScene);
    }

    /// <summary>Replaces the widgets' scene by an empty one.</summary>
    public void LoadEmptyScene()
    {
        Engine.Scenes.Register(OtherScene, _ => { });
        Engine.Scenes.LoadScene(OtherScene);
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Engine.Step(Frame);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds) => Step((int)MathF.Round(seconds / Frame));

    /// <summary>Runs <paramref name="action"/> as scene content would, on this client's main thread.</summary>
    public void OnMainThread(Action action)
    {
        using (Engine.Enter()) action();
    }

    /// <summary>A camera at <paramref name="position"/> looking along +z, tagged as the main one.</summary>
    public static Camera PlaceCamera(Scene scene, Vector3 position)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.tag = "MainCamera";
        camera.transform.position = position;
        return camera.AddComponent<Camera>();
    }

    /// <summary>The mouse goes down (and, a frame later, up) at the centre of the screen.</summary>
    public void PointerDownAtCentre() => PointerAt(down: true, CentreOfScreen);

    public void PointerUpAtCentre() => PointerAt(down: false, CentreOfScreen);

    public void PointerUpAt(Vector2 screenPoint) => PointerAt(down: false, screenPoint);

    public Vector2 CentreOfScreen => new(Engine.Screen.Width / 2f, Engine.Screen.Height / 2f);

    public static bool Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Vector3.Distance(expected, actual) <= tolerance;

    public void Dispose() => client.Dispose();

    private void PointerAt(bool down, Vector2 screenPoint)
    {
        Engine.Input.SetPointer(down, screenPoint);
        Step();
    }
}
