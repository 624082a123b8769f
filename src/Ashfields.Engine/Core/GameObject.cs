/*
 * Ties a name, tag, layer and active flag to one transform and a list of components, and passes
 * changes on to the world that owns the object. The constructor builds the transform first and
 * then registers scene objects; templates skip registration and stay inactive. SetActive and
 * reparenting both lead to RefreshActive, which updates the cached hierarchy flag from this object
 * downwards and lets the world run the behaviours' callbacks. Cloning takes another path:
 * InitCloneState and AttachClonedComponent build the copy, and the world learns of its components
 * later. The static methods forward to the world current on the thread.
 */
using System.Numerics;
using Ashfields.Engine.Messaging;

namespace Ashfields.Engine.Core;

/// <summary>An object in a world: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform goes in first, from the constructor, and AddComponent refuses a second one.
    /// </summary>
    internal readonly List<Component> components = [];
    string name;
    bool activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActive. Children read it from their parent, so it must be refreshed
    /// from the top of a tree downwards.
    /// </summary>
    bool activeInHierarchy;

    /// <summary>Creates an object in the world being stepped (or made current) on this thread.</summary>
    public GameObject(string name = "GameObject")
        : this(name, World.Current ?? throw new InvalidOperationException("No current world: call World.MakeCurrent first."), true)
    {
    }

    /// <summary>
    /// A null world is accepted only for templates: a scene object registers itself here and would
    /// fail without one.
    /// </summary>
    internal GameObject(string name, World? world, bool inScene)
    {
        this.name = name;
        World = world;
        IsTemplate = !inScene;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        activeInHierarchy = inScene;
        if (inScene)
        {
            world!.Register(this);
        }
    }

    /// <summary>An object kept outside every scene, to be copied by <see cref="World.Instantiate"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, World.Current, false);

    public override string Name
    {
        get => name;
        set => name = value;
    }

    int layer;

    public World? World { get; }
    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer
    {
        get => layer;
        set
        {
            // Only a real change bumps the world's activity version, which the physics world
            // compares to notice a new layer.
            if (layer != value)
            {
                layer = value;
                World?.NoteActivityChanged();
            }
        }
    }

    public bool IsTemplate { get; }

    /// <summary>True for a root object that survives scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Changes only this object's own flag. Under an inactive parent RefreshActive finds no
    /// difference and runs no callbacks, but the new value takes effect once the parent becomes
    /// active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
        World?.NoteActivityChanged();
    }

    /// <summary>Marks this object's root to survive scene loads.</summary>
    public void KeepAcrossLoads() => Transform.Root.GameObject.KeptAcrossLoads = true;

    /// <summary>
    /// The caller passes the hierarchy state from before the move, since the parent link has
    /// already changed by now. Moving an active object under an inactive parent gives wasActive
    /// true against a computed false, so the subtree is switched off. The hierarchy event is raised
    /// even when the active state stays the same.
    /// </summary>
    internal void OnParentChanged(bool wasActive)
    {
        if (wasActive != ComputeActive())
        {
            RefreshActive();
        }
        World?.NotifyHierarchyChanged();
    }

    /// <summary>
    /// Looks one level up only and relies on the parent's cached flag already being right. A
    /// template is inactive whatever its own flag says.
    /// </summary>
    bool ComputeActive() => !IsTemplate && activeSelf && (Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy);

    void RefreshActive()
    {
        bool now = ComputeActive();
        // Descendants depend on this flag, so when it stays the same nothing below can change and
        // the walk stops.
        if (now == activeInHierarchy)
        {
            return;
        }
        // Stored before the callbacks and before the children are visited, because both read the
        // new value.
        activeInHierarchy = now;
        if (World != null && !IsTemplate)
        {
            World.OnActiveChanged(this, now);
        }
        // Walks a copy, since a callback run on the way may reparent or destroy children and
        // change the live list.
        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.RefreshActive();
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}"));
        AddComponent(c);
        return c;
    }

    /// <summary>Attaches an already-built component (for components whose constructor takes settings).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("An object has exactly one transform.");
        }
        // The component gets its owner and its place in the list before OnAttached runs, and the
        // world hears of it last, because that call may run Awake at once. Components on a
        // template are not announced, so they do not wake.
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        if (!IsTemplate)
        {
            World?.OnComponentAdded(component);
        }
        return component;
    }

    /// <summary>
    /// Like AddComponent but without telling the world: World.Instantiate does that after the whole
    /// tree is copied and its references are remapped, so Awake does not see fields pointing at the
    /// source.
    /// </summary>
    internal void AttachClonedComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
    }

    internal void RemoveComponentInternal(Component component) => components.Remove(component);

    /// <summary>
    /// The parent link must be in place before ComputeActive, which reads the parent's flag. Active
    /// changes are not announced, as the clone has no components besides its transform yet.
    /// </summary>
    internal void InitCloneState(bool active, Transform? parent)
    {
        activeSelf = active;
        parent?.AttachClonedChild(Transform);
        activeInHierarchy = ComputeActive();
    }

    /// <summary>
    /// Returns the first match in the order of adding; T may be an interface. Destroyed components
    /// are skipped, while one only waiting for the end of the frame is still found.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The null-forgiving mark only quiets the compiler: component is null when the method
        // returns false.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are inactive by definition, so they are let through here; otherwise a search
        // inside one would find nothing.
        if (!includeInactive && !activeInHierarchy && !IsTemplate)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        // Depth first: a child's whole subtree is searched before the next sibling.
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Shares one list through the recursion. An inactive object ends its branch, because
    /// everything below it is inactive too.
    /// </summary>
    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate)
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        foreach (var child in Transform.Children)
        {
            child.GameObject.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>
    /// Starts with this object itself and ignores active flags on the way up to the root.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Calls the named method on every component of this object that has it.</summary>
    public void SendMessage(string method, object? argument = null) => MessageDispatcher.Send(this, method, argument);

    /// <summary>Calls the named method on this object and all its active descendants.</summary>
    public void BroadcastMessage(string method, object? argument = null) => MessageDispatcher.Broadcast(this, method, argument);

    /// <summary>Calls the named method on this object and each of its ancestors up to the root.</summary>
    public void SendMessageUpwards(string method, object? argument = null) => MessageDispatcher.Upwards(this, method, argument);

    public static GameObject? Find(string name) => World.Current?.Find(name);

    public static GameObject? FindWithTag(string tag) => World.Current?.FindWithTag(tag);

    public static GameObject Instantiate(GameObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) =>
        (World.Current ?? throw new InvalidOperationException("No current world.")).Instantiate(original, position, rotation, parent);

    /// <summary>
    /// Does nothing when no world is current, whereas Instantiate throws in that case.
    /// </summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => World.Current?.Destroy(obj, delay);
}
