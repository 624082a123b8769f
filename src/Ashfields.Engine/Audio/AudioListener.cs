using Ashfields.Engine.Core;

namespace Ashfields.Engine.Audio;

/// <summary>The ears of the world, usually on the camera. With several, the one enabled last hears.</summary>
public sealed class AudioListener : Behaviour
{
    AudioSystem? system;

    protected internal override void OnEnable()
    {
        system = World!.EnsureSystem<AudioSystem>();
        system.AddListener(this);
    }

    protected internal override void OnDisable()
    {
        system?.RemoveListener(this);
        system = null;
    }

    private protected override void ResetAfterClone()
    {
        base.ResetAfterClone();
        system = null;
    }
}
