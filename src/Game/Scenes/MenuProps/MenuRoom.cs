using System.Numerics;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Scenes.MenuProps;

/// <summary>The menu room's fixed parts: the player's camera, the entrance gate and the loading indicator.</summary>
public static class MenuRoom
{
    public static readonly Vector3 StandingPoint = new(0f, 1.7f, 0f);
    /// <summary>The gate stands beyond the screens of buttons; the fly-in of 40 units takes the player through it.</summary>
    public static readonly Vector3 EntrancePosition = new(0f, 0f, 40f);
    /// <summary>Above the top of the view; a drop of 4.5 units brings the indicator in over the buttons.</summary>
    public static readonly Vector3 LoadingHome = new(0f, 9.4f, 11f);

    private static readonly Color NeutralGlow = new(0.85f, 0.88f, 0.95f, 1f);

    public static GameObject Player(Scene scene)
    {
        var player = scene.CreateObject("Player");
        player.tag = "MainCamera";
        player.transform.position = StandingPoint;
        var camera = player.AddComponent<Camera>();
        // Scenes are laid out for 16:9: a narrower window sees as far to the sides and more above and below.
        camera.minimumAspect = 16f / 9f;
        camera.fieldOfView = 60f;
        camera.farClip = 1000f;
        camera.backgroundColor = new Color(0.015f, 0.02f, 0.045f, 1f);
        camera.fogDensity = 0.004f;
        return player;
    }

    /// <summary>The gate: its strips and lamps take the theme colour; it starts in a soft white.</summary>
    public static GameObject Entrance(Scene scene)
    {
        var entrance = scene.CreateObject("Entrance");
        entrance.transform.position = EntrancePosition;
        var renderer = entrance.AddComponent<MeshRenderer>().Set(MenuMeshes.Entrance);
        foreach (var strip in new[] { renderer.materials[1], renderer.materials[2] })
        {
            strip.color = NeutralGlow;
            strip.EnableKeyword(Material.EmissionKeyword);
            strip.SetColor(Material.EmissionColorName, NeutralGlow);
        }

        var half = MenuMeshes.GateHalfWidth - 2f;
        Lamp(entrance, "Left lamp", new Vector3(-half, 6f, -3f), range: 26f, intensity: 1.2f);
        Lamp(entrance, "Right lamp", new Vector3(half, 6f, -3f), range: 26f, intensity: 1.2f);
        Lamp(entrance, "Lintel lamp", new Vector3(0f, MenuMeshes.GateBase + MenuMeshes.GateHeight - 2f, -4f), range: 30f, intensity: 0.9f);
        Lamp(entrance, "Threshold lamp", new Vector3(0f, 0.5f, -5f), range: 30f, intensity: 0.9f);
        return entrance;
    }

    /// <summary>
    /// The indicator hangs above the view facing the player: a wheel of lights turning inside a
    /// rim, with its caption below. The indicator's own forward axis points at the player while it
    /// moves, so the caption is turned round to read the right way from there.
    /// </summary>
    public static Loading Loading(Scene scene, Transform player)
    {
        var holder = scene.CreateObject("Loading");
        holder.transform.position = LoadingHome;
        holder.transform.LookAt(player.position);
        holder.AddComponent<MeshRenderer>().Set(MenuMeshes.Loading);

        var wheel = holder.CreateChild("Wheel");
        wheel.AddComponent<Spin>();
        const int lights = 10;
        for (var i = 0; i < lights; i++)
        {
            var angle = 2f * MathF.PI * i / lights;
            var dot = wheel.CreateChild($"Light {i}", new Vector3(MathF.Cos(angle) * 0.55f, MathF.Sin(angle) * 0.55f, 0f));
            var size = 0.08f + 0.14f * i / (lights - 1);
            dot.transform.localScale = new Vector3(size, size, size);
            var shade = 0.25f + 0.75f * i / (lights - 1);
            var colour = new Color(0.35f * shade, 0.85f * shade, shade, 1f);
            var material = dot.AddComponent<MeshRenderer>().Set(Mesh.Sphere, colour).material;
            material.EnableKeyword(Material.EmissionKeyword);
            material.SetColor(Material.EmissionColorName, colour);
        }

        var caption = holder.CreateChild("Caption", new Vector3(0f, -1.3f, 0f));
        caption.transform.localRotation = EulerAngles.ToRotation(0f, 180f, 0f);
        var text = caption.AddComponent<WorldText>();
        text.fontSize = 44f;
        text.characterSize = 0.011f;
        text.alignment = TextAlignment.UpperCenter;
        // The waiting texts carry the opponent's name as typed; a name is never formatting.
        text.richText = false;

        var loading = holder.AddComponent<Loading>();
        loading.player = player;
        holder.SetActive(false);
        return loading;
    }

    private static void Lamp(GameObject entrance, string name, Vector3 localPosition, float range, float intensity)
    {
        var light = entrance.CreateChild(name, localPosition).AddComponent<Light>();
        light.color = NeutralGlow;
        light.range = range;
        light.intensity = intensity;
    }
}
