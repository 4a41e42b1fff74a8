namespace Strokeguard.Engine;

/// <summary>One state of an animation controller: a named clip with a length.</summary>
[Serializable]
public sealed class AnimatorState
{
    /// <summary>State name ("Idle", "Run", ...).</summary>
    public string Name { get; set; } = "";

    /// <summary>Clip length in seconds.</summary>
    public float Length { get; set; } = 1f;

    /// <summary>Whether the clip repeats.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>State entered when a non-looping clip ends ("" stays on the last frame).</summary>
    public string Next { get; set; } = "";
}

/// <summary>A trigger-driven change of state.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    /// <summary>Trigger name.</summary>
    public string Trigger { get; set; } = "";

    /// <summary>State it leaves ("" or "Any" from every state).</summary>
    public string From { get; set; } = "";

    /// <summary>State it enters.</summary>
    public string To { get; set; } = "";
}

/// <summary>
/// Animation controller: named states with clip lengths and trigger transitions. The pose itself is procedural:
/// components read <see cref="CurrentState"/> and <see cref="StateTime"/> to move their parts.
/// </summary>
public sealed class Animator : Component
{
    private readonly HashSet<string> _triggers = [];

    /// <summary>States of the controller.</summary>
    public List<AnimatorState> States { get; set; } = [];

    /// <summary>Transitions of the controller.</summary>
    public List<AnimatorTransition> Transitions { get; set; } = [];

    /// <summary>State at start.</summary>
    public string DefaultState { get; set; } = "Idle";

    /// <summary>Playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Count real time rather than game time, so that it plays on while the game stands at time scale 0.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised with the state's name whenever a state is entered (by a trigger, by Play, or moving on).</summary>
    public event Action<string>? StateEntered;

    /// <summary>Name of the current state.</summary>
    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds in the current state.</summary>
    public float StateTime { get; private set; }

    /// <summary>Time in the state over the clip length (beyond 1 for looping clips).</summary>
    public float NormalizedTime => CurrentClipLength > 0f ? StateTime / CurrentClipLength : 0f;

    /// <summary>Length of the current clip.</summary>
    public float CurrentClipLength => FindState(CurrentState)?.Length ?? 0f;

    /// <summary>Every state name entered, in order (tests read it).</summary>
    public List<string> History { get; } = [];

    /// <summary>Sets a trigger; it fires on the next update.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger is waiting.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Enters a state by name at once.</summary>
    public void Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        CurrentState = state;
        StateTime = 0f;
        History.Add(state);
        try
        {
            StateEntered?.Invoke(state);
        }
        catch (Exception e)
        {
            Log.Error($"Animator state listener on '{GameObject?.Name}' failed: {e}");
        }
    }

    /// <summary>Whether the current state has that name.</summary>
    public bool IsInState(string name) => CurrentState == name;

    /// <summary>Clip length of a state (0 when unknown).</summary>
    public float GetClipLength(string state) => FindState(state)?.Length ?? 0f;

    // a loop, not a query: it runs every frame, and a query with a captured name makes garbage each time
    private AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in States)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    /// <inheritdoc/>
    protected internal override void Awake()
    {
        if (CurrentState.Length == 0)
        {
            Play(DefaultState);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned()
    {
        _triggers.Clear();
        History.Clear();
        CurrentState = "";
        StateTime = 0f;
    }

    /// <inheritdoc/>
    protected internal override void Update()
    {
        if (_triggers.Count > 0)
        {
            foreach (AnimatorTransition t in Transitions)
            {
                if (_triggers.Contains(t.Trigger) && (t.From.Length == 0 || t.From == "Any" || t.From == CurrentState))
                {
                    _triggers.Remove(t.Trigger);
                    Play(t.To);
                    return;
                }
            }
            // a trigger with no transition from here enters the state of the same name when there is one
            foreach (string tr in _triggers.ToArray())
            {
                if (FindState(tr) is not null && Transitions.All(t => t.Trigger != tr))
                {
                    _triggers.Remove(tr);
                    Play(tr);
                    return;
                }
            }
        }
        StateTime += (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        AnimatorState? s = FindState(CurrentState);
        if (s is { Loop: false, Next.Length: > 0 } && StateTime >= s.Length)
        {
            Play(s.Next);
        }
    }
}
