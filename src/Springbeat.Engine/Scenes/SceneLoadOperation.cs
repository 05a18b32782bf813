namespace Springbeat.Engine;

/// <summary>A scene load under way; <see cref="IsDone"/> turns true when the new scene stands.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    public int BuildIndex { get; }
    public bool IsDone { get; internal set; }
}
