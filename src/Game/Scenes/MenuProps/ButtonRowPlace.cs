using System.Numerics;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Widgets;

namespace Game.Scenes.MenuProps;

/// <summary>
/// Where a screen's row of target buttons stands for the text size: at a larger text size the row
/// stands nearer and low in the view, just above the floor as seen from the eyes, at the same size
/// and spacing on the screen as far away it would be a little smaller; the screen's panels, which
/// keep clear of the row, take the room it leaves above it. A row placed anew while its screen is
/// shown flies to its new place.
/// </summary>
public sealed class ButtonRowPlace : Component
{
    /// <summary>How far ahead the lowered row stands, and the height of its centres there (the eyes are at 1.7, the floor at −2).</summary>
    public const float LowDepth = 6.5f;
    public const float LowHeight = -0.6f;
    /// <summary>The lowered buttons' size: on the screen as a 1.6 button twelve ahead.</summary>
    public const float LowScale = 1.6f * LowDepth / ScreenBuilder.Depth;
    /// <summary>How far above the middle of the view the lowered row reaches, in canvas units (its centres 2.3 below the eyes, 6.5 ahead).</summary>
    public const float LowRowTop = -(EyeHeight - LowHeight - LowScale / 2f) * UnitsAtLowDepth;
    /// <summary>How much higher a lowered row stands whose captions have two lines, so that the second stays in view.</summary>
    public const float TwoLineRise = 0.3f;
    /// <summary>How much lower than the row the corner buttons stand when lowered, so that they stand apart from its ends.</summary>
    public const float CornerDrop = 0.15f;
    private const float EyeHeight = 1.7f;
    // Canvas units per world unit at the lowered row's distance (a 60-degree view 720 units high).
    private const float UnitsAtLowDepth = 360f / 0.57735f / LowDepth;

    private float rise;

    private readonly List<(TargetButton Button, Vector3 Home, float Scale, bool Corner)> row = new();
    private readonly List<(UiElement Block, float BottomAboveMiddle)> blocks = new();
    private bool? lowered;

    /// <summary>Adds a button of the row, standing where it was built.</summary>
    public void Add(TargetButton button)
    {
        row.Add((button, button.transform.position, button.transform.localScale.X, false));
        if (button.text?.text.Contains('\n', StringComparison.Ordinal) == true) rise = TwoLineRise;
    }

    /// <summary>Adds a corner button (Back, Settings): at a larger text size it stands as low as the row, at its own side.</summary>
    public void AddCorner(TargetButton button) =>
        row.Add((button, button.transform.position, button.transform.localScale.X, true));

    /// <summary>Adds a panel that keeps clear of the row: it grows down no further than the row's top, nor past its own laid-out bottom.</summary>
    public void KeepClear(UiElement block, float bottomAboveMiddle) => blocks.Add((block, bottomAboveMiddle));

    /// <summary>How far above the middle of the view the row's top stands now, in canvas units.</summary>
    public float RowTop(float laidOutTop) => Lowered ? MathF.Min(laidOutTop, LowRowTop + rise * UnitsAtLowDepth) : laidOutTop;

    private bool Lowered => UiSystem.Of(Engine).TextZoom.Scale > 1.001f;

    public float laidOutTop = MenuCanvas.ButtonRowTop;

    /// <summary>Puts the row and its panels' limits where the text size wants them.</summary>
    public void Place()
    {
        var low = Lowered;
        var moved = lowered is { } was && was != low;
        lowered = low;
        foreach (var (button, home, scale, corner) in row)
        {
            // Nearer by the same share sideways, so the row keeps its spacing on the screen.
            var size = low ? MathF.Min(scale, 1.6f) * LowDepth / home.Z : scale;
            var place = low ? new Vector3(home.X * LowDepth / home.Z, corner ? LowHeight - CornerDrop : LowHeight + rise, LowDepth) : home;
            button.originalPosition = place;
            button.transform.localScale = new Vector3(size, size, size);
            if (!button.HasStarted) button.transform.position = place;
        }
        foreach (var (block, bottom) in blocks)
            block.keepAboveMiddle = MathF.Min(RowTop(laidOutTop), bottom);
        // A row whose screen is shown goes to its new place at once (one flying off with its screen goes on). A
        // button not awake yet is only now being shown for the first time: it takes its new place as its home
        // when it wakes, and the screen's own return brings it there.
        if (moved && gameObject.activeInHierarchy)
            foreach (var (button, _, _, _) in row)
                if (!button.Dispersing && button.IsAwake) button.Return();
    }

    protected override void OnEnable()
    {
        if (row.Count > 0) Place();
    }

    protected override void Update()
    {
        if (lowered != Lowered) Place();
    }
}
