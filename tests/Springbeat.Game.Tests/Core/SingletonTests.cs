/*
 * These tests pin down which object `SceneSingleton` and `SceneService` return as their instance.
 * They cover duplicates, scene changes, destroyed objects, several worlds on one thread and worlds
 * on separate threads. Objects are created in the world that is current on the calling thread, so
 * a `HeadlessHost` must exist first. Destruction and scene changes are checked only after frames
 * have run.
 */
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Tests.Core;

public class SingletonTests
{
    private sealed class Controller : SceneSingleton<Controller> { }
    private sealed class Service : SceneService<Service>
    {
        /// <summary>
        /// A value set on the first service shows later that the same object, state included, is
        /// still in use.
        /// </summary>
        public int Marker;
    }

    /// <summary>
    /// Both scenes share one builder, so loading either of them creates a fresh set of the same
    /// objects.
    /// </summary>
    private static HeadlessHost TwoScenes(Action<SceneContext> build)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register(0, "a", build);
        host.World.Scenes.Register(1, "b", build);
        return host;
    }

    [Fact]
    public void Scene_singleton_is_replaced_by_the_next_scenes_object_and_a_duplicate_destroys_its_object()
    {
        var host = TwoScenes(_ =>
        {
            // Order matters: the component added first becomes the instance, and the later one
            // counts as the duplicate.
            new GameObject("first").AddComponent<Controller>();
            var dup = new GameObject("duplicate");
            new GameObject("child of duplicate", dup.transform);
            dup.AddComponent<Controller>();
        });
        host.World.Scenes.LoadImmediate(0);
        var first = Controller.Instance!;
        Assert.Equal("first", first.name);
        // The duplicate is looked for only after a frame has run.
        host.RunFrames(1);
        Assert.Null(GameObject.Find("duplicate"));
        Assert.Null(GameObject.Find("child of duplicate")); // the whole object goes

        SceneLoader.Load(1);
        host.RunFrames(1);
        // `first` still refers to the old object, so `IsAlive` can tell that it was destroyed with
        // its scene. The new instance has the same name, which is why identity is compared too.
        Assert.False(first.IsAlive);
        var second = Controller.Instance!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
        Assert.Equal("first", second.name);
    }

    [Fact]
    public void Scene_service_survives_two_loads_and_later_copies_destroy_themselves()
    {
        var host = TwoScenes(_ => new GameObject("service").AddComponent<Service>());
        host.World.Scenes.LoadImmediate(0);
        var service = Service.Instance!;
        service.Marker = 42;

        // Each load builds another service, which must give way to the one already there.
        SceneLoader.Load(1);
        host.RunFrames(2);
        SceneLoader.Load(0);
        host.RunFrames(2);

        Assert.Same(service, Service.Instance);
        Assert.True(service.IsAlive);
        Assert.Equal(42, Service.Instance!.Marker);
        // Counting over the world's objects catches a surplus copy that `Instance` alone would not
        // reveal.
        int live = host.World.Objects.Count(o => o.IsAlive && o.GetComponent<Service>() != null);
        Assert.Equal(1, live);
    }

    [Fact]
    public void A_stale_instance_from_a_destroyed_scene_counts_as_absent_and_a_missing_part_is_named()
    {
        var host = new HeadlessHost();
        var old = new GameObject("old").AddComponent<Controller>();
        GameObject.Destroy(old.gameObject);
        host.RunFrames(1);
        Assert.Null(Controller.InstanceOrNull);
        Assert.False(Controller.HasLiveInstance);
        var missing = Assert.Throws<InvalidOperationException>(() => Controller.Instance);
        Assert.Contains("Controller is missing", missing.Message);
        // A destroyed instance must not make a newcomer look like a duplicate, so the new one
        // takes its place.
        var fresh = new GameObject("fresh").AddComponent<Controller>();
        Assert.Same(fresh, Controller.Instance);
    }

    [Fact]
    public void Each_world_keeps_its_own_parts()
    {
        var a = new HeadlessHost();
        var inA = new GameObject("a").AddComponent<Controller>();
        var b = new HeadlessHost();
        Assert.Null(Controller.InstanceOrNull); // b runs on this thread now and has none
        var inB = new GameObject("b").AddComponent<Controller>();
        Assert.Same(inB, Controller.Instance);
        // Running a host's frames makes its world current on this thread again, and it stays
        // current afterwards. The answer therefore follows the host that was created or run last.
        a.RunFrames(1);
        Assert.Same(inA, Controller.Instance);
        b.RunFrames(1);
        Assert.Same(inB, Controller.Instance);
    }

    [Fact]
    public void Hosts_on_two_threads_at_once_never_see_each_others_parts()
    {
        // Each thread writes only its own slot, and the slots are read after both joins.
        var seen = new Controller?[2];
        var mine = new Controller?[2];
        using var bothMade = new Barrier(2);
        void Run(int i)
        {
            var host = new HeadlessHost();
            mine[i] = new GameObject("part " + i).AddComponent<Controller>();
            // Both parts exist before either host runs a frame, so an instance shared between
            // threads would already hold the wrong one for one of them.
            bothMade.SignalAndWait();
            // Many short runs give the two threads more chances to interleave.
            for (int f = 0; f < 50; f++) host.RunFrames(1);
            seen[i] = Controller.Instance;
        }
        var threads = new[] { new Thread(() => Run(0)), new Thread(() => Run(1)) };
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(20)));
        Assert.Same(mine[0], seen[0]);
        Assert.Same(mine[1], seen[1]);
        Assert.NotSame(seen[0], seen[1]);
    }
}
