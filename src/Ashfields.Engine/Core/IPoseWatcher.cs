namespace Ashfields.Engine.Core;

/// <summary>Told when a transform, or one of its ancestors, really changes (the physics world's colliders and bodies).</summary>
interface IPoseWatcher
{
    /// <summary>
    /// <paramref name="origin"/> is the transform whose own pose or parent changed (this one or an ancestor);
    /// <paramref name="rescaled"/> is false when only its local position or rotation did.
    /// </summary>
    void PoseChanged(Transform origin, bool rescaled);
}
