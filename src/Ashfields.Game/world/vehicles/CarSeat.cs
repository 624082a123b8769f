using System.Numerics;
using Ashfields.Engine.Core;

namespace Ashfields.Game.Vehicles;

/// <summary>A seat of a car, a child of it: where a passenger sits, and the side it gets out on.</summary>
public sealed class CarSeat : Behaviour
{
    /// <summary>The seat's number in its car; seat 0 is the driver's.</summary>
    public int Index;

    /// <summary>Where a passenger stands after getting out, in the car's own space.</summary>
    public Vector3 ExitOffset = new(-2f, 0f, 0f);
}
