using Ashfields.Engine.Core;

namespace Ashfields.Net;

/// <summary>
/// Steps the world's network: at the start of the frame it takes what arrived (so behaviours see it this
/// frame); at the end of the frame, after destroys and scene loads, it sends changed fields and every
/// waiting message and wakes the transport so they leave now instead of at its next tick.
/// </summary>
public sealed class NetworkSystem : WorldSystem
{
    public override int Order => -1000;

    NetworkManager? Manager => World.GetService<NetworkManager>() is { IsDestroyed: false } m ? m : null;

    public override void EarlyUpdate() => Manager?.Poll();

    public override void EndOfFrame() => Manager?.Flush();

    public override void Shutdown() => Manager?.Shutdown();
}
