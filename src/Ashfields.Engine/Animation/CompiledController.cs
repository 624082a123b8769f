/*
 * Flattens a controller into arrays whose positions replace names: a condition holds a parameter
 * index, a transition holds a state index, and a curve slot matches an entry of Bindings. The
 * constructor depends on its order, since curves need Bindings and transitions need both name
 * dictionaries filled. Names remain only for lookups from outside and for reporting.
 */
namespace Ashfields.Engine.Animation;

/// <summary>A controller turned into arrays and indices, so a frame of an animator looks nothing up by name.</summary>
internal sealed class CompiledController
{
    public readonly string Name;
    public readonly string[] ParameterNames;
    public readonly AnimatorParameterType[] ParameterTypes;
    public readonly float[] Defaults;
    /// <summary>
    /// Ordinal comparison matches the == used when the controller checks names, so names differing
    /// only in case stay separate entries.
    /// </summary>
    public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    public readonly State[] States;
    public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    public readonly int DefaultState;
    public readonly Transition[] AnyStateTransitions;

    /// <summary>Every (path, property) some clip animates; a state's curves are indexed the same way.</summary>
    public readonly (string Path, TransformProperty Property)[] Bindings;

    public bool HasBehaviours;

    public sealed class State(string name, AnimationClip? clip, float speed, TransformCurve?[] curves, StateMachineBehaviour[] behaviours)
    {
        public readonly string Name = name;
        public readonly AnimationClip? Clip = clip;
        public readonly float Speed = speed;

        /// <summary>A state without a clip counts one second a pass, for exit times.</summary>
        public readonly float Length = clip?.Length ?? 1f;

        public readonly bool Loop = clip?.Loop ?? false;
        public readonly TransformCurve?[] Curves = curves;
        public readonly StateMachineBehaviour[] Behaviours = behaviours;
        /// <summary>
        /// Not readonly, because it is filled only after every state has its index; a transition
        /// may lead to a state later in the list.
        /// </summary>
        public Transition[] Transitions = [];
    }

    /// <summary>
    /// Parameter is a position shared by ParameterNames, ParameterTypes and Defaults.
    /// </summary>
    public readonly record struct Condition(int Parameter, ConditionMode Mode, float Threshold);

    public sealed class Transition(int destination, Condition[] conditions, AnimatorTransition source)
    {
        public readonly int Destination = destination;
        public readonly Condition[] Conditions = conditions;
        public readonly bool HasExitTime = source.HasExitTime;
        public readonly float ExitTime = source.ExitTime;
        public readonly float Duration = source.Duration;
        public readonly bool CanTransitionToSelf = source.CanTransitionToSelf;
    }

    public CompiledController(AnimatorController c)
    {
        Name = c.Name;
        ParameterNames = c.Parameters.Select(p => p.Name).ToArray();
        ParameterTypes = c.Parameters.Select(p => p.Type).ToArray();
        Defaults = c.Parameters.Select(p => p.DefaultValue).ToArray();
        for (int i = 0; i < ParameterNames.Length; i++)
        {
            ParameterIndex[ParameterNames[i]] = i;
        }
        // The union over all clips gives each state the same slots. If one clip animates a and b
        // and another b and c, Bindings is a, b, c, and the second state has no curve in slot 0.
        Bindings = c.States
            .Where(s => s.Clip != null)
            .SelectMany(s => s.Clip!.Curves)
            .Select(curve => (curve.Path, curve.Property))
            .Distinct()
            .ToArray();
        States = new State[c.States.Count];
        for (int i = 0; i < States.Length; i++)
        {
            var s = c.States[i];
            var curves = new TransformCurve?[Bindings.Length];
            for (int b = 0; b < Bindings.Length; b++)
            {
                // A state without a clip gets null in every slot; if a clip repeats a binding, its
                // first curve wins.
                curves[b] = s.Clip?.Curves.FirstOrDefault(k => k.Path == Bindings[b].Path && k.Property == Bindings[b].Property);
            }
            States[i] = new State(s.Name, s.Clip, s.Speed, curves, s.Behaviours.ToArray());
            StateIndex[s.Name] = i;
            HasBehaviours |= s.Behaviours.Count > 0;
        }
        // -1 stands for a controller with no states.
        DefaultState = c.DefaultState is { } d ? StateIndex[d] : -1;
        AnyStateTransitions = c.Transitions.Where(t => t.Source == null).Select(Compile).ToArray();
        foreach (var state in States)
        {
            state.Transitions = c.Transitions.Where(t => t.Source == state.Name).Select(Compile).ToArray();
        }
    }

    /// <summary>
    /// The lookups find their keys because RequireState and When refused unknown names, and neither
    /// list has a removal. With parameters speed and jump, a condition on jump gets index 1.
    /// </summary>
    Transition Compile(AnimatorTransition t) => new(
        StateIndex[t.Destination],
        t.Conditions.Select(k => new Condition(ParameterIndex[k.Parameter], k.Mode, k.Threshold)).ToArray(),
        t);
}
