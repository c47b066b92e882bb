/*
 * Exercises TargetButton through its colours, pointer events, idle sway, dispersal and return,
 * with a fake clock and a fixed seed. Place builds a screen with one or more buttons and a camera
 * at the player's position, and returns them in a Menu that counts the first button's events.
 * Tests call the button's methods directly or move the pointer, step frames, and read positions,
 * paths, materials and tweens. Timings are checked by bracketing: a dispersal ends near 1.5 s, and
 * a return waits about 0.5 s behind home before arriving near 2 s.
 */
using System.Numerics;
using Game.Platform;
using Game.Platform.Physics;
using Game.Platform.Randomness;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Tests.Widgets;

public class TargetButtonTests
{
    private static readonly Vector3 Home = new(0f, 1f, 6f);
    private static readonly Vector3 PlayerPosition = new(0f, 1f, 0f);
    private static readonly Color Glow = new(0.2f, 0.6f, 1f, 1f);

    /// <summary>
    /// The counters hear the first button only; presses on further buttons go uncounted.
    /// </summary>
    private sealed class Menu
    {
        public required GameObject Screen;
        public required Transform Player;
        public required List<TargetButton> Buttons;
        public TargetButton Button => Buttons[0];
        public int Presses;
        public int Releases;
    }

    /// <summary>A screen object with buttons directly under it, a player with the camera, facing +z.</summary>
    private static Menu Place(WidgetRig rig, bool isStatic = false, bool inactive = false, float idleLength = 0.8f, params Vector3[] homes)
    {
        // Left out, homes arrives as an empty array, which stands for one button straight ahead of
        // the camera, so a click at the centre of the screen hits it.
        if (homes.Length == 0) homes = [Home];
        Menu? menu = null;
        rig.Load(scene =>
        {
            var player = scene.CreateObject("Player");
            player.transform.position = PlayerPosition;
            WidgetRig.PlaceCamera(scene, PlayerPosition);
            var screen = scene.CreateObject("Screen");
            var buttons = new List<TargetButton>();
            foreach (var home in homes)
            {
                var body = screen.CreateChild("Button", home);
                body.AddComponent<MeshRenderer>().Set(Mesh.ButtonTarget);
                body.AddComponent<SphereCollider>();
                var caption = body.CreateChild("Caption").AddComponent<WorldText>();
                caption.text = "Play";
                var button = body.AddComponent<TargetButton>();
                button.gameData = rig.GameData;
                // These fields are set before the build callback returns and the component wakes,
                // so the colours it shows on creation already reflect them.
                button.isStatic = isStatic;
                button.inactive = inactive;
                button.idleLength = idleLength;
                button.player = player.transform;
                button.initialColor = Glow;
                button.text = caption;
                buttons.Add(button);
            }
            menu = new Menu { Screen = screen, Player = player.transform, Buttons = buttons };
            buttons[0].pressed.AddListener(() => menu.Presses++);
            buttons[0].released.AddListener(() => menu.Releases++);
        });
        return menu!;
    }

    /// <summary>
    /// The colour checks rely on the order of the material slots: the face is 0 and the ring is 1.
    /// </summary>
    private static Material Face(TargetButton button) => button.meshRenderer!.materials[0];
    private static Material Ring(TargetButton button) => button.meshRenderer!.materials[1];

    /// <summary>
    /// Allows about 2.6 degrees of error. It measures against the constant PlayerPosition, so a
    /// test that moves the player can't use it as it is.
    /// </summary>
    private static void AssertFacesPlayer(TargetButton button, string when)
    {
        var towardsPlayer = Vector3.Normalize(PlayerPosition - button.transform.position);
        Assert.True(Vector3.Dot(button.transform.forward, towardsPlayer) > 0.999f,
            $"{when}, the button should face the player; forward {button.transform.forward}, player direction {towardsPlayer}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_shows_its_state_from_creation(bool inactive)
    {
        using var rig = new WidgetRig();
        var button = Place(rig, inactive: inactive).Button;

        var glow = inactive ? Color.Grey : Glow;
        var caption = inactive ? Color.Grey : Color.White;
        // No frame has run yet, so these colours must have been set while the scene was loading;
        // the step below shows that the first update leaves them alone.
        Assert.Equal(glow, Ring(button).color);
        Assert.True(Ring(button).IsKeywordEnabled("_EMISSION"), "the glow ring glows");
        Assert.Equal(glow, Ring(button).GetColor("_EmissionColor"));
        Assert.Equal(caption, button.text!.color);
        Assert.Equal(Home, button.originalPosition);

        rig.Step();
        Assert.Equal(glow, Ring(button).color);
        Assert.Equal(caption, button.text.color);
        Assert.Equal(Color.White, Face(button).color);
    }

    [Fact]
    public void Creating_a_button_draws_no_random_numbers()
    {
        using var rig = new WidgetRig();
        Place(rig, homes: [Home, Home + Vector3.UnitX]);

        // Each draw moves the generator on, so the next number equals the first one of a fresh
        // generator with this seed only if nothing has been drawn.
        Assert.Equal(new EngineRandom(WidgetRig.Seed).NextUInt(), rig.Engine.Random.NextUInt());
    }

    [Fact]
    public void Greying_out_changes_colours_only_and_can_be_undone()
    {
        using var rig = new WidgetRig();
        var button = Place(rig).Button;
        rig.Step(5);

        button.Inactive = true;
        Assert.True(button.inactive);
        Assert.Equal(Color.Grey, Ring(button).color);
        Assert.Equal(Color.Grey, Ring(button).GetColor("_EmissionColor"));
        Assert.Equal(Color.Grey, button.text!.color);
        Assert.True(rig.Engine.Tweens.IsTweening(button.gameObject), "greying out does not stop the sway");

        // Greying an already grey button must not lose the glow: a button that saved its current
        // colour at this point would come back grey below.
        button.Inactive = true;
        Assert.Equal(Color.Grey, Ring(button).color);

        button.Inactive = false;
        Assert.False(button.Inactive);
        Assert.Equal(Glow, Ring(button).color);
        Assert.Equal(Color.White, button.text.color);
    }

    /// <summary>
    /// An inactive button still raises pressed but not released, so being inactive blocks the
    /// choice, which is made on release.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1)]
    [InlineData(true, 1, 0)]
    public void Pressing_always_reports_and_releasing_reports_only_while_active(bool inactive, int presses, int releases)
    {
        using var rig = new WidgetRig();
        // A static button stays at the centre of the screen, so the pointer is over it in both
        // frames.
        var menu = Place(rig, isStatic: true, inactive: inactive);
        rig.Step();

        rig.PointerDownAtCentre();
        Assert.Equal(presses, menu.Presses);
        Assert.Equal(0, menu.Releases);
        rig.PointerUpAtCentre();
        Assert.Equal(presses, menu.Presses);
        Assert.Equal(releases, menu.Releases);
    }

    [Fact]
    public void A_release_away_from_the_button_chooses_nothing()
    {
        using var rig = new WidgetRig();
        var menu = Place(rig, isStatic: true);
        rig.Step();

        rig.PointerDownAtCentre();
        rig.PointerUpAt(new Vector2(10f, 10f));
        Assert.Equal(1, menu.Presses);
        Assert.Equal(0, menu.Releases);
    }

    [Fact]
    public void The_glow_colours_the_ring_only()
    {
        using var rig = new WidgetRig();
        var button = Place(rig).Button;

        button.HighlightGlow(Color.Green);
        Assert.Equal(Color.Green, Ring(button).color);
        Assert.Equal(Color.Green, Ring(button).GetColor("_EmissionColor"));
        Assert.True(Ring(button).IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.White, Face(button).color);
    }

    [Fact]
    public void Selecting_turns_the_face_red_and_plays_the_activation_sound()
    {
        using var rig = new WidgetRig();
        var button = Place(rig).Button;
        var effects = rig.Scene.CreateObject("Effects").AddComponent<Game.Platform.Audio.AudioSource>();
        effects.role = Game.Platform.Audio.AudioRole.Effects;
        rig.Step();

        button.Selected();
        Assert.Equal(Color.Red, Face(button).color);
        Assert.Equal(Glow, Ring(button).color);
        Assert.Equal([rig.GameData.sounds.activation], effects.Played.Select(p => p.clip));
    }

    [Fact]
    public void An_idle_button_sways_at_a_fifth_of_a_unit_per_second_facing_the_player_and_never_stops()
    {
        using var rig = new WidgetRig();
        var button = Place(rig, idleLength: 0.8f).Button;
        rig.Step();

        Assert.InRange(button.idlePath.Length, 4, 5);
        // The path is a closed loop from home to home, so repeating it causes no jump.
        Assert.Equal(Home, button.idlePath[0]);
        Assert.Equal(Home, button.idlePath[^1]);
        rig.Step();
        var previous = button.transform.position;
        var travelled = 0f;
        var furthest = 0f;
        const int frames = 30 * 50;
        for (var i = 0; i < frames; i++)
        {
            rig.Step();
            var moved = Vector3.Distance(previous, button.transform.position);
            // At 0.2 units a second a 0.02 s frame covers 0.004, and 5 percent is allowed on top.
            Assert.True(moved <= 0.2f * WidgetRig.Frame * 1.05f, $"the sway moved {moved} in one frame, faster than 0.2 units per second");
            travelled += moved;
            previous = button.transform.position;
            furthest = MathF.Max(furthest, MathF.Abs(previous.X - Home.X));
        }
        // Thirty seconds make 6 units; the bound of 5.4 leaves room for turns inside a frame,
        // where the straight distance is shorter than the path.
        Assert.True(travelled >= 0.2f * frames * WidgetRig.Frame * 0.9f, $"the sway travelled only {travelled} in 30 seconds");
        // The sway must reach sideways to idleLength, 0.8, less 2 percent, and may overshoot it to
        // 0.9.
        Assert.InRange(furthest, 0.8f * 0.98f, 0.9f);
        AssertFacesPlayer(button, "while swaying");
        Assert.True(rig.Engine.Tweens.IsTweening(button.gameObject), "the sway goes on for ever");
    }

    [Fact]
    public void A_static_button_keeps_still_when_idle()
    {
        using var rig = new WidgetRig();
        var button = Place(rig, isStatic: true).Button;
        rig.Advance(3f);

        Assert.Equal(Home, button.transform.position);
        Assert.Empty(button.idlePath);
        Assert.False(rig.Engine.Tweens.IsTweening(button.gameObject));
    }

    [Fact]
    public void Pressed_freezes_the_button_where_it_is()
    {
        using var rig = new WidgetRig();
        var button = Place(rig).Button;
        rig.Advance(1f);

        button.Pressed();
        var held = button.transform.position;
        rig.Advance(2f);
        Assert.Equal(held, button.transform.position);
        // Without this, a button that had never begun to sway would pass as frozen.
        Assert.NotEqual(Home, held);
    }

    [Fact]
    public void A_dispersal_flies_off_along_z_and_the_first_button_to_arrive_hides_the_screen()
    {
        using var rig = new WidgetRig();
        var menu = Place(rig, homes: [Home, Home + new Vector3(2f, 0f, 0f)]);
        rig.Advance(0.5f);
        // The half second of sway has moved the buttons off their homes, so the path must begin at
        // the current position and not at home.
        var starts = menu.Buttons.Select(b => b.transform.position).ToArray();

        rig.OnMainThread(() => menu.Buttons.ForEach(b => b.Disperse()));
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(8, menu.Buttons[i].selectedPath.Length);
            Assert.Equal(starts[i], menu.Buttons[i].selectedPath[0]);
        }
        // This is 74 frames and the next advance 2 more, which pins the end between 1.48 s and
        // 1.52 s.
        rig.Advance(1.48f);
        Assert.True(menu.Screen.activeSelf, "the screen stays until a dispersal has ended");
        AssertFacesPlayer(menu.Button, "while flying off");

        rig.Advance(0.04f);
        Assert.False(menu.Screen.activeSelf, "the first button to arrive hides the screen");
        Assert.True(WidgetRig.Near(starts[0] + new Vector3(0f, 0f, 29.166666f), menu.Button.transform.position),
            $"the button ends 175/6 along z from where it started, at {menu.Button.transform.position}");
    }

    [Fact]
    public void Showing_a_dispersed_screen_again_brings_every_button_back_from_25_behind_its_home()
    {
        using var rig = new WidgetRig();
        var homes = new[] { Home, Home + new Vector3(2f, 0f, 0f) };
        var menu = Place(rig, homes: homes);
        rig.Advance(0.5f);
        rig.OnMainThread(() => menu.Buttons.ForEach(b => b.Disperse()));
        rig.Advance(2f);
        Assert.False(menu.Screen.activeSelf);

        rig.OnMainThread(() =>
        {
            menu.Screen.SetActive(true);
            menu.Buttons.ForEach(b => b.Return());
        });
        for (var i = 0; i < 2; i++)
        {
            var button = menu.Buttons[i];
            // For a home at z 6 this is z 31. Return has to put the button there at once, since no
            // frame runs before the checks.
            var behind = homes[i] + new Vector3(0f, 0f, 25f);
            Assert.Equal(behind, button.transform.position);
            Assert.Equal(Color.White, Face(button).color);
            Assert.Equal(8, button.returnPath.Length);
            Assert.Equal(behind, button.returnPath[0]);
            Assert.Equal(homes[i], button.returnPath[7]);
        }

        // After 24 frames the wait is not yet over. The next two advances reach 1.48 s, in flight,
        // and 2.02 s, just past arrival.
        rig.Advance(0.48f);
        Assert.All(menu.Buttons, (b, i) => Assert.Equal(homes[i] + new Vector3(0f, 0f, 25f), b.transform.position));

        rig.Advance(1.0f);
        AssertFacesPlayer(menu.Button, "while flying back");
        rig.Advance(0.54f);
        // The sway may already have resumed and moved the button 0.004 a frame, so the tolerance
        // is wider than the default.
        Assert.All(menu.Buttons, (b, i) => Assert.True(WidgetRig.Near(homes[i], b.transform.position, 0.02f),
            $"button {i} should be home at {homes[i]} after 2 seconds, but is at {b.transform.position}"));
        Assert.True(menu.Screen.activeSelf, "a return never hides the screen");
        Assert.All(menu.Buttons, b => Assert.True(rig.Engine.Tweens.IsTweening(b.gameObject), "back home, the button sways again"));
        // The new sway starts from exactly home, not from wherever the flight ended, so rounding
        // does not build up over repeated returns.
        Assert.All(menu.Buttons, (b, i) => Assert.Equal(homes[i], b.idlePath[0]));
    }

    [Fact]
    public void A_static_button_comes_back_like_any_other_and_then_keeps_still()
    {
        using var rig = new WidgetRig();
        var button = Place(rig, isStatic: true).Button;
        rig.Step();

        // No dispersal comes first: Return itself moves the button behind its home. With no sway
        // afterwards, the final position can be compared exactly.
        rig.OnMainThread(button.Return);
        rig.Advance(2.04f);
        Assert.Equal(Home, button.transform.position);
        rig.Advance(2f);
        Assert.Equal(Home, button.transform.position);
        Assert.False(rig.Engine.Tweens.IsTweening(button.gameObject));
    }

    [Fact]
    public void Return_cancels_a_dispersal_in_flight()
    {
        using var rig = new WidgetRig();
        var menu = Place(rig);
        rig.Step();
        rig.OnMainThread(menu.Button.Disperse);
        rig.Advance(0.5f);

        rig.OnMainThread(menu.Button.Return);
        // Long enough for the dispersal's own end, 1 s from here, to have passed, and for the
        // return to finish at 2 s.
        rig.Advance(3f);
        Assert.True(menu.Screen.activeSelf, "a cancelled dispersal never hides the screen");
        Assert.True(WidgetRig.Near(Home, menu.Button.idlePath[0], 0.02f), "the button idles at home after the return");
    }

    [Fact]
    public void A_second_return_during_the_wait_takes_over_from_the_first()
    {
        using var rig = new WidgetRig();
        var button = Place(rig).Button;
        rig.Step();
        var behind = Home + new Vector3(0f, 0f, 25f);

        rig.OnMainThread(button.Return);
        rig.Advance(0.3f);
        rig.OnMainThread(button.Return);
        var secondPath = button.returnPath;
        rig.Advance(0.3f);
        // It is now 0.6 s after the first call. Its wait would have ended at 0.5 s, so a button
        // still behind home shows that the first return was cancelled.
        Assert.Equal(behind, button.transform.position);

        rig.Advance(0.3f);
        Assert.NotEqual(behind, button.transform.position);
        rig.Advance(1.5f);
        // At 2.4 s the second return has ended; the same array shows that nothing has built a
        // further path since.
        Assert.Same(secondPath, button.returnPath);
        Assert.True(WidgetRig.Near(Home, button.idlePath[0], 0.02f));
    }
}
