using System.Collections;
using Ashfields.Engine.Routines;

namespace Ashfields.Engine.Core;

/// <summary>
/// A component the engine calls at fixed moments. Override only the moments you need: the engine looks
/// once per class at which ones are overridden and calls no others.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal int Order;
    internal long Sequence;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            World?.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && Awoken && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Physics.Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Physics.Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Physics.Collision collision)
    {
    }

    /// <summary>Starts a routine now; it runs until its first yield and goes on with the engine clock.</summary>
    public Routine StartRoutine(IEnumerator routine) => RequireWorld().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World?.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> scaled seconds.</summary>
    public TimerHandle Invoke(Action action, float delay) => RequireWorld().Timers.Add(this, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> and then every <paramref name="interval"/> scaled seconds.</summary>
    public TimerHandle InvokeRepeating(Action action, float delay, float interval) =>
        RequireWorld().Timers.Add(this, action, delay, Math.Max(interval, 1e-4f));

    public void CancelInvoke() => World?.Timers.CancelAll(this);

    public bool IsInvoking() => World?.Timers.HasAny(this) ?? false;

    World RequireWorld() => World ?? throw new InvalidOperationException($"{GetType().Name} is not in a world.");

    private protected override void ResetAfterClone()
    {
        Awoken = false;
        Started = false;
        EnableCalled = false;
        Sequence = 0;
    }
}
