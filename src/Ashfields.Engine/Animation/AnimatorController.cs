/*
 * Collects parameters, states and transitions by name, then turns them once into the indexed form
 * that animators play. States and parameters must be added before the transitions and conditions
 * that name them, because each name is checked against the lists when it is given. The adders
 * here, and the setters and builder methods of states and transitions, pass through ThrowIfInUse,
 * which lets changes in only until Compile has stored its result. Later Compile calls return that
 * same object, so animators share it.
 */
namespace Ashfields.Engine.Animation;

/// <summary>
/// The definition an <see cref="Animator"/> plays: parameters, states with clips, transitions between
/// them and from any state, and a default state (the first one added unless set). One controller serves
/// many animators; it is fixed once an animator starts playing it.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameters = [];
    readonly List<AnimatorState> states = [];
    readonly List<AnimatorTransition> transitions = [];
    string? defaultState;
    /// <summary>
    /// Null while the controller may still be built. Once set, it is both the cached result and the
    /// lock that ThrowIfInUse tests; nothing sets it back to null.
    /// </summary>
    CompiledController? compiled;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public string? DefaultState
    {
        // Without an explicit choice the first state answers: with Idle added before Run this is
        // Idle, and with no states it is null. Setting null returns to this fallback.
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set
        {
            ThrowIfInUse();
            if (value != null && FindState(value) == null)
            {
                throw new ArgumentException($"Controller '{Name}' has no state '{value}'.", nameof(value));
            }
            defaultState = value;
        }
    }

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);

    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);

    /// <summary>
    /// Defaults of all types share one float, so true is stored as 1 and false as 0.
    /// </summary>
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ThrowIfInUse();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) != null)
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        }
        var state = new AnimatorState(this, name, clip);
        states.Add(state);
        return state;
    }

    public AnimatorState? FindState(string name) => states.Find(s => s.Name == name);

    public AnimatorTransition AddTransition(string from, string to)
    {
        // Checked here because AddTransitionTo reads a null source as "any state" and does not
        // check the source itself.
        RequireState(from);
        return AddTransitionTo(from, to);
    }

    /// <summary>A transition checked before the current state's own ones, whatever that state is.</summary>
    public AnimatorTransition AddAnyStateTransition(string to) => AddTransitionTo(null, to);

    AnimatorTransition AddTransitionTo(string? from, string to)
    {
        ThrowIfInUse();
        RequireState(to);
        var t = new AnimatorTransition(this, from, to);
        transitions.Add(t);
        return t;
    }

    AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ThrowIfInUse();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (ParameterType(name) != null)
        {
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'.", nameof(name));
        }
        parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    /// <summary>
    /// Null means there is no such parameter, which keeps that case apart from Float, the enum's
    /// zero value.
    /// </summary>
    internal AnimatorParameterType? ParameterType(string name) => parameters.Find(p => p.Name == name)?.Type;

    void RequireState(string name)
    {
        if (FindState(name) == null)
        {
            throw new ArgumentException($"Controller '{Name}' has no state '{name}'.", nameof(name));
        }
    }

    internal void ThrowIfInUse()
    {
        if (compiled != null)
        {
            throw new InvalidOperationException($"Animator controller '{Name}' is already playing; finish building it before an animator uses it.");
        }
    }

    /// <summary>The lookup form animators play; building it fixes the controller and its clips.</summary>
    internal CompiledController Compile()
    {
        if (compiled == null)
        {
            // With no condition to wait for and no exit time, such a transition could be taken on
            // the first frame. The check comes before compiled is assigned, so a controller that
            // fails it stays editable and can be compiled again.
            var bad = transitions.Find(t => !t.HasExitTime && t.Conditions.Count == 0);
            if (bad != null)
            {
                throw new InvalidOperationException(
                    $"Transition {bad.Source ?? "(any state)"} -> {bad.Destination} of controller '{Name}' has neither a condition nor an exit time.");
            }
            compiled = new CompiledController(this);
            foreach (var s in states)
            {
                // Reached only on the first compile; a clip used by two states is marked twice.
                s.Clip?.MarkInUse();
            }
        }
        return compiled;
    }
}
