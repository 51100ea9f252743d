/*
 * Pins down when component callbacks run: on load, in each frame phase, on activation and on
 * destruction. Recorder components write their id and callback name into a list shared by the
 * test, and the assertions compare that list with the exact expected order. A test clears the list
 * after loading when it wants to judge only the frames that follow. Time runs at a sixtieth of a
 * second a frame, so whether FixedUpdate appears depends on how many frames have already passed.
 */
using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Writes every callback it receives into a shared journal.</summary>
    sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Has to be set in the configuring callback of Add, because Awake already writes to it and
        /// would throw on null.
        /// </summary>
        public List<string> Journal = null!;
        public string Id = "";
        public Action<Recorder>? OnFirstUpdate;
        bool updated;
        void Note(string what) => Journal.Add($"{Id}.{what}");
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update()
        {
            Note("Update");
            // The flag is set before the action is called, so the action runs on the first Update
            // and on no later one.
            if (!updated) { updated = true; OnFirstUpdate?.Invoke(this); }
        }
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnGui() => Note("OnGui");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_destroy_waits_for_the_end_of_the_frame()
    {
        var journal = new List<string>();
        SceneObject? obj = null;
        using var w = new TestWorld(s =>
        {
            obj = new SceneObject("A");
            obj.Add<Recorder>(r => { r.Journal = journal; r.Id = "a"; });
            s.Add(obj);
        });
        // Woken and enabled as the scene loads; nothing else yet.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        journal.Clear();
        w.Step(2); // 2/60 s: exactly one fixed step (0.02 s) happens in the second frame
        Assert.Equal(new[]
        {
            "a.Start", "a.Update", "a.LateUpdate", "a.OnGui",
            "a.Update", "a.FixedUpdate", "a.LateUpdate", "a.OnGui",
        }, journal);

        journal.Clear();
        w.Rt.Destroy(obj!);
        Assert.Empty(journal); // takes effect at the end of the frame
        w.Step();
        // The doomed object still lives through the whole third frame. That frame brings the clock
        // to 0.05 s, past the second fixed step at 0.04 s, so a FixedUpdate is due here too.
        Assert.Equal(new[] { "a.Update", "a.FixedUpdate", "a.LateUpdate", "a.OnGui", "a.OnDisable", "a.OnDestroy" }, journal);
        Assert.True(obj!.IsDestroyed);
        Assert.Null(w.Rt.Scenes.Find("A"));
    }

    [Fact]
    public void An_object_created_during_update_wakes_at_once_and_starts_before_its_first_update()
    {
        var journal = new List<string>();
        using var w = new TestWorld(s =>
        {
            var spawner = new SceneObject("Spawner");
            spawner.Add<Recorder>(r =>
            {
                r.Journal = journal; r.Id = "s";
                r.OnFirstUpdate = self =>
                {
                    var child = new SceneObject("Spawned");
                    child.Add<Recorder>(c => { c.Journal = journal; c.Id = "n"; });
                    // The child is configured before it joins the running scene, because joining
                    // wakes it at once. That is why its Awake and OnEnable come before "created"
                    // in the journal.
                    self.gameObject.scene!.Add(child);
                    journal.Add("created");
                };
            });
            s.Add(spawner);
        });
        // Drops the spawner's own Awake and OnEnable from loading, so the expected list begins
        // with its Start.
        journal.Clear();
        w.Step();
        w.Step();
        Assert.Equal(new[]
        {
            "s.Start", "s.Update", "n.Awake", "n.OnEnable", "created",
            // the new object starts before the next phase; it is not updated in the frame that made it
            "n.Start", "s.LateUpdate", "n.LateUpdate", "s.OnGui", "n.OnGui",
            "s.Update", "n.Update", "s.FixedUpdate", "n.FixedUpdate", "s.LateUpdate", "n.LateUpdate", "s.OnGui", "n.OnGui",
        }, journal);
    }

    [Fact]
    public void Deactivating_disables_children_and_reactivating_enables_them_without_a_second_wake()
    {
        var journal = new List<string>();
        SceneObject? parent = null;
        using var w = new TestWorld(s =>
        {
            parent = new SceneObject("P");
            var child = parent.AddChild("C");
            child.Add<Recorder>(r => { r.Journal = journal; r.Id = "c"; });
            s.Add(parent);
        });
        w.Step();
        journal.Clear();
        parent!.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        Assert.False(parent.FindChild("C")!.activeInHierarchy);
        // Only the parent was switched off. The child keeps its own flag, which is what lets it
        // come back when the parent does.
        Assert.True(parent.FindChild("C")!.activeSelf);
        w.Step();
        Assert.Equal(new[] { "c.OnDisable" }, journal); // no updates while inactive
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable" }, journal);
    }

    [Fact]
    public void An_object_built_inactive_wakes_only_when_first_activated()
    {
        var journal = new List<string>();
        SceneObject? obj = null;
        using var w = new TestWorld(s =>
        {
            obj = new SceneObject("Later");
            obj.Add<Recorder>(r => { r.Journal = journal; r.Id = "l"; });
            obj.SetActive(false);
            s.Add(obj);
        });
        w.Step(3);
        Assert.Empty(journal);
        obj!.SetActive(true);
        w.Step();
        // Only the first four entries matter here: waking, enabling and starting, in that order,
        // before the first Update. The rest of the frame's callbacks are cut off.
        Assert.Equal(new[] { "l.Awake", "l.OnEnable", "l.Start", "l.Update" }, journal.Take(4));
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_time()
    {
        SceneObject? obj = null;
        using var w = new TestWorld(s => obj = s.Add(new SceneObject("Temp")));
        w.Rt.Destroy(obj!, 0.5f);
        // 29 frames are 0.483 s, just short of the delay. The 120 frames at scale zero add
        // nothing, so one more frame at scale one reaches 30/60 = 0.5 s.
        w.Step(29);
        Assert.False(obj!.IsDestroyed);
        w.Rt.Time.timeScale = 0f;
        w.Step(120);
        Assert.False(obj.IsDestroyed); // frozen time holds it
        w.Rt.Time.timeScale = 1f;
        w.Step(1);
        Assert.True(obj.IsDestroyed);
    }

    /// <summary>
    /// Counts its wakings, so the test can tell that adding it to a live object wakes it exactly
    /// once and before any frame is stepped.
    /// </summary>
    sealed class Adder : Behaviour
    {
        public int woke;
        protected override void Awake() => woke++;
    }

    [Fact]
    public void Components_added_and_removed_at_run_time()
    {
        SceneObject? obj = null;
        using var w = new TestWorld(s => obj = s.Add(new SceneObject("Host")));
        var added = obj!.AddComponent<Adder>();
        Assert.Equal(1, added.woke); // live object: wakes at once
        Assert.Same(added, obj.GetComponent<Adder>());
        w.Rt.Destroy(added);
        w.Step();
        Assert.Null(obj.GetComponent<Adder>());
        // Destroying a component takes only that component away; its host lives on.
        Assert.False(obj.IsDestroyed);
    }
}
