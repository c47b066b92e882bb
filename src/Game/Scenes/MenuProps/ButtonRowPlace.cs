using System.Numerics;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Widgets;

namespace Game.Scenes.MenuProps;

/// <summary>
/// Where a screen's row of target buttons stands for the text size: at a larger text size the row
/// stands lower and a little smaller, and the screen's panels, which keep clear of the row, take
/// the room it leaves above it. A row placed anew while its screen is shown flies to its new place.
/// </summary>
public sealed class ButtonRowPlace : Component
{
    /// <summary>Where the row stands at a larger text size: the height of its centres, and its buttons' size.</summary>
    public const float LowHeight = -0.2f;
    public const float LowScale = 2.0f;
    /// <summary>How far above the middle of the view the lowered row reaches, in canvas units (its top 0.9 below the eyes, 12 ahead).</summary>
    public const float LowRowTop = -44f;
    /// <summary>How much higher a row stands whose captions have two lines, so that the second stays above the floor.</summary>
    public const float TwoLineRise = 0.6f;
    // Canvas units per world unit at the buttons' distance (12 ahead, a 60-degree view 720 units high).
    private const float UnitsPerWorldUnit = 51.96f;

    private float rise;

    private readonly List<(TargetButton Button, Vector3 Home, float Scale)> row = new();
    private readonly List<(UiElement Block, float BottomAboveMiddle)> blocks = new();
    private bool? lowered;

    /// <summary>Adds a button of the row, standing where it was built.</summary>
    public void Add(TargetButton button)
    {
        row.Add((button, button.transform.position, button.transform.localScale.X));
        if (button.text?.text.Contains('\n', StringComparison.Ordinal) == true) rise = TwoLineRise;
    }

    /// <summary>Adds a panel that keeps clear of the row: it grows down no further than the row's top, nor past its own laid-out bottom.</summary>
    public void KeepClear(UiElement block, float bottomAboveMiddle) => blocks.Add((block, bottomAboveMiddle));

    /// <summary>How far above the middle of the view the row's top stands now, in canvas units.</summary>
    public float RowTop(float laidOutTop) => Lowered ? MathF.Min(laidOutTop, LowRowTop + rise * UnitsPerWorldUnit) : laidOutTop;

    private bool Lowered => UiSystem.Of(Engine).TextZoom.Scale > 1.001f;

    public float laidOutTop = MenuCanvas.ButtonRowTop;

    /// <summary>Puts the row and its panels' limits where the text size wants them.</summary>
    public void Place()
    {
        var low = Lowered;
        var moved = lowered is { } was && was != low;
        lowered = low;
        foreach (var (button, home, scale) in row)
        {
            var size = low ? MathF.Min(scale, LowScale) : scale;
            var place = low ? new Vector3(home.X, MathF.Min(home.Y, LowHeight + rise), home.Z) : home;
            button.originalPosition = place;
            button.transform.localScale = new Vector3(size, size, size);
            if (!button.HasStarted) button.transform.position = place;
        }
        foreach (var (block, bottom) in blocks)
            block.keepAboveMiddle = MathF.Min(RowTop(laidOutTop), bottom);
        // A row whose screen is shown goes to its new place at once.
        if (moved && gameObject.activeInHierarchy)
            foreach (var (button, _, _) in row)
                button.Return();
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
