/*
 * Runs the frame loop of one game world and keeps the lifecycle of its objects in order. Step
 * drives posted work, starts, fixed steps and updates; RunGui and EndFrame complete the frame, and
 * IsStepping stays set between them so that destroys queue up. New behaviours pass through
 * OnComponentAdded and Activate, which run Awake and OnEnable, enter them in the ordered moment
 * lists and line them up for Start. Destroy marks and queues, and FlushDestroys later tears down
 * and cleans the lists. User callbacks run guarded, so an exception is logged and the frame goes
 * on.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Routines;
using Ashfields.Engine.Scenes;
using Ashfields.Engine.Timing;

namespace Ashfields.Engine.Core;

/// <summary>
/// One running game: its objects, clock, scenes, routines, templates and services. A process may hold
/// several worlds (a host and clients in a test); the static facades resolve to the world that is current
/// on the calling thread, which <see cref="Step"/> sets while it runs.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>
    /// One slot per thread, so worlds stepped on different threads do not disturb each other.
    /// </summary>
    [ThreadStatic]
    static World? current;

    readonly List<GameObject> objects = [];
    /// <summary>
    /// The four moment lists are kept sorted by execution order, and by time of joining among
    /// equals. They hold only behaviours whose type uses that moment.
    /// </summary>
    readonly List<Behaviour> fixedUpdaters = [];
    readonly List<Behaviour> updaters = [];
    readonly List<Behaviour> lateUpdaters = [];
    readonly List<Behaviour> guiUsers = [];
    /// <summary>
    /// Behaviours awake but not yet started. The list swaps roles with startBatch in RunStarts, and
    /// the spare is left empty between runs.
    /// </summary>
    List<Behaviour> pendingStart = [];
    List<Behaviour> startBatch = [];
    /// <summary>
    /// Behaviours whose Awake is held back while awakeSuspended is above zero.
    /// </summary>
    readonly List<Behaviour> pendingAwake = [];
    /// <summary>
    /// Behaviours that woke while a moment list was being walked; they enter the lists once the
    /// walk is over.
    /// </summary>
    readonly List<Behaviour> pendingJoin = [];
    readonly List<EngineObject> destroyQueue = [];
    readonly List<(EngineObject Target, double Due)> delayedDestroys = [];
    readonly List<WorldSystem> systems = [];
    readonly Dictionary<string, GameObject> templates = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Action> posted = new();
    /// <summary>
    /// Indexed by ServiceSlot&lt;T&gt;.Index, which is shared by the whole process, so the array
    /// can have gaps for types this world does not use.
    /// </summary>
    object?[] services = new object?[16];
    /// <summary>
    /// A depth counter, so that nested builds such as an Instantiate inside a scene build release
    /// Awake only at the outermost end.
    /// </summary>
    int awakeSuspended;
    int dispatching;
    /// <summary>
    /// Set by DestroyNow and cleared by FlushDestroys, so the lists are swept once per flush and
    /// not once per object.
    /// </summary>
    bool listsDirty;
    long sequence;

    public World()
    {
        Clock = new Clock();
        Routines = new RoutineScheduler(Clock);
        Timers = new TimerScheduler(Clock);
        Scenes = new SceneManager(this);
        ManagedThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The world being stepped (or made current) on this thread.</summary>
    public static World? Current => current;

    public Clock Clock { get; }
    public RoutineScheduler Routines { get; }
    public TimerScheduler Timers { get; }
    public SceneManager Scenes { get; }
    public LogCapture LogCapture { get; } = new();
    internal HashSet<string> LogOnceKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>True from the start of <see cref="Step"/> to the end of <see cref="EndFrame"/>: destroys and loads wait.</summary>
    public bool IsStepping { get; private set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Set by <c>Application.Quit</c>; the host application ends its loop when it sees it.</summary>
    public bool QuitRequested { get; set; }

    /// <summary>What the process exits with once the loop ends: 0, or the failure that made the world quit.</summary>
    public int ExitCode { get; set; }

    /// <summary>A free-form label for logs and tests ("host", "client 1").</summary>
    public string Label { get; set; } = "world";

    internal int ManagedThreadId { get; private set; }
    public int ObjectCount => objects.Count;
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>
    /// Also records the calling thread as the world's own thread, so stepping on another thread
    /// moves ownership there.
    /// </summary>
    public void MakeCurrent()
    {
        current = this;
        ManagedThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Makes this world current until the returned scope is disposed.</summary>
    public CurrentScope Enter()
    {
        var previous = current;
        MakeCurrent();
        return new CurrentScope(previous);
    }

    /// <summary>
    /// Restores the world that was current before Enter, which lets scopes nest; dispose them in
    /// reverse order and on the same thread, as the slot belongs to the thread.
    /// </summary>
    public readonly struct CurrentScope(World? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    // ---------------------------------------------------------------- services and systems

    public T? GetService<T>() where T : class
    {
        int i = ServiceSlot<T>.Index;
        // An index past the end means this world was never given the service, not an error.
        return i < services.Length ? services[i] as T : null;
    }

    /// <summary>
    /// For services the caller cannot do without; GetService reports absence as null.
    /// </summary>
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    /// <summary>
    /// Passing null takes the service away.
    /// </summary>
    public void SetService<T>(T? service) where T : class
    {
        int i = ServiceSlot<T>.Index;
        if (i >= services.Length)
        {
            // Doubles, or grows further if the index needs it: with 16 slots, index 16 gives 32
            // and index 40 gives 41.
            Array.Resize(ref services, Math.Max(i + 1, services.Length * 2));
        }
        services[i] = service;
    }

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        system.World = this;
        // Inserts before the first system with a higher order, so equal orders keep the order of
        // adding. Adding 10 to 0, 10, 20 places it third.
        int at = systems.FindIndex(s => s.Order > system.Order);
        systems.Insert(at < 0 ? systems.Count : at, system);
        return system;
    }

    /// <summary>
    /// Returns the first match in system order; T may be a base class.
    /// </summary>
    public T? GetSystem<T>() where T : WorldSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }
        return null;
    }

    public void RemoveSystem(WorldSystem system) => systems.Remove(system);

    /// <summary>Queues work from any thread to run on this world's thread at the start of the next frame.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame with <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(double realDeltaSeconds)
    {
        if (IsDisposed)
        {
            return;
        }
        // Remembered so that a step run inside another world's scope hands the thread back to that
        // world.
        var previous = current;
        MakeCurrent();
        // Stays true after Step returns and is cleared by EndFrame, so a Destroy between the two,
        // such as one from OnGUI, is still queued. Each Step needs an EndFrame after it.
        IsStepping = true;
        try
        {
            Clock.BeginFrame(realDeltaSeconds);
            RunPosted();
            Scenes.AdvanceAsync();
            // Comes after BeginFrame so that due times are compared with this frame's clock. The
            // targets only join the queue here and are torn down in EndFrame.
            RunDelayedDestroys();
            RunSystems(SystemMoment.EarlyUpdate);
            // Runs before the fixed steps and updates, because Dispatch skips behaviours that have
            // not started.
            RunStarts();
            // A frame may hold no fixed step or several, depending on the time gathered by the
            // clock; with 0 the loop is skipped.
            int steps = Clock.TakeFixedSteps();
            for (int i = 0; i < steps; i++)
            {
                Clock.AdvanceFixed();
                Clock.InFixedStep = true;
                Dispatch(fixedUpdaters, Moments.FixedUpdate);
                RunSystems(SystemMoment.FixedStep);
                // Cleared before the fixed routines run, so they do not see the clock as being
                // inside a fixed step.
                Clock.InFixedStep = false;
                Routines.RunFixed();
            }
            // Behaviours update first, then routines and timers, then systems, so a system's
            // Update sees what game code did this frame. Late updates follow the same pattern.
            Dispatch(updaters, Moments.Update);
            Routines.RunFrame();
            Timers.Run();
            RunSystems(SystemMoment.Update);
            Dispatch(lateUpdaters, Moments.LateUpdate);
            RunSystems(SystemMoment.LateUpdate);
        }
        finally
        {
            // Resets the flag in case something threw in the middle of a fixed step.
            Clock.InFixedStep = false;
            current = previous;
        }
    }

    /// <summary>Calls every <c>OnGUI</c>; the host runs it between drawing the scene and ending the frame.</summary>
    public void RunGui()
    {
        // Step has already restored the previous world, so this one is made current again for the
        // callbacks.
        using var _ = Enter();
        Dispatch(guiUsers, Moments.OnGUI);
    }

    /// <summary>Ends the frame: end-of-frame routines, destroys, a pending scene load, then the systems.</summary>
    public void EndFrame()
    {
        using var _ = Enter();
        // Set again so that destroys asked for during the end of the frame are queued for the
        // flushes below, even if Step was not called before.
        IsStepping = true;
        try
        {
            Routines.RunEndOfFrame();
            // Flushing first lets a pending scene load start without the objects destroyed this
            // frame; the second flush removes what the load itself queued, before the systems
            // close the frame.
            FlushDestroys();
            Scenes.ApplyPending();
            FlushDestroys();
            RunSystems(SystemMoment.EndOfFrame);
        }
        finally
        {
            IsStepping = false;
        }
    }

    /// <summary>A whole frame for headless use: step, GUI pass, end of frame.</summary>
    public void Tick(double realDeltaSeconds)
    {
        Step(realDeltaSeconds);
        RunGui();
        EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Run(int frames, double dt = 1.0 / 60.0)
    {
        for (int i = 0; i < frames; i++)
        {
            Tick(dt);
        }
    }

    void RunPosted()
    {
        // Drains until empty, so work posted by an action runs in this same frame. An exception is
        // logged and the next action still runs.
        while (posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Posted work");
            }
        }
    }

    void RunStarts()
    {
        if (pendingStart.Count == 0)
        {
            return;
        }
        // swap with the spare list, not a copy: a behaviour waiting on an inactive object stays in line, and
        // a copy of the line every frame would allocate for as long as it waits
        var batch = pendingStart;
        pendingStart = startBatch;
        startBatch = batch;
        // A Start that creates new behaviours adds them to pendingStart, now the other list, so
        // they start next frame and this batch does not grow.
        for (int i = 0; i < batch.Count; i++)
        {
            var b = batch[i];
            // Both cases leave the line for good.
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }
            // Not active or not enabled: keeps its place in line and is tried again next frame.
            if (!b.IsActiveAndEnabled)
            {
                pendingStart.Add(b);
                continue;
            }
            // Set before the call, so a Start that throws is not repeated and the behaviour still
            // gets its updates.
            b.Started = true;
            Guard(b, "Start", b.Start);
        }
        batch.Clear();
    }

    /// <summary>
    /// Calls one moment on the started, active members of a list, in order. Exceptions are caught
    /// per behaviour, so one failure does not cost the others their turn.
    /// </summary>
    void Dispatch(List<Behaviour> list, Moments moment)
    {
        // While this is above zero, Join holds new behaviours back, so an insertion cannot shift
        // the list under the index and make a member run twice.
        dispatching++;
        try
        {
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var b = list[i];
                // Checked at the time of the call, so a behaviour switched off by an earlier one
                // in the same pass is skipped.
                if (!b.Started || !b.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    switch (moment)
                    {
                        case Moments.FixedUpdate:
                            b.FixedUpdate();
                            break;
                        case Moments.Update:
                            b.Update();
                            break;
                        case Moments.LateUpdate:
                            b.LateUpdate();
                            break;
                        default:
                            b.OnGUI();
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{b.GetType().Name}.{moment} on '{SafeName(b)}'");
                }
            }
        }
        finally
        {
            dispatching--;
        }
        // Only the outermost walk lets newcomers in, as an outer one may still be partway through
        // a list.
        if (dispatching == 0)
        {
            JoinPending();
        }
    }

    /// <summary>
    /// Used while logging a failure, where a name lookup that throws InvalidOperationException must
    /// not replace the exception being reported; the type name stands in.
    /// </summary>
    static string SafeName(Component c)
    {
        try
        {
            return c.Name;
        }
        catch (InvalidOperationException)
        {
            return c.GetType().Name;
        }
    }

    /// <summary>
    /// Runs a lifecycle callback and logs what it throws, so the bookkeeping around the call
    /// continues. The one-off callbacks go through here; the per-frame ones are caught in Dispatch,
    /// which needs no delegate.
    /// </summary>
    internal static void Guard(Behaviour b, string moment, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{b.GetType().Name}.{moment} on '{SafeName(b)}'");
        }
    }

    enum SystemMoment
    {
        EarlyUpdate,
        FixedStep,
        Update,
        LateUpdate,
        EndOfFrame,
        Shutdown,
    }

    /// <summary>Calls one moment of every system; called directly so a frame builds no delegates.</summary>
    void RunSystems(SystemMoment moment)
    {
        // Count is read again on each turn, so a system appended during the pass is reached in it
        // as well.
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            try
            {
                switch (moment)
                {
                    case SystemMoment.EarlyUpdate:
                        s.EarlyUpdate();
                        break;
                    case SystemMoment.FixedStep:
                        s.FixedStep(Clock.FixedDeltaTime);
                        break;
                    case SystemMoment.Update:
                        s.Update();
                        break;
                    case SystemMoment.LateUpdate:
                        s.LateUpdate();
                        break;
                    case SystemMoment.EndOfFrame:
                        s.EndOfFrame();
                        break;
                    default:
                        s.Shutdown();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{s.GetType().Name}.{moment}");
            }
        }
    }

    // ---------------------------------------------------------------- lifecycle bookkeeping

    internal void Register(GameObject go) => objects.Add(go);

    /// <summary>
    /// Entry point for new components, from AddComponent and from Instantiate. Components that are
    /// not behaviours have no lifecycle and are ignored. A behaviour on an inactive object gets its
    /// order now and wakes when OnActiveChanged reaches it.
    /// </summary>
    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b)
        {
            return;
        }
        var (_, order) = BehaviourMoments.For(b.GetType());
        b.Order = order;
        // Records creation order, which ResumeAwake uses to break ties between equal execution
        // orders.
        b.Sequence = ++sequence;
        if (b.GameObject.ActiveInHierarchy)
        {
            Activate(b);
        }
    }

    /// <summary>
    /// Brings a behaviour as far as its state allows: Awake once in its life, then OnEnable if it
    /// is enabled and not already told so. It is called again on reactivation, when the first part
    /// is skipped.
    /// </summary>
    void Activate(Behaviour b)
    {
        if (!b.Awoken)
        {
            if (awakeSuspended > 0)
            {
                // The object can be switched off and on while Awake is held back, so the same
                // behaviour may arrive twice.
                if (!pendingAwake.Contains(b))
                {
                    pendingAwake.Add(b);
                }
                return;
            }
            // Set before the callback, so an Awake that toggles its own object does not run a
            // second time.
            b.Awoken = true;
            Join(b);
            Guard(b, "Awake", b.Awake);
            // An Awake that destroys its own behaviour ends here, with no Start or OnEnable.
            if (b.IsDestroyed || b.IsDestroyPending)
            {
                return;
            }
            pendingStart.Add(b);
        }
        // Awake may have disabled the behaviour, switched off its object or already led to
        // OnEnable, so the conditions are tested only now.
        if (b.Enabled && !b.EnableCalled && b.GameObject.ActiveInHierarchy)
        {
            b.EnableCalled = true;
            Guard(b, "OnEnable", b.OnEnable);
        }
    }

    /// <summary>
    /// Being in a list is not yet being called: Dispatch also waits for Started.
    /// </summary>
    void Join(Behaviour b)
    {
        if (dispatching > 0)
        {
            pendingJoin.Add(b);
        }
        else
        {
            AddToLists(b);
        }
    }

    void JoinPending()
    {
        if (pendingJoin.Count == 0)
        {
            return;
        }
        foreach (var b in pendingJoin)
        {
            // It may have been destroyed while waiting, and would then enter lists that were
            // already swept.
            if (!b.IsDestroyed)
            {
                AddToLists(b);
            }
        }
        pendingJoin.Clear();
    }

    /// <summary>
    /// Enters the behaviour only where its type has a moment, so a type without Update costs
    /// nothing in the update pass.
    /// </summary>
    void AddToLists(Behaviour b)
    {
        var (moments, _) = BehaviourMoments.For(b.GetType());
        if ((moments & Moments.FixedUpdate) != 0)
        {
            InsertOrdered(fixedUpdaters, b);
        }
        if ((moments & Moments.Update) != 0)
        {
            InsertOrdered(updaters, b);
        }
        if ((moments & Moments.LateUpdate) != 0)
        {
            InsertOrdered(lateUpdaters, b);
        }
        if ((moments & Moments.OnGUI) != 0)
        {
            InsertOrdered(guiUsers, b);
        }
    }

    static void InsertOrdered(List<Behaviour> list, Behaviour b)
    {
        // Common case: the newcomer belongs at the end, and no search is needed.
        if (list.Count == 0 || list[^1].Order <= b.Order)
        {
            list.Add(b);
            return;
        }
        int lo = 0, hi = list.Count;
        // Finds the first entry with a higher order, so equals stay in the order of joining.
        // Adding 0 to -10, 0, 0, 5 tests index 2, moves lo to 3, tests 5 there and inserts at 3.
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (list[mid].Order <= b.Order)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, b);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        // Walks a copy because the callbacks may add or remove components.
        foreach (var c in go.components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }
            if (active)
            {
                // Also gives a first Awake to behaviours that were added while the object was
                // inactive.
                Activate(b);
            }
            else if (b.EnableCalled)
            {
                // EnableCalled pairs OnEnable with OnDisable. It changes before the call, so a
                // callback that toggles the object again does not get a second OnDisable for one
                // OnEnable.
                b.EnableCalled = false;
                Guard(b, "OnDisable", b.OnDisable);
            }
        }
        if (!active)
        {
            // Routines on the object end with deactivation; reactivating it does not restart them
            // here.
            Routines.StopAllOn(go);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // Before Awake, or on an inactive object, the new value only needs to be stored: Activate
        // reads it later.
        if (!b.Awoken || b.IsDestroyed || !b.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (b.Enabled && !b.EnableCalled)
        {
            b.EnableCalled = true;
            Guard(b, "OnEnable", b.OnEnable);
        }
        else if (!b.Enabled && b.EnableCalled)
        {
            b.EnableCalled = false;
            Guard(b, "OnDisable", b.OnDisable);
        }
    }

    /// <summary>Raised when parents or sibling order change (UI layout listens).</summary>
    public event Action? HierarchyChanged;

    internal void NotifyHierarchyChanged() => HierarchyChanged?.Invoke();

    /// <summary>Bumped when an object is switched on or off or changes layer; the physics world compares it.</summary>
    internal int ActivityVersion { get; private set; }

    internal void NoteActivityChanged() => ActivityVersion++;

    /// <summary>Holds back <c>Awake</c> while a group of objects is built, so each sees its siblings complete.</summary>
    public void SuspendAwake() => awakeSuspended++;

    public void ResumeAwake()
    {
        // Only the call that brings the depth to zero releases the batch; a call without a
        // matching SuspendAwake does nothing.
        if (awakeSuspended == 0 || --awakeSuspended > 0)
        {
            return;
        }
        // execution order first, then creation order
        var batch = pendingAwake.OrderBy(b => b.Order).ThenBy(b => b.Sequence).ToArray();
        // Cleared before the callbacks, as they may suspend again and fill the list anew.
        pendingAwake.Clear();
        foreach (var b in batch)
        {
            // A behaviour whose object is inactive by now is dropped here without loss, because
            // activating the object later calls Activate again.
            if (!b.IsDestroyed && b.GameObject.ActiveInHierarchy)
            {
                Activate(b);
            }
        }
    }

    // ---------------------------------------------------------------- finding

    public GameObject? Find(string nameOrPath)
    {
        // A slash makes it a path from a root: "/a/b/c" gives the root name "a" and the rest
        // "b/c", which Transform.Find walks. Roots of the same name are tried in turn until one
        // has an active match.
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var go in objects)
            {
                if (go.Name == parts[0] && go.Transform.Parent == null && IsLiveActive(go))
                {
                    var t = go.Transform.Find(parts[1]);
                    if (t != null && t.GameObject.ActiveInHierarchy)
                    {
                        return t.GameObject;
                    }
                }
            }
            return null;
        }
        foreach (var go in objects)
        {
            // Objects only marked for destruction still match; they stop matching once really
            // destroyed.
            if (go.Name == nameOrPath && IsLiveActive(go))
            {
                return go;
            }
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
        {
            if (go.Tag == tag && IsLiveActive(go))
            {
                return go;
            }
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => FindAllWithTag(tag, []);

    /// <summary>Refills <paramref name="into"/> with the live, active objects tagged <paramref name="tag"/>; a cache refreshed often keeps its list.</summary>
    public List<GameObject> FindAllWithTag(string tag, List<GameObject> into)
    {
        // Emptied first, so nothing from an earlier call remains. The same list is returned for
        // convenience.
        into.Clear();
        foreach (var go in objects)
        {
            if (go.Tag == tag && IsLiveActive(go))
            {
                into.Add(go);
            }
        }
        return into;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in objects)
        {
            if (!go.IsDestroyed && (includeInactive || go.ActiveInHierarchy))
            {
                var c = go.GetComponent<T>();
                if (c != null && (includeInactive || c is not Behaviour b || b.Enabled))
                {
                    return c;
                }
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }
            foreach (var c in go.components)
            {
                // The enabled test applies to behaviours only; other components have no such
                // switch and pass.
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled))
                {
                    list.Add(t);
                }
            }
        }
        return list;
    }

    static bool IsLiveActive(GameObject go) => !go.IsDestroyed && go.ActiveInHierarchy;

    // ---------------------------------------------------------------- templates and copies

    public void RegisterTemplate(string name, GameObject template)
    {
        if (!template.IsTemplate)
        {
            throw new ArgumentException($"'{template.Name}' is a scene object; build templates with GameObject.CreateTemplate.");
        }
        // A later registration under the same name replaces the earlier template, while copies
        // already made are unaffected.
        templates[name] = template;
    }

    public GameObject? GetTemplate(string name) => templates.GetValueOrDefault(name);

    public IReadOnlyDictionary<string, GameObject> Templates => templates;

    public GameObject? Instantiate(string templateName, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        var t = GetTemplate(templateName);
        if (t == null)
        {
            // Warns once per name, so a spawner asking each frame does not flood the log.
            Log.WarningOnce("template:" + templateName, $"No template named '{templateName}'");
            return null;
        }
        return Instantiate(t, position, rotation, parent);
    }

    /// <summary>Copies an object tree with its components and field values; the copies wake together.</summary>
    public GameObject Instantiate(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        // The source may be used while another world is current; the copies belong to this one, so
        // it is made current for their callbacks.
        using var _ = Enter();
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        // Awake waits until the tree is complete, remapped and placed. The finally below releases
        // it even if copying fails.
        SuspendAwake();
        try
        {
            var root = CloneTree(original, parent, map, copies);
            // Needs the finished map: a component may refer to one further down the tree, which
            // exists only after CloneTree returns.
            foreach (var c in copies)
            {
                ObjectCloner.Remap(c, map, typeof(Component));
            }
            // The copy took over local values relative to the source's parent. Without a parent of
            // its own it would land elsewhere, so the source's world position and rotation are
            // applied.
            if (parent == null && original.Transform.Parent != null && !original.IsTemplate)
            {
                root.Transform.Position = original.Transform.Position;
                root.Transform.Rotation = original.Transform.Rotation;
            }
            // An explicit position or rotation is in world space and comes last, so it overrides
            // the copied one.
            if (position.HasValue)
            {
                root.Transform.Position = position.Value;
            }
            if (rotation.HasValue)
            {
                root.Transform.Rotation = rotation.Value;
            }
            // Comes after remapping and placing, so orders and sequences follow the order of
            // copying and an Awake sees its final pose.
            foreach (var c in copies)
            {
                OnComponentAdded(c);
            }
            return root;
        }
        finally
        {
            ResumeAwake();
        }
    }

    GameObject CloneTree(GameObject source, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<Component> copies)
    {
        var go = new GameObject(source.Name, this, true) { Tag = source.Tag, Layer = source.Layer };
        // Links the parent and sets the active flags before the children are cloned, since their
        // state is computed from this object's.
        go.InitCloneState(source.ActiveSelf, parent);
        go.Transform.CopyLocalFrom(source.Transform);
        // Objects and transforms enter the map as well as components, so fields of any of these
        // types can be remapped.
        map[source] = go;
        map[source.Transform] = go.Transform;
        foreach (var c in source.components)
        {
            // The new object made its own transform in its constructor, and destroyed components
            // are not carried over.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }
            var copy = c.CloneRaw();
            go.AttachClonedComponent(copy);
            map[c] = copy;
            copies.Add(copy);
        }
        foreach (var child in source.Transform.Children)
        {
            CloneTree(child.GameObject, go.Transform, map, copies);
        }
        return go;
    }

    // ---------------------------------------------------------------- destroying

    public void Destroy(EngineObject? obj, float delay = 0f)
    {
        // Null and destroyed objects are accepted and ignored. A transform cannot go alone, as its
        // object depends on it.
        if (!obj.IsAlive() || obj is Transform)
        {
            return;
        }
        if (delay > 0f)
        {
            // Not marked as pending yet, so an immediate Destroy can still come first; the later
            // entry then finds a dead object and does nothing.
            delayedDestroys.Add((obj, Clock.Time + delay));
            return;
        }
        if (obj.IsDestroyPending)
        {
            return;
        }
        // Set at once, so a second call in the same frame does not queue the object again.
        obj.IsDestroyPending = true;
        // Templates take no part in the frame, so they are torn down directly.
        if (obj is GameObject { IsTemplate: true } || (obj is Component c && c.GameObject.IsTemplate))
        {
            DestroyNow(obj);
            return;
        }
        destroyQueue.Add(obj);
        // Outside a frame there is no EndFrame coming, so the queue is emptied at once.
        if (!IsStepping)
        {
            FlushDestroys();
        }
    }

    void RunDelayedDestroys()
    {
        // Runs backwards, so removing an entry does not shift those still to be visited.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (Clock.Time >= delayedDestroys[i].Due)
            {
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
    }

    void FlushDestroys()
    {
        // OnDestroy may destroy further objects, which the next round picks up. The limit of 100
        // rounds keeps objects that go on spawning and destroying from hanging the frame; what is
        // left stays queued for the next flush.
        for (int guard = 0; destroyQueue.Count > 0 && guard < 100; guard++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }
        // Destroyed entries stay in the lists until here and are skipped by their flags; sweeping
        // them together costs one pass per list.
        if (listsDirty)
        {
            listsDirty = false;
            updaters.RemoveAll(b => b.IsDestroyed);
            fixedUpdaters.RemoveAll(b => b.IsDestroyed);
            lateUpdaters.RemoveAll(b => b.IsDestroyed);
            guiUsers.RemoveAll(b => b.IsDestroyed);
            pendingStart.RemoveAll(b => b.IsDestroyed);
            objects.RemoveAll(go => go.IsDestroyed);
        }
    }

    void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        using var _ = Enter();
        if (obj is GameObject go)
        {
            // The tree is torn down while still linked to its parent, so OnDestroy can look
            // upwards. Only the top object needs detaching, as those below it go with it.
            DestroyTree(go);
            go.Transform.DetachForDestroy();
        }
        else if (obj is Component c)
        {
            DestroyComponent(c);
            c.GameObject.RemoveComponentInternal(c);
        }
        listsDirty = true;
    }

    /// <summary>
    /// Children go before their parent, so a child's callbacks still find the parent's components
    /// alive.
    /// </summary>
    void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }
        foreach (var c in go.components.ToArray())
        {
            DestroyComponent(c);
        }
        go.IsDestroyed = true;
        go.IsDestroyPending = false;
    }

    /// <summary>
    /// The callbacks run while the component still counts as alive: OnDisable if it is owed one,
    /// then OnDestroy if it ever woke. Routines and timers are stopped next, then the flag is set,
    /// and OnRemoved runs last on a destroyed component.
    /// </summary>
    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            if (b.EnableCalled)
            {
                b.EnableCalled = false;
                Guard(b, "OnDisable", b.OnDisable);
            }
            if (b.Awoken)
            {
                Guard(b, "OnDestroy", b.OnDestroy);
            }
            Routines.StopAll(b);
            Timers.CancelAll(b);
        }
        c.IsDestroyed = true;
        c.IsDestroyPending = false;
        try
        {
            c.OnRemoved();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} removal");
        }
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>Destroys every root object that is not kept across loads, at once.</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in objects.ToArray())
        {
            // Only roots are tested, since children go with their root; a kept root therefore
            // protects its whole tree.
            if (!go.IsDestroyed && go.Transform.Parent == null && !go.KeptAcrossLoads)
            {
                go.IsDestroyPending = true;
                DestroyNow(go);
            }
        }
        // Drops timed destroys whose target is gone, so they do not hold on to dead objects until
        // they fall due.
        delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
        FlushDestroys();
    }

    internal void BuildScene(SceneDefinition def)
    {
        using var _ = Enter();
        // Objects made by Build wake together at the end, in execution order. If Build throws, the
        // error is logged and those already made still wake.
        SuspendAwake();
        try
        {
            def.Build(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Building scene '{def.Name}'");
        }
        finally
        {
            ResumeAwake();
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        using (Enter())
        {
            // Systems shut down first, while the objects they work with still exist.
            RunSystems(SystemMoment.Shutdown);
            foreach (var go in objects.ToArray())
            {
                // Unlike a scene load, this also takes roots that are kept across loads.
                if (!go.IsDestroyed && go.Transform.Parent == null)
                {
                    DestroyNow(go);
                }
            }
        }
        IsDisposed = true;
        // Leaving the scope restores the previous world, which may be this one, so the slot is
        // cleared to keep a disposed world from staying current.
        if (current == this)
        {
            current = null;
        }
    }
}
