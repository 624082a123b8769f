using Ashfields.Game.Character;
using Ashfields.Game.Interactables;

namespace Ashfields.Game.Vehicles;

/// <summary>The door of a car: its hint is "Get in" and the car's name; using it seats the character.</summary>
public sealed class CarEntry : ObjectTrigger
{
    public CarController? Car;

    protected override void Start()
    {
        Car ??= GetComponent<CarController>();
        if (Car != null)
        {
            ActiveText = "Get in " + Car.CarName;
        }
    }

    public override void Pickup(CharacterSystem character)
    {
        Car?.GetIn(character);
        base.Pickup(character);
    }
}
