namespace Ashfields.Engine.Core;

/// <summary>Told when a transform, or one of its ancestors, really changes (the physics world's colliders and bodies).</summary>
interface IPoseWatcher
{
    void PoseChanged();
}
