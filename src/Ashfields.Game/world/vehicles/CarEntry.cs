using Ashfields.Game.Character;
using Ashfields.Game.Interactables;

namespace Ashfields.Game.Vehicles;

/// <summary>The door of a car: its hint is "Get in" and the car's name, in the table language; using it seats the character.</summary>
public sealed class CarEntry : ObjectTrigger
{
    public CarController? Car;

    protected override void Start()
    {
        Car ??= GetComponent<CarController>();
        ActiveText = GetInKey;
    }

    public const string GetInKey = "lang.get_in";

    protected override string HintText(Shell.Localization.LocalizationManager table) =>
        table.Text(GetInKey, Car != null ? table.Text(Car.CarName) : "");

    protected override void Use(CharacterSystem character)
    {
        Car?.GetIn(character);
        base.Use(character);
    }
}
