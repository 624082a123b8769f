using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Equipment;

/// <summary>
/// What an equipped item does on the character's body, the model other players see. The inventory puts a
/// copy of it under a socket; the character asks it to act when the item is used or deals damage.
/// </summary>
public class ItemEquipment : Behaviour
{
    /// <summary>The socket kind the item goes to.</summary>
    public EquipType itemType = EquipType.None;

    /// <summary>Adding the item by registry index equips it at once when this or <see cref="AutoEquip"/> is set.</summary>
    public bool AutoToggle = true;

    /// <summary>Adding the item equips it at once.</summary>
    public bool AutoEquip;

    /// <summary>Use category number: the animation the character plays with it.</summary>
    public int UsingType;

    /// <summary>Armour given while worn.</summary>
    public float Armor;

    /// <summary>Extra inventory room given while worn.</summary>
    public int InventoryPlus;

    /// <summary>Where effects appear; the object's own position when unset.</summary>
    public Transform? EffectPoint;

    /// <summary>The item is used.</summary>
    public virtual void Action()
    {
    }

    /// <summary>The character deals damage with the item (an attack or a shot): it acts as when used, so others see and hear it.</summary>
    public virtual void Action(Vector3 direction, byte num, byte spread, byte seed) => Action();

    /// <summary>Where effects appear.</summary>
    protected Vector3 EffectPosition => EffectPoint.IsAlive() ? EffectPoint!.Position : Transform.Position;
}
