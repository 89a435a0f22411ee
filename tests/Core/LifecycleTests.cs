/*
 * Pins down when the engine calls components back: on creation, activation, disabling,
 * destruction, copying, scene loads and changes of time scale. Recorder components write their
 * callbacks to a journal, the tests advance the engine with Frames, and the journal is compared
 * with the expected order. A recorder needs its journal and tag before activation, or its first
 * entries are lost; Add takes care of that, while copies made by Instantiate use
 * Recorder.SharedJournal. SubscriptionTests checks in the same way that a component's
 * subscriptions end with it.
 */
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Core;

[Collection("Runtime")]
public sealed class LifecycleTests : EngineTest
{
    readonly List<string> _journal = new();

    Recorder Add(SceneObject o, string tag)
    {
        // the journal is attached before Created runs by building on an inactive object first
        bool active = o.ActiveSelf;
        // Holds callbacks back until Journal and Tag are set. The state found on entry is restored
        // afterwards, so an object passed in inactive stays inactive.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Journal = _journal;
        r.Tag = tag;
        o.SetActive(active);
        return r;
    }

    /// <summary>
    /// The first six entries are one full frame of a new component. Both ways of creating must give
    /// the same list, and an object destroyed before its first frame gets Disabled and Destroyed
    /// but no Started.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        { "create-active", new[] { "a:Created", "a:Enabled", "a:Started", "a:Step", "a:Frame", "a:LateFrame" } },
        { "create-inactive-then-activate", new[] { "a:Created", "a:Enabled", "a:Started", "a:Step", "a:Frame", "a:LateFrame" } },
        { "disable", new[] { "a:Created", "a:Enabled", "a:Started", "a:Step", "a:Frame", "a:LateFrame", "a:Disabled" } },
        { "destroy", new[] { "a:Created", "a:Enabled", "a:Started", "a:Step", "a:Frame", "a:LateFrame", "a:Disabled", "a:Destroyed" } },
        { "destroy-before-first-frame", new[] { "a:Created", "a:Enabled", "a:Disabled", "a:Destroyed" } },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Callbacks_run_in_lifecycle_order(string scenario, string[] expected)
    {
        var o = new SceneObject("o");
        if (scenario == "create-inactive-then-activate")
        {
            o.SetActive(false);
            var r = o.AddComponent<Recorder>();
            r.Journal = _journal; r.Tag = "a";
            Assert.Empty(_journal); // nothing runs while the object is inactive
            o.SetActive(true);
        }
        else Add(o, "a");

        // Returns early, because the code below first runs a frame and that would add Started.
        if (scenario == "destroy-before-first-frame")
        {
            Objects.Destroy(o);
            Frames(2);
            Assert.Equal(expected, _journal);
            return;
        }
        Frames(1);
        if (scenario == "disable") o.Get<Recorder>()!.Enabled = false;
        if (scenario == "destroy")
        {
            Objects.Destroy(o);
            Assert.True(Objects.Alive(o)); // torn down at the end of the frame, not now
            Assert.True(o.IsPendingDestroy);
        }
        Frames(2);
        // The first frame fills indexes 0 to 5 and is compared whole. After that, Step, Frame and
        // LateFrame entries are dropped ("LateFrame" also ends with "Frame"), so only state
        // changes such as Disabled at index 6 remain. Whether a pending object still gets frame
        // callbacks is therefore not checked.
        Assert.Equal(expected, _journal.Where((s, i) => i < 6 || !s.EndsWith("Frame") && !s.EndsWith("Step")));
    }

    [Fact]
    public void Subtree_activation_creates_children_before_parent_then_enables_in_the_same_order()
    {
        var root = SceneObject.CreateInert("root");
        var child = SceneObject.CreateInert("child");
        var grandchild = SceneObject.CreateInert("grandchild");
        child.Transform.SetParent(root.Transform);
        grandchild.Transform.SetParent(child.Transform);
        foreach (var (o, tag) in new[] { (root, "root"), (child, "child"), (grandchild, "grand") })
        {
            o.AddComponent<Recorder>().Tag = tag;
        }
        // The templates have no Journal, so neither do their copies, and Note falls back to this
        // list. The field is per thread and must be set on the thread that runs the engine.
        Recorder.SharedJournal = _journal;
        Objects.Instantiate(root);
        Assert.Equal(new[] { "grand:Created", "child:Created", "root:Created", "grand:Enabled", "child:Enabled", "root:Enabled" }, _journal);
        _journal.Clear();
        Frames(1);
        // Taking the first three also shows that the whole subtree has started before any of it
        // gets a Step or Frame.
        Assert.Equal(new[] { "grand:Started", "child:Started", "root:Started" }, _journal.Take(3));
    }

    /// <summary>
    /// Records the path from the root at the moment of OnEnabled, so a name or parent applied later
    /// would not show up in it.
    /// </summary>
    sealed class NameProbe : Component
    {
        public string? SeenAtEnable;
        protected internal override void OnEnabled()
        {
            var names = new List<string>();
            // Walks upwards and inserts at the front, which puts the root first, as in
            // "Controller/prop0".
            for (var t = Transform; t is not null; t = t.Parent) names.Insert(0, t.Object.Name);
            SeenAtEnable = string.Join("/", names);
        }
    }

    [Fact]
    public void Instantiate_applies_parent_and_name_before_callbacks_and_defaults_to_clone_suffix()
    {
        var template = SceneObject.CreateInert("Prop");
        template.AddComponent<NameProbe>();
        var holder = new SceneObject("Controller");

        var named = Objects.Instantiate(template, holder.Transform, name: "prop0");
        Assert.Equal("Controller/prop0", named.Get<NameProbe>()!.SeenAtEnable);

        var plain = Objects.Instantiate(template);
        Assert.Equal("Prop(Clone)", plain.Name);
        Assert.Null(template.Get<NameProbe>()!.SeenAtEnable); // the template itself never gets callbacks
    }

    sealed class Wired : Component
    {
        public Transform? Target;
        public List<Transform> Others = new();
        /// <summary>
        /// Private, and with a default other than the test's 250, so a copy that got only its
        /// initial values would show 1000.
        /// </summary>
        [Serialized] int _price = 1000;
        public int Price => _price;
        public void SetPrice(int p) => _price = p;
    }

    /// <summary>
    /// References to objects inside the template must point to their counterparts in the copy,
    /// while those to outside objects stay as they are. The list itself must be a new one, or
    /// changing the copy's list would change the template's.
    /// </summary>
    [Fact]
    public void Instantiate_copies_template_fields_and_remaps_references_inside_the_copy()
    {
        var template = SceneObject.CreateInert("T");
        var part = SceneObject.CreateInert("Part");
        part.Transform.SetParent(template.Transform);
        var outside = new SceneObject("Outside");
        var w = template.AddComponent<Wired>();
        w.Target = part.Transform;
        w.Others.Add(part.Transform);
        w.Others.Add(outside.Transform);
        w.SetPrice(250);

        var copy = Objects.Instantiate(template).Get<Wired>()!;
        Assert.Equal(250, copy.Price);
        Assert.Same(copy.Transform.Find("Part"), copy.Target);
        Assert.NotSame(w.Others, copy.Others);
        Assert.Same(copy.Target, copy.Others[0]);
        Assert.Same(outside.Transform, copy.Others[1]);
    }

    /// <summary>
    /// Destruction has two stages: lookups skip the object and its children at once, but Alive
    /// stays true until the frame has run. Code holding a reference can thus still use it during
    /// that frame.
    /// </summary>
    [Fact]
    public void Destroyed_objects_leave_lookups_at_once_and_become_absent_after_the_frame()
    {
        var o = new SceneObject("gone");
        o.AddComponent<Recorder>();
        var child = new SceneObject("child");
        child.Transform.SetParent(o.Transform);
        Assert.NotNull(Scene.FindFirst<Recorder>());

        Objects.Destroy(o);
        Assert.Null(Scene.FindFirst<Recorder>());
        Assert.Null(Scene.FindByName("child"));
        Assert.True(Objects.Alive(child));

        Frames(1);
        Assert.False(Objects.Alive(o));
        Assert.False(Objects.Alive(child));
        // Holds for a dead component as well as for null, which FirstOrDefault gives if the list
        // is empty.
        Assert.False(Objects.Alive(o.Components.FirstOrDefault()));
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Recorder>());
    }

    sealed class Thrower : Component
    {
        public int Frames;
        protected internal override void OnFrame()
        {
            // Counted before the throw, so the number shows that the component is called again
            // after failing.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        var t = new SceneObject("t").AddComponent<Thrower>();
        var r = new SceneObject("r").AddComponent<Recorder>();
        r.Journal = _journal; r.Tag = "r";
        // Three frames must give three throws, three log entries and three frames for the other
        // component: a failure neither disables its component nor skips the rest.
        Frames(3);
        Assert.Equal(3, t.Frames);
        Assert.Equal(3, _journal.Count(s => s == "r:Frame"));
        Assert.Equal(3, LogLines.Entries.Count(e => e.Type == LogType.Exception && e.Message.Contains("boom")));
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_while_frames_go_on()
    {
        var r = Add(new SceneObject("o"), "a");
        Frames(5);
        Assert.Equal(5, _journal.Count(s => s == "a:Step"));
        Time.TimeScale = 0f;
        _journal.Clear();
        float before = Time.GameTime;
        Frames(5);
        Assert.Equal(0, _journal.Count(s => s == "a:Step"));
        Assert.Equal(5, _journal.Count(s => s == "a:Frame"));
        Assert.Equal(before, Time.GameTime);
        // Ten frames of 0.02 s at half speed are 0.1 s of game time, which makes five steps of
        // 0.02 s.
        Time.TimeScale = 0.5f;
        _journal.Clear();
        Frames(10);
        Assert.Equal(5, _journal.Count(s => s == "a:Step"));
        _ = r;
    }

    [Fact]
    public void A_long_stall_runs_at_most_ten_steps()
    {
        Add(new SceneObject("o"), "a");
        Time.TimeScale = 4f;
        Runtime.Step(0.5f); // clamped to 0.1 s, times 4 = 20 steps of backlog
        // Half of the backlog runs in this frame; what happens to the other ten steps is not
        // checked here.
        Assert.Equal(10, _journal.Count(s => s == "a:Step"));
    }

    [Fact]
    public void Scene_load_tears_down_the_old_scene_but_keeps_persistent_objects()
    {
        var keep = new SceneObject("keep");
        Add(keep, "keep");
        Objects.MarkPersistent(keep);
        Add(new SceneObject("old"), "old");
        // Returns an inert root, so the recorder has its journal before the scene load activates
        // it and Created is recorded.
        Runtime.SceneBuilder = name =>
        {
            var root = SceneObject.CreateInert("new-" + name);
            var r = root.AddComponent<Recorder>();
            r.Journal = _journal; r.Tag = "new";
            return new[] { root };
        };
        // Lets both objects start before the journal is cleared, so what follows comes from the
        // scene change alone.
        Frames(1);
        _journal.Clear();
        Scene.Load("Game");
        Frames(1);
        // The kept object may add only Step and Frame entries, which are filtered out; a
        // "keep:Disabled" would fail the comparison. The old scene must be gone completely before
        // the new one gets its first callback.
        Assert.Equal(new[] { "old:Disabled", "old:Destroyed", "new:Created", "new:Enabled", "new:Started" }, _journal.Where(s => !s.EndsWith("Frame") && !s.EndsWith("Step")));
        Assert.Equal("Game", Scene.ActiveName);
        Assert.Equal(2, Scene.ActiveIndex);
        Assert.True(Objects.Alive(keep));
    }

    [Fact]
    public void A_scene_that_cannot_be_built_leaves_the_current_scene_in_place()
    {
        Engine_build_scene_named("Game");
        var kept = Scene.FindByName("new-Game");
        Assert.NotNull(kept);
        // A null result means the scene cannot be built. The old scene must survive that, so it
        // may be torn down only after the build succeeds.
        Runtime.SceneBuilder = _ => null;
        Scene.Load("Menu");
        Frames(1);
        Assert.True(Objects.Alive(kept));
        Assert.Equal("Game", Scene.ActiveName);
        Assert.Contains("Scene 'Menu' could not be loaded", LogLines.Messages(LogType.Error));
    }

    /// <summary>
    /// Loads a scene of one inert object named "new-" plus the scene name. The frame is part of the
    /// helper because callers expect the load to be finished.
    /// </summary>
    void Engine_build_scene_named(string name)
    {
        Runtime.SceneBuilder = n => new[] { SceneObject.CreateInert("new-" + n) };
        Scene.Load(name);
        Frames(1);
    }
}

/// <summary>A component's recorded subscriptions are undone at its teardown, newest first, one failing undo not stopping the rest.</summary>
[Collection("Runtime")]
public sealed class SubscriptionTests : EngineTest
{
    sealed class Listener : Component
    {
        /// <summary>
        /// Must be set before the object becomes active, as OnCreated reads it only once; null
        /// means nothing to subscribe.
        /// </summary>
        public Action<Subscriptions>? Subscribe;
        protected internal override void OnCreated() => Subscribe?.Invoke(Subscriptions);
    }

    event Action? Ping;

    [Fact]
    public void A_destroyed_component_leaves_no_subscription_behind()
    {
        var undone = new List<string>();
        int pings = 0;
        void OnPing() => pings++;
        var o = new SceneObject("listener");
        o.SetActive(false);
        var listener = o.AddComponent<Listener>();
        // Each Add takes an action to run now and one to undo it. The failing undo sits in the
        // middle, so "ping" is reached only if teardown goes on after the exception.
        listener.Subscribe = s =>
        {
            s.Add(() => Ping += OnPing, () => { Ping -= OnPing; undone.Add("ping"); });
            s.Add(() => { }, () => throw new InvalidOperationException("an undo that fails"));
            s.Add(() => { }, () => undone.Add("last"));
        };
        o.SetActive(true);
        Ping?.Invoke();
        Assert.Equal(1, pings);
        Objects.Destroy(o);
        Frames(1);
        // A handler left behind would raise pings to 2. With the last handler removed the event is
        // null, hence the conditional call.
        Ping?.Invoke();
        Assert.Equal(1, pings);
        Assert.Equal(new[] { "last", "ping" }, undone); // newest first, past the one that threw
        Assert.True(LogLines.ContainsPart("an undo that fails"));
    }
}
