/*
 * Checks how mesh renderers relate to their materials and to the registry of the current world,
 * and how fog settings behave. Creating a HeadlessHost installs a fresh world, which
 * RenderRegistry.Current and the static RenderSettings then refer to. Destroyed objects are
 * checked only after a frame has run.
 */
using System.Numerics;
using Springbeat.Engine;

namespace Springbeat.Engine.Tests.Rendering;

public class RendererComponentTests
{
    [Fact]
    public void Each_renderer_owns_its_material()
    {
        var host = new HeadlessHost();
        var shared = new Material(Color.red);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.material = shared;
        b.material = shared;
        // Both renderers were given the same material, so this write shows whether each holds its
        // own copy: b and the shared material must stay red.
        a.material.color = Color.blue;
        Assert.Equal(Color.red, b.material.color);
        Assert.Equal(Color.red, shared.color);
        Assert.NotSame(a.material, b.material);
        _ = host;
    }

    [Fact]
    public void The_registry_follows_adds_and_destroys()
    {
        var host = new HeadlessHost();
        var reg = RenderRegistry.Current;
        var objs = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            var o = new GameObject("r" + i);
            o.AddComponent<MeshRenderer>();
            objs.Add(o);
        }
        Assert.Equal(5, reg.MeshRenderers.Count);
        GameObject.Destroy(objs[1]);
        GameObject.Destroy(objs[4]);
        host.RunFrames(1);
        Assert.Equal(3, reg.MeshRenderers.Count);
        // Names are compared as a set, which leaves the registry free to change its order when it
        // removes an entry.
        var left = new HashSet<string>();
        for (int i = 0; i < reg.MeshRenderers.Count; i++) left.Add(reg.MeshRenderers[i].gameObject.name);
        Assert.Equal(new HashSet<string> { "r0", "r2", "r3" }, left);

        // An inactive object's renderer stays listed but is not visible.
        objs[2].SetActive(false);
        Assert.False(objs[2].GetComponent<MeshRenderer>()!.isVisible);
        Assert.True(objs[3].GetComponent<MeshRenderer>()!.isVisible);

        // A new world has its own registry and settings.
        RenderSettings.fogEndDistance = 12f;
        var other = new HeadlessHost();
        // Current has to be read again here, because reg still refers to the first world's
        // registry with its three renderers.
        Assert.Empty(RenderRegistry.Current.MeshRenderers);
        Assert.NotEqual(12f, RenderSettings.fogEndDistance);
        _ = other;
    }

    [Fact]
    public void Fog_colour_defaults_to_the_background()
    {
        var host = new HeadlessHost();
        var bg = Color.FromHex("#203050");
        // While no fog colour is set, it is null and the background passed in is returned; Reset
        // must bring back that state.
        Assert.Equal(bg, RenderRegistry.Current.Settings.FogColorFor(bg));
        RenderSettings.fogColor = Color.white;
        Assert.Equal(Color.white, RenderRegistry.Current.Settings.FogColorFor(bg));
        RenderSettings.Reset();
        Assert.Null(RenderSettings.fogColor);
        _ = host;
    }
}
