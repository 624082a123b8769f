using System.Numerics;
using System.Text;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Engine.Input;
using Ashfields.Engine.Localization;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Shell.Localization;
using Ashfields.Net;

namespace Ashfields.Game.Hud.InGame;

/// <summary>
/// A storage box standing in the level: a container no player owns. The local player near it sees its label
/// and opens it with F as the second inventory beside its own; walking away closes it. The host's slots are
/// the box's truth: they are replicated as text to every peer, so a newcomer sees what the box holds now.
/// Each peer logs what its copy holds whenever that changes.
/// </summary>
public sealed class StorageBox : NetworkBehaviour
{
    public const string ActiveText = "Open storage [F]";
    public const KeyCode UseKey = KeyCode.F;

    /// <summary>What the box holds when the level starts (item identifier and count), filled by the host.</summary>
    public (string ItemId, int Num)[] StartingItems = [];

    readonly SyncVar<string> contents = new("");
    readonly StringBuilder logged = new();
    InventorySync? box;
    int publishedCount = int.MinValue;
    int loggedCount = int.MinValue;
    bool opened;

    public InventorySync? Box => box.IsAlive() ? box : box = GetComponent<InventorySync>();

    bool ActsAsServer => NetId == 0 || IsServer;

    protected override void Awake() => contents.OnChanged = (_, text) => Apply(text);

    protected override void Start()
    {
        if (ActsAsServer && Box?.Inventory is { } slots && Drova.itemManager is { } items)
        {
            foreach (var (id, num) in StartingItems)
            {
                slots.AddItemByItemDataNoLimit(items.GetItemDataByID(id), num, -1, -1);
            }
        }
        else if (contents.Value.Length > 0)
        {
            Apply(contents.Value);
        }
    }

    void Apply(string text)
    {
        // the host's own client shares the server's slots
        if (!ActsAsServer && Box?.Inventory is { } slots)
        {
            slots.SetItemsFromText(text);
        }
    }

    protected override void Update()
    {
        if (Box?.Inventory is not { } slots)
        {
            return;
        }
        if (ActsAsServer && slots.UpdateCount != publishedCount)
        {
            publishedCount = slots.UpdateCount;
            contents.Value = slots.GetItemDataText();
        }
        if (slots.UpdateCount != loggedCount)
        {
            loggedCount = slots.UpdateCount;
            LogContents(slots);
        }
        Serve(Box);
    }

    /// <summary>The local player's side: the label while in reach, F to open, and closing on walking away.</summary>
    void Serve(InventorySync self)
    {
        if (Drova.playerManager?.PlayingCharacter is not { } character || !character.IsAlive() || !character.IsAlive
            || character.GetComponent<InventorySync>() is not { } own || Drova.Hud is not { } hud)
        {
            return;
        }
        bool near = Vector3.Distance(own.Transform.Position, Transform.Position) <= own.ReachDistance;
        if (opened && (!near || !hud.IsPanelOpened(PlayerHUDCanvas.TradePage)))
        {
            opened = false;
            own.CloseTrade();
            if (!near)
            {
                hud.CloseSecondInventory();
            }
            return;
        }
        if (!near)
        {
            return;
        }
        if (!opened)
        {
            hud.ShowInfo(LocalizationManager.GetInstance.Text(ActiveText), Transform.Position + new Vector3(0, 1f, 0));
        }
        if (!Input.GetKeyDown(UseKey) || Shell.InGame.TextEntry.IsTyping(World))
        {
            return;
        }
        if (opened)
        {
            opened = false;
            own.CloseTrade();
            hud.CloseSecondInventory();
            return;
        }
        own.RequestTrade(self);
        hud.OpenSecondInventory(self);
        opened = hud.IsPanelOpened(PlayerHUDCanvas.TradePage);
    }

    void LogContents(CharacterInventory slots)
    {
        logged.Clear();
        foreach (var slot in slots.Items)
        {
            if (slot.Item != null && slot.Num > 0)
            {
                logged.Append(logged.Length > 0 ? ", " : "").Append(slot.Item.ItemID).Append(" x").Append(slot.Num);
            }
        }
        Log.Info($"Storage box '{GameObject.Name}' holds: {(logged.Length > 0 ? logged.ToString() : "nothing")}");
    }

    /// <summary>Puts a storage box on the ground at <paramref name="at"/>, holding <paramref name="items"/> at the start.</summary>
    public static StorageBox Build(string name, Vector3 at, float facing, params (string ItemId, int Num)[] items)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, facing, 0);
        Part(go, "Body", new Color(0.36f, 0.27f, 0.2f), new Vector3(0, 0.32f, 0), new Vector3(1.1f, 0.64f, 0.7f));
        Part(go, "Lid", new Color(0.3f, 0.22f, 0.16f), new Vector3(0, 0.68f, 0), new Vector3(1.16f, 0.1f, 0.76f));
        Part(go, "Band", new Color(0.5f, 0.45f, 0.38f), new Vector3(0, 0.4f, 0.36f), new Vector3(1.12f, 0.08f, 0.02f));
        go.AddComponent<NetworkIdentity>();
        go.AddComponent<CharacterInventory>();
        go.AddComponent<InventorySync>();
        var box = go.AddComponent<StorageBox>();
        box.StartingItems = items;
        return box;
    }

    static void Part(GameObject parent, string name, Color colour, Vector3 position, Vector3 size)
    {
        var r = MeshRenderer.Create(name, PrimitiveType.Cube, colour, Vector3.Zero, size);
        r.Transform.SetParent(parent.Transform, false);
        r.Transform.LocalPosition = position;
        r.GameObject.AddComponent<BoxCollider>();
    }
}
