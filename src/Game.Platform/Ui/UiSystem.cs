using System.Numerics;
using Game.Platform.Input;
using Game.Platform.Rendering;

namespace Game.Platform.Ui;

/// <summary>
/// Routes the pointer and the keyboard to the widgets of one engine, once per frame: a press goes
/// to the topmost interactive element under it, drags and the release go to the same element, and
/// typing goes to the focused text field. It also answers whether a screen point is over the
/// interface, which the look control uses to ignore drags that start on a control.
/// </summary>
public sealed class UiSystem
{
    public const string UiTag = "Ui";

    private readonly Engine engine;
    private readonly List<UiElement> scratchElements = new();
    private readonly List<Canvas> scratchCanvases = new();
    private long processedFrame = -1;
    private int activeFinger;
    private UiElement? pressed;

    private UiSystem(Engine engine)
    {
        this.engine = engine;
        TextZoom = new TextZoom(engine);
    }

    /// <summary>The player's text size and how the canvases' blocks grow with it.</summary>
    public TextZoom TextZoom { get; }

    /// <summary>
    /// How wide a line of plain text is at a font size, in the units of the size: measured with the
    /// window's font while a window draws, estimated (a little wide) where none does.
    /// </summary>
    public Func<string, float, float> TextWidth { get; set; } = EstimatedWidth;

    /// <summary>A width no less than most lines of the game's font take: 0.58 of the size per character.</summary>
    public static float EstimatedWidth(string line, float size) => line.Length * size * 0.58f;

    public static UiSystem Of(Engine engine)
    {
        var existing = engine.Services.Get<UiSystem>();
        if (existing is not null) return existing;
        var created = new UiSystem(engine);
        engine.Services.Set(created);
        return created;
    }

    private readonly List<Key> keysTaken = new();
    private long keysTakenFrame = -1;

    /// <summary>
    /// True when a key pressed this frame is free for the screen's own use: no text field has it
    /// (typing goes there) and none took it this frame (Escape or Enter that left a field).
    /// </summary>
    public bool IsKeyFree(Key key) =>
        Focused is null && !(keysTakenFrame == engine.Time.frameCount && keysTaken.Contains(key)) && engine.Input.GetKeyDown(key);

    internal void NoteKeyTaken(Key key)
    {
        if (keysTakenFrame != engine.Time.frameCount)
        {
            keysTaken.Clear();
            keysTakenFrame = engine.Time.frameCount;
        }
        keysTaken.Add(key);
    }

    /// <summary>The text field that receives typing, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The element the held pointer went down on, or null.</summary>
    public UiElement? Pressed => pressed;

    /// <summary>
    /// True when <paramref name="screenPoint"/> (pixels, origin bottom-left) is over a widget that
    /// catches the pointer, or over a collider tagged "Ui" seen from the main camera.
    /// </summary>
    public bool IsPointerOverUi(Vector2 screenPoint)
    {
        if (ElementAt(screenPoint) is not null) return true;
        var camera = engine.Scenes.MainCamera;
        return camera is not null
            && engine.Physics.Raycast(camera.ScreenPointToRay(screenPoint), out var hit)
            && hit.gameObject.CompareTag(UiTag);
    }

    /// <summary>The topmost live element under a screen point that catches the pointer, or null.</summary>
    public UiElement? ElementAt(Vector2 screenPoint)
    {
        SortedCanvases(scratchCanvases);
        for (var c = scratchCanvases.Count - 1; c >= 0; c--)
        {
            scratchElements.Clear();
            scratchCanvases[c].CollectElements(scratchElements);
            for (var i = scratchElements.Count - 1; i >= 0; i--)
            {
                var element = scratchElements[i];
                if (element.raycastTarget && element.GetScreenRect().Contains(screenPoint)) return element;
            }
        }
        return null;
    }

    /// <summary>The live canvases, lowest <see cref="Canvas.sortingOrder"/> first (drawing order).</summary>
    public void SortedCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var canvas in RenderRegistry.Of(engine).Canvases)
        {
            if (!canvas.IsLive) continue;
            var at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > canvas.sortingOrder) at--;
            into.Insert(at, canvas);
        }
    }

    public void Focus(InputField? field)
    {
        if (ReferenceEquals(field, Focused)) return;
        var previous = Focused;
        Focused = null;
        previous?.LoseFocus();
        if (field is null || !field.IsLive) return;
        Focused = field;
        field.GainFocus();
    }

    /// <summary>Handles this frame's pointer and typing; runs at most once per frame.</summary>
    internal void ProcessFrame()
    {
        var frame = engine.Time.frameCount;
        if (frame == processedFrame) return;
        processedFrame = frame;

        var input = engine.Input;
        foreach (var touch in input.Touches) HandleTouch(touch);

        var field = Focused;
        if (field is null) return;
        var characters = input.TypedCharacters;
        for (var i = 0; i < characters.Count && ReferenceEquals(Focused, field); i++) field.ProcessCharacter(characters[i]);
        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count && ReferenceEquals(Focused, field); i++) field.ProcessKey(keys[i]);
    }

    internal void Forget(UiElement element)
    {
        if (ReferenceEquals(pressed, element)) pressed = null;
        if (ReferenceEquals(Focused, element)) Focus(null);
    }

    private void HandleTouch(Touch touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Began when pressed is null:
                var target = ElementAt(touch.position);
                if (Focused is not null && !ReferenceEquals(target, Focused)) Focus(null);
                if (target is null || !target.IsInteractable) return;
                pressed = target;
                activeFinger = touch.fingerId;
                target.OnUiPointerDown(touch.position);
                break;
            case TouchPhase.Moved when pressed is not null && touch.fingerId == activeFinger:
                pressed.OnUiPointerDrag(touch.position);
                break;
            case TouchPhase.Ended when pressed is not null && touch.fingerId == activeFinger:
                var element = pressed;
                pressed = null;
                var over = ReferenceEquals(ElementAt(touch.position), element);
                element.OnUiPointerUp(touch.position, over);
                break;
        }
    }
}
