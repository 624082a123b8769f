using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Physics;
using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Inventory;

/// <summary>
/// An item lying in the world: a spawned copy of its kind's world model carrying the kind's identifier, how
/// many units it stands for and their tag. The server decides who picks it up, once: a taken item is marked
/// before it goes, so a second request in the same frame finds it gone.
/// </summary>
public class WorldItem : NetworkBehaviour
{
    public const string ItemTag = "Item";
    public const string HandTag = "Mao";

    /// <summary>Seconds an item made with <see cref="TimeTodestroy"/> lies in the world.</summary>
    public const float Lifetime = 20f;

    readonly SyncVar<int> quantity = new(1);
    readonly SyncVar<int> numTag = new(-1);

    /// <summary>The kind's identifier ("KT21").</summary>
    public string ItemID = "";

    /// <summary>The kind's registry index.</summary>
    public int ItemIndex = -1;

    public bool Stack = true;
    public bool HideOnUse = true;
    public bool SavePreviousUse = true;

    /// <summary>Picked up by the first player at once when it appears.</summary>
    public bool Diario;

    /// <summary>Removed <see cref="Lifetime"/> seconds after it appears.</summary>
    public bool TimeTodestroy;

    /// <summary>The first player found when the item appeared, and its inventory link.</summary>
    public GameObject? Player;

    public InventorySync? PlayerCharacter;

    Collider? refusedHand;

    /// <summary>Units the item stands for.</summary>
    public int Quantity
    {
        get => quantity.Value;
        set => quantity.Value = value;
    }

    public int NumTag
    {
        get => numTag.Value;
        set => numTag.Value = value;
    }

    /// <summary>Already given to someone (or on its way out): nobody else gets it.</summary>
    public bool Taken { get; private set; }

    /// <summary>The kind in this world's registry, or none.</summary>
    public ItemData? Kind => Core.Drova.itemManager?.CloneItemDataByIndex(ItemID);

    protected override void Start()
    {
        GameObject.Tag = ItemTag;
        if (!IsServer)
        {
            return;
        }
        if (TimeTodestroy)
        {
            Invoke(Remove, Lifetime);
        }
        Player = World!.FindWithTag("Player");
        PlayerCharacter = Player?.GetComponent<InventorySync>();
        if (Diario && PlayerCharacter != null)
        {
            Pickup(Player!);
        }
    }

    /// <summary>Sets the tag and the units the item stands for; on the server, so every peer sees them.</summary>
    public void SetupDrop(int numtag, int num)
    {
        NumTag = numtag;
        Quantity = num;
    }

    /// <summary>
    /// The interaction ray's "Pickup" message, on the server, with the character (or its object): the
    /// character's inventory takes the item when it fits.
    /// </summary>
    public void Pickup(object? character)
    {
        var taker = character switch
        {
            GameObject go => go,
            Component part => part.GameObject,
            _ => null,
        };
        if (IsServer && taker.IsAlive() && taker!.GetComponentInParent<InventorySync>() is { } inventory)
        {
            inventory.ServerPickup(this);
        }
    }

    /// <summary>A character's hand stays in the item: that character picks it up (a hand that found no room tries again once it left).</summary>
    protected override void OnTriggerStay(Collider other)
    {
        if (!IsServer || Taken || other == refusedHand || other.GameObject.Tag != HandTag)
        {
            return;
        }
        Log.Info("Entrou");
        if (other.GameObject.GetComponentInParent<InventorySync>() is { } taker && !taker.ServerPickup(this))
        {
            refusedHand = other;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == refusedHand)
        {
            refusedHand = null;
        }
    }

    /// <summary>Marks the item taken and removes it from every peer; false when it already was.</summary>
    internal bool Take()
    {
        if (Taken || !GameObject.IsAlive())
        {
            return false;
        }
        Taken = true;
        Remove();
        return true;
    }

    void Remove()
    {
        Taken = true;
        if (!GameObject.IsAlive())
        {
            return;
        }
        if (Identity?.NetId is > 0 && World!.FindObjectOfType<NetworkManager>(includeInactive: true) is { IsServer: true } manager)
        {
            manager.DestroyNetworked(GameObject);
        }
        else
        {
            World!.Destroy(GameObject);
        }
    }

    /// <summary>Gives the item's units to the inventory; answers whether it did. The backpack gives its whole text instead.</summary>
    internal virtual bool GiveTo(CharacterInventory inventory)
    {
        if (Kind is not { } kind || !inventory.AddItemTest(kind, Quantity))
        {
            return false;
        }
        return inventory.AddItemByItemData(kind, Quantity, NumTag, -1) != null;
    }
}
