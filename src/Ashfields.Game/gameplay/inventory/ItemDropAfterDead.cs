using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Inventory;

/// <summary>A creature's loot: when it dies, the server may lay one of its kinds on the ground near it.</summary>
public sealed class ItemDropAfterDead : Behaviour
{
    /// <summary>Chance of a drop, 0 to 1.</summary>
    public float DropRate;

    public ItemData?[] Item = [];

    /// <summary>Units dropped, one count per kind of <see cref="Item"/>.</summary>
    public int[] DropNum = [];

    /// <summary>Added to the ground point found below the creature.</summary>
    public Vector3 Offset;

    /// <summary>Draws a whole number from 0 up to (not including) its argument; the shared random source by default.</summary>
    public Func<int, int> Draw = Random.Shared.Next;

    protected override void Start()
    {
        if (DropNum.Length < Item.Length)
        {
            DropNum = Enumerable.Repeat(1, Item.Length).ToArray();
        }
    }

    /// <summary>On the server: rolls 0 to 99 and drops one kind uniformly when the roll reaches (1 - rate) x 99; answers the item laid, if any.</summary>
    public WorldItem? DropItem()
    {
        if (Item.Length == 0 || WorldItemSpawner.ManagerOf(World) is not { IsServer: true } manager)
        {
            return null;
        }
        int roll = Draw(100);
        if (roll < (1f - DropRate) * 99f)
        {
            return null;
        }
        int pick = Draw(Item.Length);
        if (Drova.itemManager?.GetWorldTemplate(Item[pick]) is not { } template)
        {
            return null;
        }
        var scale = Transform.LossyScale;
        var place = Transform.Position + new Vector3(Spread(scale.X), 0f, Spread(scale.Z));
        if (Engine.Physics.Physics.Raycast(place, -Vector3.UnitY, out var hit))
        {
            place = hit.Point + Offset;
        }
        int num = pick < DropNum.Length ? DropNum[pick] : 1;
        return WorldItemSpawner.SpawnItem(manager, template, Item[pick]!.NumTag, num, place, Quaternion.Identity);
    }

    /// <summary>A whole offset drawn from [-floor(s/2), floor(s/2)); none for a creature narrower than 2.</summary>
    int Spread(float size)
    {
        int half = (int)MathF.Floor(MathF.Abs(size) / 2f);
        return half == 0 ? 0 : Draw(2 * half) - half;
    }
}
