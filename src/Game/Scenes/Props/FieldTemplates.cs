using System.Numerics;
using Game.Accessibility;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.Audio;
using Game.Platform.Physics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Scenes.Props;

/// <summary>The templates the target field and the guns instantiate.</summary>
public static class FieldTemplates
{
    public const float TargetScale = 5f;

    /// <summary>A target of the field: tinted face, collider and the "Target" tag the shots look for.</summary>
    public static Template Target(GameData gameData) => new("Target", root =>
    {
        DressTarget(root);
        AddMark(root);
        root.AddComponent<Target>().gameData = gameData;
    });

    /// <summary>A thin tracer with a fading trail in the shooter's or defender's colour, and a muzzle flash.</summary>
    public static Template Bullet(GameData gameData) => new("Bullet", root =>
    {
        DressBullet(root);
        var bullet = root.AddComponent<Bullet>();
        bullet.gameData = gameData;
        bullet.muzzleFlash = MuzzleFlash();
    });

    /// <summary>A small glowing ball that shrinks away in a few hundredths of a second.</summary>
    public static Template MuzzleFlash() => new("Muzzle flash", root =>
    {
        root.layer = Layers.IgnoreRaycast;
        root.transform.localScale = new Vector3(0.07f, 0.07f, 0.07f);
        var glow = root.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Color(1f, 0.95f, 0.7f, 1f)).material;
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.SetColor(Material.EmissionColorName, new Color(1f, 0.9f, 0.6f, 1f));
        root.AddComponent<MuzzleFlash>();
    });

    /// <summary>
    /// The director's object of a scene with a target field: two ambient audio sources and the
    /// scene's effects player (found by its role), and the spawner that builds the
    /// field ahead of <paramref name="avatar"/>. The scene adds its director to it.
    /// </summary>
    public static GameObject FieldDirector(Scene scene, string name, GameData gameData, Avatar avatar)
    {
        var director = scene.CreateObject(name);
        director.AddComponent<AudioSource>();
        director.AddComponent<AudioSource>();
        director.AddComponent<AudioSource>().role = AudioRole.Effects;
        var spawner = director.AddComponent<TargetSpawner>();
        spawner.player = avatar.Body.transform;
        spawner.gameData = gameData;
        spawner.targetTemplate = Target(gameData);
        // Half a metre of air between the floor and the lowest target, for the curve between path points.
        spawner.lowestCentre = ArenaProp.FloorHeight + TargetScale * 0.5f + 0.5f;
        var clock = director.AddComponent<FieldClock>();
        clock.targets = () => spawner.targets;
        clock.gameData = gameData;
        return director;
    }

    /// <summary>Everything of a target but its behaviour: size, model, collider and tag.</summary>
    public static void DressTarget(GameObject root)
    {
        root.tag = PlayerShooting.TargetTag;
        root.transform.localScale = new Vector3(TargetScale, TargetScale, TargetScale);
        root.AddComponent<MeshRenderer>().Set(GameMeshes.FieldTarget);
        root.AddComponent<SphereCollider>().radius = 0.5f;
    }

    /// <summary>The mark that shows the target's state by its shape, on an object of its own that no shot meets.</summary>
    public static void AddMark(GameObject root)
    {
        var shape = root.CreateChild("Mark");
        shape.layer = Layers.IgnoreRaycast;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.enabled = false;
        root.AddComponent<TargetMark>().markRenderer = renderer;
    }

    /// <summary>
    /// Everything of a shot but its behaviour: a tiny glowing head and a thin, short trail. The
    /// shot starts a hand's length from the eye, so anything wider covers a good part of the view.
    /// </summary>
    public static void DressBullet(GameObject root)
    {
        root.layer = Layers.IgnoreRaycast;
        root.transform.localScale = new Vector3(0.03f, 0.03f, 0.03f);
        var glow = root.AddComponent<MeshRenderer>().Set(Mesh.Sphere, new Color(1f, 0.95f, 0.7f, 1f)).material;
        glow.EnableKeyword(Material.EmissionKeyword);
        glow.SetColor(Material.EmissionColorName, new Color(1f, 0.85f, 0.4f, 1f));
        var trail = root.AddComponent<TrailRenderer>();
        trail.time = 0.15f;
        trail.startWidth = 0.025f;
        trail.endWidth = 0.004f;
        trail.material = new Material("Bullet trail", new Color(1f, 0.85f, 0.4f, 1f));
    }
}
