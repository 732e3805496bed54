namespace Bankshot.Platform;

/// <summary>One state of an <see cref="Animator"/>: how long it lasts, what it shows, what follows it.</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Length = MathF.Max(0f, length);
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; set; }
    /// <summary>State entered when this one ends (non-looping states only); null: stay on the last pose.</summary>
    public string? Next { get; set; }
    /// <summary>Applies the pose for a time from 0 to 1 through the state.</summary>
    public Action<float>? Apply { get; set; }
    /// <summary>Called when the state reaches its end (an event at the end of the animation).</summary>
    public Action? OnEnd { get; set; }
}

/// <summary>
/// Named states, triggers that move between them, and an event at the end of a state. A trigger stays set until
/// a transition from the current state uses it.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationState> _states = new(StringComparer.Ordinal);
    private readonly List<(string? from, string trigger, string to)> _transitions = new();
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private AnimationState? _current;
    private float _time;
    private bool _ended;

    /// <summary>Runs on real time, so a fade still plays while the game is paused.</summary>
    public bool UnscaledTime { get; set; }
    public string? DefaultState { get; set; }
    public float Speed { get; set; } = 1f;

    public string CurrentState => _current?.Name ?? "";
    public float NormalizedTime => _current == null || _current.Length <= 0 ? 1f : Math.Clamp(_time / _current.Length, 0f, 1f);

    public AnimationState AddState(AnimationState state)
    {
        _states[state.Name] = state;
        DefaultState ??= state.Name;
        return state;
    }

    /// <summary>From <paramref name="from"/> (null: any state) to <paramref name="to"/> when <paramref name="trigger"/> is set.</summary>
    public void AddTransition(string? from, string trigger, string to) => _transitions.Add((from, trigger, to));

    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s))
            throw new ArgumentException($"Animator on '{Node?.Name}' has no state '{state}'.", nameof(state));
        _current = s;
        _time = 0;
        _ended = false;
        s.Apply?.Invoke(0f);
    }

    public bool IsInState(string name) => _current?.Name == name;

    protected internal override void WhenEnabled()
    {
        if (_current == null && DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    protected internal override void EveryFrame()
    {
        if (_current == null) return;
        foreach (var (from, trigger, to) in _transitions)
        {
            if ((from == null || from == _current.Name) && _triggers.Contains(trigger) && to != _current.Name)
            {
                _triggers.Remove(trigger);
                Play(to);
                break;
            }
        }
        float dt = (UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.FrameDeltaTime) * Speed;
        _time += dt;
        var s = _current;
        if (s.Loop && s.Length > 0)
        {
            while (_time >= s.Length) _time -= s.Length;
            s.Apply?.Invoke(NormalizedTime);
            return;
        }
        s.Apply?.Invoke(NormalizedTime);
        if (!_ended && _time >= s.Length)
        {
            _ended = true;
            s.OnEnd?.Invoke();
            if (_current == s && s.Next != null && _states.ContainsKey(s.Next)) Play(s.Next);
        }
    }
}
