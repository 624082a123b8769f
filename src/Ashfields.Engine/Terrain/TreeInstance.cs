using System.Numerics;

namespace Ashfields.Engine.Terrain;

/// <summary>
/// One tree on a terrain. <see cref="Position"/> is normalised: X and Z run 0 to 1 across the terrain; the tree
/// stands on the ground there (Y is kept for the game's own use). <see cref="Rotation"/> is degrees about Y.
/// </summary>
public struct TreeInstance(Vector3 position, int prototypeIndex, float widthScale = 1f, float heightScale = 1f, float rotation = 0f)
{
    public Vector3 Position = position;
    public int PrototypeIndex = prototypeIndex;
    public float WidthScale = widthScale;
    public float HeightScale = heightScale;
    public float Rotation = rotation;
}
