using System.Numerics;

namespace Ashfields.Game.Combat;

/// <summary>
/// The spread of a shot drawn from its seed by a small generator of our own, so that every peer that
/// knows the seed traces the same rays. Seed 0 shoots straight.
/// </summary>
public struct ShotPattern
{
    uint state;
    readonly int range;

    public ShotPattern(byte seed, int spread)
    {
        range = seed == 0 ? 0 : Math.Max(0, spread);
        state = 2166136261u ^ (seed * 16777619u);
        if (state == 0)
        {
            state = 1;
        }
        Next();
    }

    /// <summary>The direction of the next pellet: the aim plus three draws in [-spread, spread) thousandths.</summary>
    public Vector3 NextDirection(Vector3 aim)
    {
        if (range == 0)
        {
            return aim;
        }
        float x = Draw(), y = Draw(), z = Draw();
        return Vector3.Normalize(aim + new Vector3(x, y, z) * 0.001f);
    }

    int Draw() => (int)(Next() % (uint)(2 * range)) - range;

    uint Next()
    {
        // xorshift32: the same numbers on every machine
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }
}
