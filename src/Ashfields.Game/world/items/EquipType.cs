namespace Ashfields.Game.Items;

/// <summary>Kinds of equipment sockets on a character's body, and of the items they hold.</summary>
public enum EquipType
{
    None = 0,
    PrimaryUse = 1,
    Head = 2,
    Armor = 3,
    BackPack = 4,
    Foot = 5,
    FPSItemView = 6,
    PrimaryGun = 7,
    SecondaryGun = 8,
    MeleeWeapon = 9,
    Grenade = 10,
    Use = 11,
}
