/*
 * Checks mouse look in a running battle scene, from raw mouse input to the player's view, the
 * cursor request and the camera. Match brings a shooter's duel past its countdown; the tests then
 * feed mouse, keys or drags into the engine's input and step the scene before reading the result.
 * ChooseInMenu changes a look option through the pause menu, as a player would. The game only asks
 * for the cursor, so tests that need a captured mouse must report the capture themselves.
 */
using Game.TestSupport;
using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Desktop;
using Game.Platform.Input;
using Game.Tests.Battle;

namespace Game.Tests.Desktop;

/// <summary>
/// Mouse look in the real battle scene, through the input layer as the window feeds it: the game
/// asks for the cursor while the match is played, the captured mouse turns the view and fires, the
/// menu gives the cursor back.
/// </summary>
public sealed class MouseLookTests
{
    [Fact]
    public void The_captured_mouse_turns_the_view_at_the_sensitivity_and_a_click_fires_once()
    {
        using var duel = Match();
        var input = duel.Rig.Engine.Input;
        Assert.True(input.cursorCaptureWanted, "a match under way wants the cursor");
        input.SetCursorCaptured(true);

        input.MoveMouse(new Vector2(100f, 0f));
        duel.Step();
        // 100 units of movement turn the view 10 degrees, so the default sensitivity is a tenth of
        // a degree per unit.
        AssertYaw(duel, 10f);
        input.MoveMouse(new Vector2(0f, 50f));
        duel.Step();
        // 50 units up make 5 degrees, and the sine of 5 degrees is about 0.087, just over the
        // limit.
        Assert.True(duel.Player.transform.forward.Y > 0.08f, "moving the mouse up looks up");

        var bullets = duel.GameData.bullets;
        input.ClickMouse();
        // Several steps follow one click, so a shot repeated on later frames would cost more than
        // one bullet.
        duel.Step(3);
        Assert.Equal(bullets - 1, duel.GameData.bullets);
    }

    [Theory]
    [InlineData(5000f, 0f)]
    [InlineData(-1e9f, 3e8f)]
    public void A_huge_jump_of_the_mouse_turns_the_view_by_at_most_the_bounded_step(float dx, float dy)
    {
        using var duel = Match();
        var input = duel.Rig.Engine.Input;
        input.SetCursorCaptured(true);
        var before = duel.Player.transform.forward;

        input.MoveMouse(new Vector2(dx, dy));
        duel.Step();

        // The angle between the old and new view directions, in degrees. Rounding can push the dot
        // product slightly past 1, where Acos gives NaN, hence the clamp.
        var turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, duel.Player.transform.forward), -1f, 1f)) * 180f / MathF.PI;
        // The lower bound shows that a huge jump is cut down to the limit, not thrown away.
        Assert.InRange(turned, 1f, PlayerMovement.MaxTurnPerFrame + 0.01f);
    }

    [Fact]
    public void Invert_Y_looks_down_when_the_mouse_goes_up()
    {
        using var duel = Match();
        ChooseInMenu(duel, options => options.invertY.isOn = true);
        Assert.Equal(1, duel.Rig.Settings.GetInt(PlayerMovement.InvertYKey, 0));
        var input = duel.Rig.Engine.Input;
        input.SetCursorCaptured(true);

        input.MoveMouse(new Vector2(0f, 50f));
        duel.Step();

        Assert.True(duel.Player.transform.forward.Y < -0.08f, $"inverted, up looks down; forward is {duel.Player.transform.forward}");
    }

    [Fact]
    public void Escape_gives_the_cursor_back_with_the_menu_and_closing_it_takes_the_cursor_again()
    {
        using var duel = Match();
        var input = duel.Rig.Engine.Input;
        var menu = duel.Scene.FindObjectOfType<PauseMenu>()!;

        input.PressKey(Key.Escape);
        duel.Step();
        Assert.True(menu.IsOpen);
        duel.Step();
        // The cursor request is checked one step after the menu is seen open.
        Assert.False(input.cursorCaptureWanted, "the open menu wants a free cursor");

        input.PressKey(Key.Escape);
        duel.Step(2);
        Assert.False(menu.IsOpen);
        Assert.True(input.cursorCaptureWanted);

        duel.Rig.OnMainThread(() => new OnGameComplete().FireEvent(duel.Rig.Engine.Events()));
        duel.Step(2);
        Assert.False(input.cursorCaptureWanted, "the match's end wants the pointer for its buttons");
    }

    [Fact]
    public void Drag_to_look_keeps_the_cursor_free_and_the_drag_turns_the_view()
    {
        using var duel = Match();
        ChooseInMenu(duel, options => options.dragToLook.isOn = true);
        duel.Step();

        Assert.False(duel.Rig.Engine.Input.cursorCaptureWanted);
        // With the cursor left free, a drag of 100 must turn the view by the same 10 degrees as a
        // captured mouse.
        duel.Drag(new Vector2(100f, 0f));
        AssertYaw(duel, 10f);
    }

    /// <summary>
    /// 30 is raised to 60 and 140 lowered to 100, while 85 lies within the range and passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(30f, 60f)]
    [InlineData(85f, 85f)]
    [InlineData(140f, 100f)]
    public void The_field_of_view_setting_reaches_the_camera_within_60_to_100_degrees(float stored, float used)
    {
        using var duel = new BattleSceneRig(User.Role.SHOOTER);
        duel.Rig.Settings.SetFloat(PlayerMovement.FieldOfViewKey, stored);
        duel.Rig.OnMainThread(() => duel.Player.GetComponent<PlayerMovement>()!.SetFieldOfView(stored));
        Assert.Equal(used, duel.Rig.Engine.Scenes.MainCamera!.fieldOfView);
    }

    /// <summary>
    /// The match must be in play and its countdown over before the game wants the cursor; the last
    /// step lets that request appear. The caller disposes of the rig.
    /// </summary>
    private static BattleSceneRig Match()
    {
        var duel = new BattleSceneRig(User.Role.SHOOTER);
        duel.GameData.PutInPlay();
        duel.FinishCountdown();
        duel.Step();
        return duel;
    }

    // The player opens the match's menu, ticks a look choice and closes the menu again.
    private static void ChooseInMenu(BattleSceneRig duel, Action<LookOptionsControl> choose)
    {
        duel.Rig.Engine.Input.PressKey(Key.Escape);
        duel.Step();
        var pause = duel.Scene.FindObjectOfType<PauseMenu>()!;
        duel.Rig.OnMainThread(pause.OpenSettings);
        var options = pause.settings.GetComponent<LookOptionsControl>()!;
        duel.Rig.OnMainThread(() => choose(options));
        // It takes two presses of Escape to get from the settings page back to the match.
        duel.Rig.Engine.Input.PressKey(Key.Escape);
        duel.Step();
        duel.Rig.Engine.Input.PressKey(Key.Escape);
        duel.Step();
        Assert.False(duel.Scene.FindObjectOfType<PauseMenu>()!.IsOpen);
    }

    /// <summary>
    /// Compares the angles directly, without wrapping at a full turn, so the expected yaw must be
    /// in the form eulerAngles reports.
    /// </summary>
    private static void AssertYaw(BattleSceneRig duel, float yaw) =>
        Assert.True(MathF.Abs(duel.Player.transform.eulerAngles.Y - yaw) < 0.01f,
            $"expected yaw {yaw}; it is {duel.Player.transform.eulerAngles.Y}");
}
