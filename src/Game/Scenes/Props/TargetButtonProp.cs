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

    /// <summary>
    /// A button under <paramref name="parent"/> at <paramref name="localPosition"/>, captioned
    /// <paramref name="caption"/>, glowing in <paramref name="glow"/>. Its collider is tagged "Ui",
    /// so a drag that starts on it never turns the view.
    /// </summary>
    public static TargetButton Build(GameObject parent, string name, string caption, Vector3 localPosition,
        GameData gameData, Transform player, Color glow, float scale = Scale)
    {
        var holder = parent.CreateChild(name, localPosition);
        holder.tag = UiSystem.UiTag;
        holder.transform.localScale = new Vector3(scale, scale, scale);
        holder.AddComponent<MeshRenderer>().Set(Mesh.ButtonTarget);
        holder.AddComponent<SphereCollider>().radius = 0.5f;

        var label = holder.CreateChild("Caption", new Vector3(0f, -0.72f, 0f)).AddComponent<WorldText>();
        label.text = caption;
        label.fontSize = 40f;
        label.characterSize = 0.006f;

        var button = holder.AddComponent<TargetButton>();
        button.gameData = gameData;
        button.player = player;
        button.initialColor = glow;
        button.text = label;
        return button;
    }

    /// <summary>
    /// Turns a built button's face and caption round to its forward axis. A button keeps its
    /// forward axis on the player while it sways and flies, and the target's face and a caption
    /// both show towards −z; turned, they show towards the player. The button is also turned to
    /// the player at once, so it reads right before its first move.
    /// </summary>
    public static void FacePlayer(TargetButton button)
    {
        var renderer = button.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"Target button '{button.gameObject.name}' has no mesh renderer to turn.");
        renderer.mesh = TurnedButtonTarget.Value;
        if (button.text is { } caption) caption.transform.localRotation = EulerAngles.ToRotation(0f, 180f, 0f);
        if (button.player is { } player) button.transform.LookAt(player.position);
    }

    private static readonly Lazy<Mesh> TurnedButtonTarget = new(() =>
    {
        var source = Mesh.ButtonTarget;
        var turn = Matrix4x4.CreateRotationY(MathF.PI);
        var parts = source.Data.SubMeshes.Select(part => new SubMeshData(
            part.Positions.Select(p => Vector3.Transform(p, turn)).ToArray(),
            part.Normals.Select(n => Vector3.TransformNormal(n, turn)).ToArray(),
            part.Indices.ToArray())).ToArray();
        return Mesh.Custom("ButtonTargetFacingForward", new MeshData(parts), source.DefaultColors);
    });
}
