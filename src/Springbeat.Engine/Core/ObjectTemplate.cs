namespace Springbeat.Engine;

/// <summary>
/// A recipe for objects: a name, a tag and a build function that adds components and children to
/// a fresh object. <see cref="GameObject.Instantiate"/> runs it; creation callbacks follow once the
/// whole copy is built.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> _build;

    public ObjectTemplate(string name, string tag, Action<GameObject> build)
    {
        Name = name;
        Tag = tag;
        _build = build;
    }

    public ObjectTemplate(string name, Action<GameObject> build) : this(name, "Untagged", build) { }

    public string Name { get; }
    public string Tag { get; }

    internal void Build(GameObject target) => _build(target);

    public override string ToString() => Name;
}
