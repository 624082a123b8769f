using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Save;

namespace Ashfields.Game.Spawning;

/// <summary>
/// One item placed in the level, with its own unique id. The server lays it as a networked item every peer
/// sees (the same one for all), and remembers when a player takes it, so it is not there again when the
/// level starts the next time.
/// </summary>
public sealed class ObjectSpawn : Behaviour
{
    /// <summary>Prefix of the stored marks of taken markers, followed by the marker's unique id.</summary>
    public const string TakenKeyPrefix = "LootTaken:";

    public string ItemID = "";
    public string ItemUID = "";
    public GameObject? Item;
    public int Group;

    WorldItem? laid;

    /// <summary>The item this marker laid, while it lies there.</summary>
    public WorldItem? Laid => laid.IsAlive() ? laid : null;

    public static string TakenKey(string uid) => TakenKeyPrefix + uid;

    /// <summary>Whether the item of marker <paramref name="uid"/> was taken in an earlier game.</summary>
    public static bool WasTaken(string uid) => uid.Length > 0 && Prefs.GetInt(TakenKey(uid)) > 0;

    /// <summary>Gives the marker a new unique id.</summary>
    public void GenItemUID() => ItemUID = UniqueId.Make(DateTime.UtcNow, World?.Clock.Time ?? 0, Random.Shared.Next());

    protected override void Start()
    {
        if (!SpawnArea.Authority(World!))
        {
            return;
        }
        if (WasTaken(ItemUID))
        {
            return;
        }
        var template = Item.IsAlive() ? Item : Drova.itemManager?.GetWorldTemplate(Drova.itemManager.GetItemDataByID(ItemID));
        if (template == null)
        {
            Log.Warning($"Loot marker '{Name}': no item '{ItemID}'");
            return;
        }
        if (SpawnArea.Spawn(World!, template, Transform.Position) is not { } copy)
        {
            return;
        }
        copy.SendMessage("SetItemID", ItemID);
        copy.SendMessage("SetItemUID", ItemUID);
        laid = copy.GetComponent<WorldItem>();
    }

    protected override void Update()
    {
        // the item is marked taken before it goes, so its component still says so after the destroy
        if (laid is null)
        {
            return;
        }
        if (laid.Taken)
        {
            Prefs.SetInt(TakenKey(ItemUID), 1);
            Log.Info($"Loot '{ItemUID}' taken");
            laid = null;
        }
        else if (!laid.IsAlive())
        {
            laid = null; // gone some other way (its lifetime ran out): it may come again next time
        }
    }
}
