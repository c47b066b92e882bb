using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Widgets;

namespace Game.Scenes.Props;

/// <summary>Builds the shootable target buttons that make up menus and panels.</summary>
public static class TargetButtonProp
{
    public const float Scale = 2.4f;
    private const float CaptionSize = 40f;
    private const float CaptionCharacter = 0.006f;

    /// <summary>
    /// A button under <paramref name="parent"/> at <paramref name="localPosition"/>, captioned
    /// <paramref name="caption"/>, glowing in <paramref name="glow"/>, turned to the player so it
    /// reads right before its first move. Pressing it while it is active marks it chosen. Its
    /// collider is tagged "Ui", so a drag that starts on it never turns the view.
    /// </summary>
    public static TargetButton Build(GameObject parent, string name, string caption, Vector3 localPosition,
        GameData gameData, Transform player, Color glow, float scale = Scale)
    {
        var holder = parent.CreateChild(name, localPosition);
        holder.tag = UiSystem.UiTag;
        holder.transform.localScale = new Vector3(scale, scale, scale);
        holder.AddComponent<MeshRenderer>().Set(GameMeshes.ForwardButtonTarget);
        holder.AddComponent<SphereCollider>().radius = 0.5f;
        holder.transform.LookAt(player.position);

        // The caption faces the player the same way the button's face does.
        // A caption of two lines keeps its first line where a one-line caption stands and adds the second below.
        var twoLines = caption.Contains('\n', StringComparison.Ordinal);
        var captionHolder = holder.CreateChild("Caption", new Vector3(0f, twoLines ? -0.72f + CaptionSize * CaptionCharacter / 2f : -0.72f, 0f));
        captionHolder.transform.localRotation = EulerAngles.ToRotation(0f, 180f, 0f);
        var label = captionHolder.AddComponent<WorldText>();
        label.text = caption;
        label.fontSize = CaptionSize;
        label.characterSize = CaptionCharacter;
        if (twoLines) label.alignment = TextAlignment.UpperCenter;

        var button = holder.AddComponent<TargetButton>();
        button.gameData = gameData;
        button.player = player;
        button.initialColor = glow;
        button.text = label;
        button.pressed.AddListener(() =>
        {
            if (!button.inactive) button.Selected();
        });
        return button;
    }
}
