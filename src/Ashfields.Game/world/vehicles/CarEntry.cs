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

    protected override void Use(CharacterSystem character)
    {
        Car?.GetIn(character);
        base.Use(character);
    }
}
