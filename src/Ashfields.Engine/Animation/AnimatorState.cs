namespace Ashfields.Engine.Animation;

/// <summary>A state of a controller: a clip (or none, holding the rest pose) played at a speed.</summary>
public sealed class AnimatorState
{
    readonly AnimatorController owner;
    AnimationClip? clip;
    float speed = 1f;

    internal AnimatorState(AnimatorController owner, string name, AnimationClip? clip)
    {
        this.owner = owner;
        Name = name;
        this.clip = clip;
    }

    public string Name { get; }

    public AnimationClip? Clip
    {
        get => clip;
        set
        {
            owner.ThrowIfInUse();
            clip = value;
        }
    }

    /// <summary>Multiplies the animator's speed in this state; 0 or more.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            owner.ThrowIfInUse();
            speed = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A state's speed is 0 or more.");
        }
    }

    /// <summary>Behaviours told when this state is entered, stepped and left; each animator gets its own copies.</summary>
    public List<StateMachineBehaviour> Behaviours { get; } = [];

    public AnimatorTransition AddTransition(string destination) => owner.AddTransition(Name, destination);
}

/// <summary>What an animator is playing.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Code attached to a controller state (a sound when a state is entered, a flag while it plays). The
/// controller holds a template; every animator playing it works on its own copy, so fields are per animator.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state)
    {
    }

    internal StateMachineBehaviour Copy() => (StateMachineBehaviour)MemberwiseClone();
}
