namespace Springbeat.Engine;

/// <summary>
/// Named states with float, bool and int parameters. Each state may carry a small procedural clip
/// — a function of the time in the state that moves, turns or scales the object — and a state to
/// go to once its length is over. A disabled animator freezes where it is.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class State
    {
        public required string Name;
        public Action<Animator, Transform, float>? Clip;
        public float Length;
        public string? Next;
        public bool Holds;
    }

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    // Room for a few parameters from the start: the first set of one in a frame then allocates nothing.
    private readonly Dictionary<string, float> _floats = new(ParameterRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(ParameterRoom, StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(ParameterRoom, StringComparer.Ordinal);
    private const int ParameterRoom = 4;
    private HashSet<string>? _warned;
    private State? _current;
    // The current state holds its last pose and has shown it: its clip is not called again.
    private bool _holding;

    /// <summary>The state playing now; null before any state has been added or played.</summary>
    public string? CurrentState => _current?.Name;

    /// <summary>Seconds spent in the current state (scaled by <see cref="speed"/>).</summary>
    public float StateTime { get; private set; }

    /// <summary>Playback rate of every state.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>
    /// Registers (or replaces) a state. When <paramref name="length"/> is above zero and
    /// <paramref name="next"/> is given, the animator moves on to <paramref name="next"/> after
    /// that many seconds. A state that <paramref name="holds"/> (and has no next) says that its
    /// clip's pose no longer changes once its length is over, whatever the time and parameters: the
    /// clip shows the pose at its length once, then is not called again until the state is entered
    /// anew (an animator a frame need not visit). The first state added is the one the animator starts in.
    /// </summary>
    public void AddState(string name, Action<Animator, Transform, float>? clip = null, float length = 0f, string? next = null, bool holds = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (holds && next != null) throw new ArgumentException("a state that holds its last pose goes on to no other", nameof(holds));
        var state = new State { Name = name, Clip = clip, Length = length, Next = next, Holds = holds };
        _states[name] = state;
        if (_current == null)
        {
            _current = state;
            StateTime = 0f;
        }
        else if (_current.Name == name)
        {
            _current = state; // replaced while playing: keep its time
            _holding = false;
        }
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays <paramref name="state"/> from its beginning, even when it is already playing.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
        {
            _warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (_warned.Add(state)) Log.Warning($"Animator on {gameObject.name}: no state named \"{state}\"");
            return;
        }
        Enter(s);
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    protected internal override void Update()
    {
        var s = _current;
        if (s == null) return;
        StateTime += Time.deltaTime * speed;
        if (s.Length > 0f && s.Next != null && StateTime >= s.Length)
        {
            // Show the last pose of the state before leaving it.
            s.Clip?.Invoke(this, transform, s.Length);
            if (_states.TryGetValue(s.Next, out var next)) Enter(next);
            else
            {
                Play(s.Next); // warns once
                StateTime = s.Length;
            }
            return;
        }
        if (s.Holds && StateTime >= s.Length)
        {
            if (_holding) return;
            _holding = true;
            s.Clip?.Invoke(this, transform, s.Length);
            return;
        }
        s.Clip?.Invoke(this, transform, StateTime);
    }

    private void Enter(State s)
    {
        _current = s;
        StateTime = 0f;
        _holding = false;
        // The first pose shows at once, not a frame late.
        if (isActiveAndEnabled) s.Clip?.Invoke(this, transform, 0f);
    }
}
