using Ashfields.Engine.Core;

namespace Ashfields.Game.Core;

/// <summary>
/// The scene's bootstrap: when it is created it fills the registry with the scene's managers. It wakes
/// before every other component of its scene, so components that read the registry in their own creation
/// or enabling step already find it filled.
/// </summary>
[ExecutionOrder(Order)]
public sealed class DrovaManager : Behaviour
{
    public const int Order = -10000;

    protected override void Awake() => Drova.Bootstrap(World!);
}
