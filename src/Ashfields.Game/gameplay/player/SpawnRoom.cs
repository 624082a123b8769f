using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Character;

namespace Ashfields.Game.Player;

/// <summary>
/// Room at a spawn point. Players start at the point itself; when another player already stands there, the
/// new one starts beside it instead, on the nearest free spot of a few rings around it, so two characters are
/// never put inside each other (they would push each other up, sideways or into the ground).
/// </summary>
public static class SpawnRoom
{
    /// <summary>Horizontal distance two standing characters keep; a little more than two capsules' width.</summary>
    public const float Spacing = 1f;

    const int Rings = 3;
    const int SpotsPerRing = 8;

    /// <summary><paramref name="point"/>, or the nearest free spot around it; the point when every spot is taken.</summary>
    public static Vector3 FreeSpotNear(World world, Vector3 point, CharacterSystem? self = null)
    {
        var others = world.FindObjectsOfType<CharacterSystem>();
        if (IsFree(point, others, self))
        {
            return point;
        }
        for (int ring = 1; ring <= Rings; ring++)
        {
            for (int i = 0; i < SpotsPerRing; i++)
            {
                float angle = MathF.Tau * i / SpotsPerRing;
                var spot = point + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (ring * Spacing);
                if (IsFree(spot, others, self))
                {
                    return spot;
                }
            }
        }
        return point;
    }

    static bool IsFree(Vector3 spot, List<CharacterSystem> others, CharacterSystem? self)
    {
        foreach (var other in others)
        {
            if (other == self || !other.IsAlive || other.NetID == -1) // creatures make room for nobody
            {
                continue;
            }
            var at = other.Transform.Position;
            if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spot.X, spot.Z)) < Spacing && MathF.Abs(at.Y - spot.Y) < 4f)
            {
                return false;
            }
        }
        return true;
    }
}
