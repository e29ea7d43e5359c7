/*
 * Checks the order and timing of component hooks, and what copying, destroying and scene loading
 * do to live objects. Each test creates a HeadlessHost, builds a small object tree, makes one
 * change and advances frames by hand, so hooks that run inside a call can be told from those that
 * wait for a frame. Small private components act as probes: some append to static lists that
 * outlive a test, which is why the tests reading them clear them first, and others keep counters
 * or references on the instance. The collection declared at the end keeps tests that run an engine
 * runtime from overlapping.
 */
using Pebbleworth.Engine;

namespace Pebbleworth.Tests.Engine;

[Collection(EngineCollection.Name)]
public class LifecycleTests
{
    /// <summary>
    /// Writes the hooks of all its instances into one shared list, so the order between different
    /// objects can be compared as well as the order within one.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Read when a hook runs, not when the component is added, so hooks that run inside
        /// AddComponent are recorded before a test can set it.
        /// </summary>
        public string Label = "";

        protected override void Awake() => Calls.Add($"{Label}.Awake");
        protected override void OnEnable() => Calls.Add($"{Label}.OnEnable");
        protected override void Start() => Calls.Add($"{Label}.Start");
        protected override void Update() => Calls.Add($"{Label}.Update");
        protected override void LateUpdate() => Calls.Add($"{Label}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{Label}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
    }

    /// <summary>
    /// Records the object's name as it stands when Awake runs, which shows whether a rename came
    /// before the hook or after it.
    /// </summary>
    private sealed class Labelled : Component
    {
        public static readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add($"Awake:{GameObject.Name}");
    }

    [Fact]
    public void Hooks_run_in_creation_order_with_start_deferred_to_the_first_frame()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        // Both hooks ran before AddComponent returned, with the label not yet set, hence the
        // entries that begin with a dot. Start is absent because no frame has run.
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.Calls);
        a.Label = "a";
        var b = new GameObject("b").AddComponent<Recorder>();
        b.Label = "b";
        // Drops the creation hooks of b, so the next list holds only what the frame itself runs.
        Recorder.Calls.Clear();

        host.Frame();
        // The frame goes phase by phase across objects: both starts, then both updates, then both
        // late updates, each in creation order.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        GameObject.Destroy(a.GameObject);
        // Destroy runs the hooks within the call, disable before destroy, with no frame needed.
        // The C# references stay usable afterwards, so IsAlive is what tells that the engine
        // objects are gone.
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        Assert.False(a.IsAlive());
        Assert.False(a.GameObject.IsAlive());
        Recorder.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "b.Update", "b.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Inactive_objects_defer_awake_until_first_activation_and_never_update()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var go = new GameObject("x");
        // Must come before AddComponent: on an active object, Awake and OnEnable would run as the
        // component is added.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Label = "x";
        host.RunFrames(2);
        Assert.Empty(Recorder.Calls);

        go.SetActive(true);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable" }, Recorder.Calls);
        host.Frame();
        // The list was not cleared after activation, so it still opens with Awake and OnEnable.
        // The frame adds only the last three entries, and neither hook is repeated.
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, Recorder.Calls);
    }

    /// <summary>
    /// Counts on the instance instead of in a static list, so each case starts from zero without
    /// clearing.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Updates, LateUpdates;
        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    // A started component under a parent, then one change: whether the next frame still updates it.
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("component disabled", false)]
    [InlineData("component disabled and enabled again", true)]
    [InlineData("object deactivated", false)]
    [InlineData("object deactivated and activated again", true)]
    [InlineData("parent deactivated", false)]
    [InlineData("parent deactivated and activated again", true)]
    [InlineData("component disabled, parent deactivated, component enabled", false)]
    [InlineData("component disabled while the parent is off, parent activated", false)]
    [InlineData("component enabled while the parent is off, parent activated", true)]
    [InlineData("moved under an inactive object", false)]
    [InlineData("moved under an inactive object and back", true)]
    [InlineData("component destroyed", false)]
    [InlineData("object destroyed", false)]
    public void A_component_updates_exactly_while_it_is_started_alive_enabled_and_active_in_the_hierarchy(string change, bool updates)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var off = new GameObject("off");
        off.SetActive(false);
        var obj = new GameObject("obj");
        obj.Transform.SetParent(parent.Transform, false);
        var ticker = obj.AddComponent<Ticker>();
        // Gets Start and the first update out of the way, so a later count reflects the change
        // under test and not a pending start.
        host.Frame();
        Assert.Equal(1, ticker.Updates);

        switch (change)
        {
            case "component disabled": ticker.Enabled = false; break;
            // The frame in the middle lets the engine run once with the component off, so coming
            // back is tested after a real gap and not as two flips that cancel out. The other
            // there-and-back cases do the same.
            case "component disabled and enabled again": ticker.Enabled = false; host.Frame(); ticker.Enabled = true; break;
            case "object deactivated": obj.SetActive(false); break;
            case "object deactivated and activated again": obj.SetActive(false); host.Frame(); obj.SetActive(true); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "parent deactivated and activated again": parent.SetActive(false); host.Frame(); parent.SetActive(true); break;
            case "component disabled, parent deactivated, component enabled": ticker.Enabled = false; parent.SetActive(false); ticker.Enabled = true; break;
            case "component disabled while the parent is off, parent activated": parent.SetActive(false); ticker.Enabled = false; parent.SetActive(true); break;
            // The component is enabled while its parent is still off, so it can only resume when
            // the parent is activated.
            case "component enabled while the parent is off, parent activated": ticker.Enabled = false; parent.SetActive(false); ticker.Enabled = true; parent.SetActive(true); break;
            case "moved under an inactive object": obj.Transform.SetParent(off.Transform, false); break;
            case "moved under an inactive object and back": obj.Transform.SetParent(off.Transform, false); host.Frame(); obj.Transform.SetParent(parent.Transform, false); break;
            case "component destroyed": GameObject.Destroy(ticker); break;
            case "object destroyed": GameObject.Destroy(obj); break;
        }
        // Taken after the change, so frames run inside the switch do not count. With a snapshot of
        // 1, the next frame must give 2 where updates are expected and leave 1 where they are not.
        // The counters can still be read after a destroy, as they are plain fields.
        var (before, lateBefore) = (ticker.Updates, ticker.LateUpdates);
        host.Frame();

        Assert.Equal(updates ? before + 1 : before, ticker.Updates);
        Assert.Equal(updates ? lateBefore + 1 : lateBefore, ticker.LateUpdates);
    }

    /// <summary>
    /// Creation order here is pooled, template, live, copy, while the starting order is live, copy,
    /// pooled. The template is never activated, so no entry labelled t is expected.
    /// </summary>
    [Fact]
    public void Objects_that_start_late_update_in_their_creation_place()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var pooled = new GameObject("pooled");
        pooled.SetActive(false);
        var template = new GameObject("template");
        template.SetActive(false);
        template.AddComponent<Recorder>().Label = "t";
        pooled.AddComponent<Recorder>().Label = "p";
        var live = new GameObject("live").AddComponent<Recorder>();
        live.Label = "l";
        var copy = GameObject.Instantiate(template);
        // Gives the copy a label of its own, so its entries can be told from the template's.
        copy.GetComponent<Recorder>()!.Label = "c";
        host.Frame();
        Recorder.Calls.Clear();

        // The copy (made last) starts first, the pooled object (made first) after it: both still update in
        // the order they were made, around the one that ran all along.
        copy.SetActive(true);
        // The copy starts in this frame, which is why c.Start is missing from the list checked
        // below.
        host.Frame();
        pooled.SetActive(true);
        // Clears the frame before and also the Awake and OnEnable that activating the pooled
        // object has just recorded, leaving p.Start as the first entry.
        Recorder.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "p.Start", "p.Update", "l.Update", "c.Update", "p.LateUpdate", "l.LateUpdate", "c.LateUpdate" },
            Recorder.Calls);

        Recorder.Calls.Clear();
        pooled.SetActive(false);
        GameObject.Destroy(copy);
        host.RunFrames(2);
        // The first three entries come from the SetActive and Destroy calls themselves. The active
        // copy is disabled before it is destroyed, and the two frames then reach only the live
        // object.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "c.OnDestroy", "l.Update", "l.LateUpdate", "l.Update", "l.LateUpdate" },
            Recorder.Calls);
    }

    [Fact]
    public void A_copied_object_runs_its_creation_hook_after_its_parent_and_name_are_set()
    {
        using var host = new HeadlessHost();
        Labelled.Calls.Clear();
        var template = new GameObject("Template");
        template.SetActive(false);
        template.AddComponent<Labelled>();
        var holder = new GameObject("Holder");

        var copy = GameObject.Instantiate(template, holder.Transform);
        Assert.Empty(Labelled.Calls); // the copy keeps the template's inactive state
        // Renaming between the copy and its activation is the point: Awake has to see Copy, not
        // the name the object was created with.
        copy.Name = "Copy";
        copy.SetActive(true);
        Assert.Equal(new[] { "Awake:Copy" }, Labelled.Calls);
        Assert.Same(holder.Transform, copy.Transform.Parent);
    }

    /// <summary>
    /// Holds references in two forms, a single field and the items of a list, so copying is checked
    /// for both.
    /// </summary>
    private sealed class Linker : Component
    {
        public Transform? Child;
        public List<GameObject> Items = new();
    }

    [Fact]
    public void Copying_redirects_references_inside_the_copied_tree_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        var link = root.AddComponent<Linker>();
        link.Child = child.Transform;
        link.Items.Add(child);
        link.Items.Add(outside);

        var copy = GameObject.Instantiate(root);
        var copiedLink = copy.GetComponent<Linker>()!;
        Assert.Same(copy.Transform.GetChild(0), copiedLink.Child);
        // The copy needs a list of its own; with a shared one, pointing its items at the copied
        // child would also change the source's list.
        Assert.NotSame(link.Items, copiedLink.Items);
        Assert.Same(copy.Transform.GetChild(0).GameObject, copiedLink.Items[0]);
        Assert.Same(outside, copiedLink.Items[1]);
    }

    /// <summary>
    /// The copy's new parent lies inside the tree being copied, so a copier that walked the live
    /// children after attaching the copy would meet its own output.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_copied_under_its_own_child_holds_a_copy_of_the_tree_as_it_was(bool worldPositionStays)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        root.Transform.Position = new System.Numerics.Vector3(3f, 1f, -2f);
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new System.Numerics.Vector3(0f, 5f, 0f);
        new GameObject("Leaf").Transform.SetParent(child.Transform);
        var link = root.AddComponent<Linker>();
        link.Child = child.Transform;

        var copy = GameObject.Instantiate(root, child.Transform, worldPositionStays);

        Assert.Same(child.Transform, copy.Transform.Parent);
        Assert.Equal(2, child.Transform.ChildCount); // the leaf and the copy
        var copiedChild = copy.Transform.GetChild(0);
        Assert.Equal("Child", copiedChild.GameObject.Name);
        Assert.Equal(1, copiedChild.ChildCount); // the leaf alone: the copy did not copy itself
        Assert.Equal("Leaf", copiedChild.GetChild(0).GameObject.Name);
        Assert.Same(copiedChild, copy.GetComponent<Linker>()!.Child);
        // The root stands at (3, 1, -2) and the child 5 above it at (3, 6, -2), with no turn or
        // scale set. Keeping the world position leaves the copy at (3, 1, -2); otherwise the
        // root's local position is applied under the child, giving (6, 7, -4).
        var expected = worldPositionStays ? root.Transform.Position : child.Transform.Position + root.Transform.LocalPosition;
        Assert.Equal(expected, copy.Transform.Position);
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_carries_on()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        // Created before the recorder, so its update throws first and r.Update in the list proves
        // that the loop went on past the exception.
        new GameObject("t").AddComponent<Thrower>();
        var r = new GameObject("r").AddComponent<Recorder>();
        r.Label = "r";
        host.Frame();
        Assert.Contains("r.Update", Recorder.Calls);
        Assert.Contains(host.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Loading_a_scene_destroys_what_is_not_kept()
    {
        using var host = new HeadlessHost();
        var kept = new GameObject("Kept");
        GameObject.DontDestroyOnLoad(kept);
        var lost = new GameObject("Lost");
        host.Runtime.Scenes.Register("Next", () => new GameObject("Built"));
        // Only requests the load: the operation is unfinished and the old object still alive until
        // the next frame, which destroys it and runs the registered builder.
        var op = host.Runtime.Scenes.LoadAsync("Next");
        Assert.False(op.IsDone);
        Assert.True(lost.IsAlive());
        host.Frame();
        Assert.True(op.IsDone);
        Assert.False(lost.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(GameObject.Find("Built"));
    }
}

/// <summary>
/// Test classes join by naming this collection. xUnit runs the tests of one collection one after
/// another, and DisableParallelization also keeps it from running beside other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    /// <summary>Runtimes are current one at a time, so tests that run one never run in parallel.</summary>
    public const string Name = "Engine runtime";
}
