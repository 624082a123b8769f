namespace Ashfields.Engine.Rendering;

/// <summary>Something the backend draws in the 3D pass.</summary>
public abstract class Renderer : RenderComponent
{
    /// <summary>The world-space box used for culling.</summary>
    public abstract Bounds WorldBounds { get; }
}
