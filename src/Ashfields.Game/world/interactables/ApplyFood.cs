using Ashfields.Engine.Core;
using Ashfields.Game.Character;
using Ashfields.Game.Living;

namespace Ashfields.Game.Interactables;

/// <summary>
/// A one-frame effect put on a character that eats, drinks or heals: on the character's own device it asks
/// the server to use the fitting item (the server takes the item's own values and checks it is held), then
/// removes itself. On any other peer, or without a character, it only removes itself.
/// </summary>
public sealed class ApplyFood : Behaviour
{
    public byte FoodPlus = 10;
    public byte DrinkPlus = 10;
    public byte HealthPlus = 10;

    protected override void Start()
    {
        var root = Transform.Root.GameObject;
        if (root.GetComponent<CharacterSystem>() is { IsMine: true } character && character.GetComponent<CharacterLiving>() is { } needs)
        {
            if (FoodPlus > 0)
            {
                needs.Eating(FoodPlus);
            }
            if (DrinkPlus > 0)
            {
                needs.Drinking(DrinkPlus);
            }
            if (HealthPlus > 0)
            {
                needs.Healing(HealthPlus);
            }
        }
        World!.Destroy(GameObject);
    }
}
