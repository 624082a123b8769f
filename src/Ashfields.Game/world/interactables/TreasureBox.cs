using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using Ashfields.Game.Core;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Living;

namespace Ashfields.Game.Interactables;

/// <summary>
/// A box that breaks: when its health runs out the server may lay one of its <see cref="Item"/> kinds on the
/// ground below it (a roll of 0 to 99 against <see cref="DropRate"/>), then it dies as any damageable thing.
/// </summary>
public sealed class TreasureBox : DamageManager
{
    public float DropRate = 1f;
    public ItemData?[] Item = [];

    /// <summary>Identifiers of the kinds to drop, turned into <see cref="Item"/> when the box first runs (the level is built before the item table).</summary>
    public string[] ItemIds = [];
    public Vector3 Offset = new(0f, 0.1f, 0f);

    /// <summary>Draws a whole number from 0 up to (not including) its argument.</summary>
    public Func<int, int> Draw = Random.Shared.Next;

    readonly List<RaycastHit> below = new(8);

    protected override void Start()
    {
        base.Start();
        if (Item.Length == 0 && ItemIds.Length > 0 && Drova.itemManager is { } items)
        {
            Item = [.. ItemIds.Select(items.GetItemDataByID).Where(kind => kind != null)];
        }
    }

    public override void OnThisThingDead()
    {
        if (IsServer)
        {
            DropItem();
        }
        base.OnThisThingDead();
    }

    /// <summary>On the server: the drop, if the roll allows one; answers the item laid.</summary>
    public WorldItem? DropItem()
    {
        if (WorldItemSpawner.ManagerOf(World) is not { IsServer: true } manager)
        {
            return null;
        }
        if (!Drops(Draw(100)) || Item.Length == 0)
        {
            return null;
        }
        var kind = Item[Draw(Item.Length)];
        if (kind == null || Drova.itemManager?.GetWorldTemplate(kind) is not { } template)
        {
            return null;
        }
        return WorldItemSpawner.SpawnItem(manager, template, kind.NumTag, 1, DropPoint(), Quaternion.Identity);
    }

    /// <summary>Whether a roll of 0 to 99 drops: from (1 - rate) x 99 up; a rate of 0 never drops (the roll alone would still let 99 through).</summary>
    public bool Drops(int roll) => DropRate > 0f && (1f - DropRate) * 99f <= roll;

    /// <summary>The ground under the box plus <see cref="Offset"/>, past the box's own colliders; one unit above the box over empty space.</summary>
    public Vector3 DropPoint()
    {
        var start = Transform.Position + Vector3.UnitY;
        Physics.RaycastAll(start, -Vector3.UnitY, below, 1000f);
        float nearest = float.PositiveInfinity;
        var point = start;
        foreach (var hit in below)
        {
            if (hit.Collider is { } c && c.Transform.Root != Transform.Root && hit.Distance < nearest)
            {
                nearest = hit.Distance;
                point = hit.Point + Offset;
            }
        }
        return point;
    }
}
