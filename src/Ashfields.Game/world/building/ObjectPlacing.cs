using Ashfields.Engine.Core;
using Ashfields.Game.Combat;
using Ashfields.Game.Save;
using Ashfields.Net;

namespace Ashfields.Game.Building;

/// <summary>
/// What every placed or built object carries: the item it was placed from, its own state text (a box's
/// contents) and its unique identifier, all three written by the host and replicated. When the object
/// starts on the host, every client is told the three and its components hear "OnPlacingReady", so the
/// object's own behaviour can restore itself; a client that joins later hears it from the state the object
/// arrives with.
/// </summary>
public sealed partial class ObjectPlacing : NetworkBehaviour, IPlacedItem
{
    public const string ReadyMessage = "OnPlacingReady";

    /// <summary>The longest state text a placed object carries (a full box's contents).</summary>
    public const int MaxItemDataLength = 512;

    readonly SyncVar<string> itemID = new("");
    readonly SyncVar<string> itemData = new("");
    readonly SyncVar<string> itemUID = new("");
    string announced = "";

    public string ItemID => itemID.Value;

    public string ItemData => itemData.Value;

    public string ItemUID => itemUID.Value;

    protected override void Awake() => PlacedObjectList.Of(World!).Add(this);

    protected override void OnDestroy() => PlacedObjectList.Of(World!).Remove(this);

    public void SetItemID(string id)
    {
        if (id != itemID.Value)
        {
            itemID.Value = id;
        }
    }

    public void SetItemData(string data)
    {
        if (data.Length <= MaxItemDataLength && data != itemData.Value)
        {
            itemData.Value = data;
        }
    }

    public void SetItemUID(string uid)
    {
        if (uid != itemUID.Value)
        {
            itemUID.Value = uid;
        }
    }

    /// <summary>A new unique identifier in the scheme the player save uses.</summary>
    public string GetUniqueID() => UniqueId.Make(DateTime.UtcNow, World?.Clock.Time ?? 0, Random.Shared.Next(UniqueId.RandomBound));

    /// <summary>On the host, before the object spawns: the item it came from and a new identifier; the state text starts empty, never a client's.</summary>
    public void Setup(string id, string data)
    {
        SetItemID(id);
        SetItemData(data);
        if (ItemUID.Length == 0)
        {
            SetItemUID(GetUniqueID());
        }
    }

    protected override void Start()
    {
        if (NetId != 0 && IsServer)
        {
            CallRpcTellAllItemData(ItemID, ItemData, ItemUID);
        }
    }

    protected override void OnStartClient()
    {
        if (!IsServer && ItemID.Length > 0)
        {
            Announce(ItemID, ItemData, ItemUID);
        }
    }

    [ClientRpc(MaxStringLength = MaxItemDataLength)]
    void RpcTellAllItemData(string id, string data, string uid) => Announce(id, data, uid);

    /// <summary>Tells the object's components once for each new set of values; a late joiner's state and a call with the same values tell once.</summary>
    void Announce(string id, string data, string uid)
    {
        string key = id + "\n" + uid + "\n" + data;
        if (key == announced)
        {
            return;
        }
        announced = key;
        var at = Transform.Position;
        Engine.Diagnostics.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Placed object {id} '{uid}' ready at ({at.X:0.00}, {at.Y:0.00}, {at.Z:0.00})"));
        SendMessage(ReadyMessage);
    }
}
