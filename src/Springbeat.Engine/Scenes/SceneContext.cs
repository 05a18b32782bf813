namespace Springbeat.Engine;

/// <summary>Handed to a scene builder: where the scene's objects go, and what its host gives it.</summary>
public sealed class SceneContext
{
    internal SceneContext(World world, int buildIndex, string name)
    {
        World = world;
        BuildIndex = buildIndex;
        Name = name;
    }

    public World World { get; }
    public int BuildIndex { get; }
    public string Name { get; }

    /// <summary>The host's context: folders, stored settings, options.</summary>
    public HostContext Host => World.Context;
}
