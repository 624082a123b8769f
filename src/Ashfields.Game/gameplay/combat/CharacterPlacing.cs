using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Game.Character;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Net;

namespace Ashfields.Game.Combat;

/// <summary>
/// A character's requests to put an item's object into the world: to place it (a campfire, a wall) or to
/// throw it (a grenade). The server spawns only the object registered for that item in
/// <see cref="PlacedObjects"/>, only while its own copy of the inventory holds the item, and uses one unit
/// up; where it goes is bounded by the character's reach, and a thrown object is credited to the thrower the
/// server knows.
/// </summary>
public sealed partial class CharacterPlacing : NetworkBehaviour
{
    /// <summary>How far from its eyes a character may put a thing down.</summary>
    public const float PlaceReach = 6f;

    /// <summary>The hardest throw, as an impulse: the throwing tools' hardest; a stronger request is thrown this hard.</summary>
    public const float MaxThrowForce = Tools.ThrowForces.Hardest;

    /// <summary>The longest item data text a placed object carries.</summary>
    public const int MaxItemDataLength = 256;

    CharacterSystem? character;
    InventorySync? sync;

    CharacterSystem? Character => character.IsAlive() ? character : character = GetComponent<CharacterSystem>();

    protected override void Awake()
    {
        sync = GetComponent<InventorySync>();
    }

    Vector3 Eye => CharacterCombat.EyeOf(Character, Transform);

    /// <summary>On the owner: asks to place the object of <paramref name="itemID"/> at a spot in reach.</summary>
    public void RequestSpawnObject(Vector3 position, Quaternion rotation, string itemID, string itemData) =>
        SendCmdRequestSpawnObject(position, rotation, itemID, itemData);

    /// <summary>On the owner: asks to throw the object of <paramref name="itemID"/> from its hand with an impulse.</summary>
    public void RequestThrowObject(Vector3 position, Quaternion rotation, string itemID, Vector3 force) =>
        SendCmdRequestThrowObject(position, rotation, itemID, force);

    [Command(MaxStringLength = MaxItemDataLength)]
    internal void CmdRequestSpawnObject(Vector3 position, Quaternion rotation, string itemID, string itemData)
    {
        var template = World is { } world ? PlacedObjects.Of(world).PlacedOf(itemID) : null;
        if ((itemData.Length > 0 ? "the object's data is the host's to give" : Refusal(position, ref rotation, itemID, template, PlaceReach)
            ?? (Building.PlacingChecks.Blocked(Eye, position, Transform) ? "something solid stands between it and the spot" : null)) is { } reason)
        {
            Log.Info($"Placing refused for {GameObject.Name}: {reason}");
            return;
        }
        var copy = World!.Instantiate(template!, position, rotation);
        // a new object starts with no data of its own: a box is empty, whatever the request said
        foreach (var placed in copy.GetComponentsInChildren<IPlacedItem>())
        {
            placed.Setup(itemID, "");
        }
        if (Spawn(copy, itemID))
        {
            Building.PlacingChecks.Placed(this, itemID, position);
        }
    }

    [Command]
    internal void CmdRequestThrowObject(Vector3 position, Quaternion rotation, string itemID, Vector3 force)
    {
        var template = World is { } world ? PlacedObjects.Of(world).ThrownOf(itemID) : null;
        if (!MathX.IsFinite(force))
        {
            Log.Info($"Throw refused for {GameObject.Name}: the force is not a number");
            return;
        }
        if (Refusal(position, ref rotation, itemID, template, CharacterCombat.MaxOriginOffset) is { } reason)
        {
            Log.Info($"Throw refused for {GameObject.Name}: {reason}");
            return;
        }
        var copy = World!.Instantiate(template!, position, rotation);
        var thrower = Character!;
        // the thrown thing's damage is credited to the thrower the server knows, never to an id a client gives
        foreach (var source in copy.GetComponentsInChildren<DamageBase>())
        {
            source.OwnerID = thrower.NetID;
            source.OwnerTeam = thrower.Team;
        }
        if (!Spawn(copy, itemID))
        {
            return;
        }
        if (force.Length() > MaxThrowForce)
        {
            force = Vector3.Normalize(force) * MaxThrowForce;
        }
        copy.GetComponent<Rigidbody>()?.AddForce(force, ForceMode.Impulse);
    }

    /// <summary>Why the server will not put this object into the world, or null when it will (the rotation comes back normalised).</summary>
    string? Refusal(Vector3 position, ref Quaternion rotation, string itemID, GameObject? template, float reach)
    {
        if (Character is not { IsAlive: true })
        {
            return "the character is dead";
        }
        if (HeldSlot(itemID) == null)
        {
            return $"it carries no {itemID}";
        }
        if (template == null)
        {
            return $"{itemID} puts nothing into the world";
        }
        if (!MathX.IsFinite(position) || Vector3.Distance(position, Eye) > reach)
        {
            return "the spot is out of its reach";
        }
        float length = rotation.Length();
        if (!float.IsFinite(length) || length < 1e-4f)
        {
            return "the rotation is not a rotation";
        }
        rotation = Quaternion.Normalize(rotation);
        return null;
    }

    ItemCollector? HeldSlot(string itemID)
    {
        if (sync?.Inventory is not { } slots)
        {
            return null;
        }
        foreach (var slot in slots.Items)
        {
            if (slot.Num > 0 && slot.Item?.ItemID == itemID)
            {
                return slot;
            }
        }
        return null;
    }

    /// <summary>Uses one unit of the item up and spawns its object on every peer; false when either fails (the unit is kept).</summary>
    bool Spawn(GameObject copy, string itemID)
    {
        var manager = WorldItemSpawner.ManagerOf(World);
        if (manager is not { IsServer: true } || manager.Spawn(copy) == null)
        {
            Log.Warning($"Could not put {itemID}'s object into the world for {GameObject.Name}");
            World!.Destroy(copy);
            return false;
        }
        sync!.ServerTake(HeldSlot(itemID)!, 1);
        return true;
    }
}
