/*
 * Runs a compiled controller as a state machine over parts of the object's hierarchy. Prepare
 * compiles the controller and fills the parameter values; Bind builds on it, finding the parts and
 * recording their rest pose before anything is posed. Each Advance then moves time, delivers clip
 * events, progresses a fade, notifies state behaviours, tries transitions and writes the pose, in
 * that order. State changes go through ChangeState, which increments a generation counter so that
 * code calling out to handlers can tell when one of them switched state. Parts, curves and
 * bindings share one index.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;

namespace Ashfields.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops at a time scale of 0.</summary>
    Normal,

    /// <summary>Unscaled time, for menus that animate while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters drive transitions between states,
/// and each frame the current state's clip poses the parts (children by path) it animates. Every part some
/// clip of the controller animates is written every frame; a state without a curve for it puts the part
/// back to the pose it had when the animator bound. Clip events reach the object's behaviours as messages
/// by name and <see cref="EventRaised"/>. The <see cref="AnimationSystem"/> steps it after Update.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// One slot per entry of the compiled bindings, at the same index as each state's curves.
    /// RestVector holds the rest scale for a scale binding and the rest position otherwise;
    /// RestRotation is used for rotation bindings. Target stays null when the path was not found.
    /// </summary>
    struct Part
    {
        public Transform? Target;
        public Vector3 RestVector;
        public Quaternion RestRotation;
    }

    AnimatorController? controller;
    CompiledController? compiled;
    /// <summary>
    /// The controller that last failed to compile, remembered so that later frames and parameter
    /// calls do not compile it and log the same error again.
    /// </summary>
    AnimatorController? failedController;
    AnimationSystem? system;
    /// <summary>
    /// Parameter values by compiled index, all stored as floats: bools and triggers are 0 or 1, and
    /// integers are converted on the way in and out.
    /// </summary>
    float[] values = [];
    Part[]? parts;
    StateMachineBehaviour[][]? stateBehaviours;
    int current = -1;
    /// <summary>
    /// Seconds since the start of the current state's first pass. It is not wrapped for loops:
    /// NormalizedTime, exit times and event passes need the full count, and ClipTime wraps it for
    /// sampling.
    /// </summary>
    double time;
    /// <summary>
    /// Makes the first event window after entering a state include its lower end; without it an
    /// event at time 0 would not fire on entry.
    /// </summary>
    bool justEntered;
    /// <summary>
    /// Goes up by one with each ChangeState. Compare it before and after calling handlers: a
    /// different value means the local state and times belong to a state that has been left.
    /// </summary>
    int generation;
    /// <summary>
    /// Index of the state being faded out, or -1 when no fade runs; previousTime, fadeElapsed and
    /// fadeDuration have meaning only while it is set.
    /// </summary>
    int previous = -1;
    double previousTime;
    float fadeElapsed;
    float fadeDuration;
    float speed = 1f;

    /// <summary>Raised with the state's name when a state is entered (the default state included).</summary>
    public event Action<string>? StateEntered;

    public event Action<string>? StateExited;

    /// <summary>Raised for each clip event as the current state's time passes it.</summary>
    public event Action<AnimationEvent>? EventRaised;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value))
            {
                return;
            }
            // Must come before the fields below are cleared, because restoring needs the old
            // bindings and parts. The new controller is compiled and bound on first use.
            RestorePose();
            controller = value;
            compiled = null;
            parts = null;
            current = -1;
        }
    }

    /// <summary>Multiplies the time of every state; 0 holds the pose (negative counts as 0).</summary>
    public float Speed
    {
        get => speed;
        // NaN and infinity leave the old speed in place.
        set => speed = float.IsFinite(value) ? Math.Max(0f, value) : speed;
    }

    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Without it, disabling the animator puts the parts back at rest and the next enable starts over.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Clip events are also sent as messages to the object's behaviours (on by default).</summary>
    public bool SendEventsAsMessages { get; set; } = true;

    public bool HasController => controller != null;

    /// <summary>The state being played, "" before the first frame or without a controller.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Passes of the current state's clip since it was entered (1.5 = halfway through the second).</summary>
    public float NormalizedTime => CurrentState is { } s ? (float)(time / s.Length) : 0f;

    public bool IsInTransition => previous >= 0;

    public AnimatorStateInfo StateInfo => CurrentState is { } s ? new AnimatorStateInfo(s.Name, NormalizedTime, s.Length, s.Loop) : default;

    CompiledController.State? CurrentState => compiled != null && current >= 0 ? compiled.States[current] : null;

    // ---------------------------------------------------------------- parameters

    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, float.IsFinite(value) ? value : 0f);

    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);

    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Read(name, AnimatorParameterType.Float);

    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);

    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0f;

    public bool GetTrigger(string name) => Read(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>
    /// Compiles the controller if that has not happened yet, so it can be asked before the first
    /// frame; a controller that cannot compile gives false.
    /// </summary>
    public bool HasParameter(string name) => Prepare() && compiled!.ParameterIndex.ContainsKey(name);

    public bool HasState(string name) => Prepare() && compiled!.StateIndex.ContainsKey(name);

    void Write(string name, AnimatorParameterType type, float value)
    {
        int i = Find(name, type);
        if (i >= 0)
        {
            values[i] = value;
        }
    }

    float Read(string name, AnimatorParameterType type)
    {
        int i = Find(name, type);
        return i >= 0 ? values[i] : 0f;
    }

    /// <summary>
    /// Gives the index into values, or -1 after a warning that is logged once per name, so a wrong
    /// name used every frame does not flood the log. The type must match exactly: SetInteger on a
    /// Float parameter changes nothing. It calls Prepare and not Bind, so setting parameters early
    /// does not fix the rest pose yet.
    /// </summary>
    int Find(string name, AnimatorParameterType type)
    {
        if (!Prepare())
        {
            Log.WarningOnce($"animator-none:{Name}:{name}", $"Animator on '{Name}' has no controller; parameter '{name}' ignored");
            return -1;
        }
        if (!compiled!.ParameterIndex.TryGetValue(name, out int i))
        {
            Log.WarningOnce($"animator-param:{compiled.Name}:{name}", $"Animator controller '{compiled.Name}' has no parameter '{name}'");
            return -1;
        }
        if (compiled.ParameterTypes[i] != type)
        {
            Log.WarningOnce($"animator-type:{compiled.Name}:{name}:{type}",
                $"Animator parameter '{name}' of '{compiled.Name}' is a {compiled.ParameterTypes[i]}, not a {type}");
            return -1;
        }
        return i;
    }

    // ---------------------------------------------------------------- playing

    /// <summary>Jumps to a state at once, from <paramref name="normalizedTime"/> passes into it.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => CrossFade(stateName, 0f, normalizedTime);

    /// <summary>Enters a state at once and fades the old pose into it over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        if (!Bind())
        {
            return;
        }
        if (!compiled!.StateIndex.TryGetValue(stateName, out int target))
        {
            Log.WarningOnce($"animator-state:{compiled.Name}:{stateName}", $"Animator controller '{compiled.Name}' has no state '{stateName}'");
            return;
        }
        // A negative duration ends up as no fade, since ChangeState fades only above 0. Naming the
        // current state is allowed and restarts it.
        ChangeState(target, float.IsFinite(duration) ? duration : 0f, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
    }

    /// <summary>Finds the parts again (after children were added or renamed), takes their current pose as rest and restarts.</summary>
    public void Rebind()
    {
        // The old rest pose goes back first so that an animated pose is not recorded as rest. The
        // search itself happens in the next Bind. Parameter values survive, because the compiled
        // controller is kept.
        RestorePose();
        parts = null;
        current = -1;
        previous = -1;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before <see cref="Speed"/>): time, events, transitions, pose.</summary>
    public void Advance(float deltaTime)
    {
        if (!Bind() || compiled!.DefaultState < 0)
        {
            return;
        }
        if (current < 0)
        {
            ChangeState(compiled.DefaultState, 0f, 0f);
        }
        // Taken after the default state was entered, so that entry does not count as a change and
        // the first frame runs in full.
        int gen = generation;
        var state = compiled.States[current];
        // Negative and non-finite times count as 0. With deltaTime 0.02, Speed 2 and a state speed
        // of 0.5, step is 0.04 and the state's time gains 0.02.
        float step = float.IsFinite(deltaTime) ? Math.Max(0f, deltaTime) * speed : 0f;
        double from = time;
        time += step * state.Speed;
        // While time stands still no events fire and justEntered stays set, so an event at 0 waits
        // for the first frame that moves.
        if (time > from)
        {
            bool inclusive = justEntered;
            // Cleared before the events go out, because a handler may enter another state, which
            // sets the flag again for that state.
            justEntered = false;
            FireEvents(state, from, time, inclusive);
        }
        if (previous >= 0)
        {
            // The outgoing state keeps moving at its own speed, while the fade runs on the
            // animator's step without any state speed. With a duration of 0.25 and steps of 0.1
            // the fade ends on the third step.
            previousTime += step * compiled.States[previous].Speed;
            fadeElapsed += step;
            if (fadeElapsed >= fadeDuration)
            {
                previous = -1;
            }
        }
        // If an event handler changed state, the update notice and the transitions are skipped for
        // this frame: state and from describe the state that was left. The check is repeated below
        // because a behaviour's OnStateUpdate can change state too.
        if (gen == generation)
        {
            NotifyBehaviours(current, Notice.Update);
        }
        if (gen == generation)
        {
            TryTransitions(state, from);
        }
        // Comes last so that a transition taken this frame already shows. One with a fade starts
        // at weight 0, which is still the old state's pose.
        ApplyPose();
    }

    /// <summary>
    /// Takes at most one transition a frame, the first ready one in list order, with the any-state
    /// list ahead of the state's own. An any-state transition into the current state needs
    /// CanTransitionToSelf; otherwise a condition that stays true would restart the state every
    /// frame.
    /// </summary>
    void TryTransitions(CompiledController.State state, double from)
    {
        foreach (var t in compiled!.AnyStateTransitions)
        {
            if ((t.Destination != current || t.CanTransitionToSelf) && Ready(t, state, from))
            {
                Take(t);
                return;
            }
        }
        foreach (var t in state.Transitions)
        {
            if (Ready(t, state, from))
            {
                Take(t);
                return;
            }
        }
    }

    /// <summary>
    /// Requires all conditions to hold, then the exit time if there is one; no conditions and no
    /// exit time means ready at once. It only reads values: triggers are cleared in Take, so a
    /// transition that is not ready uses none up.
    /// </summary>
    bool Ready(CompiledController.Transition t, CompiledController.State state, double from)
    {
        foreach (var c in t.Conditions)
        {
            float v = values[c.Parameter];
            // The two equality modes drop the fraction on both sides, so 2.7 equals 2. The default
            // arm is the not-equal test.
            bool holds = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                _ => (int)v != (int)c.Threshold,
            };
            if (!holds)
            {
                return false;
            }
        }
        if (!t.HasExitTime)
        {
            return true;
        }
        double now = time / state.Length;
        if (state.Loop && t.ExitTime < 1f)
        {
            // a looping state offers the exit once per pass, as its time crosses the mark
            double before = Math.Floor(from / state.Length - t.ExitTime);
            // Both values count how often the mark has been passed. With a length of 2 s and exit
            // time 0.75, going from 1.4 s to 1.6 s moves the count from -1 to 0 and opens the
            // exit; from 1.6 s to 1.8 s it stays 0. The conditions must hold in that same frame,
            // or the transition waits for 3.5 s.
            double after = Math.Floor(now - t.ExitTime);
            return after >= 0 && after > before;
        }
        // Here the exit stays open once reached, so a condition may come true later. An exit time
        // of 2.5 on a looping state waits for two and a half passes.
        return now >= t.ExitTime;
    }

    void Take(CompiledController.Transition t)
    {
        // Triggers of the transition taken are cleared before the state changes, so handlers
        // called by ChangeState see them off and may set them again. Other triggers stay set until
        // a transition uses them or they are reset.
        foreach (var c in t.Conditions)
        {
            if (compiled!.ParameterTypes[c.Parameter] == AnimatorParameterType.Trigger)
            {
                values[c.Parameter] = 0f;
            }
        }
        ChangeState(t.Destination, t.Duration, 0f);
    }

    void ChangeState(int target, float fade, float normalizedTime)
    {
        // Exit notices go out while current and time still describe the old state, so handlers
        // that query the animator see the state being left.
        int from = current;
        if (from >= 0)
        {
            NotifyBehaviours(from, Notice.Exit);
            Raise(StateExited, compiled!.States[from].Name);
        }
        // Only two states ever blend: a fade started during another one replaces its outgoing
        // state. Entering the first state has nothing to fade from, whatever the duration.
        if (from >= 0 && fade > 0f)
        {
            previous = from;
            previousTime = time;
            fadeElapsed = 0f;
            fadeDuration = fade;
        }
        else
        {
            previous = -1;
        }
        current = target;
        // Converts passes to seconds: 1.5 passes of a 2 s state start it at 3 s.
        time = normalizedTime * compiled!.States[target].Length;
        justEntered = true;
        generation++;
        int gen = generation;
        Raise(StateEntered, compiled.States[target].Name);
        // A StateEntered handler may have switched state again. The newer state has then had its
        // own notices, and telling this one's behaviours that it was entered would be out of date.
        if (gen == generation)
        {
            NotifyBehaviours(target, Notice.Enter);
        }
    }

    // ---------------------------------------------------------------- events and pose

    void FireEvents(CompiledController.State state, double from, double to, bool inclusive)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0)
        {
            return;
        }
        double len = clip.Length;
        int gen = generation;
        if (!clip.Loop)
        {
            // The state's time runs on past the clip's end, so the window is cut at the length.
            // Once from has reached the end the window is empty and the last events do not repeat.
            FireRange(clip, from, Math.Min(to, len), inclusive, gen);
            return;
        }
        // Splits the window into one range per pass. For a 1 s clip going from 0.9 to 2.2 these
        // are 0.9 to 1, 0 to 1 and 0 to 0.2; later passes include their 0, so events at the start
        // fire on each loop.
        long start = (long)Math.Floor(from / len);
        long last = (long)Math.Floor(to / len);
        // a frame longer than a few passes still fires each event at most a few times
        for (long pass = Math.Max(start, last - 3); pass <= last && gen == generation; pass++)
        {
            // the pass the window starts in begins where the last frame ended; later passes begin at 0
            double lo = pass == start ? from - pass * len : 0;
            double hi = pass == last ? to - pass * len : len;
            FireRange(clip, lo, hi, pass != start || inclusive, gen);
        }
    }

    void FireRange(AnimationClip clip, double lo, double hi, bool inclusive, int gen)
    {
        var events = clip.Events;
        // Count is read again on each turn because handlers may add events to the clip. The
        // generation check drops the remaining events once a handler has changed state.
        for (int i = 0; i < events.Count && gen == generation; i++)
        {
            var e = events[i];
            // The lower end is normally left out because the previous frame's window included it
            // as its upper end; counting it twice would fire an event twice.
            if ((inclusive ? e.Time >= lo : e.Time > lo) && e.Time <= hi)
            {
                Deliver(e);
            }
        }
    }

    void Deliver(AnimationEvent e)
    {
        var handlers = EventRaised;
        if (handlers != null)
        {
            try
            {
                handlers(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Animation event '{e.Name}' on '{Name}'");
            }
        }
        // Checked after the handlers ran, since one of them may have destroyed the object.
        if (SendEventsAsMessages && GameObject.IsAlive())
        {
            GameObject.SendMessage(e.Name, e.Argument);
        }
    }

    void ApplyPose()
    {
        if (parts == null || current < 0)
        {
            return;
        }
        var state = compiled!.States[current];
        float t = ClipTime(state, time);
        var fading = previous >= 0 && fadeDuration > 0f ? compiled.States[previous] : null;
        float tPrev = fading != null ? ClipTime(fading, previousTime) : 0f;
        // The share of the new state: 0.05 s into a 0.2 s fade gives 0.25. Without a fade it is 1
        // and the current pose is used alone.
        float w = fading != null ? Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f) : 1f;
        var bindings = compiled.Bindings;
        for (int i = 0; i < parts.Length; i++)
        {
            ref var part = ref parts[i];
            var target = part.Target;
            if (target == null || target.IsDestroyed)
            {
                continue;
            }
            var curve = state.Curves[i];
            var fadingCurve = fading?.Curves[i];
            if (bindings[i].Property == TransformProperty.LocalRotation)
            {
                // A missing curve on either side of a fade stands for the rest pose, so a part
                // that only one state animates glides to or from rest instead of jumping.
                var q = curve?.SampleRotation(t) ?? part.RestRotation;
                if (fading != null)
                {
                    q = Quaternion.Slerp(fadingCurve?.SampleRotation(tPrev) ?? part.RestRotation, q, w);
                }
                // Equal values are not assigned, so a held pose causes no transform writes.
                if (target.LocalRotation != q)
                {
                    target.LocalRotation = q;
                }
                continue;
            }
            var v = curve?.SampleVector(t) ?? part.RestVector;
            if (fading != null)
            {
                v = Vector3.Lerp(fadingCurve?.SampleVector(tPrev) ?? part.RestVector, v, w);
            }
            if (bindings[i].Property == TransformProperty.LocalPosition)
            {
                if (target.LocalPosition != v)
                {
                    target.LocalPosition = v;
                }
            }
            else if (target.LocalScale != v)
            {
                target.LocalScale = v;
            }
        }
    }

    static float ClipTime(CompiledController.State state, double time)
    {
        if (state.Clip == null)
        {
            return 0f;
        }
        double len = state.Clip.Length;
        // At 2.5 s a 1 s looping clip is sampled at 0.5, while one that does not loop holds its
        // last moment, 1.
        return (float)(state.Loop ? time % len : Math.Min(time, len));
    }

    /// <summary>
    /// Writes the recorded rest values back and keeps parts, so the same rest pose serves the next
    /// run. Call it before clearing compiled or parts, or it does nothing.
    /// </summary>
    void RestorePose()
    {
        if (parts == null || compiled == null)
        {
            return;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            var target = parts[i].Target;
            if (target == null || target.IsDestroyed)
            {
                continue;
            }
            switch (compiled.Bindings[i].Property)
            {
                case TransformProperty.LocalPosition:
                    target.LocalPosition = parts[i].RestVector;
                    break;
                case TransformProperty.LocalRotation:
                    target.LocalRotation = parts[i].RestRotation;
                    break;
                default:
                    target.LocalScale = parts[i].RestVector;
                    break;
            }
        }
    }

    // ---------------------------------------------------------------- binding

    /// <summary>The controller in lookup form and the parameter values; false without a usable controller.</summary>
    bool Prepare()
    {
        if (compiled != null)
        {
            return true;
        }
        if (controller == null || ReferenceEquals(controller, failedController))
        {
            return false;
        }
        try
        {
            compiled = controller.Compile();
        }
        catch (InvalidOperationException e)
        {
            failedController = controller;
            Log.Error($"Animator on '{Name}' cannot play controller '{controller.Name}': {e.Message}");
            return false;
        }
        // A copy, so that parameter writes leave Defaults intact for the reset in OnDisable.
        values = (float[])compiled.Defaults.Clone();
        return true;
    }

    /// <summary>Prepared, with the animated parts found and their rest pose taken.</summary>
    bool Bind()
    {
        if (!Prepare())
        {
            return false;
        }
        // The rest pose is taken once per binding; taking it again during play would record an
        // animated pose as rest.
        if (parts != null)
        {
            return true;
        }
        var bindings = compiled!.Bindings;
        parts = new Part[bindings.Length];
        for (int i = 0; i < bindings.Length; i++)
        {
            var (path, property) = bindings[i];
            // An empty path means the animator's own transform.
            var target = path.Length == 0 ? Transform : Transform.Find(path);
            if (target == null)
            {
                Log.WarningOnce($"animator-path:{compiled.Name}:{Name}:{path}", $"Animator on '{Name}' finds no part '{path}' for controller '{compiled.Name}'");
                // The slot stays empty to keep the indices aligned, and the part is not searched
                // for again until a rebind.
                continue;
            }
            parts[i] = new Part
            {
                Target = target,
                RestVector = property == TransformProperty.LocalScale ? target.LocalScale : target.LocalPosition,
                RestRotation = target.LocalRotation,
            };
        }
        // Copies indexed by state, so fields a behaviour keeps for itself are not shared through
        // the controller's instance.
        stateBehaviours = compiled.HasBehaviours
            ? compiled.States.Select(s => s.Behaviours.Select(b => b.Copy()).ToArray()).ToArray()
            : null;
        return true;
    }

    enum Notice
    {
        Enter,
        Update,
        Exit,
    }

    void NotifyBehaviours(int state, Notice notice)
    {
        if (stateBehaviours == null)
        {
            return;
        }
        // NormalizedTime reads the current state, so the state passed in must be the current one.
        // ChangeState keeps to this by sending Exit before it moves current and Enter after.
        var info = new AnimatorStateInfo(compiled!.States[state].Name, NormalizedTime, compiled.States[state].Length, compiled.States[state].Loop);
        foreach (var b in stateBehaviours[state])
        {
            // Caught for each behaviour separately, so one that throws does not keep the others
            // from their notice.
            try
            {
                switch (notice)
                {
                    case Notice.Enter:
                        b.OnStateEnter(this, info);
                        break;
                    case Notice.Update:
                        b.OnStateUpdate(this, info);
                        break;
                    default:
                        b.OnStateExit(this, info);
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{b.GetType().Name}.{notice} on '{Name}'");
            }
        }
    }

    /// <summary>
    /// A handler that throws is logged and the state change goes on, though handlers after it in
    /// the same event are not called.
    /// </summary>
    void Raise(Action<string>? handlers, string stateName)
    {
        if (handlers == null)
        {
            return;
        }
        try
        {
            handlers(stateName);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Animator state '{stateName}' callback on '{Name}'");
        }
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        system = World!.EnsureSystem<AnimationSystem>();
        system.Add(this);
    }

    protected internal override void OnDisable()
    {
        system?.Remove(this);
        system = null;
        // Compiled data and parts are kept either way, so the next enable needs no new search. The
        // reset clears state, fade and parameters without raising StateExited; the default state
        // is entered afresh on the next Advance.
        if (!KeepStateOnDisable)
        {
            RestorePose();
            current = -1;
            previous = -1;
            if (compiled != null)
            {
                values = (float[])compiled.Defaults.Clone();
            }
        }
    }

    /// <summary>
    /// Drops the bound parts without calling RestorePose, which could write to the template's
    /// transforms. Emptying values is fine because clearing compiled makes the next Prepare fill
    /// them from the defaults.
    /// </summary>
    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // a copy binds its own parts; callbacks are wired on the copy, never inherited from a template
        compiled = null;
        parts = null;
        stateBehaviours = null;
        values = [];
        system = null;
        current = -1;
        previous = -1;
        StateEntered = null;
        StateExited = null;
        EventRaised = null;
    }
}
