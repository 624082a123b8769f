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

    /// <summary>A random spot in the area: offsets from −k to k − 1 along X and Z, k half the area's size.</summary>
    public Vector3 SpawnPoint()
    {
        var scale = Transform.LocalScale;
        int kx = (int)(scale.X / 2), kz = (int)(scale.Z / 2);
        int x = kx > 0 ? Random.Shared.Next(-kx, kx) : 0;
        int z = kz > 0 ? Random.Shared.Next(-kz, kz) : 0;
        return DetectGround(Transform.Position + new Vector3(x, 0, z));
    }

    /// <summary>The ground point straight below plus <see cref="Offset"/>, or the position itself over nothing.</summary>
    public Vector3 DetectGround(Vector3 position) =>
        Physics.Raycast(position, -Vector3.UnitY, out var hit, GroundProbe) ? hit.Point + Offset : position;
}
