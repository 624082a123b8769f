using System.Numerics;

namespace Ashfields.Engine.Physics;

/// <summary>One collider a character's capsule ran into during <see cref="CharacterController.Move"/>.</summary>
public readonly record struct ControllerColliderHit(
    CharacterController Controller,
    Collider Collider,
    Vector3 Point,
    Vector3 Normal,
    Vector3 MoveDirection,
    float MoveLength);
