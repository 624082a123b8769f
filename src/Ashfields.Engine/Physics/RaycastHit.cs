using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Engine.Physics;

/// <summary>Where a ray or a sweep met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point { get; internal set; }

    /// <summary>Surface normal at <see cref="Point"/>, facing the ray.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float Distance { get; internal set; }

    public Collider? Collider { get; internal set; }

    /// <summary>Index of the terrain tree that was hit, or -1 when the hit was not a tree.</summary>
    public int TreeIndex { get; internal set; }

    public readonly GameObject? GameObject => Collider?.GameObject;
    public readonly Transform? Transform => Collider?.Transform;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    internal static readonly RaycastHit None = new() { TreeIndex = -1 };

    internal static int ByDistance(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
}
