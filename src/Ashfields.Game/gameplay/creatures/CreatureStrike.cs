using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Physics;
using Ashfields.Game.Combat;
using Ashfields.Game.Living;

namespace Ashfields.Game.Creatures;

/// <summary>
/// A creature's blow on the server, with the creature's own numbers: a ray that lands on the first hit box
/// it meets (a wall stops it), or a cone that lands once on each body in reach. Credited to the creature;
/// creatures pass through each other's bodies and never hurt one another.
/// </summary>
public sealed class CreatureStrike
{
    readonly List<RaycastHit> hits = new(16);
    readonly List<Collider> reached = new(32);
    readonly Dictionary<DamageManager, (HitMark Mark, float Distance)> nearest = [];

    /// <summary>A blow along <paramref name="direction"/> (kept level); true when it landed on a body.</summary>
    public bool Ray(DamageManager striker, Vector3 origin, Vector3 direction, float length, byte damage)
    {
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-8f || !float.IsFinite(direction.X) || !float.IsFinite(direction.Z))
        {
            return false;
        }
        direction = Vector3.Normalize(direction);
        Physics.RaycastAll(origin, direction, hits, length);
        foreach (var hit in hits)
        {
            if (hit.Collider is not { } collider || !collider.GameObject.IsAlive())
            {
                continue;
            }
            var root = collider.Transform.Root.GameObject;
            if (root == striker.GameObject)
            {
                continue;
            }
            if (collider.GetComponent<HitMark>() is { } mark)
            {
                if (mark.Body is { } body && body != striker && body.IsAlive && body is not CreatureCharacter { NonPlayer: true })
                {
                    mark.OnBlow(Package(striker, hit.Point, direction, damage));
                    Struck(striker, body, damage);
                    return true;
                }
                continue;
            }
            if (root.GetComponent<DamageManager>() == null)
            {
                return false; // a wall, a tree or the ground is in the way
            }
        }
        return false;
    }

    /// <summary>A blow round <paramref name="origin"/> in a cone along <paramref name="forward"/>: each body once, at its nearest box.</summary>
    public bool Cone(DamageManager striker, Vector3 origin, Vector3 forward, float radius, float dot, byte damage)
    {
        if (forward.LengthSquared() < 1e-8f)
        {
            return false;
        }
        forward = Vector3.Normalize(forward);
        Physics.OverlapSphere(origin, radius, reached);
        nearest.Clear();
        foreach (var collider in reached)
        {
            if (!collider.IsAlive() || collider.GetComponent<HitMark>() is not { Body: { } body } mark || body == striker || body is CreatureCharacter { NonPlayer: true } || !body.IsAlive)
            {
                continue;
            }
            var to = collider.Transform.Position - origin;
            float distance = to.Length();
            if (distance > 1e-5f && Vector3.Dot(to / distance, forward) < dot)
            {
                continue;
            }
            if (!nearest.TryGetValue(body, out var best) || distance < best.Distance)
            {
                nearest[body] = (mark, distance);
            }
        }
        foreach (var (_, (mark, _)) in nearest)
        {
            var to = mark.Transform.Position - origin;
            mark.OnBlow(Package(striker, mark.Transform.Position, to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : forward, damage));
            Struck(striker, mark.Body!, damage);
        }
        return nearest.Count > 0;
    }

    static void Struck(DamageManager striker, DamageManager body, byte damage) =>
        Log.Info($"'{striker.Name}' struck '{body.Name}' for {damage}, health now {body.HP}");

    static DamagePackage Package(DamageManager striker, Vector3 at, Vector3 direction, byte damage) =>
        new(at, direction, -direction, damage, striker.NetID, striker.Team, 0, striker);
}
