namespace Ashfields.Engine.Animation;

/// <summary>
/// A way from one state (or from any state) to another, taken on the first frame on which all its
/// conditions hold and, with an exit time, once the source state's normalized time has reached it.
/// Triggers in its conditions are cleared when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    readonly AnimatorController owner;
    readonly List<AnimatorCondition> conditions = [];

    internal AnimatorTransition(AnimatorController owner, string? source, string destination)
    {
        this.owner = owner;
        Source = source;
        Destination = destination;
    }

    /// <summary>The state it leaves; null for a transition from any state.</summary>
    public string? Source { get; }

    public string Destination { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;
    public bool HasExitTime { get; private set; }

    /// <summary>Normalized time of the source state (1 = one pass of its clip).</summary>
    public float ExitTime { get; private set; }

    /// <summary>Seconds over which the old pose fades into the new one; the new state is current at once.</summary>
    public float Duration { get; private set; }

    /// <summary>For a transition from any state: may it restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        owner.ThrowIfInUse();
        var type = owner.ParameterType(parameter)
            ?? throw new ArgumentException($"Controller '{owner.Name}' has no parameter '{parameter}'.", nameof(parameter));
        bool fits = mode switch
        {
            ConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
            ConditionMode.IfNot => type == AnimatorParameterType.Bool,
            ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
            _ => type == AnimatorParameterType.Int,
        };
        if (!fits)
        {
            throw new ArgumentException($"Condition {mode} does not apply to {type} parameter '{parameter}'.", nameof(mode));
        }
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string boolParameter) => When(boolParameter, ConditionMode.If);

    public AnimatorTransition WhenFalse(string boolParameter) => When(boolParameter, ConditionMode.IfNot);

    public AnimatorTransition OnTrigger(string trigger) => When(trigger, ConditionMode.If);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        owner.ThrowIfInUse();
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), "An exit time is 0 or more.");
        }
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        owner.ThrowIfInUse();
        Duration = float.IsFinite(seconds) && seconds >= 0f ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds));
        return this;
    }

    public AnimatorTransition AllowSelf()
    {
        owner.ThrowIfInUse();
        CanTransitionToSelf = true;
        return this;
    }
}
