using Ashfields.Engine.Timing;
using Ashfields.Game.Items;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Tools;

/// <summary>
/// What the three hand tools share: a trigger that acts once a press (or while held with
/// <see cref="HoldFire"/>), no faster than <see cref="FireRate"/>, and only while the inventory holds a unit
/// of <see cref="ItemUsed"/>. The host uses the unit up when it does the thing; the tool only asks.
/// </summary>
public abstract class HandTool : FPSItemEquipment
{
    public bool HoldFire;
    public float FireRate = 0.5f;
    public int UsingType;

    /// <summary>The item used per use; empty for nothing.</summary>
    public string ItemUsed = "";
    public bool InfinityAmmo;
    public float timeTemp;

    /// <summary>Uses since the tool was taken in the hands that asked the host for something.</summary>
    public int Uses { get; private set; }

    protected override void Start()
    {
        base.Start();
        timeTemp = Time.Now;
        if (ItemUsed.Length == 0 && Drova() is { } items && items.GetItemDataByID(ItemID) is { } kind)
        {
            ItemUsed = kind.ItemUsedID;
        }
    }

    static ItemManager? Drova() => Core.Drova.itemManager;

    public override void Trigger()
    {
        Press(OnFire1);
        base.Trigger();
    }

    /// <summary>A press of a trigger that was (<paramref name="held"/>) or was not already down.</summary>
    protected void Press(bool held)
    {
        if ((!held || HoldFire) && Owner != null && Time.Now > timeTemp + FireRate)
        {
            Use();
            timeTemp = Time.Now;
        }
    }

    /// <summary>The common use: nothing without a unit to use; otherwise the tool's own action and the swing of the hands.</summary>
    protected void Use()
    {
        if (ItemUsed.Length > 0 && !InfinityAmmo && (Owner?.GetComponent<CharacterInventory>() is not { } inventory || HeldUnits(inventory) < 1))
        {
            return;
        }
        if (OnAction())
        {
            Uses++;
            Motion?.Swing();
        }
    }

    protected int HeldUnits(CharacterInventory inventory) => Crafting.RecipeNeeds.Held(inventory, ItemUsed);

    /// <summary>The tool's own action; true when it asked the host for something.</summary>
    protected abstract bool OnAction();
}
