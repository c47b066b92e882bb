using System.Numerics;
using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Widgets;

namespace Game.Controls;

/// <summary>
/// The pad's way through every screen: while the pad is in use, a bright frame stands on one of
/// the choices in view (the menu's target buttons, the buttons, toggles, sliders and text fields of
/// a panel), the d-pad or the left stick moves it to the nearest choice in that direction, the
/// choose action (A) presses it, and the shoulder buttons move a highlighted slider (the frame
/// then says so). The keyboard's arrows move it too, and Enter presses it, where no action heard
/// in menus holds an arrow and the screen does not use the arrows for itself.
/// An open pause menu or on-screen keyboard keeps the frame among its own buttons.
/// </summary>
public sealed class PadNavigator : Component
{
    /// <summary>How far the left stick must lean to move the frame, and how long it waits before moving on while held.</summary>
    public const float StickStep = 0.5f;
    public const float StickRepeatSeconds = 0.35f;
    /// <summary>The frame's bars, in reference pixels, and how far it stands outside its choice.</summary>
    public const float FrameThickness = 6f;
    public const float FrameMargin = 10f;
    public static readonly Color FrameColor = new(1f, 0.92f, 0.2f, 1f);

    private readonly List<Choice> choices = new();
    private object? highlighted;
    private Vector2 lastCentre;
    private bool stickHeld;
    private float stickWait;
    private Canvas canvas = null!;
    private readonly UiPanel[] bars = new UiPanel[4];
    private TextLabel hint = null!;

    public const string SliderHint = "LB and RB move the slider";

    /// <summary>What the frame stands on: a <see cref="TargetButton"/> or a <see cref="Button"/>; null when none is shown.</summary>
    public object? Highlighted => highlighted;

    /// <summary>Every choice the frame can stand on now (as of this frame's update).</summary>
    public IEnumerable<object> Choices => choices.Select(choice => choice.Target);

    /// <summary>Where a press of the d-pad towards <paramref name="direction"/> would take the frame from <paramref name="from"/> (a choice in view now), or null.</summary>
    public object? Neighbour(object from, Vector2 direction) =>
        choices.FirstOrDefault(choice => ReferenceEquals(choice.Target, from)) is { } start ? Towards(start, direction)?.Target : null;

    /// <summary>True while the pad's frame stands on a choice in <paramref name="engine"/>'s scene (its press then chooses, not fires).</summary>
    public static bool IsHighlighting(Engine engine) =>
        engine.Scenes.ActiveScene?.FindObjectOfType<PadNavigator>() is { Highlighted: not null };

    protected override void Awake()
    {
        var holder = gameObject.CreateChild("Pad highlight");
        canvas = holder.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        canvas.referenceResolution = new Vector2(1280f, 720f);
        canvas.expand = true;
        for (var i = 0; i < bars.Length; i++)
        {
            var bar = holder.CreateChild($"Frame bar {i}").AddComponent<UiPanel>();
            bar.color = FrameColor;
            bar.cornerRoundness = 0f;
            bar.anchor = Vector2.Zero;
            bar.pivot = Vector2.Zero;
            // The frame follows its choice's drawn rectangle, which already holds the text size's growth.
            bar.maxTextZoom = Vector2.One;
            bars[i] = bar;
        }
        hint = holder.CreateChild("Slider hint").AddComponent<TextLabel>();
        hint.text = SliderHint;
        hint.fontSize = 24f;
        hint.color = FrameColor;
        // Where the menu's notices stand, clear of every row.
        hint.anchor = new Vector2(0.5f, 0f);
        hint.pivot = new Vector2(0.5f, 0f);
        hint.position = new Vector2(0f, 120f);
        hint.size = new Vector2(520f, 30f);
        hint.raycastTarget = false;
        holder.SetActive(false);
    }

    protected override void Update()
    {
        var controls = GameControls.Of(Engine);
        // A player without a pad or the arrows costs no walk over the scene.
        if (!controls.HighlightInUse)
        {
            choices.Clear();
            Show(null);
            return;
        }
        Collect();
        if (choices.Count == 0)
        {
            Show(null);
            return;
        }
        var current = choices.FirstOrDefault(choice => ReferenceEquals(choice.Target, highlighted));
        if (current is null)
        {
            current = Nearest(lastCentre, choices) ?? First(choices);
            highlighted = current.Target;
        }
        if (controls.Listening)
        {
            Show(current);
            return;
        }
        if ((Step() ?? controls.ArrowStep()) is { } direction && Towards(current, direction) is { } next)
        {
            current = next;
            highlighted = next.Target;
        }
        // The shoulder buttons move a highlighted slider.
        if (current.Adjust is { } adjust)
        {
            if (Engine.Input.GetPadButtonDown(PadButton.LeftShoulder)) adjust(-1);
            if (Engine.Input.GetPadButtonDown(PadButton.RightShoulder)) adjust(+1);
        }
        Show(current);
        if (controls.Pressed(GameAction.Choose, padToo: true) || (!controls.PadInUse && UiSystem.Of(Engine).IsKeyFree(Key.Enter))) current.Choose();
    }

    private Vector2? Step()
    {
        var input = Engine.Input;
        if (input.GetPadButtonDown(PadButton.DPadUp)) return Vector2.UnitY;
        if (input.GetPadButtonDown(PadButton.DPadDown)) return -Vector2.UnitY;
        if (input.GetPadButtonDown(PadButton.DPadLeft)) return -Vector2.UnitX;
        if (input.GetPadButtonDown(PadButton.DPadRight)) return Vector2.UnitX;
        var stick = input.leftStick;
        if (stick.Length() < StickStep)
        {
            stickHeld = false;
            return null;
        }
        if (stickHeld)
        {
            stickWait -= Engine.Time.deltaTime;
            if (stickWait > 0f) return null;
        }
        stickHeld = true;
        stickWait = StickRepeatSeconds;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, MathF.Sign(stick.Y));
    }

    // Beyond any distance on a screen: a choice outside the beam ranks after every choice in it.
    private const float OutsideBeam = 100000f;

    // The nearest choice whose centre lies in the direction. Those in the beam (overlapping the
    // current one across the direction: the row below, the column beside) come first, so a small
    // tick box under a long slider is not passed over for the next slider straight below.
    private Choice? Towards(Choice from, Vector2 direction)
    {
        Choice? best = null;
        var bestScore = float.MaxValue;
        var fromHalfAcross = MathF.Abs(from.HalfSize.X * direction.Y) + MathF.Abs(from.HalfSize.Y * direction.X);
        foreach (var choice in choices)
        {
            if (ReferenceEquals(choice, from)) continue;
            var offset = choice.Centre - from.Centre;
            var along = Vector2.Dot(offset, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            var halfAcross = MathF.Abs(choice.HalfSize.X * direction.Y) + MathF.Abs(choice.HalfSize.Y * direction.X);
            var score = across < fromHalfAcross + halfAcross ? along : OutsideBeam + along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = choice;
            }
        }
        return best;
    }

    private static Choice? Nearest(Vector2 point, List<Choice> among) =>
        point == Vector2.Zero ? null : among.MinBy(choice => Vector2.DistanceSquared(choice.Centre, point));

    // Reading order: the highest row first, then from the left.
    private static Choice First(List<Choice> among) =>
        among.OrderByDescending(choice => MathF.Round(choice.Centre.Y / 40f)).ThenBy(choice => choice.Centre.X).First();

    private void Show(Choice? choice)
    {
        if (choice is null)
        {
            highlighted = null;
            if (canvas.gameObject.activeSelf) canvas.gameObject.SetActive(false);
            return;
        }
        lastCentre = choice.Centre;
        if (!canvas.gameObject.activeSelf) canvas.gameObject.SetActive(true);
        var scale = canvas.scaleFactor;
        var centre = choice.Centre / scale;
        var half = choice.HalfSize / scale + new Vector2(FrameMargin);
        var low = centre - half;
        var size = half * 2f;
        Place(bars[0], low, new Vector2(size.X, FrameThickness));
        Place(bars[1], new Vector2(low.X, low.Y + size.Y - FrameThickness), new Vector2(size.X, FrameThickness));
        Place(bars[2], low, new Vector2(FrameThickness, size.Y));
        Place(bars[3], new Vector2(low.X + size.X - FrameThickness, low.Y), new Vector2(FrameThickness, size.Y));
        hint.gameObject.SetActive(choice.Adjust is not null);
    }

    private static void Place(UiPanel bar, Vector2 at, Vector2 size)
    {
        bar.position = at;
        bar.size = size;
    }

    private void Collect()
    {
        choices.Clear();
        var scene = gameObject.scene;
        if (ModalPanel(scene) is { } modal)
        {
            AddWidgets(modal.GetComponentsInChildren<Button>(), modal.GetComponentsInChildren<Toggle>(),
                modal.GetComponentsInChildren<Slider>(), modal.GetComponentsInChildren<InputField>());
            return;
        }
        foreach (var button in scene.FindObjectsOfType<TargetButton>()) AddTarget(button);
        AddWidgets(scene.FindObjectsOfType<Button>(), scene.FindObjectsOfType<Toggle>(), scene.FindObjectsOfType<Slider>(), scene.FindObjectsOfType<InputField>());
    }

    private void AddWidgets(List<Button> buttons, List<Toggle> toggles, List<Slider> sliders, List<InputField> fields)
    {
        foreach (var button in buttons) AddButton(button);
        foreach (var toggle in toggles)
            if (toggle.interactable && Shown(toggle)) AddElement(toggle, () => toggle.isOn = !toggle.isOn);
        foreach (var slider in sliders)
            if (slider.interactable && Shown(slider)) AddElement(slider, static () => { }, steps => Nudge(slider, steps));
        foreach (var field in fields)
            if (field.interactable && !field.isFocused && Shown(field)) AddElement(field, field.ActivateInputField);
    }

    /// <summary>A twentieth of the slider's range per step (at least one whole number where it holds whole numbers).</summary>
    public static void Nudge(Slider slider, int steps)
    {
        var step = (slider.maxValue - slider.minValue) / 20f;
        if (slider.wholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        slider.value = Math.Clamp(slider.value + steps * step, slider.minValue, slider.maxValue);
    }

    private bool Shown(UiElement element) =>
        element.IsLive && element.gameObject.activeInHierarchy && element.Canvas is { IsLive: true } owner && !ReferenceEquals(owner, canvas);

    private void AddElement(UiElement element, Action choose, Action<int>? adjust = null)
    {
        var rect = element.GetScreenRect();
        choices.Add(new Choice(element, rect.center, new Vector2(rect.width, rect.height) / 2f, choose, adjust));
    }

    // A panel that takes the pad while it is open: the pause menu, the on-screen keyboard.
    private static GameObject? ModalPanel(Scene scene)
    {
        if (scene.FindObjectOfType<OnScreenKeyboard>() is { IsOpen: true } keyboard) return keyboard.panel;
        if (scene.FindObjectOfType<Desktop.PauseMenu>() is { IsOpen: true } pause) return pause.panel;
        return null;
    }

    private void AddTarget(TargetButton button)
    {
        if (button.inactive || !button.IsLive || !button.gameObject.activeInHierarchy) return;
        var camera = Engine.Scenes.MainCamera;
        if (camera is null) return;
        var centre = camera.WorldToScreenPoint(button.transform.position);
        if (!(centre.Z > 0f)) return;
        var edge = camera.WorldToScreenPoint(button.transform.position + camera.transform.right * (button.transform.lossyScale.X / 2f));
        var radius = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(edge.X, edge.Y));
        var point = new Vector2(centre.X, centre.Y);
        var screen = Engine.Screen;
        if (!float.IsFinite(radius) || point.X < 0f || point.Y < 0f || point.X > screen.Width || point.Y > screen.Height) return;
        choices.Add(new Choice(button, point, new Vector2(radius), button.Choose));
    }

    private void AddButton(Button button)
    {
        if (button.choosableByPad && button.interactable && Shown(button)) AddElement(button, button.Click);
    }

    private sealed record Choice(object Target, Vector2 Centre, Vector2 HalfSize, Action Choose, Action<int>? Adjust = null);
}
