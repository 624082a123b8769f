using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Game.Building;

/// <summary>
/// Open ground that takes building parts on a grid: a part that lies on the grid goes to the middle of the
/// cell under the point aimed at, turned as the ground is, and at the ground's height; anything else goes to
/// the point itself at that height.
/// </summary>
public sealed class PlacingGrid : Behaviour
{
    public float Cell = BuildingParts.Cell;

    /// <summary>Half the ground's size along its own x and z: a cell never reaches past the edge.</summary>
    public Vector2 HalfSize = new(BuildingParts.Cell, BuildingParts.Cell);

    public (Vector3 Position, Quaternion Rotation) Snap(Vector3 point, bool onGrid)
    {
        var rotation = Transform.Rotation;
        var local = Vector3.Transform(point - Transform.Position, Quaternion.Conjugate(rotation));
        if (onGrid)
        {
            float maxX = MathF.Max(0, HalfSize.X - Cell / 2), maxZ = MathF.Max(0, HalfSize.Y - Cell / 2);
            local.X = Math.Clamp(MathF.Floor(local.X / Cell) * Cell + Cell / 2, -maxX, maxX);
            local.Z = Math.Clamp(MathF.Floor(local.Z / Cell) * Cell + Cell / 2, -maxZ, maxZ);
        }
        local.Y = 0;
        return (Transform.Position + Vector3.Transform(local, rotation), rotation);
    }
}
