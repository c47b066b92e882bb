/*
 * Builds a scene for measuring draw submission, with meshes, trails, lights, world text and a HUD
 * in view together. Build creates the objects at fixed positions with no random draws, so runs
 * start from the same layout. Targets and bullets get a Mover, which starts a looping tween on the
 * path Build assigned to it. ClockText changes one HUD label per frame, so text work is part of
 * the load as well.
 */
using System.Numerics;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Tweens;
using Game.Platform.Ui;

namespace Game.Render.Bench;

/// <summary>
/// A scene the size of a battle: the arena, 19 targets sweeping along paths, bullets with trails,
/// 10 button targets with glow rings and captions, the hand with the gun, lights and the HUD.
/// </summary>
internal static class BattleScene
{
    public const int Targets = 19;
    public const int Buttons = 10;
    public const int Bullets = 6;

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.tag = "MainCamera";
        camera.transform.position = new Vector3(0f, 1.7f, -8f);
        camera.AddComponent<Camera>();
        var hand = camera.CreateChild("Right Hand", new Vector3(0.32f, -0.34f, 0.72f));
        hand.AddComponent<MeshRenderer>().Set(Mesh.Hand());
        hand.CreateChild("Gun").AddComponent<MeshRenderer>().Set(Mesh.Gun);

        var floor = scene.CreateObject("Floor");
        floor.transform.localScale = new Vector3(60f, 0.1f, 60f);
        floor.AddComponent<MeshRenderer>().Set(Mesh.Box, new Color(0.2f, 0.2f, 0.24f));
        var arena = scene.CreateObject("Arena");
        arena.transform.localScale = new Vector3(24f, 8f, 24f);
        var arenaRenderer = arena.AddComponent<MeshRenderer>().Set(Mesh.Arena(8));
        // Index 3 relies on the arena mesh giving its renderer at least four materials.
        arenaRenderer.materials[3].color = new Color(0.2f, 0.6f, 1f);

        for (var i = 0; i < 3; i++)
        {
            var light = scene.CreateObject($"Light {i}");
            // The lights stand at x -6, 0 and 6; the middle one is the spot light and the outer
            // two are point lights.
            light.transform.position = new Vector3(-6f + 6f * i, 7f, 4f);
            light.transform.LookAt(new Vector3(0f, 2f, 10f));
            var l = light.AddComponent<Light>();
            l.type = i == 1 ? LightType.Spot : LightType.Point;
            l.range = 35f;
            l.spotAngle = 45f;
        }

        for (var i = 0; i < Targets; i++)
        {
            var target = scene.CreateObject($"Target {i}");
            target.tag = "Target";
            // Remainders spread the targets over four heights and three depths while x grows by 1.
            // Target 7 stands at x -2, y 1 + 3 * 1.2 = 4.6 and z 8 + 1 * 3 = 11.
            var start = new Vector3(-9f + i, 1f + i % 4 * 1.2f, 8f + i % 3 * 3f);
            target.transform.position = start;
            // Indices 0, 3, 6 up to 18 are red, which makes 7 red targets and 12 white ones.
            target.AddComponent<MeshRenderer>().Set(Mesh.Target, i % 3 == 0 ? Color.Red : Color.White);
            target.AddComponent<SphereCollider>();
            // The path is assigned after AddComponent returns, so this depends on Mover.Start
            // running later than that.
            target.AddComponent<Mover>().path = [start, start + new Vector3(2f, 1f, 0f), start + new Vector3(4f, 0f, 1f), start + new Vector3(1f, -0.5f, 0f)];
        }

        for (var i = 0; i < Bullets; i++)
        {
            var bullet = scene.CreateObject($"Bullet {i}");
            // The bullets start at x -6 to 6 and their paths cross: bullet 5 goes from x 6 through
            // 1 to -3, while bullet 0 goes from -6 through -4 to 2.
            var from = new Vector3(-6f + 2.4f * i, 1.2f, -2f);
            bullet.transform.position = from;
            bullet.transform.localScale = new Vector3(0.15f, 0.15f, 0.15f);
            bullet.AddComponent<MeshRenderer>().Set(Mesh.Sphere, Color.Red);
            var trail = bullet.AddComponent<TrailRenderer>();
            trail.material.color = i % 2 == 0 ? Color.Red : Color.Green;
            trail.time = 0.5f;
            trail.startWidth = 0.12f;
            bullet.AddComponent<Mover>().path = [from, new Vector3(-4f + i, 3f, 10f), new Vector3(2f - i, 2f, 18f)];
        }

        for (var i = 0; i < Buttons; i++)
        {
            var button = scene.CreateObject($"Button {i}");
            // Two staggered rows: x runs from -7 to 6.95, and y is 0.8 for even buttons and 2.2
            // for odd ones.
            button.transform.position = new Vector3(-7f + i * 1.55f, 0.8f + i % 2 * 1.4f, 2f);
            var renderer = button.AddComponent<MeshRenderer>().Set(Mesh.ButtonTarget);
            // The glow is put on the second material, so the button mesh must supply at least two;
            // the keyword and the colour are set as a pair.
            renderer.materials[1].EnableKeyword(Material.EmissionKeyword);
            renderer.materials[1].SetColor(Material.EmissionColorName, new Color(0.1f, 0.9f, 1f));
            var caption = button.CreateChild("Caption", new Vector3(0f, -0.7f, -0.06f)).AddComponent<WorldText>();
            // Odd captions carry a colour tag, so both plain and marked-up world text get drawn.
            caption.text = i % 2 == 0 ? "Shoot" : "<color=green>Defend</color>";
            caption.characterSize = 0.008f;
        }

        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        // This label is kept because ClockText rewrites it; the two after it keep their text.
        var clock = Label(hud, "Clock", new Vector2(0.5f, 1f), new Vector2(0f, -40f), "<size=60>0.00</size>");
        Label(hud, "Bullets", new Vector2(0f, 1f), new Vector2(160f, -40f), "Bullets: <color=red>7</color>");
        Label(hud, "Hits", new Vector2(1f, 1f), new Vector2(-160f, -40f), "Hits: <color=green>0</color>\nDefended: 0");
        var fire = hud.CreateChild("Fire").AddComponent<Button>();
        fire.anchor = new Vector2(1f, 0f);
        fire.position = new Vector2(-120f, 80f);
        fire.size = new Vector2(170f, 72f);
        var fireLabel = fire.gameObject.CreateChild("Label").AddComponent<TextLabel>();
        // The caption takes its area from the button, so it is given no size or anchor of its own.
        fireLabel.fillParent = true;
        fireLabel.text = "FIRE";
        hud.AddComponent<ClockText>().label = clock;
    }

    /// <summary>
    /// Adds a text label of a fixed 300 by 90 under the canvas and returns it, so that the caller
    /// can go on changing its text.
    /// </summary>
    private static TextLabel Label(GameObject canvas, string name, Vector2 anchor, Vector2 position, string text)
    {
        var label = canvas.CreateChild(name).AddComponent<TextLabel>();
        label.anchor = anchor;
        label.position = position;
        label.size = new Vector2(300f, 90f);
        label.text = text;
        return label;
    }
}

/// <summary>
/// Sends its object back and forth along path at speed 3. The field is read once, in Start, so
/// assigning another array afterwards does not reach the running tween.
/// </summary>
internal sealed class Mover : Component
{
    public Vector3[] path = [];

    protected override void Start() =>
        Engine.Tweens.MoveAlong(gameObject, path, new TweenOptions { Speed = 3f, Ease = Ease.Linear, Loop = LoopMode.PingPong });
}

/// <summary>The match clock: a new text every frame, as the real HUD shows it.</summary>
internal sealed class ClockText : Component
{
    /// <summary>
    /// The 6000 strings, 0.00 to 59.99, are made once up front, so that changing the clock in a
    /// frame does not build a new string and add to the measured allocations.
    /// </summary>
    private static readonly string[] Texts = Enumerable.Range(0, 6000).Select(i => $"<size=60>{i / 100.0:0.00}</size>").ToArray();
    public TextLabel? label;

    protected override void Update()
    {
        // The frame number picks the text, not elapsed time: frame 1234 shows 12.34, and frame
        // 6000 wraps round to 0.00. Consecutive frames thus differ, and the label gets new text to
        // lay out.
        if (label is not null) label.text = Texts[(int)(Engine.Time.frameCount % Texts.Length)];
    }
}
