namespace Springbeat.Engine;

/// <summary>
/// A handle to tweens run together or one after another. Tweens added to a sequence no longer
/// run on their own; their own completions still run when each of them ends. A sequence is built
/// in the frame it is made and cannot change once it runs.
/// </summary>
public readonly struct Sequence
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Sequence(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    public bool IsActive => _core != null && _core.Version == _version && _core.Alive;

    private TweenCore Editable => IsActive ? _core! : throw new InvalidOperationException("the sequence has already finished or been killed");

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        Editable.AddChild(Adopt(tween), join: false);
        return this;
    }

    /// <summary>Adds a tween that starts together with the last one appended (or joined).</summary>
    public Sequence Join(Tween tween)
    {
        Editable.AddChild(Adopt(tween), join: true);
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        Editable.AddInterval(seconds);
        return this;
    }

    /// <summary>Runs an action once the sequence reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Editable.AddCallback(callback);
        return this;
    }

    public Sequence OnComplete(Action? action)
    {
        if (IsActive) _core!.Completed = action;
        return this;
    }

    public Sequence SetUnscaled(bool unscaled = true)
    {
        if (IsActive) _core!.Unscaled = unscaled;
        return this;
    }

    /// <summary>Stops the sequence and every tween in it; with <paramref name="complete"/> all of it jumps to the end first, completions and callbacks in order.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) _core!.Kill(complete);
    }

    public float Duration => IsActive ? (float)_core!.Duration : 0f;

    /// <summary>A sequence can be placed in another sequence like any tween.</summary>
    public static implicit operator Tween(Sequence sequence)
        => sequence.IsActive ? new Tween(sequence._core!) : default;

    private static TweenCore Adopt(Tween tween)
    {
        if (!tween.IsActive) throw new ArgumentException("the tween has already finished or been killed", nameof(tween));
        return tween.Core!;
    }
}
