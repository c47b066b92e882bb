/*
 * Checks the order of component lifecycle calls as scenes load, frames run, and objects are
 * switched or destroyed. Recorder components write into one shared list, so a single comparison
 * covers both which calls came and in what order. MenuAndBattle registers a menu scene as 2 and a
 * battle scene as 3. LoadScene brings the wake and enable calls, and each Engine.Step runs one
 * frame of starts, updates and deferred removals, so tests clear the journal between phases to see
 * one at a time.
 */
using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>Writes every lifecycle call it gets into a shared journal as "name.Call".</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Awake already writes here, so the list must be set before the component wakes: through
        /// the initialiser in Add, or inside a template's builder.
        /// </summary>
        public List<string> journal = null!;
        public string label = "";
        public Action<Recorder>? onUpdate;

        protected internal override void Awake() => journal.Add($"{label}.Awake");
        protected internal override void OnEnable() => journal.Add($"{label}.OnEnable");
        protected internal override void OnDisable() => journal.Add($"{label}.OnDisable");
        protected internal override void Start() => journal.Add($"{label}.Start");
        protected internal override void Update()
        {
            journal.Add($"{label}.Update");
            // The hook runs after the entry is written, so an Update that throws or loads a scene
            // still appears in the journal.
            onUpdate?.Invoke(this);
        }
        protected internal override void OnDestroy() => journal.Add($"{label}.OnDestroy");
    }

    // Fields are set before adding: a component added outside a construction is woken at once.
    private static Recorder Add(GameObject gameObject, List<string> journal, string label) =>
        gameObject.AddComponent(new Recorder { journal = journal, label = label });

    private static (TestEngine test, List<string> journal) MenuAndBattle()
    {
        var test = new TestEngine();
        var journal = new List<string>();
        test.Engine.Scenes.Register(2, scene =>
        {
            var screen = scene.CreateObject("Screen");
            Add(screen, journal, "screen");
            var button = scene.CreateObject("Button", screen.transform);
            Add(button, journal, "button");
            var hidden = scene.CreateObject("Hidden");
            // Switched off before the recorder is added, so the component has not woken when the
            // load finishes.
            hidden.SetActive(false);
            Add(hidden, journal, "hidden");
        });
        test.Engine.Scenes.Register(3, scene => Add(scene.CreateObject("Director"), journal, "director"));
        return (test, journal);
    }

    [Fact]
    public void A_scene_wakes_its_active_objects_in_creation_order_and_starts_them_in_the_first_frame()
    {
        var (test, journal) = MenuAndBattle();
        using var cleanup = test;
        test.Engine.Scenes.LoadScene(2);
        // Each component gets Awake and OnEnable as a pair before the next one wakes. No Start
        // appears, because that waits for the first Step.
        Assert.Equal(new[] { "screen.Awake", "screen.OnEnable", "button.Awake", "button.OnEnable" }, journal);

        journal.Clear();
        test.Engine.Step(0.1f);
        // All pending starts run before the first update of the frame.
        Assert.Equal(new[] { "screen.Start", "button.Start", "screen.Update", "button.Update" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_children_and_an_object_first_activated_later_wakes_then()
    {
        var (test, journal) = MenuAndBattle();
        using var cleanup = test;
        test.Engine.Scenes.LoadScene(2);
        test.Engine.Step(0.1f);
        var scene = test.Engine.Scenes.ActiveScene!;

        journal.Clear();
        scene.Find("Screen")!.SetActive(false);
        Assert.Equal(new[] { "screen.OnDisable", "button.OnDisable" }, journal);
        test.Engine.Step(0.1f);
        Assert.DoesNotContain("button.Update", journal);

        journal.Clear();
        scene.Find("Screen")!.SetActive(true);
        scene.Find("Hidden")!.SetActive(true);
        // Objects that woke before get only OnEnable when they come back; "hidden" is activated
        // for the first time, so its Awake comes first.
        Assert.Equal(new[] { "screen.OnEnable", "button.OnEnable", "hidden.Awake", "hidden.OnEnable" }, journal);

        journal.Clear();
        test.Engine.Step(0.1f);
        // Start runs once in a component's life: only "hidden" is new, and it starts ahead of the
        // updates of the older ones.
        Assert.Equal(new[] { "hidden.Start", "screen.Update", "button.Update", "hidden.Update" }, journal);
    }

    [Fact]
    public void Loading_a_scene_disables_and_destroys_the_old_objects_before_building_the_new_ones()
    {
        var (test, journal) = MenuAndBattle();
        using var cleanup = test;
        test.Engine.Scenes.LoadScene(2);
        test.Engine.Step(0.1f);
        var menu = test.Engine.Scenes.ActiveScene!;
        // The load is asked for in the middle of a frame. The expected journal shows that it
        // waits: the button still gets its Update before the old scene is taken down.
        menu.Find("Screen")!.GetComponent<Recorder>()!.onUpdate = _ => test.Engine.Scenes.LoadScene(3);

        journal.Clear();
        test.Engine.Step(0.1f);
        // Teardown goes in two passes, all OnDisable calls and then all OnDestroy calls, and only
        // afterwards does the new scene wake.
        Assert.Equal(new[]
        {
            "screen.Update", "button.Update",
            "screen.OnDisable", "button.OnDisable", "screen.OnDestroy", "button.OnDestroy",
            // "hidden" never woke, so it gets no OnDestroy.
            "director.Awake", "director.OnEnable",
        }, journal);
        Assert.True(menu.IsUnloaded, "the menu scene is unloaded once the battle loads");
        Assert.Equal(3, test.Engine.Scenes.ActiveBuildIndex);

        journal.Clear();
        test.Engine.Step(0.1f);
        // The director woke at the end of the previous frame but starts only in this one.
        Assert.Equal(new[] { "director.Start", "director.Update" }, journal);
    }

    [Fact]
    public void An_object_destroyed_during_a_frame_goes_at_the_end_of_that_frame()
    {
        using var test = new TestEngine();
        var journal = new List<string>();
        test.Engine.Scenes.Register(0, scene =>
        {
            var bullet = scene.CreateObject("Bullet");
            // The bullet object is created first but receives its recorder last. The journal
            // begins with the gun, so the order follows the adding of components, not the creation
            // of objects.
            Add(scene.CreateObject("Gun"), journal, "gun").onUpdate = _ => bullet.Destroy();
            Add(bullet, journal, "bullet");
        });
        test.Engine.Scenes.LoadScene(0);
        test.Engine.Step(0.1f);
        // The gun destroys the bullet before the bullet's turn, yet the bullet still updates in
        // that frame. OnDisable and OnDestroy come once the updates are over.
        Assert.Equal(new[]
        {
            "gun.Awake", "gun.OnEnable", "bullet.Awake", "bullet.OnEnable",
            "gun.Start", "bullet.Start", "gun.Update", "bullet.Update",
            "bullet.OnDisable", "bullet.OnDestroy",
        }, journal);
        Assert.Null(test.Engine.Scenes.ActiveScene!.Find("Bullet"));
    }

    [Fact]
    public void A_component_added_during_a_frame_wakes_at_once_and_starts_in_the_next_frame()
    {
        using var test = new TestEngine();
        var journal = new List<string>();
        test.Engine.Scenes.Register(0, scene =>
        {
            var spawner = Add(scene.CreateObject("Spawner"), journal, "spawner");
            spawner.onUpdate = self =>
            {
                // Clearing the hook first limits this to one spawn; otherwise the second Step
                // would add another.
                self.onUpdate = null;
                Add(self.gameObject.scene.CreateObject("Spawned"), journal, "spawned");
            };
        });
        test.Engine.Scenes.LoadScene(0);
        journal.Clear();
        test.Engine.Step(0.1f);
        test.Engine.Step(0.1f);
        // The newcomer wakes inside the spawner's Update but does not join the frame in progress.
        // Its Start opens the second frame, ahead of both updates.
        Assert.Equal(new[]
        {
            "spawner.Start", "spawner.Update", "spawned.Awake", "spawned.OnEnable",
            "spawned.Start", "spawner.Update", "spawned.Update",
        }, journal);
    }

    [Fact]
    public void A_template_sets_fields_before_the_object_wakes_and_builds_a_fresh_tree_each_time()
    {
        using var test = new TestEngine();
        var awakeLabels = new List<string>();
        var template = new Template("Target", root =>
        {
            root.tag = "Target";
            // Here the component is added with its journal still null. This works only because
            // waking waits until the builder has returned; an immediate Awake would fail on the
            // null list.
            var recorder = root.AddComponent<Recorder>();
            recorder.journal = awakeLabels;
            // The position is already set when the builder runs, so the label picks up 3 or 7 from
            // the Instantiate call.
            recorder.label = "target-" + root.transform.position.X;
            root.CreateChild("Ring");
        });
        test.Engine.Scenes.Register(0, _ => { });
        test.Engine.Scenes.LoadScene(0);
        var scene = test.Engine.Scenes.ActiveScene!;
        var first = scene.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity);
        var second = scene.Instantiate(template, new Vector3(7, 0, 0), Quaternion.Identity);

        Assert.Equal(new[] { "target-3.Awake", "target-3.OnEnable", "target-7.Awake", "target-7.OnEnable" }, awakeLabels);
        Assert.NotSame(first.transform.GetChild(0), second.transform.GetChild(0));
        Assert.Equal("Target", second.tag);
        // The search in children begins with the object itself, and the ring has no recorder, so
        // both calls find the same one.
        Assert.Same(first.GetComponent<Recorder>(), first.GetComponentInChildren<Recorder>());
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        using var test = new TestEngine();
        var journal = new List<string>();
        test.Engine.Scenes.Register(0, scene =>
        {
            // The broken component is added first, so it throws before the healthy one's turn.
            // Seeing "healthy.Update" then proves that the exception ended neither the update pass
            // nor Step.
            Add(scene.CreateObject("Broken"), journal, "broken").onUpdate = _ => throw new InvalidOperationException("boom");
            Add(scene.CreateObject("Healthy"), journal, "healthy");
        });
        test.Engine.Scenes.LoadScene(0);
        test.Engine.Step(0.1f);
        Assert.Contains("healthy.Update", journal);
        Assert.True(test.Log.Contains("boom"), "the failure is written to the diagnostic log");
    }
}
