/*
 * Checks the loading indicator in a running scene: it waits, drops into view, hovers until told to
 * leave, then waits, rises and hides itself. Place creates it inactive at its resting height, Show
 * starts the drop by activating it, and Disappear starts the rise. The component exposes
 * selectedPath, idlePath and returnPath, which the tests use both to check end points and to work
 * out how long to advance. Timing checks sit just before and just after the half-second wait.
 */
using System.Numerics;
using Game.Platform;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Tests.Widgets;

public class LoadingTests
{
    private static readonly Vector3 Home = new(0f, 6f, 5f);
    /// <summary>
    /// The drop is 4.5 units, so the hover height is 6 - 4.5 = 1.5, close to the player's height of
    /// 1.
    /// </summary>
    private static readonly Vector3 Hover = Home - new Vector3(0f, 4.5f, 0f);
    private static readonly Vector3 PlayerPosition = new(0f, 1f, 0f);

    /// <summary>The indicator resting above the view, hidden until the menu shows it.</summary>
    private static Loading Place(WidgetRig rig)
    {
        Loading? loading = null;
        rig.Load(scene =>
        {
            var player = scene.CreateObject("Player");
            player.transform.position = PlayerPosition;
            var body = scene.CreateObject("Loading");
            body.transform.position = Home;
            body.AddComponent<MeshRenderer>().Set(Mesh.ButtonTarget);
            body.CreateChild("Caption").AddComponent<WorldText>().text = "Gathering data";
            loading = body.AddComponent<Loading>();
            loading.player = player.transform;
            // Deactivating it inside the load callback keeps it from starting a drop before a test
            // calls Show.
            body.SetActive(false);
        });
        return loading!;
    }

    /// <summary>What the menu does to show the indicator: off and on again, so the drop restarts.</summary>
    private static void Show(WidgetRig rig, Loading loading) => rig.OnMainThread(() =>
    {
        loading.gameObject.SetActive(false);
        loading.gameObject.SetActive(true);
    });

    /// <summary>
    /// Gives a lower bound on the travel time, because the straight legs are no longer than the
    /// curve. Callers checking that a move is over therefore add a generous margin.
    /// </summary>
    private static float SecondsToTravel(Vector3[] path, float speed) => SplineLength(path) / speed;

    // The engine's curve through the points is at least as long as the straight legs between them.
    private static float SplineLength(Vector3[] path)
    {
        var length = 0f;
        for (var i = 1; i < path.Length; i++) length += Vector3.Distance(path[i - 1], path[i]);
        return length;
    }

    private static void AssertFacesPlayer(Loading loading, string when)
    {
        // The dot product of two unit vectors is 1 when they point the same way; above 0.999 means
        // within about 2.6 degrees.
        var towardsPlayer = Vector3.Normalize(PlayerPosition - loading.transform.position);
        Assert.True(Vector3.Dot(loading.transform.forward, towardsPlayer) > 0.999f, $"{when}, the indicator should face the player");
    }

    [Fact]
    public void The_glow_ring_is_black_from_creation()
    {
        using var rig = new WidgetRig();
        var loading = Place(rig);
        Show(rig, loading);

        // Material 1 is the ring. Colour and emission are checked separately, as a black base
        // colour could still glow.
        var ring = loading.meshRenderer!.materials[1];
        Assert.Equal(Color.Black, ring.color);
        Assert.True(ring.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.Black, ring.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Showing_waits_half_a_second_then_drops_four_and_a_half_units_and_hovers()
    {
        using var rig = new WidgetRig();
        var loading = Place(rig);

        Show(rig, loading);
        // The path exists as soon as the indicator is shown, before the wait is over, so its
        // length can be used for timing below.
        Assert.Equal(4, loading.selectedPath.Length);
        Assert.Equal(Home, loading.selectedPath[0]);
        Assert.Equal(Hover, loading.selectedPath[3]);
        rig.Advance(0.48f);
        Assert.Equal(Home, loading.transform.position);

        // Brings the total to 0.52 s, just past the wait, so movement must have begun.
        rig.Advance(0.04f);
        Assert.NotEqual(Home, loading.transform.position);
        var dropSeconds = SecondsToTravel(loading.selectedPath, Loading.TravelSpeed);
        rig.Advance(dropSeconds * 0.5f);
        AssertFacesPlayer(loading, "while dropping");
        // Together with the half above this is twice the estimated drop time, which leaves room
        // for the curve being longer than its legs.
        rig.Advance(dropSeconds * 1.5f + 0.1f);
        Assert.NotEmpty(loading.idlePath);
        Assert.Equal(Hover, loading.idlePath[0]);
        Assert.True(rig.Engine.Tweens.IsTweening(loading.gameObject), "the indicator hovers once it has dropped");
        Assert.True(loading.gameObject.activeSelf);
    }

    [Fact]
    public void The_hover_sways_at_a_fifth_of_a_unit_per_second_and_never_stops()
    {
        using var rig = new WidgetRig();
        var loading = Place(rig);
        Show(rig, loading);
        rig.Advance(2f);
        Assert.Equal(Hover, loading.idlePath[0]);

        // The outermost point of the sway is the second-last one. The width is read before the
        // loop so that it describes the path the hover began with.
        var width = MathF.Abs(loading.idlePath[^2].X - Hover.X);
        var previous = loading.transform.position;
        var travelled = 0f;
        var furthest = 0f;
        // Forty seconds at 50 frames a second, enough for about 8 units at 0.2 units per second.
        const int frames = 40 * 50;
        for (var i = 0; i < frames; i++)
        {
            rig.Step();
            var moved = Vector3.Distance(previous, loading.transform.position);
            // The 5% allowance covers uneven speed along the curve. A jump back to the start when
            // the sway repeats would exceed it.
            Assert.True(moved <= 0.2f * WidgetRig.Frame * 1.05f, $"the hover moved {moved} in one frame, faster than 0.2 units per second");
            travelled += moved;
            previous = loading.transform.position;
            furthest = MathF.Max(furthest, MathF.Abs(previous.X - Hover.X));
        }
        // Together with the cap per frame this bounds the speed from both sides: a hover that
        // paused or stopped would fall short of 90% of the distance.
        Assert.True(travelled >= 0.2f * frames * WidgetRig.Frame * 0.9f, $"the hover travelled only {travelled} in 40 seconds");
        Assert.InRange(width, 0.5f, 2f);
        // Even the widest sway of 2 units is some 4 units out and back, about 20 s, so the far
        // point is reached within the run.
        Assert.True(furthest >= width * 0.98f, $"the hover should reach its full width {width}, got {furthest}");
        AssertFacesPlayer(loading, "while hovering");
        Assert.True(rig.Engine.Tweens.IsTweening(loading.gameObject));
    }

    [Fact]
    public void Disappear_keeps_the_indicator_active_through_the_wait_and_the_rise()
    {
        using var rig = new WidgetRig();
        var loading = Place(rig);
        Show(rig, loading);
        rig.Advance(3f);
        // The hover has moved it by now, so the rise must begin from where it is and not from the
        // hover's centre.
        var from = loading.transform.position;

        rig.OnMainThread(loading.Disappear);
        Assert.Equal(from, loading.returnPath[0]);
        Assert.Equal(from + new Vector3(0f, 4.5f, 0f), loading.returnPath[3]);
        rig.Advance(0.48f);
        Assert.True(loading.gameObject.activeSelf, "active during the wait");
        Assert.Equal(from, loading.transform.position);

        var riseSeconds = SecondsToTravel(loading.returnPath, Loading.TravelSpeed);
        // Ends the wait and covers 90% of the shortest possible rise, so the indicator must still
        // be on its way up.
        rig.Advance(0.04f + riseSeconds * 0.9f);
        Assert.True(loading.gameObject.activeSelf, "active during the rise");
        // Nearly twice the estimate has now passed, so the rise is over even along the longer
        // curve.
        rig.Advance(riseSeconds + 0.1f);
        Assert.False(loading.gameObject.activeSelf, "hidden once the rise is over");
        Assert.True(WidgetRig.Near(loading.returnPath[3], loading.transform.position), "the rise ends 4.5 units above where it began");
    }

    [Fact]
    public void Every_show_drops_from_the_same_resting_place_to_the_same_hover()
    {
        using var rig = new WidgetRig();
        var loading = Place(rig);
        Show(rig, loading);
        rig.Advance(5f);
        rig.OnMainThread(loading.Disappear);
        rig.Advance(2f);
        Assert.False(loading.gameObject.activeSelf);

        Show(rig, loading);
        Assert.Equal(Home, loading.selectedPath[0]);
        rig.Advance(4f);
        // This time it is shown while hovering, without Disappear, so the restart itself has to
        // put it back at the resting place. Otherwise each show would start 4.5 units lower than
        // the last.
        Show(rig, loading);
        Assert.Equal(Home, loading.transform.position);
        Assert.Equal(Home, loading.selectedPath[0]);
        rig.Advance(2f);
        Assert.Equal(Hover, loading.idlePath[0]);
    }

    [Fact]
    public void A_wait_that_ends_before_the_drop_never_brings_the_indicator_into_view()
    {
        using var rig = new WidgetRig();
        var loading = Place(rig);
        Show(rig, loading);
        // Shorter than the half-second wait, so the drop is still pending when Disappear is
        // called.
        rig.Advance(0.2f);

        rig.OnMainThread(loading.Disappear);
        var lowest = float.MaxValue;
        // Stops when the indicator hides itself, or after 100 frames, 2 s, if it never does.
        for (var i = 0; i < 100 && loading.gameObject.activeSelf; i++)
        {
            rig.Step();
            lowest = MathF.Min(lowest, loading.transform.position.Y);
        }
        Assert.False(loading.gameObject.activeSelf, "the indicator is hidden once it has risen");
        // A drop that still ran would reach 1.5, far below the 5.5 allowed here.
        Assert.True(lowest >= Home.Y - 0.5f, $"the indicator dropped to {lowest}, into view below its resting height {Home.Y}");
    }
}
