/*
 * Checks the order of component callbacks as objects are built, switched, destroyed and replaced
 * by a scene load, and how transforms follow their parents. Recorder and Switcher components add
 * "label.Callback" entries to the shared Recorder.Calls list, which a test renews at its start,
 * clears between steps and compares as a whole. Switching an object or behaviour on or off calls
 * back at once, while Start, Update, destruction and LoadAsync wait for RunFrames. A HeadlessHost
 * must exist before the first GameObject, which joins it without being told.
 */
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The label is set after AddComponent, yet Awake is logged under it. Instantiate therefore
    /// holds back waking until this action has finished, children included.
    /// </summary>
    private static ObjectTemplate Template(string label, bool childToo = false) => new("T", "Enemy", go =>
    {
        go.AddComponent<Recorder>().Label = label;
        if (childToo)
        {
            var child = new GameObject("child", go.transform);
            child.AddComponent<Recorder>().Label = label + "/child";
        }
    });

    [Fact]
    public void Instantiate_deactivate_reactivate_destroy_run_callbacks_in_order()
    {
        var host = new HeadlessHost();
        Recorder.Calls = new();
        var parent = new GameObject("parent");

        var copy = GameObject.Instantiate(Template("a", childToo: true), parent.transform);
        // Each object gets Awake and OnEnable together before its child gets either, so a child
        // can count on a parent that is already enabled.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a/child.Awake", "a/child.OnEnable" }, Recorder.Calls);
        Assert.Equal("Enemy", copy.tag);
        Assert.Same(parent.transform, copy.transform.parent);

        Recorder.Calls.Clear();
        copy.SetActive(false);
        // Switching off also goes from parent to child, unlike destruction further down.
        Assert.Equal(new[] { "a.OnDisable", "a/child.OnDisable" }, Recorder.Calls);

        Recorder.Calls.Clear();
        host.RunFrames(1); // inactive: no start, no update
        Assert.Empty(Recorder.Calls);

        copy.SetActive(true);
        host.RunFrames(2);
        // Start was still owed from before, since the object was inactive during the only frame so
        // far. In the first frame both Starts come before any Update; the second frame has Updates
        // only.
        Assert.Equal(new[]
        {
            "a.OnEnable", "a/child.OnEnable",
            "a.Start", "a/child.Start", "a.Update", "a/child.Update",
            "a.Update", "a/child.Update",
        }, Recorder.Calls);

        Recorder.Calls.Clear();
        GameObject.Destroy(copy);
        Assert.True(copy.IsAlive); // takes effect at the end of the frame
        host.RunFrames(1);
        Assert.False(copy.IsAlive);
        // The object still gets its Update in the frame that ends it. Teardown then runs from
        // child to parent, each getting OnDisable and OnDestroy before the next.
        Assert.Equal(new[] { "a.Update", "a/child.Update", "a/child.OnDisable", "a/child.OnDestroy", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        Assert.Empty(parent.transform.Children);

        Recorder.Calls.Clear();
        host.RunFrames(1);
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void Object_built_inactive_wakes_only_when_first_active()
    {
        // No frame runs in this test: the host only gives the objects a world, and the callbacks
        // come straight from SetActive.
        var host = new HeadlessHost();
        Recorder.Calls = new();
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var copy = GameObject.Instantiate(Template("b"), holder.transform);
        Assert.Empty(Recorder.Calls);
        // The copy's own switch is on but its parent's is off, and Awake waits until both are.
        Assert.False(copy.activeInHierarchy);
        Assert.True(copy.activeSelf);

        holder.SetActive(true);
        Assert.Equal(new[] { "b.Awake", "b.OnEnable" }, Recorder.Calls);
        holder.SetActive(false);
        holder.SetActive(true);
        // Awake runs once in an object's life; later switches bring only OnDisable and OnEnable.
        Assert.Equal(new[] { "b.Awake", "b.OnEnable", "b.OnDisable", "b.OnEnable" }, Recorder.Calls);
        _ = host;
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_a_disabled_one_never_starts()
    {
        var host = new HeadlessHost();
        Recorder.Calls = new();
        Recorder r;
        // Holds back waking until the scope closes, so the label and the disabled state are in
        // place before Awake.
        using (host.World.Build())
        {
            r = new GameObject("x").AddComponent<Recorder>();
            r.Label = "r";
            r.enabled = false;
        }
        host.RunFrames(2);
        // A disabled behaviour on an active object still gets Awake, but no OnEnable, Start or
        // Update.
        Assert.Equal(new[] { "r.Awake" }, Recorder.Calls);
        r.enabled = true;
        host.RunFrames(1);
        r.enabled = false;
        host.RunFrames(1);
        // Start comes in the first frame that finds the behaviour enabled. The last frame adds
        // nothing, because OnDisable had already run.
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.OnDisable" }, Recorder.Calls);
    }

    /// <summary>
    /// Runs a given action inside its Update, so a test can change other objects while the engine
    /// is walking through the updates.
    /// </summary>
    private sealed class Switcher : Behaviour
    {
        public string Label = "?";
        public Action? OnUpdate;

        protected internal override void Update()
        {
            // Logged before the action runs, so callbacks the action sets off appear after this
            // entry.
            Recorder.Calls.Add($"{Label}.Update");
            OnUpdate?.Invoke();
        }
    }

    [Fact]
    public void Updates_that_switch_others_on_or_off_take_effect_where_the_walk_has_not_yet_been()
    {
        var host = new HeadlessHost();
        Recorder.Calls = new();
        var a = new GameObject("a").AddComponent<Switcher>();
        a.Label = "a";
        var b = new GameObject("b").AddComponent<Recorder>();
        b.Label = "b";
        var c = new GameObject("c").AddComponent<Recorder>();
        c.Label = "c";
        var d = new GameObject("d").AddComponent<Switcher>();
        d.Label = "d";
        // Gets all the Starts out of the way, so the frame under test shows only what the
        // switching causes.
        host.RunFrames(1);
        c.enabled = false;
        host.RunFrames(1);
        Recorder.Calls.Clear();

        // a turns b off and c on; d turns b on again, after the walk has passed it.
        a.OnUpdate = () => { b.gameObject.SetActive(false); c.enabled = true; };
        d.OnUpdate = () => b.gameObject.SetActive(true);
        host.RunFrames(1);
        // b is switched off before its turn and gets no Update. c is switched on ahead of the
        // walk, so it updates in this same frame, with no second Start. b comes back behind the
        // walk and has to wait for the next frame.
        Assert.Equal(new[] { "a.Update", "b.OnDisable", "c.OnEnable", "c.Update", "d.Update", "b.OnEnable" }, Recorder.Calls);

        // The next frame walks them all; once a and c are destroyed, the rest still go in order.
        a.OnUpdate = d.OnUpdate = null;
        Recorder.Calls.Clear();
        host.RunFrames(1);
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update", "d.Update" }, Recorder.Calls);
        // Takes out the first and a middle entry and adds one at the end, to show that the gaps
        // disturb neither the order nor the newcomer.
        GameObject.Destroy(a.gameObject);
        GameObject.Destroy(c.gameObject);
        var e = new GameObject("e").AddComponent<Recorder>();
        e.Label = "e";
        host.RunFrames(1);
        Recorder.Calls.Clear();
        host.RunFrames(1);
        Assert.Equal(new[] { "b.Update", "d.Update", "e.Update" }, Recorder.Calls);
    }

    [Fact]
    public void Scene_load_destroys_all_but_kept_objects_and_builds_the_new_scene()
    {
        var host = new HeadlessHost();
        Recorder.Calls = new();
        var scenes = host.World.Scenes;
        // Only stores the builder; its objects are made when the scene is loaded.
        scenes.Register(0, "first", _ =>
        {
            new GameObject("s0").AddComponent<Recorder>().Label = "s0";
            var kept = new GameObject("kept");
            kept.AddComponent<Recorder>().Label = "kept";
            GameObject.DontDestroyOnLoad(kept);
        });
        scenes.Register(1, "second", _ => new GameObject("s1").AddComponent<Recorder>().Label = "s1");

        scenes.LoadImmediate(0);
        host.RunFrames(1);
        Assert.Equal(0, SceneLoader.ActiveSceneIndex);

        Recorder.Calls.Clear();
        var op = SceneLoader.LoadAsync(1);
        // The load is only queued here and is carried out by the next frame.
        Assert.False(op.IsDone);
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1, SceneLoader.ActiveSceneIndex);
        // The old scene gets a last Update, is torn down, and only then is the new one built. The
        // kept object sees no OnDisable, and s1 has to wait a frame for its Start.
        Assert.Equal(new[]
        {
            "s0.Update", "kept.Update",
            "s0.OnDisable", "s0.OnDestroy",
            "s1.Awake", "s1.OnEnable",
        }, Recorder.Calls);
        Assert.Null(GameObject.Find("s0"));
        Assert.NotNull(GameObject.Find("kept"));

        Recorder.Calls.Clear();
        host.RunFrames(1);
        // Starts run before all Updates, even for the newest object; the Updates then go by age,
        // so kept comes before s1.
        Assert.Equal(new[] { "s1.Start", "kept.Update", "s1.Update" }, Recorder.Calls);
    }

    [Fact]
    public void Sibling_order_and_world_positions_follow_the_parent()
    {
        _ = new HeadlessHost();
        var root = new GameObject("root");
        root.transform.position = new System.Numerics.Vector3(0, 0, 10);
        // A quarter turn about the vertical axis takes local +Z to world +X.
        root.transform.localRotation = MathUtil.Euler(0, 90, 0);
        var a = new GameObject("a", root.transform);
        var b = new GameObject("b", root.transform);
        var c = new GameObject("c", root.transform);
        // Moving c to the front pushes the others back by one, so b goes from index 1 to 2.
        c.transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "c", "a", "b" }, root.transform.Children.Select(t => t.name));
        Assert.Equal(2, b.transform.GetSiblingIndex());

        a.transform.localPosition = new System.Numerics.Vector3(0, 0, 1); // forward of a turned parent is +x
        AssertNear(new System.Numerics.Vector3(1, 0, 10), a.transform.position);

        // Leaving the parent rewrites the local pose, so the world position and the inherited 90
        // degree turn stay as they were.
        a.transform.SetParent(null, worldPositionStays: true);
        AssertNear(new System.Numerics.Vector3(1, 0, 10), a.transform.position);
        AssertNear(new System.Numerics.Vector3(0, 90, 0), a.transform.eulerAngles);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        _ = new HeadlessHost();
        var go = new GameObject("star");
        go.transform.position = new System.Numerics.Vector3(1, 2, 3);
        // The target is 5 units along +Z from (1, 2, 3); the next one is 5 along +X. Both are
        // level with the object, so its up direction must stay upright.
        go.transform.LookAt(new System.Numerics.Vector3(1, 2, 8));
        AssertNear(System.Numerics.Vector3.UnitZ, go.transform.forward);
        go.transform.LookAt(new System.Numerics.Vector3(6, 2, 3));
        AssertNear(System.Numerics.Vector3.UnitX, go.transform.forward);
        AssertNear(MathUtil.Up, go.transform.up);
    }

    /// <summary>
    /// Compares the straight-line distance, in whatever unit the vectors hold, including degrees. A
    /// NaN fails too, since it is never less than eps.
    /// </summary>
    internal static void AssertNear(System.Numerics.Vector3 expected, System.Numerics.Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(System.Numerics.Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}
