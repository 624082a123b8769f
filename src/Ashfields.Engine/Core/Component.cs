namespace Ashfields.Engine.Core;

/// <summary>A piece of data or behaviour attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public World? World => gameObject?.World;

    public override string Name
    {
        get => gameObject?.Name ?? GetType().Name;
        set => GameObject.Name = value;
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public void SendMessage(string method, object? argument = null) => GameObject.SendMessage(method, argument);

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Called when the component is attached, before any moment runs; engine components set up here.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called by the engine when the component is really destroyed (after <c>OnDestroy</c>).</summary>
    protected internal virtual void OnRemoved()
    {
    }

    /// <summary>Copies this component for <c>Instantiate</c>; engine references are remapped by the cloner.</summary>
    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = null;
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>Clears per-instance engine state after a memberwise copy.</summary>
    private protected virtual void ResetAfterClone()
    {
    }
}
