using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Core;
using Ashfields.Game.Crafting;
using Ashfields.Game.Interactables;
using Ashfields.Game.Inventory;
using Ashfields.Game.WorldSave;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Building;

/// <summary>
/// What a level needs for building: the recipes, the world save, the building parts' templates on every peer,
/// and building sites: patches of open ground that take foundations on a grid, each with a pile of wood and
/// stone that the host lays out when the level starts.
/// </summary>
public static class BuildingSite
{
    /// <summary>Half the side of a site: two cells each way from its middle.</summary>
    public const float HalfSize = BuildingParts.Cell * 2;

    static readonly Color Dust = new(0.5f, 0.47f, 0.4f);

    /// <summary>What each site's pile holds, item identifier and count: wood, stone and a hunter's cut of raw meat for the fire.</summary>
    public static readonly (string ItemId, int Num)[] Pile = [("KT21", 12), ("KT22", 4), ("KT36", 2)];

    public static void Build(World world, TerrainComponent terrain, string sceneName, params Vector2[] sites)
    {
        new GameObject("ItemCraftManager").AddComponent<ItemCrafterManager>();
        new GameObject("SceneSave").AddComponent<SceneSave>().SceneName = sceneName;
        BuildingParts.Register(world, WorldItemSpawner.ManagerOf(world));
        for (int i = 0; i < sites.Length; i++)
        {
            var at = new Vector3(sites[i].X, 0, sites[i].Y);
            Site(terrain, $"BuildingSite {i}", at with { Y = Highest(terrain, at) });
        }
    }

    /// <summary>A site stands at the highest ground under it, so a foundation never sinks out of sight.</summary>
    static float Highest(TerrainComponent terrain, Vector3 at)
    {
        float highest = float.MinValue;
        for (int x = -2; x <= 2; x++)
        {
            for (int z = -2; z <= 2; z++)
            {
                highest = MathF.Max(highest, terrain.SampleWorldHeight(at + new Vector3(x, 0, z) * (HalfSize / 2)));
            }
        }
        return highest;
    }

    static void Site(TerrainComponent terrain, string name, Vector3 at)
    {
        var site = new GameObject(name);
        site.Transform.Position = at;
        var area = site.AddComponent<PlacingArea>();
        area.KeyPair = [BuildingParts.GroundKey];
        site.AddComponent<PlacingGrid>().HalfSize = new Vector2(HalfSize, HalfSize);
        // the volume the placing ray meets, a little over the ground
        var volume = new GameObject("Volume");
        volume.Transform.SetParent(site.Transform, false);
        volume.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        volume.Transform.LocalScale = new Vector3(HalfSize * 2, 0.6f, HalfSize * 2);
        volume.AddComponent<BoxCollider>().IsTrigger = true;
        // corner stakes mark the site
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(i % 2 == 0 ? -HalfSize : HalfSize, 0, i < 2 ? -HalfSize : HalfSize);
            float ground = terrain.SampleWorldHeight(at + corner);
            var stake = MeshRenderer.Create($"Stake {i}", PrimitiveType.Cube, Dust, Vector3.Zero, new Vector3(0.12f, 0.9f, 0.12f));
            stake.Transform.SetParent(site.Transform, false);
            stake.Transform.LocalPosition = corner with { Y = ground - at.Y + 0.45f };
        }
        var pile = new GameObject("Pile");
        pile.Transform.SetParent(site.Transform, false);
        pile.Transform.LocalPosition = new Vector3(HalfSize + 1.2f, terrain.SampleWorldHeight(at + new Vector3(HalfSize + 1.2f, 0, 0)) - at.Y, 0);
        pile.AddComponent<MaterialPile>().Items = Pile;
    }
}

/// <summary>Lays out a pile of world items where it stands when it first runs: the host's, spawned for everyone.</summary>
public sealed class MaterialPile : Behaviour
{
    public (string ItemId, int Num)[] Items = [];

    protected override void Start()
    {
        if (WorldItemSpawner.ManagerOf(World) is not { IsServer: true } network || Drova.itemManager is not { } items)
        {
            return;
        }
        for (int i = 0; i < Items.Length; i++)
        {
            var (id, num) = Items[i];
            if (items.GetItemDataByID(id) is { } kind && items.GetWorldTemplate(kind) is { } template)
            {
                var spot = Transform.Position + new Vector3(0, 0, (i - (Items.Length - 1) / 2f) * 0.8f);
                WorldItemSpawner.SpawnItem(network, template, -1, num, spot, Transform.Rotation);
            }
        }
    }
}
