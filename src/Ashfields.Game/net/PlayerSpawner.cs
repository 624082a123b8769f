using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;

namespace Ashfields.Game.Net;

/// <summary>
/// A spawn area of the level: players appear at a random whole-metre spot inside it (its scale is its
/// size), set down on the ground below. <see cref="Index"/> is the spawn point number it answers to.
/// </summary>
public sealed class PlayerSpawner : Behaviour
{
    /// <summary>The tag the level gives its spawn areas, so they can be found by tag too.</summary>
    public const string SpawnPointTag = "SpawnPoint";

    /// <summary>How far down the ground is looked for.</summary>
    public const float GroundProbe = 1000f;

    public Vector3 Offset = new(0, 1, 0);
    public int Index = -1;

    /// <summary>A random spot in the area, on a metre grid centred on it along X and Z.</summary>
    public Vector3 SpawnPoint()
    {
        var scale = Transform.LocalScale;
        float x = GridOffset(scale.X, Random.Shared), z = GridOffset(scale.Z, Random.Shared);
        return DetectGround(Transform.Position + new Vector3(x, 0, z));
    }

    /// <summary>
    /// One of the 2k whole metres from −k to k − 1 (k half the size, fraction dropped; the upper bound
    /// excluded), moved half a metre up so the spots lie evenly about the centre: −1.5 to 1.5 for a size of 5.
    /// An area less than 2 m across puts everyone at its centre.
    /// </summary>
    public static float GridOffset(float size, Random random)
    {
        int k = (int)(size / 2);
        return k > 0 ? random.Next(-k, k) + 0.5f : 0f;
    }

    /// <summary>The ground point straight below plus <see cref="Offset"/>, or the position itself over nothing.</summary>
    public Vector3 DetectGround(Vector3 position) =>
        Physics.Raycast(position, -Vector3.UnitY, out var hit, GroundProbe) ? hit.Point + Offset : position;
}
