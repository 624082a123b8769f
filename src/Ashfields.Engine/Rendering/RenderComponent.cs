using Ashfields.Engine.Core;

namespace Ashfields.Engine.Rendering;

/// <summary>
/// Base of the components the backend reads each frame (renderers, cameras, lights, shadows). Each joins its
/// world's <see cref="RenderRegistry"/> when attached (templates excepted) and leaves it when destroyed, so
/// drawing never walks the object tree.
/// </summary>
public abstract class RenderComponent : Component
{
    internal int RegistryIndex = -1;

    public bool Enabled { get; set; } = true;

    /// <summary>Enabled and in an active object.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal override void OnAttached()
    {
        if (!GameObject.IsTemplate && World != null)
        {
            RenderRegistry.For(World).Add(this);
        }
    }

    protected internal override void OnRemoved()
    {
        if (World != null)
        {
            RenderRegistry.For(World).Remove(this);
        }
    }

    private protected override void ResetAfterClone() => RegistryIndex = -1;
}
