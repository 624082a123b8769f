using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ashfields.Engine.Physics;

/// <summary>What every shape the engine hands to the physics library knows: its collider and, for a tree, its index.</summary>
interface IColliderShape
{
    Collider Collider { get; }

    /// <summary>Index of the terrain tree this shape stands for, or -1.</summary>
    int TreeIndex { get; }
}

sealed class ColliderBox(Collider collider, Vector3 size) : BoxShape(size.X, size.Y, size.Z), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TreeIndex => -1;
}

sealed class ColliderSphere(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TreeIndex => -1;
}

/// <summary>A capsule along local Y; <paramref name="length"/> is the straight part between the two half-spheres.</summary>
sealed class ColliderCapsule(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TreeIndex => -1;
}

/// <summary>A shape moved and turned inside its body: centre offsets, child colliders of a rigid body, terrain trees.</summary>
sealed class PosedShape : TransformedShape, IColliderShape
{
    public PosedShape(Collider collider, RigidBodyShape inner, Vector3 offset, Quaternion rotation, int treeIndex)
        : base(inner, offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Collider = collider;
        TreeIndex = treeIndex;
    }

    public Collider Collider { get; }
    public int TreeIndex { get; }
}

/// <summary>One triangle of a terrain's ground. Ray casts skip these and test the heightfield directly.</summary>
sealed class TerrainTriangle(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TreeIndex => -1;
}
