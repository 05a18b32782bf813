namespace Springbeat.Engine;

/// <summary>
/// A mixer asset: a tree of groups under "Master" and named float parameters that the game may
/// set (exposed parameters). Setting or reading a name that was not exposed fails and changes
/// nothing.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _defaults = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name)
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(master);
    }

    public string name { get; }

    public AudioMixerGroup master { get; }

    private AudioMixerGroup? _output;

    /// <summary>
    /// The group of another mixer this whole mixer feeds into (null: straight out). A route back into
    /// this mixer, directly or through others, is refused.
    /// </summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _output;
        set
        {
            for (var g = value; g != null; g = g.Next)
                if (g.audioMixer == this) throw new ArgumentException("the mixer would feed into itself", nameof(value));
            _output = value;
        }
    }

    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    /// <summary>The exposed parameter names, in no particular order.</summary>
    public IReadOnlyCollection<string> exposedParameters => _defaults.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master group when null).</summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (string.IsNullOrEmpty(groupName)) throw new ArgumentException("a group needs a name", nameof(groupName));
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        var group = new AudioMixerGroup(this, groupName, parent ?? master);
        _groups.Add(group);
        return group;
    }

    /// <summary>The groups whose path contains <paramref name="subPath"/> (ordinal, case-insensitive).</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        var found = new List<AudioMixerGroup>();
        for (int i = 0; i < _groups.Count; i++)
            if (_groups[i].path.Contains(subPath, StringComparison.OrdinalIgnoreCase)) found.Add(_groups[i]);
        return found.ToArray();
    }

    /// <summary>Makes <paramref name="parameter"/> settable, starting at <paramref name="defaultValue"/>.</summary>
    public void ExposeParameter(string parameter, float defaultValue)
    {
        if (string.IsNullOrEmpty(parameter)) throw new ArgumentException("a parameter needs a name", nameof(parameter));
        _defaults[parameter] = defaultValue;
        _values[parameter] = defaultValue;
    }

    /// <summary>Sets an exposed parameter; false (and nothing changes) for a name that is not exposed.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_values.ContainsKey(parameter)) return false;
        _values[parameter] = value;
        return true;
    }

    /// <summary>Reads an exposed parameter; false and 0 for a name that is not exposed.</summary>
    public bool GetFloat(string parameter, out float value) => _values.TryGetValue(parameter, out value);

    /// <summary>Puts an exposed parameter back to its default; false for a name that is not exposed.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!_defaults.TryGetValue(parameter, out var initial)) return false;
        _values[parameter] = initial;
        return true;
    }

    public override string ToString() => name;
}
