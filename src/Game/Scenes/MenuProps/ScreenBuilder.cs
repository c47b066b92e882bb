using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Scenes.Props;
using Game.Widgets;

namespace Game.Scenes.MenuProps;

/// <summary>
/// Builds the menu's screens: each screen is an object whose direct children are its target
/// buttons, standing in a row in front of the player, so that the first button to finish flying
/// away hides the whole screen.
/// </summary>
public sealed class ScreenBuilder(Scene scene, GameData gameData, Transform player)
{
    /// <summary>How far ahead of the player the buttons stand.</summary>
    public const float Depth = 12f;
    /// <summary>The height of the main row of buttons, a little below the eyes; the floor is at −2.</summary>
    public const float RowHeight = 1f;
    public const float BackScale = 1.6f;
    /// <summary>
    /// The sideways sway of buttons standing close in a row (four across): small enough that two
    /// neighbours swaying towards each other keep their captions apart and stay easy to hit.
    /// </summary>
    public const float CloseRowSway = 0.4f;

    public static readonly Color Blue = new(0.2f, 0.6f, 1f, 1f);
    public static readonly Color Red = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color Green = new(0.2f, 1f, 0.45f, 1f);
    public static readonly Color Gold = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color Violet = new(0.7f, 0.45f, 1f, 1f);
    public static readonly Color Silver = new(0.75f, 0.8f, 0.9f, 1f);
    public static readonly Color Amber = new(1f, 0.55f, 0.15f, 1f);

    /// <summary>Where the "Back" choice stands on every screen: low and to the right.</summary>
    public static readonly Vector2 BackPlace = new(10.2f, -0.6f);

    public GameObject Screen(string name, bool shown = false)
    {
        var screen = scene.CreateObject(name);
        screen.SetActive(shown);
        return screen;
    }

    /// <summary>
    /// A button of <paramref name="screen"/> at (x, y) on the screen's plane. Pressing an active
    /// button marks it chosen; <paramref name="onRelease"/> runs when it is released over it.
    /// </summary>
    public TargetButton Button(GameObject screen, string name, string caption, float x, float y, Color glow,
        Action onRelease, float scale = TargetButtonProp.Scale)
    {
        var position = new Vector3(x, y, Depth);
        var button = TargetButtonProp.Build(screen, name, caption, position, gameData, player, glow, scale);
        button.released.AddListener(onRelease);
        return button;
    }

    /// <summary>
    /// A button that does its work without leaving the screen (leafing help, opening a page): its
    /// face lights red while held and turns white again on release.
    /// </summary>
    public TargetButton InPlaceButton(GameObject screen, string name, string caption, float x, float y, Color glow,
        Action onRelease, float scale = TargetButtonProp.Scale)
    {
        var button = Button(screen, name, caption, x, y, glow, onRelease, scale);
        button.released.AddListener(() => button.GetComponent<MeshRenderer>()!.materials[0].color = Color.White);
        return button;
    }

    public TargetButton Back(GameObject screen, Action onRelease) =>
        Button(screen, "Back", "Back", BackPlace.X, BackPlace.Y, Amber, onRelease, BackScale);

    /// <summary>The x positions of <paramref name="count"/> buttons spread evenly, <paramref name="spacing"/> apart, centred.</summary>
    public static float[] Row(int count, float spacing)
    {
        var xs = new float[count];
        for (var i = 0; i < count; i++) xs[i] = (i - (count - 1) / 2f) * spacing;
        return xs;
    }
}
