using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Game.Living;

namespace Ashfields.Game.Combat;

/// <summary>One shot as it is traced: where from, which way, how many pellets and what each carries.</summary>
public readonly record struct ShotSpec(Vector3 Origin, Vector3 Direction, byte Pellets, int Spread, byte Seed, byte Damage, float Distance, byte MaxPenetrate, byte Difficulty);

/// <summary>
/// Traces the seeded rays of a shot through the physics world. Every peer traces a shot alike; only the
/// server delivers the hits as damage (<paramref name="deliver"/>), the others only show where they land.
/// </summary>
public sealed class ShotTracer
{
    /// <summary>A ray stops at a thing with this tag, whatever it may still pass into.</summary>
    public const string SceneTag = "scene";

    readonly List<RaycastHit> hits = new(16);

    /// <summary>Where the pellets of the last trace ended: on a thing hit, or at the end of their range.</summary>
    public List<ShotImpact> Impacts { get; } = new(16);

    /// <summary>Traces <paramref name="shot"/> fired by <paramref name="shooter"/> (never hit by its own rays); true when anything was hit.</summary>
    public bool Trace(in ShotSpec shot, Transform shooter, int creditID, byte creditTeam, bool deliver)
    {
        Impacts.Clear();
        bool any = false;
        var pattern = new ShotPattern(shot.Seed, shot.Spread);
        var aim = Vector3.Normalize(shot.Direction);
        int pellets = Math.Max((byte)1, shot.Pellets);
        for (int p = 0; p < pellets; p++)
        {
            var dir = pattern.NextDirection(aim);
            any |= TraceRay(shot, dir, shooter, creditID, creditTeam, deliver);
        }
        return any;
    }

    bool TraceRay(in ShotSpec shot, Vector3 dir, Transform shooter, int creditID, byte creditTeam, bool deliver)
    {
        Physics.RaycastAll(shot.Origin, dir, hits, shot.Distance);
        byte damage = shot.Damage;
        int count = 0;
        foreach (var hit in hits)
        {
            if (hit.Collider is not { } collider || !collider.IsAlive() || Skips(collider, shooter))
            {
                continue;
            }
            damage = DamageMath.AfterDifficulty(damage, shot.Difficulty);
            var mark = collider.GameObject.GetComponent<HitMark>();
            Impacts.Add(new ShotImpact(hit.Point, hit.Normal, mark));
            if (deliver && mark != null)
            {
                mark.OnHit(new DamagePackage(hit.Point, dir, hit.Normal, damage, creditID, creditTeam, 0));
            }
            count++;
            if (count >= Math.Max((byte)1, shot.MaxPenetrate) || collider.GameObject.Tag == SceneTag)
            {
                return true;
            }
        }
        if (count == 0)
        {
            Impacts.Add(new ShotImpact(shot.Origin + dir * shot.Distance, -dir, null, Landed: false));
        }
        return count > 0;
    }

    /// <summary>
    /// The shooter's own body, and the movement capsule of any character (its hit boxes take the hits), are
    /// passed through.
    /// </summary>
    static bool Skips(Collider collider, Transform shooter) =>
        collider.Transform.Root == shooter.Root || collider is CharacterController || collider.IsTrigger;
}
