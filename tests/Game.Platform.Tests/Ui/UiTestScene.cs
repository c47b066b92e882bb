/*
 * Gives UI tests a running engine with a single canvas and turns pointer, text and key actions
 * into engine frames. The constructor builds the scene and steps once, so widgets can be added
 * straight away. An input helper first writes the input state and then steps, because the widgets
 * react only during a step. The caller disposes the scene, which disposes the engine.
 */
using System.Numerics;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Platform.Tests.Ui;

/// <summary>A headless engine with one canvas at the reference size; widgets are added by the test and driven through the input state.</summary>
internal sealed class UiTestScene : IDisposable
{
    private readonly TestEngine test = new();

    public UiTestScene()
    {
        Engine.Scenes.Register(0, scene =>
        {
            CanvasObject = scene.CreateObject("Canvas");
            Canvas = CanvasObject.AddComponent<Canvas>();
        });
        Engine.Scenes.LoadScene(0);
        Engine.Step(0.016f);
    }

    public Engine Engine => test.Engine;
    /// <summary>
    /// Set by the scene callback rather than the constructor body, hence null until scene 0 is
    /// built.
    /// </summary>
    public GameObject CanvasObject { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public UiSystem Ui => UiSystem.Of(Engine);

    /// <summary>Adds a widget at a canvas position (its centre) and size.</summary>
    public T Add<T>(Vector2 centre, Vector2 size, Action<T>? setUp = null) where T : UiElement, new()
    {
        var widget = CanvasObject.CreateChild(typeof(T).Name).AddComponent<T>();
        widget.anchor = Vector2.Zero;
        widget.position = centre;
        widget.size = size;
        // Runs after the placement, so a test may override anchor, position or size here.
        setUp?.Invoke(widget);
        return widget;
    }

    public void Press(Vector2 point) => Frame(true, point);
    /// <summary>
    /// Same input as Press; it becomes a drag only because the pointer was already down in the
    /// frame before.
    /// </summary>
    public void Drag(Vector2 point) => Frame(true, point);
    public void Release(Vector2 point) => Frame(false, point);

    public void Click(Vector2 point)
    {
        // Press and release need separate frames, otherwise the step would see only the final,
        // released state.
        Press(point);
        Release(point);
    }

    public void Type(string text)
    {
        Engine.Input.TypeText(text);
        Engine.Step(0.016f);
    }

    public void Key(Game.Platform.Input.Key key)
    {
        Engine.Input.PressKey(key);
        Engine.Step(0.016f);
    }

    private void Frame(bool down, Vector2 point)
    {
        Engine.Input.SetPointer(down, point);
        Engine.Step(0.016f);
    }

    public void Dispose() => test.Dispose();
}
