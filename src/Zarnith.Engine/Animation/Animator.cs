using Zarnith.Engine.Core;
using Zarnith.Engine.Rendering;

namespace Zarnith.Engine.Animation;

/// <summary>
/// A state machine of clips driving the <see cref="SpriteRenderer"/> of its object. Each frame it advances the
/// current state by frame time × <see cref="Speed"/> × the state's speed, then takes the first transition whose
/// conditions hold (transitions from any state first, in the order added; a transition from any state never
/// re-enters the current state). Triggers stay set until a transition that tests them is taken.
/// Parameters need no declaration: one that was never set reads false / 0.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly ClipPlayhead _playhead = new();
    private SpriteRenderer? _renderer;
    private string? _defaultState;
    private bool _hasAdvanced;

    /// <summary>The renderer whose sprite is set; by default the object's own.</summary>
    public SpriteRenderer? Renderer
    {
        get => _renderer ??= GameObject.GetComponent<SpriteRenderer>();
        set => _renderer = value;
    }

    /// <summary>Playback speed of every state (1 = normal, 0 = frozen).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state the animator starts in; the first state added unless set (setting it before the first
    /// frame switches to it).</summary>
    public string? DefaultState
    {
        get => _defaultState;
        set
        {
            _defaultState = value;
            if (!_hasAdvanced && IsActiveAndEnabled) EnterDefault();
        }
    }

    public AnimatorState? CurrentState { get; private set; }
    public string? CurrentStateName => CurrentState?.Name;
    /// <summary>Passes through the current state's clip: 0 at its start, 1 at its end, above 1 after loops.</summary>
    public float NormalizedTime => _playhead.NormalizedTime;

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        var state = new AnimatorState(name, clip, speed);
        _states[name] = state;
        _defaultState ??= name;
        if (CurrentState is null && IsActiveAndEnabled) EnterDefault();
        return state;
    }

    /// <summary>A transition from <paramref name="from"/>, or from any state when it is null; add conditions to it.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        var transition = new AnimatorTransition(from, to);
        _transitions.Add(transition);
        return transition;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetTrigger(string name) => _triggers.Add(name);
    public bool GetTrigger(string name) => _triggers.Contains(name);

    /// <summary>Enters a state at once, from <paramref name="normalizedTime"/> of its clip (restarting it when it is the current one).</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(stateName, out var state))
        {
            if (_reportedMissing.Add(stateName)) Runtime.Log.Warning($"Animator on \"{GameObject.Name}\" has no state \"{stateName}\".");
            return;
        }
        Enter(state, normalizedTime);
    }

    /// <summary>Moves the animation on by <paramref name="seconds"/> of frame time (called every frame).</summary>
    public void Advance(float seconds)
    {
        _hasAdvanced = true;
        if (CurrentState is null)
        {
            EnterDefault();
            if (CurrentState is null) return;
        }
        var state = CurrentState;
        _playhead.Advance(seconds * Math.Max(0f, Speed) * Math.Max(0f, state.Speed), GameObject, Renderer);
        if (CurrentState != state) return; // an event played another state
        if (FindTransition() is { } transition && _states.TryGetValue(transition.To, out var next))
        {
            transition.ConsumeTriggers(_triggers);
            Enter(next, 0f);
        }
    }

    protected internal override void OnEnabled()
    {
        if (CurrentState is null) EnterDefault();
    }

    protected internal override void OnUpdate() => Advance(Time.DeltaTime);

    private void EnterDefault()
    {
        if (DefaultState is not null && _states.TryGetValue(DefaultState, out var state)) Enter(state, 0f);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        CurrentState = state;
        _playhead.Start(state.Clip, normalizedTime, GameObject, Renderer);
    }

    private AnimatorTransition? FindTransition()
    {
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _transitions.Count; i++)
            {
                var t = _transitions[i];
                bool anyState = t.From is null;
                if (anyState != (pass == 0)) continue;
                if (anyState ? t.To == CurrentState!.Name : t.From != CurrentState!.Name) continue;
                if (t.ExitTime is { } exit && _playhead.NormalizedTime < exit) continue;
                if (t.Holds(this)) return t;
            }
        return null;
    }
}

public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float Speed { get; set; }
}
