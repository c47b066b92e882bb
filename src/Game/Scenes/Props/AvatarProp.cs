using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Scenes.Props;

/// <summary>The parts of a built avatar that scenes wire to their directors and HUDs.</summary>
public sealed record Avatar(GameObject Body, Player Player, PlayerMovement Movement, PlayerShooting Shooting);

/// <summary>
/// The player's avatar: the main camera, with a gloved hand holding a gun on each side (only the
/// chosen hand is shown), look control and shooting. Practice swaps in its own player and shooting.
/// </summary>
public static class AvatarProp
{
    public static readonly Vector3 StandingPoint = new(0f, 1.7f, 0f);

    public static Avatar Build(Scene scene, GameData gameData, Template bulletTemplate) =>
        Build<Player, PlayerShooting>(scene, gameData, bulletTemplate);

    public static Avatar Build<TPlayer, TShooting>(Scene scene, GameData gameData, Template bulletTemplate)
        where TPlayer : Player, new()
        where TShooting : PlayerShooting, new()
    {
        var body = scene.CreateObject("Player");
        body.tag = "MainCamera";
        body.transform.position = StandingPoint;
        var camera = body.AddComponent<Camera>();
        // Scenes are laid out for 16:9: a narrower window sees as far to the sides and more above and below.
        camera.minimumAspect = 16f / 9f;
        camera.fieldOfView = 60f;
        camera.farClip = 1000f;

        var left = Hand(body, "LeftHand", left: true);
        var right = Hand(body, "RightHand", left: false);

        var player = new TPlayer { gameData = gameData, leftHand = left, rightHand = right };
        body.AddComponent(player);
        var movement = body.AddComponent<PlayerMovement>();
        var shooting = body.AddComponent(new TShooting { bulletTemplate = bulletTemplate });
        return new Avatar(body, player, movement, shooting);
    }

    // The gun is the hand's first child, as the player's aiming expects; the hand stays hidden
    // until the player's handedness setting picks it.
    private static GameObject Hand(GameObject body, string name, bool left)
    {
        var side = left ? -1f : 1f;
        var hand = body.CreateChild(name, new Vector3(0.3f * side, -0.24f, 0.6f));
        hand.transform.localRotation = EulerAngles.ToRotation(0f, -4f * side, 0f);
        var gun = hand.CreateChild(left ? "LeftGun" : "RightGun");
        gun.transform.localScale = new Vector3(0.55f, 0.55f, 0.55f);
        gun.AddComponent<MeshRenderer>().Set(Mesh.Gun);
        gun.AddComponent<Animator>();
        var glove = gun.CreateChild("Glove");
        glove.AddComponent<MeshRenderer>().Set(Mesh.Hand(left));
        hand.SetActive(false);
        return hand;
    }
}
