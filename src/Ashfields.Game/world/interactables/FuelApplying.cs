using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Vehicles;

namespace Ashfields.Game.Interactables;

/// <summary>A one-frame effect: fuels the nearest car strictly within <see cref="MinDistance"/> (measured in the world), then removes itself.</summary>
public sealed class FuelApplying : Behaviour
{
    public float FuelPlus = 100f;
    public float MinDistance = 2f;

    protected override void Start()
    {
        if (Nearest() is { } car)
        {
            car.GameObject.SendMessage("ApplyFuel", FuelPlus);
        }
        World!.Destroy(GameObject);
    }

    /// <summary>The car nearest to this object, strictly closer than <see cref="MinDistance"/>; none otherwise.</summary>
    public CarController? Nearest()
    {
        CarController? best = null;
        float bestDistance = MinDistance;
        foreach (var car in World!.FindObjectsOfType<CarController>())
        {
            float d = Vector3.Distance(car.Transform.Position, Transform.Position);
            if (d < bestDistance)
            {
                best = car;
                bestDistance = d;
            }
        }
        return best;
    }
}
