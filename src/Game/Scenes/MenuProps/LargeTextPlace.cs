using System.Numerics;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Scenes.MenuProps;

/// <summary>
/// Where a part of a menu screen stands while the text is larger than laid out: its own place and
/// size there (a panel stacked below another, a hint in a narrower box on more lines), so that its
/// block can grow with the text where the laid-out place leaves it no room. At 100 % it stands as
/// laid out.
/// </summary>
public sealed class LargeTextPlace : Component
{
    private UiElement element = null!;
    private (Vector2 Position, Vector2 Size, Vector2 MostZoom) home;
    private (Vector2 Position, Vector2 Size, Vector2 MostZoom) large;
    private (string Home, string Large)? texts;
    private bool? shownLarge;

    /// <summary>Has <paramref name="element"/> stand at <paramref name="position"/>, <paramref name="size"/> big (and grow no more than <paramref name="mostZoom"/>) while the text is larger.</summary>
    public static T Set<T>(T element, Vector2 position, Vector2 size, float mostZoom = float.PositiveInfinity) where T : UiElement
    {
        var place = element.gameObject.AddComponent<LargeTextPlace>();
        place.element = element;
        place.home = (element.position, element.size, element.maxTextZoom);
        place.large = (position, size, new Vector2(mostZoom, mostZoom));
        place.Follow();
        return element;
    }

    /// <summary>Has <paramref name="label"/> read <paramref name="text"/> (the same words, broken otherwise) while the text is larger.</summary>
    public static void Reads(Game.Platform.Rendering.TextLabel label, string text)
    {
        var place = label.GetComponent<LargeTextPlace>() ?? throw new InvalidOperationException($"'{label.gameObject.name}' has no place of its own at a larger text size.");
        place.texts = (label.text, text);
        place.shownLarge = null;
        place.Follow();
    }

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (element is null) return;
        var isLarge = UiSystem.Of(Engine).TextZoom.Scale > 1.001f;
        if (shownLarge == isLarge) return;
        shownLarge = isLarge;
        var (position, size, mostZoom) = isLarge ? large : home;
        element.position = position;
        element.size = size;
        element.maxTextZoom = mostZoom;
        if (texts is { } words && element is Game.Platform.Rendering.TextLabel label) label.text = isLarge ? words.Large : words.Home;
    }
}
