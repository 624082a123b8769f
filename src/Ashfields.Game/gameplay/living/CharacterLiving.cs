using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Save;
using Ashfields.Net;

namespace Ashfields.Game.Living;

/// <summary>
/// Hunger and thirst of a character. The server runs the counters down and hurts the character when one
/// runs out; the owner asks the server to eat, drink and heal.
/// </summary>
public class CharacterLiving : NetworkBehaviour, ISurvivalNeeds
{
    /// <summary>Damage dealt when food or water runs out.</summary>
    public const byte StarvationDamage = 30;

    public byte HungryMax { get; set; } = 100;
    public byte WaterMax { get; set; } = 100;
    public DamageManager? character;

    readonly SyncVar<byte> hungry = new(100);
    readonly SyncVar<byte> water = new(100);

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

    protected override void Awake()
    {
        RegisterCommand<byte>("CmdEatUpdate", num => Hungry = Saturate(Hungry, num));
        RegisterCommand<byte>("CmdDrinkUpdate", num => Water = Saturate(Water, num));
        RegisterCommand<byte>("CmdHealthUpdate", CmdHealthUpdate);
    }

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

    public void Eating(byte num) => SendCommand("CmdEatUpdate", num);

    public void Drinking(byte num) => SendCommand("CmdDrinkUpdate", num);

    public void Healing(byte num)
    {
        if (character.IsAlive())
        {
            SendCommand("CmdHealthUpdate", num);
        }
    }

    /// <summary>Delivered by name after a respawn: full again.</summary>
    public void Respawn()
    {
        if (IsServer)
        {
            Hungry = HungryMax;
            Water = WaterMax;
        }
    }

    /// <summary>Healing adds to a living character's health and never brings back a dead one.</summary>
    void CmdHealthUpdate(byte num)
    {
        if (character.IsAlive() && character.HP > 0)
        {
            character.HP = Saturate(character.HP, num);
        }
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
