/*
 * Checks the tween service through a running engine: how moves, turns and shakes progress with
 * time, when completions are called and how tweens end. Apart from the check of the easing
 * formulas, a test gets its world from Arena, starts tweens on scene objects, advances time by
 * hand with Step or Run, and then reads the transforms back. Expected positions therefore follow
 * from the speed or duration, the ease and the time stepped. The Button component counts its
 * calls, which tells a completion that ran once from one that ran twice or never. The test that
 * calls Arena owns the engine and disposes it through its cleanup variable.
 */
using System.Numerics;
using Game.Platform.Scenes;
using Game.Platform.Tweens;

namespace Game.Platform.Tests.Tweens;

public class TweenServiceTests
{
    /// <summary>
    /// Supplies completion callbacks that leave a trace. The counters are plain fields on the
    /// component, so a test can still read them after the object has been destroyed.
    /// </summary>
    private sealed class Button : Component
    {
        public int idles;
        public int destroyed;
        public void Idle() => idles++;
        public void DestroySelf() { destroyed++; gameObject.Destroy(); }
    }

    /// <summary>
    /// Scene 0 is registered with an empty builder, so a test starts without objects of its own
    /// making. The scene must be loaded before ActiveScene is read, since the null-forgiving
    /// operator hides a missing one from the compiler.
    /// </summary>
    private static (TestEngine test, Scene scene) Arena()
    {
        var test = new TestEngine();
        test.Engine.Scenes.Register(0, _ => { });
        test.Engine.Scenes.LoadScene(0);
        return (test, test.Engine.Scenes.ActiveScene!);
    }

    /// <summary>
    /// Compares by straight-line distance, not per axis, so the tolerance is the radius of a sphere
    /// around the expected point.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void A_move_in_a_duration_arrives_exactly_and_calls_its_completion_by_name_once()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var bullet = scene.CreateObject("Bullet");
        var button = bullet.AddComponent<Button>();
        var tween = test.Engine.Tweens.MoveTo(bullet, new Vector3(0, 0, 10), new TweenOptions { Duration = 1f, Ease = Ease.Linear, OnComplete = button.Idle });

        test.Run(0.5f);
        Near(new Vector3(0, 0, 5), bullet.transform.position, "half way after half the time");
        test.Run(0.5f);
        Near(new Vector3(0, 0, 10), bullet.transform.position, "at the destination when the time is up");
        Assert.True(tween.IsComplete);
        Assert.Equal(1, button.idles);
        // Another second past the end shows that the completion is not repeated and that the
        // finished tween is no longer listed for the object.
        test.Run(1f);
        Assert.Equal(1, button.idles);
        Assert.False(test.Engine.Tweens.IsTweening(bullet));
    }

    /// <summary>
    /// The frame count is the first multiple of 0.1 s that reaches distance / speed. For 200 and
    /// 150 that is 0.75 s, so 7 frames (0.7 s) are too few and 8 are enough; for 5 and 10 it is 2
    /// s, which frame 20 meets exactly.
    /// </summary>
    [Theory]
    [InlineData(200f, 150f, 8)]   // a bullet at 200 units per second over 150 units: 0.75 s
    [InlineData(5f, 10f, 20)]
    public void A_move_at_a_speed_takes_distance_over_speed(float speed, float distance, int frames)
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var bullet = scene.CreateObject("Bullet");
        var button = bullet.AddComponent<Button>();
        // No ease is given, so the default one applies. An ease reshapes the progress within the
        // travel time but not the time itself, which is why arrival is judged by IsComplete and
        // not by position.
        var tween = test.Engine.Tweens.MoveTo(bullet, new Vector3(0, 0, distance), new TweenOptions { Speed = speed, OnComplete = button.DestroySelf });
        for (var i = 1; i < frames; i++) test.Engine.Step(0.1f);
        Assert.False(tween.IsComplete, "arrived before distance / speed had passed");
        test.Engine.Step(0.1f);
        Assert.True(tween.IsComplete, "not arrived once distance / speed had passed");
        Assert.Equal(1, button.destroyed);
        Assert.True(bullet.IsDestroyed, "the bullet destroys itself on arrival");
    }

    [Fact]
    public void A_linear_move_at_a_speed_keeps_that_speed_along_the_curve()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        // The object is put on the first point before the move starts. The bend is a quarter
        // circle of radius 20, about 31.4 units long, and 81 frames at speed 6 cover 24.3 units,
        // so the end of the path is not reached while speeds are measured.
        var target = scene.CreateObject("Target");
        // Uneven points on a gentle bend, so that each frame's straight step matches the curve.
        var bend = new[] { 0f, 10f, 35f, 50f, 90f }.Select(a => new Vector3(20f * MathF.Sin(a * MathF.PI / 180f), 0f, 20f * MathF.Cos(a * MathF.PI / 180f))).ToArray();
        target.transform.position = bend[0];
        test.Engine.Tweens.MoveAlong(target, bend, new TweenOptions { Speed = 6f, Ease = Ease.Linear });
        // One frame runs before measuring begins, so that the first distance compared is between
        // two positions on the moving path.
        test.Engine.Step(0.05f);
        var previous = target.transform.position;
        for (var i = 0; i < 80; i++)
        {
            test.Engine.Step(0.05f);
            var moved = Vector3.Distance(previous, target.transform.position);
            // A frame should cover 6 * 0.05 = 0.3 units, and 2 % either way allows 0.294 to 0.306.
            // Progress by control point instead of by arc length would fail here, because the
            // points are 10 to 40 degrees apart.
            Assert.InRange(moved, 6f * 0.05f * 0.98f, 6f * 0.05f * 1.02f);
            previous = target.transform.position;
        }
    }

    [Fact]
    public void Ping_pong_runs_forwards_then_backwards_for_ever_without_completing()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var button = scene.CreateObject("Button");
        var component = button.AddComponent<Button>();
        var path = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(2, 0, 0) };
        test.Engine.Tweens.MoveAlong(button, path, new TweenOptions { Duration = 1f, Ease = Ease.Linear, Loop = LoopMode.PingPong, OnComplete = component.Idle });

        // Seconds are added to the time already run, and Duration is one way over a path 2 units
        // long. The totals 0.5, 1, 1.5 and 2 s give x = 1, 2, 1 and 0; 2.25 s gives 0.5, and 10 s
        // more is five whole there-and-back cycles, so x is 0.5 again.
        var expected = new (float seconds, float x)[] { (0.5f, 1f), (0.5f, 2f), (0.5f, 1f), (0.5f, 0f), (0.25f, 0.5f), (10f, 0.5f) };
        foreach (var (seconds, x) in expected)
        {
            test.Run(seconds, 0.05f);
            Assert.Equal(x, button.transform.position.X, 2);
        }
        Assert.Equal(0, component.idles);
        Assert.True(test.Engine.Tweens.IsTweening(button), "a ping-pong never ends by itself");
    }

    /// <summary>
    /// The middle values follow from the formulas: InSine is 1 - cos(45°), OutSine is sin(45°) and
    /// OutExpo is 1 - 2^(-10 * 0.5) = 1 - 1/32. At t = 1 the OutExpo formula alone would give about
    /// 0.999, so the row expecting 1 makes the end exact, without which a move would stop short.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutExpo, 1f, 1f)]
    [InlineData(Ease.InSine, 0f, 0f)]
    public void Easing_curves_have_their_standard_shapes(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void The_default_easing_is_ease_out_exponential()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var bullet = scene.CreateObject("Bullet");
        // Ease is left out on purpose of the check: half the time at OutExpo gives 0.96875 of 100
        // units, where a linear move would be at 50.
        test.Engine.Tweens.MoveTo(bullet, new Vector3(0, 0, 100), new TweenOptions { Duration = 1f });
        test.Run(0.5f);
        Assert.Equal(96.875f, bullet.transform.position.Z, 1);
    }

    [Fact]
    public void A_move_faces_along_its_path_or_keeps_facing_a_transform()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var player = scene.CreateObject("Player");
        var along = scene.CreateObject("Target");
        var facing = scene.CreateObject("Button");
        facing.transform.position = new Vector3(0, 0, 10);
        test.Engine.Tweens.MoveTo(along, new Vector3(10, 0, 0), new TweenOptions { Speed = 1f, Ease = Ease.Linear, Orient = Orientation.AlongPath });
        // Setting LookTarget is enough to keep the object facing a transform; Orient is not needed
        // with it.
        test.Engine.Tweens.MoveTo(facing, new Vector3(5, 0, 10), new TweenOptions { Speed = 1f, Ease = Ease.Linear, LookTarget = player.transform });
        // After 2 s both objects have gone 2 units and are still under way, so the facing is
        // checked during the move and not at its end. The second one is then at (2, 0, 10) and
        // looks back towards the player at the origin.
        test.Run(2f);

        Near(Vector3.UnitX, along.transform.forward, "a target travelling along +x faces +x");
        Near(Vector3.Normalize(player.transform.position - facing.transform.position), facing.transform.forward, "a button keeps facing the player");
    }

    [Fact]
    public void Turning_at_a_speed_takes_the_angle_over_the_speed_and_can_chain_the_next_turn()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var spotlight = scene.CreateObject("Spotlight");
        var turns = 0;
        // The completion calls Sweep again, so a new turn is started from inside the callback of
        // the one just finished. The turns == 1 condition ends the chain after the second turn;
        // without it the sweeps would go on.
        void Sweep(Vector3 point) => test.Engine.Tweens.LookTo(spotlight, point, new TweenOptions
        {
            Speed = 45f, Ease = Ease.Linear, OnComplete = () => { turns++; if (turns == 1) Sweep(new Vector3(0, 0, 10)); },
        });
        Sweep(new Vector3(10, 0, 0));

        // From +z to +x is 90 degrees, or 2 s at 45 degrees per second, so one second gives a yaw
        // of 45.
        test.Run(1f);
        Assert.Equal(45f, spotlight.transform.eulerAngles.Y, 1);
        test.Run(1f);
        Assert.Equal(1, turns);
        // The second turn has been started by now but has not yet moved the spotlight, so the yaw
        // still reads 90.
        Assert.Equal(90f, spotlight.transform.eulerAngles.Y, 2);
        // The way back is another 90 degrees and needs 2 s; the extra 0.1 s leaves room for
        // rounding in the frame times.
        test.Run(2.1f);
        Assert.Equal(2, turns);
        Near(Vector3.UnitZ, spotlight.transform.forward, "the second sweep turns back to +z");
    }

    [Fact]
    public void A_shake_rocks_about_the_local_axis_and_returns_to_the_starting_rotation()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var avatar = scene.CreateObject("Player");
        avatar.transform.eulerAngles = new Vector3(10f, 30f, 0f);
        var start = avatar.transform.rotation;
        test.Engine.Tweens.ShakeRotation(avatar, Vector3.UnitZ, 3f, 0.2f);

        var largestRoll = 0f;
        // Ten frames last about 0.167 s, so the samples are taken within the 0.2 s of the shake.
        for (var i = 0; i < 10; i++)
        {
            test.Engine.Step(1f / 60f);
            var roll = avatar.transform.eulerAngles.Z;
            // Euler angles can read as 0 to 360, so a roll of -2 degrees may come back as 358.
            // Mapping it to -180..180 keeps such a swing from counting as a huge one.
            roll = roll > 180f ? roll - 360f : roll;
            largestRoll = MathF.Max(largestRoll, MathF.Abs(roll));
            // With a pitch of 10 degrees, a roll about the world z axis would disturb the yaw; a
            // roll about the local axis leaves it at 30.
            Assert.Equal(30f, avatar.transform.eulerAngles.Y, 2);
        }
        Assert.InRange(largestRoll, 0.5f, 3f);
        test.Run(0.2f, 1f / 60f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(start, avatar.transform.rotation)) > 1f - 1e-6f, "the shake leaves the avatar as it found it");
    }

    [Fact]
    public void A_turn_made_during_a_shake_is_kept()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var avatar = scene.CreateObject("Player");
        test.Engine.Tweens.ShakeRotation(avatar, Vector3.UnitZ, 3f, 0.2f);
        test.Engine.Step(1f / 60f);
        test.Engine.Step(1f / 60f);
        var angles = avatar.transform.eulerAngles;
        // The angles read here include the swing of the moment, and they are written back with 10
        // degrees of yaw added. The shake must therefore take off its own swing and not restore a
        // rotation remembered from its start, which would lose the turn.
        avatar.transform.eulerAngles = angles + new Vector3(0f, 10f, 0f);
        test.Run(0.3f, 1f / 60f);
        Assert.Equal(10f, avatar.transform.eulerAngles.Y, 2);
        Assert.Equal(0f, avatar.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void Stop_freezes_every_tween_of_the_object_and_calls_no_completion()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var button = scene.CreateObject("Button");
        var component = button.AddComponent<Button>();
        var other = scene.CreateObject("Other");
        test.Engine.Tweens.MoveTo(button, new Vector3(10, 0, 0), new TweenOptions { Duration = 1f, Ease = Ease.Linear, OnComplete = component.Idle });
        test.Engine.Tweens.ShakeRotation(button, Vector3.UnitZ, 3f, 1f);
        test.Engine.Tweens.MoveTo(other, new Vector3(10, 0, 0), new TweenOptions { Duration = 1f });
        test.Run(0.5f);

        // Stop leaves a move where it is but removes the offset of a shake: the position is held
        // half way, while the rotation goes back to identity.
        test.Engine.Tweens.Stop(button);
        var held = button.transform.position;
        test.Run(2f);
        Assert.Equal(held, button.transform.position);
        Assert.True(Quaternion.Dot(Quaternion.Identity, button.transform.rotation) > 1f - 1e-6f, "a stopped shake takes its swing away");
        Assert.Equal(0, component.idles);
        Near(new Vector3(10, 0, 0), other.transform.position, "stopping one object leaves the others moving");
    }

    [Fact]
    public void A_new_move_replaces_the_running_move_of_the_object()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var button = scene.CreateObject("Button");
        var sway = test.Engine.Tweens.MoveTo(button, new Vector3(10, 0, 0), new TweenOptions { Duration = 5f, Loop = LoopMode.PingPong });
        test.Run(0.5f);
        var dispersal = test.Engine.Tweens.MoveTo(button, new Vector3(0, 0, 30), new TweenOptions { Duration = 1f });
        // Checked before another frame runs, so the old move has to end inside the MoveTo call. If
        // both kept running, they would write the same position in turn.
        Assert.False(sway.IsRunning, "the sway stops when the dispersal begins");
        test.Run(1f);
        Assert.True(dispersal.IsComplete);
        Near(new Vector3(0, 0, 30), button.transform.position, "the dispersal alone moved the button");
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_end_quietly()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var bullet = scene.CreateObject("Bullet");
        var component = bullet.AddComponent<Button>();
        var tween = test.Engine.Tweens.MoveTo(bullet, new Vector3(0, 0, 10), new TweenOptions { Duration = 1f, OnComplete = component.Idle });
        test.Run(0.3f);
        // Destroyed after 0.3 s of a 1 s move. The tween then counts as neither running nor
        // complete, its callback is not called and no log line is added.
        bullet.Destroy();
        var linesBefore = test.Log.RecentLines().Count;
        test.Run(2f);
        Assert.False(tween.IsRunning);
        Assert.False(tween.IsComplete);
        Assert.Equal(0, component.idles);
        Assert.Equal(0, test.Engine.Tweens.RunningCount);
        Assert.Equal(linesBefore, test.Log.RecentLines().Count);
    }

    [Fact]
    public void A_completion_can_be_an_operation_of_another_object_which_must_still_be_there_and_a_failing_one_is_logged()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var avatar = scene.CreateObject("Avatar");
        var director = scene.CreateObject("MenuManager");
        var menu = director.AddComponent<Button>();
        var gone = scene.CreateObject("Gone screen");
        var goneMenu = gone.AddComponent<Button>();
        // OnCompleteTarget names the object that the callback belongs to, which here is not the
        // one being moved.
        test.Engine.Tweens.MoveTo(avatar, new Vector3(0, 0, 40), new TweenOptions { Duration = 2f, Ease = Ease.Linear, OnComplete = menu.Idle, OnCompleteTarget = director });
        var courier = scene.CreateObject("Courier");
        test.Engine.Tweens.MoveTo(courier, new Vector3(0, 0, 40), new TweenOptions { Duration = 2f, Ease = Ease.Linear, OnComplete = goneMenu.Idle, OnCompleteTarget = gone });
        // This completion throws at about 0.5 s, while the two longer moves are still going. The
        // exception must not escape from Run or stop them, or menu.idles would not reach 1 below.
        test.Engine.Tweens.MoveTo(director, new Vector3(0, 0, 1), new TweenOptions { Duration = 0.5f, OnComplete = () => throw new InvalidOperationException("broken completion") });
        test.Run(0.5f);
        // Only the callback's target goes; the courier lives on and ends its move, yet
        // goneMenu.Idle must not be called.
        gone.Destroy();
        test.Run(2f);
        Assert.Equal(1, menu.idles);
        Assert.Equal(0, goneMenu.idles);
        Assert.True(test.Log.Contains("broken completion"), "a failing completion is logged");
    }

    [Fact]
    public void A_tween_started_in_a_frame_moves_from_the_next_frame_and_waits_while_its_object_is_inactive()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var screen = scene.CreateObject("Screen");
        var button = scene.CreateObject("Button", screen.transform);
        Tween? tween = null;
        // The tween is started from inside a component's Update, so its first frame can be told
        // apart from the frame that created it.
        var starter = scene.CreateObject("Starter").AddComponent(new StartOnFirstUpdate(() =>
            tween = test.Engine.Tweens.MoveTo(button, new Vector3(0, 0, 10), new TweenOptions { Duration = 1f, Ease = Ease.Linear })));
        test.Engine.Step(0.1f);
        Assert.Equal(Vector3.Zero, button.transform.position);
        test.Engine.Step(0.1f);
        // One frame of 0.1 s in a 1 s move over 10 units makes 1 unit; the starting frame did not
        // count.
        Assert.Equal(1f, button.transform.position.Z, 3);

        // Deactivating the parent also makes the button inactive. The 2 s that follow do not use
        // up tween time, so after 0.1 s before the pause the move needs just 0.9 s more.
        screen.SetActive(false);
        test.Run(2f);
        Assert.Equal(1f, button.transform.position.Z, 3);
        screen.SetActive(true);
        test.Run(0.9f);
        Assert.True(tween!.IsComplete);
    }

    /// <summary>
    /// Runs the given action in the first Update and ignores later ones.
    /// </summary>
    private sealed class StartOnFirstUpdate(Action start) : Component
    {
        private bool started;

        protected internal override void Update()
        {
            if (started) return;
            // Set before the call, so an action that throws is not started again in the next
            // frame.
            started = true;
            start();
        }
    }

    /// <summary>
    /// Assert.Throws accepts the exact exception type and no derived one, so the zero speed has to
    /// raise ArgumentOutOfRangeException and the others a plain ArgumentException. The cases are
    /// both Speed and Duration, a speed of zero, FaceTransform without a LookTarget, and a path
    /// without points.
    /// </summary>
    [Fact]
    public void Misused_options_are_refused_with_a_clear_message()
    {
        var (test, scene) = Arena();
        using var cleanup = test;
        var target = scene.CreateObject("Target");
        var both = Assert.Throws<ArgumentException>(() => test.Engine.Tweens.MoveTo(target, Vector3.One, new TweenOptions { Speed = 1f, Duration = 1f }));
        Assert.Contains("exactly one of Speed and Duration", both.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => test.Engine.Tweens.MoveTo(target, Vector3.One, new TweenOptions { Speed = 0f }));
        Assert.Throws<ArgumentException>(() => test.Engine.Tweens.MoveTo(target, Vector3.One, new TweenOptions { Speed = 1f, Orient = Orientation.FaceTransform }));
        Assert.Throws<ArgumentException>(() => test.Engine.Tweens.MoveAlong(target, Array.Empty<Vector3>(), new TweenOptions { Speed = 1f }));
    }
}
