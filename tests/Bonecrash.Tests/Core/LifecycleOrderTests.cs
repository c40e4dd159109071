/*
 * Checks the order in which components receive their callbacks, and when creation, activation,
 * destruction and scene changes take effect. Most tests build a scene in a TestWorld, step frames,
 * and compare the list that CallbackJournal fills with strings such as "p.Awake". That list is
 * static, so a test clears it before building its world, and its order is the main evidence. Small
 * components such as Spawner, DestroyOther and Finder act or look around from inside a callback,
 * where timing matters. Tests that do not study physics steps filter them out, since a frame may
 * or may not hold one.
 */
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Core;

public class LifecycleOrderTests
{
    /// <summary>
    /// Notes callbacks under its Id in a static list. Update is noted only the first time, so the
    /// expected list does not grow with the number of frames.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Id = "";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void Update() { if (!Calls.Contains(Id + ".Update")) Calls.Add(Id + ".Update"); }
    }

    static List<string> J => CallbackJournal.Calls;
    // Whether a frame holds a physics step depends on the frame time; most cases only look at the rest.
    static string[] NoSteps => J.Where(c => !c.EndsWith(".FixedUpdate")).ToArray();

    [Fact]
    public void Scene_objects_all_wake_before_any_start()
    {
        Recorder.Calls.Clear();
        var world = new TestWorld(scene =>
        {
            new GameObject("a").AddComponent(new Recorder { Id = "a" });
            new GameObject("b").AddComponent(new Recorder { Id = "b" });
        });
        world.Frames(1);
        // Awake and OnEnable run as a pair for each object, but no Start runs until both objects
        // have been woken, and no Update until both have started.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update" }, Recorder.Calls);
    }

    [Fact]
    public void Loaded_scene_runs_physics_steps_before_updates_and_late_updates_last()
    {
        J.Clear();
        // 0.03 s frames with the 0.02 s step: the first frame holds one physics step.
        var world = new TestWorld(scene =>
        {
            var parent = new GameObject("parent");
            parent.AddComponent(new CallbackJournal { Id = "p" });
            new GameObject("child", parent.Transform).AddComponent(new CallbackJournal { Id = "c" });
        }, frameSeconds: 0.03);
        // The scene wakes while the TestWorld is being constructed; Start waits for the first
        // frame and comes ahead of the first physics step.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, J);
        world.Frames(1);
        Assert.Equal(new[]
        {
            "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable",
            "p.Start", "c.Start", "p.FixedUpdate", "c.FixedUpdate", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
        }, J);
    }

    /// <summary>
    /// Empty on purpose: it gives Finder a type to search for.
    /// </summary>
    sealed class Manager : Behaviour { }

    /// <summary>
    /// Looks around during its own Awake and keeps the answers, because by the time the test can
    /// ask, everything exists anyway.
    /// </summary>
    sealed class Finder : Behaviour
    {
        public bool FoundByName, FoundByType, ChildActive;
        protected internal override void Awake()
        {
            FoundByName = GameObject.Find("later") != null;
            FoundByType = GameObject.FindObjectOfType<Manager>() != null;
            ChildActive = Transform.ChildCount > 0 && Transform.GetChild(0).GameObject.ActiveInHierarchy;
        }
    }

    [Fact]
    public void Awake_sees_every_active_object_of_the_loading_scene_and_of_the_instance()
    {
        Finder first = null!;
        _ = new TestWorld(_ =>
        {
            // The finder is created first, so if objects woke on creation, neither its child nor
            // "later" would exist yet and all three checks would fail.
            first = new GameObject("first").AddComponent<Finder>();
            new GameObject("kid", first.Transform);
            new GameObject("later").AddComponent<Manager>();
        });
        Assert.True(first.FoundByName);
        Assert.True(first.FoundByType);
        Assert.True(first.ChildActive);

        var template = GameObject.CreateTemplate("Rig");
        template.AddComponent<Finder>();
        new GameObject("part", template.Transform);
        // Instantiate must build and activate the whole copy before the first Awake, otherwise the
        // root would not see an active child.
        var rig = GameObject.Instantiate(template).GetComponent<Finder>()!;
        Assert.True(rig.ChildActive);
    }

    /// <summary>
    /// Makes one instance from inside Update. The two markers around the call show which callbacks
    /// run before Instantiate returns.
    /// </summary>
    sealed class Spawner : Behaviour
    {
        public GameObject Template = null!;
        public GameObject? Spawned;
        protected internal override void Update()
        {
            if (Spawned != null) return;
            CallbackJournal.Calls.Add("spawn");
            Spawned = GameObject.Instantiate(Template);
            CallbackJournal.Calls.Add("spawned");
        }
    }

    [Fact]
    public void Instance_made_mid_frame_wakes_inside_the_call_and_starts_before_its_first_update()
    {
        J.Clear();
        var template = GameObject.CreateTemplate("Shard");
        template.AddComponent(new CallbackJournal { Id = "s" });
        Spawner spawner = null!;
        var world = new TestWorld(_ => spawner = new GameObject("spawner").AddComponent(new Spawner { Template = template }));
        world.Frames(1);
        // Start, Update and LateUpdate are all missing here: an instance made during the updates
        // joins the loop only in the next frame.
        Assert.Equal(new[] { "spawn", "s.Awake", "s.OnEnable", "spawned" }, J);
        world.Frames(1);
        Assert.Equal(new[] { "spawn", "s.Awake", "s.OnEnable", "spawned", "s.Start", "s.Update", "s.LateUpdate" }, NoSteps);
        Assert.Equal("Shard(Clone)", spawner.Spawned!.Name);
    }

    [Fact]
    public void Object_activated_later_wakes_on_first_activation_only()
    {
        J.Clear();
        GameObject late = null!;
        var world = new TestWorld(_ =>
        {
            late = new GameObject("late");
            late.AddComponent(new CallbackJournal { Id = "l" });
            new GameObject("inner", late.Transform).AddComponent(new CallbackJournal { Id = "i" });
            // Deactivated while the scene is still being built, so neither the object nor its
            // child is woken when the world starts.
            late.SetActive(false);
        });
        world.Frames(2);
        Assert.Empty(J);

        late.SetActive(true);
        // Waking happens inside SetActive, before any frame runs, and goes through the parent's
        // callbacks before the child's.
        Assert.Equal(new[] { "l.Awake", "l.OnEnable", "i.Awake", "i.OnEnable" }, J);
        world.Frames(1);
        Assert.Equal(new[] { "l.Awake", "l.OnEnable", "i.Awake", "i.OnEnable", "l.Start", "i.Start", "l.Update", "i.Update", "l.LateUpdate", "i.LateUpdate" }, NoSteps);

        J.Clear();
        late.SetActive(false);
        world.Frames(1);
        late.SetActive(true);
        world.Frames(1);
        // The second activation brings OnEnable but no further Awake or Start. The filter on
        // "Update" also drops the FixedUpdate and LateUpdate entries, since they end the same way.
        Assert.Equal(new[] { "l.OnDisable", "i.OnDisable", "l.OnEnable", "i.OnEnable" }, J.Where(c => !c.EndsWith("Update")));
    }

    [Fact]
    public void Disabled_component_skips_start_until_enabled()
    {
        J.Clear();
        CallbackJournal comp = null!;
        var world = new TestWorld(_ => comp = new GameObject("o").AddComponent(new CallbackJournal { Id = "o", Enabled = false }));
        world.Frames(2);
        // Awake depends on the object being active, not on the component being enabled, so it
        // alone has run; OnEnable and Start wait for Enabled.
        Assert.Equal(new[] { "o.Awake" }, J);
        comp.Enabled = true;
        world.Frames(1);
        Assert.Equal(new[] { "o.Awake", "o.OnEnable", "o.Start", "o.Update", "o.LateUpdate" }, NoSteps);
    }

    /// <summary>
    /// Destroys its target during Update and checks at once that the target is still alive and can
    /// be found. It returns early once the target is gone, so later frames do not overwrite the
    /// answer.
    /// </summary>
    sealed class DestroyOther : Behaviour
    {
        public GameObject Target = null!;
        public bool SawAliveAfterDestroy;
        protected internal override void Update()
        {
            if (Target.IsDestroyed) return;
            GameObject.Destroy(Target);
            SawAliveAfterDestroy = !Target.IsDestroyed && GameObject.Find("target") == Target;
        }
    }

    /// <summary>
    /// An engine system that evaluates Check at drawing time, which tells destruction before the
    /// draw from destruction after it. The runtime creates it without arguments, so the test sets
    /// Check afterwards.
    /// </summary>
    sealed class DrawProbe : IEngineSystem
    {
        public Func<bool> Check = () => false;
        public bool SeenAtDraw;
        public void OnRender() => SeenAtDraw = Check();
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_takes_the_children()
    {
        J.Clear();
        DestroyOther killer = null!;
        GameObject target = null!;
        var world = new TestWorld(_ =>
        {
            target = new GameObject("target");
            target.AddComponent(new CallbackJournal { Id = "t" });
            new GameObject("limb", target.Transform).AddComponent(new CallbackJournal { Id = "k" });
            killer = new GameObject("killer").AddComponent(new DestroyOther { Target = target });
        });
        var probe = world.Runtime.GetOrAddSystem<DrawProbe>();
        probe.Check = () => target.IsDestroyed;
        world.Frames(1);
        Assert.True(killer.SawAliveAfterDestroy);
        Assert.True(probe.SeenAtDraw); // gone after the updates, before drawing
        Assert.True(target.IsDestroyed);
        // The frame's later callbacks still reach it; the destruction callbacks come after all of them.
        var tail = J.SkipWhile(c => c != "t.LateUpdate").ToArray();
        // The whole hierarchy is disabled first and destroyed second, with the parent ahead of the
        // child in both rounds.
        Assert.Equal(new[] { "t.LateUpdate", "k.LateUpdate", "t.OnDisable", "k.OnDisable", "t.OnDestroy", "k.OnDestroy" }, tail);
        Assert.Null(GameObject.Find("limb"));
    }

    [Fact]
    public void Destroy_after_a_delay_waits_scaled_time_and_a_single_component_can_go()
    {
        J.Clear();
        GameObject obj = null!;
        CallbackJournal second = null!;
        var world = new TestWorld(_ =>
        {
            obj = new GameObject("crate");
            obj.AddComponent(new CallbackJournal { Id = "a" });
            second = obj.AddComponent(new CallbackJournal { Id = "b" });
        });
        GameObject.Destroy(second);
        world.Frames(1);
        // Only the one component goes; its object and the other journal stay.
        Assert.False(second.IsAlive);
        Assert.False(obj.IsDestroyed);
        Assert.Same(obj.GetComponent<CallbackJournal>(), obj.Components[1]);
        Assert.Contains("b.OnDestroy", J);

        Time.TimeScale = 0.5f;
        // The delay counts scaled time, so 0.5 s at half speed lasts 1 s of real time: after 0.9 s
        // only 0.45 has passed, and after 1.1 s it is 0.55.
        GameObject.Destroy(obj, 0.5f);
        world.Seconds(0.9);
        Assert.False(obj.IsDestroyed);
        world.Seconds(0.2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Kept_object_survives_a_scene_change_and_the_others_get_their_destruction_callback()
    {
        J.Clear();
        GameObject kept = null!;
        var world = new TestWorld(_ =>
        {
            kept = new GameObject("music");
            kept.AddComponent(new CallbackJournal { Id = "m" });
            new GameObject("track", kept.Transform).AddComponent(new CallbackJournal { Id = "t" });
            new GameObject("rider").AddComponent(new CallbackJournal { Id = "r" });
            var never = new GameObject("never");
            never.AddComponent(new CallbackJournal { Id = "n" });
            // This object is never active, so it is never woken; the test later expects that it
            // receives no callback at all, not even on destruction.
            never.SetActive(false);
        });
        GameObject.KeepAcrossScenes(kept.Transform.GetChild(0).GameObject); // a child keeps its root
        world.Runtime.Scenes.Register(2, "Level 2", _ =>
        {
            var early = new GameObject("kept while building");
            early.AddComponent(new CallbackJournal { Id = "e" });
            // Marked while its scene is still being built, before the object has woken, and it
            // must still be carried over.
            GameObject.KeepAcrossScenes(early);
        });
        world.Runtime.Scenes.Register(1, "Level 1", _ => new GameObject("ground"));
        world.Frames(1);
        J.Clear();

        Assert.True(SceneManager.LoadScene("Level 1"));
        // LoadScene only accepts the request here; the old scene stays active until the frame
        // ends.
        Assert.Equal(0, SceneManager.ActiveBuildIndex); // swapped at the end of the frame
        world.Frames(1);

        Assert.Equal(1, SceneManager.ActiveBuildIndex);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, GameObject.Find("music"));
        Assert.NotNull(GameObject.Find("track"));
        Assert.NotNull(GameObject.Find("ground"));
        Assert.Null(GameObject.Find("rider"));
        Assert.Contains("r.OnDestroy", J);
        // A kept object passes through the change without being disabled, destroyed or enabled
        // again, so no "On" entry may appear for it or its child.
        Assert.DoesNotContain(J, c => c.StartsWith("m.On") || c.StartsWith("t.On") || c.StartsWith("n."));
        world.Frames(1);
        Assert.Contains("m.Update", J);

        // The two immediate loads run without a frame between them, so the object kept by Level 2
        // has to survive the next change before its first update.
        SceneManager.LoadSceneNow(2);
        SceneManager.LoadSceneNow(1);
        world.Frames(1);
        Assert.NotNull(GameObject.Find("kept while building"));
        Assert.Contains("e.Update", J);
    }

    /// <summary>
    /// Counts before throwing, so Updates shows how often it was called although no call completes.
    /// </summary>
    sealed class Thrower : Behaviour
    {
        public int Updates;
        protected internal override void Update()
        {
            Updates++;
            throw new InvalidOperationException("wheel fell off");
        }
    }

    sealed class Counter : Behaviour
    {
        public int Updates, Lates;
        protected internal override void Update() => Updates++;
        protected internal override void LateUpdate() => Lates++;
    }

    [Fact]
    public void Exception_in_a_component_is_logged_with_the_object_name_and_the_loop_goes_on()
    {
        Thrower thrower = null!;
        Counter after = null!;
        var world = new TestWorld(_ =>
        {
            thrower = new GameObject("Broken Buggy").AddComponent<Thrower>();
            // Created after the thrower, so its Update comes later in the same frame and would be
            // skipped if the exception left the loop.
            after = new GameObject("bystander").AddComponent<Counter>();
        });
        Log.ClearTail();
        world.Frames(3);
        // Three calls in three frames show that a component is not switched off after it throws.
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, after.Updates);
        Assert.Equal(3, after.Lates);
        // The log line names the object, the callback and the message, which together lead to the
        // failing component.
        Assert.True(LogLines.Any("Broken Buggy", "Update", "wheel fell off"));
        Assert.Equal(3, world.Runtime.ExceptionCount);
    }
}
