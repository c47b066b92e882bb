using System.Numerics;
using Game.Core;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Scenes.Props;

/// <summary>
/// The round arena every scene stands in: a wall of lit sections, a floor, sweeping spotlights,
/// lamps and a few orbiting lights. Its walls, floor and an unseen lid carry colliders, so a shot
/// that misses every target ends on them.
/// </summary>
public static class ArenaProp
{
    public const int Sections = 12;
    public const float Radius = 150f;
    public const float WallHeight = 45f;
    /// <summary>Height of the unseen lid; the wall colliders reach up past it, so no ray escapes between them.</summary>
    public const float LidHeight = WallHeight * 2.5f;
    private const float FloorDepth = -2.5f;
    /// <summary>The floor's height; the player stands 3.7 above it.</summary>
    public const float FloorHeight = -2f;

    private static readonly Color FloorColor = new(0.14f, 0.15f, 0.2f, 1f);
    private static readonly Color FloorLineColor = new(0.2f, 0.24f, 0.32f, 1f);

    /// <summary>Builds the arena around <paramref name="centre"/>, the point the player stands on.</summary>
    public static GameObject Build(Scene scene, GameData gameData, Vector3 centre)
    {
        var root = scene.CreateObject("Arena");
        root.transform.position = centre;

        var wall = root.CreateChild("Wall");
        wall.transform.localScale = new Vector3(Radius, WallHeight, Radius);
        wall.AddComponent<MeshRenderer>().Set(Mesh.Arena(Sections));
        wall.AddComponent<Arena>().gameData = gameData;
        AddWallColliders(root);

        var floor = root.CreateChild("Floor", new Vector3(0f, FloorHeight, 0f));
        floor.transform.localRotation = EulerAngles.ToRotation(90f, 0f, 0f);
        floor.transform.localScale = new Vector3(Radius * 2f, Radius * 2f, 1f);
        floor.AddComponent<MeshRenderer>().Set(Mesh.Disc, FloorColor).material.EnableKeyword(Material.GridKeyword);
        var floorCollider = root.CreateChild("Floor collider", new Vector3(0f, FloorDepth, 0f)).AddComponent<BoxCollider>();
        floorCollider.size = new Vector3(Radius * 2f, 1f, Radius * 2f);
        // An unseen lid over the arena: a shot at the sky ends on it and counts as a miss, as every
        // shot that hits no target does, so the last bullet always ends the turn.
        var lid = root.CreateChild("Sky collider", new Vector3(0f, LidHeight, 0f)).AddComponent<BoxCollider>();
        lid.size = new Vector3(Radius * 2.2f, 1f, Radius * 2.2f);
        for (var i = 1; i <= 3; i++)
        {
            var line = root.CreateChild($"Floor ring {i}", new Vector3(0f, -1.95f, 0f));
            line.transform.localRotation = EulerAngles.ToRotation(90f, 0f, 0f);
            var radius = Radius * i / 4f;
            line.transform.localScale = new Vector3(radius, radius, 1f);
            line.AddComponent<MeshRenderer>().Set(Mesh.Ring(0.985f, 1f), FloorLineColor);
        }

        AddSpotlights(root, gameData);
        AddLamps(root);
        AddOrbiters(root);
        return root;
    }

    private static void AddWallColliders(GameObject root)
    {
        var sectionWidth = 2f * Radius * MathF.Tan(MathF.PI / Sections) + 2f;
        // From below the floor to above the lid: the walls and the lid overlap, leaving no seam.
        var bottom = FloorDepth - 5f;
        var top = LidHeight + 5f;
        for (var i = 0; i < Sections; i++)
        {
            var yaw = 360f * (i + 0.5f) / Sections;
            var holder = root.CreateChild($"Wall collider {i}");
            holder.transform.localRotation = EulerAngles.ToRotation(0f, yaw, 0f);
            holder.transform.localPosition = Vector3.Transform(new Vector3(0f, (bottom + top) / 2f, Radius + 1f), holder.transform.localRotation);
            var box = holder.AddComponent<BoxCollider>();
            box.size = new Vector3(sectionWidth, top - bottom, 2f);
        }
    }

    // Four beams stand on the floor in front of the player and sweep the sky above the field.
    private static void AddSpotlights(GameObject root, GameData gameData)
    {
        Vector3[] bases = [new(-60f, -2f, 40f), new(60f, -2f, 40f), new(-35f, -2f, 110f), new(35f, -2f, 110f)];
        for (var i = 0; i < bases.Length; i++)
        {
            var spot = root.CreateChild($"Spotlight {i}", bases[i]);
            spot.layer = Layers.IgnoreRaycast;
            spot.transform.LookAt(spot.transform.position + Vector3.UnitY);
            spot.transform.localScale = new Vector3(8f, 8f, 70f);
            spot.AddComponent<MeshRenderer>().Set(Mesh.Cone, new Color(1f, 1f, 1f, 0.3f));
            spot.AddComponent<Spotlight>().gameData = gameData;
            var light = spot.AddComponent<Light>();
            light.type = LightType.Spot;
            light.range = 120f;
            light.spotAngle = 20f;
            light.intensity = 0.6f;
        }
    }

    private static void AddLamps(GameObject root)
    {
        var overhead = root.CreateChild("Overhead lamp", new Vector3(0f, 60f, 45f)).AddComponent<Light>();
        overhead.range = 260f;
        overhead.intensity = 1.2f;
        overhead.color = new Color(0.95f, 0.95f, 1f, 1f);
        // Behind and above the player, so the faces of the targets and buttons turned to the player are lit.
        var field = root.CreateChild("Field lamp", new Vector3(0f, 30f, -40f)).AddComponent<Light>();
        field.range = 240f;
        field.intensity = 1.4f;
        field.color = new Color(1f, 0.96f, 0.9f, 1f);
        var front = root.CreateChild("Player lamp", new Vector3(0f, 8f, -4f)).AddComponent<Light>();
        front.range = 40f;
        front.intensity = 0.8f;
        front.color = new Color(1f, 0.92f, 0.8f, 1f);
    }

    private static void AddOrbiters(GameObject root)
    {
        var hub = root.CreateChild("Orbit centre", new Vector3(0f, 30f, 70f));
        Color[] colours = [new(1f, 0.3f, 0.2f, 1f), new(0.2f, 0.7f, 1f, 1f)];
        for (var i = 0; i < colours.Length; i++)
        {
            var orb = root.CreateChild($"Orbiter {i}", hub.transform.localPosition + new Vector3(i == 0 ? 45f : -45f, 10f * i, 0f));
            orb.layer = Layers.IgnoreRaycast;
            orb.transform.localScale = new Vector3(2.5f, 2.5f, 2.5f);
            var renderer = orb.AddComponent<MeshRenderer>().Set(Mesh.Sphere, colours[i]);
            renderer.material.EnableKeyword(Material.EmissionKeyword);
            renderer.material.SetColor(Material.EmissionColorName, colours[i]);
            var light = orb.AddComponent<Light>();
            light.color = colours[i];
            light.range = 60f;
            light.intensity = 0.7f;
            orb.AddComponent<OrbitAroundTarget>().target = hub;
        }
    }
}
