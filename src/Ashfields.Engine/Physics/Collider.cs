using Ashfields.Engine.Core;

namespace Ashfields.Engine.Physics;

/// <summary>Base of the shapes the physics world knows.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; }
}
