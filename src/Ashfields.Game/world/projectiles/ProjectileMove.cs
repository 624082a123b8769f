using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;

namespace Ashfields.Game.Projectiles;

/// <summary>A bullet for the eye only: flies straight along its forward at <see cref="Speed"/> for two seconds.</summary>
public sealed class ProjectileMove : Behaviour
{
    public const float Lifetime = 2f;

    public float Speed = 100f;

    protected override void Start() => World!.Destroy(GameObject, Lifetime);

    protected override void FixedUpdate() => Transform.Position += Transform.Forward * (Speed * Time.FixedDelta);
}
