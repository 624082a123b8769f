using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Save;
using Ashfields.Net;

namespace Ashfields.Game.Living;

/// <summary>
/// Hunger and thirst of a character. The server runs the counters down and hurts the character when one
/// runs out. Food, water and health come back only from an item the character holds and uses up (or the
/// host's own rules, such as a respawn): the owner asks the server to eat, drink or heal, and the server
/// uses one unit of a fitting item from the character's own inventory, applying that kind's own amounts.
/// The amount the owner sends is not read.
/// </summary>
public partial class CharacterLiving : NetworkBehaviour, ISurvivalNeeds
{
    /// <summary>Damage dealt when food or water runs out.</summary>
    public const byte StarvationDamage = 30;

    /// <summary>How long a revived character takes no damage, in seconds of game time.</summary>
    public const float ReviveProtection = 5f;

    public byte HungryMax { get; set; } = 100;
    public byte WaterMax { get; set; } = 100;
    public DamageManager? character;

    readonly SyncVar<byte> hungry = new(100);
    readonly SyncVar<byte> water = new(100);
    float protectedUntil = float.NegativeInfinity;

    /// <summary>On the server: this character was revived less than <see cref="ReviveProtection"/> seconds ago.</summary>
    public bool Invulnerable => Engine.Timing.Time.Now < protectedUntil;

    public byte Hungry
    {
        get => hungry.Value;
        set => hungry.Value = value;
    }

    public byte Water
    {
        get => water.Value;
        set => water.Value = value;
    }

    // the amount a client sends is not read: the server uses the item's own
    [Command]
    void CmdEatUpdate(byte num) => UseFitting(Need.Food);

    [Command]
    void CmdDrinkUpdate(byte num) => UseFitting(Need.Water);

    [Command]
    void CmdHealthUpdate(byte num) => UseFitting(Need.Health);

    protected override void Start()
    {
        character = GetComponent<DamageManager>();
        InvokeRepeating(stomachUpdate, 1f, 1f);
        InvokeRepeating(hungryUpdate, 1f, 15f);
        InvokeRepeating(thirstilyUpdate, 1f, 10f);
    }

    protected override void Update()
    {
        if (!IsServer)
        {
            return;
        }
        if (Hungry > HungryMax)
        {
            Hungry = HungryMax;
        }
        if (Water > WaterMax)
        {
            Water = WaterMax;
        }
    }

    /// <summary>Asks the server to eat something the character holds; the amount is the item's, not <paramref name="num"/>.</summary>
    public void Eating(byte num) => SendCmdEatUpdate(num);

    /// <summary>Asks the server to drink something the character holds.</summary>
    public void Drinking(byte num) => SendCmdDrinkUpdate(num);

    /// <summary>Asks the server to use something healing the character holds; nothing without a character.</summary>
    public void Healing(byte num)
    {
        if (character.IsAlive())
        {
            SendCmdHealthUpdate(num);
        }
    }

    /// <summary>Delivered by name after a respawn: full again, and shielded for a moment (this character only).</summary>
    public void Respawn()
    {
        if (IsServer)
        {
            Hungry = HungryMax;
            Water = WaterMax;
            protectedUntil = Engine.Timing.Time.Now + ReviveProtection;
        }
    }

    enum Need
    {
        Food,
        Water,
        Health,
    }

    static bool Meets(ItemData kind, Need need) => need switch
    {
        Need.Food => kind.FoodPlus > 0,
        Need.Water => kind.DrinkPlus > 0,
        _ => kind.HealthPlus > 0,
    };

    /// <summary>On the server: uses the item in the hands when it meets the need, else the first held item that does.</summary>
    void UseFitting(Need need)
    {
        if (GetComponent<CharacterInventory>() is not { } inventory)
        {
            Log.Info($"{need} refused for {GameObject.Name}: it carries no inventory");
            return;
        }
        ItemCollector? chosen = null;
        foreach (var slot in inventory.Items)
        {
            if (slot is { Item: { } kind, Num: > 0 } && Meets(kind, need) && (chosen == null || slot.InUse))
            {
                chosen = slot;
                if (slot.InUse)
                {
                    break;
                }
            }
        }
        if (chosen == null)
        {
            Log.Info($"{need} refused for {GameObject.Name}: it holds nothing for it");
            return;
        }
        UseItem(chosen);
    }

    /// <summary>
    /// On the server: uses up one unit of <paramref name="slot"/>, a slot of this character's own inventory,
    /// and gives the character that kind's food, water and health. A dead character uses nothing, and a slot
    /// of another inventory, an empty one or a kind that gives nothing is refused. Answers whether it was used.
    /// </summary>
    public bool UseItem(ItemCollector slot)
    {
        if (!(IsServer || NetId == 0) || GetComponent<CharacterInventory>() is not { } inventory)
        {
            return false;
        }
        if (slot.Item is not { Nourishes: true } kind || slot.Num < 1 || !inventory.Items.Contains(slot))
        {
            Log.Info($"Use refused for {GameObject.Name}: {slot} is not an item of its own that can be used up");
            return false;
        }
        if (!character.IsAlive() || !character.IsAlive || character.HP == 0)
        {
            Log.Info($"Use refused for {GameObject.Name}: it is dead");
            return false;
        }
        var sync = GetComponent<InventorySync>();
        int taken = sync != null ? sync.ServerTake(slot, 1) : inventory.RemoveItemByCollectorIndex(inventory.Items.IndexOf(slot), 1);
        if (taken < 1)
        {
            return false;
        }
        Hungry = Saturate(Hungry, kind.FoodPlus);
        Water = Saturate(Water, kind.DrinkPlus);
        character.HP = Saturate(character.HP, kind.HealthPlus);
        return true;
    }

    void hungryUpdate()
    {
        if (IsServer)
        {
            Hungry = Hungry >= 2 ? (byte)(Hungry - 1) : (byte)0;
        }
    }

    void thirstilyUpdate()
    {
        if (IsServer)
        {
            Water = Water >= 2 ? (byte)(Water - 1) : (byte)0;
        }
    }

    void stomachUpdate()
    {
        if (!IsServer || !character.IsAlive() || !character.IsAlive)
        {
            return;
        }
        if (Water == 0)
        {
            Water = WaterMax;
            character.ApplyDamage(StarvationDamage, Vector3.UnitY, character.NetID, 0);
        }
        if (Hungry == 0)
        {
            Hungry = HungryMax;
            character.ApplyDamage(StarvationDamage, Vector3.UnitY, character.NetID, 0);
        }
    }

    /// <summary>Adds without wrapping past 255; the per-frame cap then brings it to the maximum.</summary>
    static byte Saturate(byte value, byte add) => (byte)Math.Min(255, value + add);
}
