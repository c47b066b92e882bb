using System.Numerics;
using Game.Accessibility;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Scenes.Props;

/// <summary>The counters of a built HUD, which each scene fills with its own display components.</summary>
public sealed record HudParts(GameObject Root, TextLabel Bullets, TextLabel TargetsLeft);

/// <summary>
/// The HUD of a turn and the start countdown, as the battle and practice scenes show them: a
/// crosshair, the shots and targets-left counters, and a fire button on each side of which the
/// hand setting shows one (the space bar fires too).
/// </summary>
public static class HudProp
{
    /// <summary>Builds the HUD under <paramref name="canvas"/>, hidden; its fire buttons call <paramref name="shooting"/>.</summary>
    public static HudParts Build(GameObject canvas, GameData gameData, PlayerShooting shooting, string targetsCaption,
        bool defending, string? legend = null)
    {
        var root = canvas.CreateChild("Hud");
        UiKit.Label(root, "Crosshair", "<size=44>+</size>", UiKit.Centre, Vector2.Zero, new Vector2(60f, 60f), fontSize: 44f);
        UiKit.Label(root, "Bullets caption", "SHOTS", UiKit.BottomCentre, new Vector2(0f, 78f), new Vector2(360f, 30f), fontSize: 22f);
        var bullets = UiKit.Label(root, "Bullets", "", UiKit.BottomCentre, new Vector2(0f, 20f), new Vector2(360f, 60f), fontSize: 50f);
        UiKit.Label(root, "Targets left caption", targetsCaption, UiKit.TopRight, new Vector2(-24f, -18f), new Vector2(360f, 30f),
            fontSize: 22f, alignment: TextAlignment.UpperRight);
        var targetsLeft = UiKit.Label(root, "Targets left", "", UiKit.TopRight, new Vector2(-24f, -48f), new Vector2(360f, 60f),
            fontSize: 50f, alignment: TextAlignment.UpperRight);
        // What the marks on the targets mean, in words: the colours alone say it only to some.
        if (legend is not null)
            UiKit.Label(root, "Marks", legend, UiKit.TopRight, new Vector2(-24f, -110f), new Vector2(420f, 56f),
                fontSize: 20f, alignment: TextAlignment.UpperRight);

        var shootRight = UiKit.Button(root, "Fire right", "FIRE", UiKit.BottomRight, new Vector2(-40f, 40f), new Vector2(190f, 190f), 40f);
        var shootLeft = UiKit.Button(root, "Fire left", "FIRE", UiKit.BottomLeft, new Vector2(40f, 40f), new Vector2(190f, 190f), 40f);
        // The pad fires with its own trigger; its highlight has no business on the fire buttons.
        shootRight.choosableByPad = false;
        shootLeft.choosableByPad = false;
        foreach (var button in new[] { shootRight, shootLeft })
        {
            // A large target already: grown more it would hide the field.
            button.maxTextZoom = new Vector2(1.25f, 1.25f);
            // The side's colour of the palette, deeper at rest and lighter when pressed.
            var tint = button.gameObject.AddComponent<PaletteFireButton>();
            tint.button = button;
            tint.defending = defending;
            button.onClick.AddListener(shooting.Shoot);
            button.gameObject.SetActive(false);
        }

        var hud = root.AddComponent<Hud>();
        hud.gameData = gameData;
        hud.shooting = shooting;
        hud.shootRight = shootRight.gameObject;
        hud.shootLeft = shootLeft.gameObject;
        // The countdown shows the HUD when it ends.
        root.SetActive(false);
        return new HudParts(root, bullets, targetsLeft);
    }

    /// <summary>The start countdown under <paramref name="canvas"/>, with an optional line under the seconds; it runs when active.</summary>
    public static GameObject Countdown(GameObject canvas, string? subtitle = null)
    {
        var countdown = canvas.CreateChild("Countdown");
        // It covers the screen only to lay out its labels; the pointer goes through to the look control.
        var cover = countdown.AddComponent<UiElement>();
        cover.fillParent = true;
        cover.raycastTarget = false;
        UiKit.Label(countdown, "Seconds", Battle.Countdown.Seconds.ToString(), UiKit.Centre, new Vector2(0f, 60f), new Vector2(400f, 260f), fontSize: 220f)
            .maxTextZoom = Vector2.One;
        if (subtitle is not null)
            UiKit.Label(countdown, "Subtitle", subtitle, UiKit.Centre, new Vector2(0f, -110f), new Vector2(600f, 50f), fontSize: 36f);
        countdown.AddComponent<Battle.Countdown>();
        return countdown;
    }
}
