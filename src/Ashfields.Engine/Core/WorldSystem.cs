namespace Ashfields.Engine.Core;

/// <summary>
/// An engine subsystem stepped with the world (network polling, physics, animation, tweens, audio, the
/// preference store's commit). Systems run in ascending <see cref="Order"/> within each moment.
/// </summary>
public abstract class WorldSystem
{
    public virtual int Order => 0;

    public World World { get; internal set; } = null!;

    /// <summary>Start of a frame, after the clock moved and before any behaviour runs.</summary>
    public virtual void EarlyUpdate()
    {
    }

    /// <summary>After the behaviours' <c>FixedUpdate</c> of one fixed step.</summary>
    public virtual void FixedStep(float dt)
    {
    }

    /// <summary>After the behaviours' <c>Update</c> and the routines.</summary>
    public virtual void Update()
    {
    }

    /// <summary>After the behaviours' <c>LateUpdate</c>.</summary>
    public virtual void LateUpdate()
    {
    }

    /// <summary>End of the frame, after destroys and scene loads.</summary>
    public virtual void EndOfFrame()
    {
    }

    /// <summary>The world is being disposed.</summary>
    public virtual void Shutdown()
    {
    }
}
