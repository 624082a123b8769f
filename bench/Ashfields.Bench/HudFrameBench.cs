using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Inventory;
using Ashfields.Game.Items;
using Ashfields.Game.Living;
using Ashfields.Game.Player;
using BenchmarkDotNet.Attributes;

namespace Ashfields.Bench;

/// <summary>
/// One headless frame of the gameplay HUD with the inventory page open over a character holding a full
/// grid: steady (nothing changes) and with the inventory changing every frame (the grid refreshes every
/// cell). Allocated bytes per frame show whether the bars, texts or grid build garbage. Frames in which no
/// number changes allocate nothing; the survival clock's text, new once a second, costs its string and the
/// engine's layout of it, a few bytes per frame on average.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBench
{
    const double Dt = 1.0 / 60.0;

    World world = null!;
    CharacterInventory inventory = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        using (world.Enter())
        {
            world.SetService<IPreferenceStore>(new MemoryPreferenceStore());
            new GameObject("ItemManager").AddComponent<ItemManager>();
            var players = new GameObject("PlayerManager").AddComponent<PlayerManager>();
            players.AskForRespawn = false;
            var hud = HudBuilder.Build();
            var body = new GameObject("Survivor");
            var character = body.AddComponent<CharacterSystem>();
            body.AddComponent<CharacterLiving>();
            inventory = body.AddComponent<CharacterInventory>();
            body.AddComponent<InventorySync>();
            new GameObject("DrovaManager").AddComponent<DrovaManager>();
            world.Tick(Dt);
            players.PlayingCharacter = character;
            var registry = Drova.itemManager!;
            for (int i = 0; i < HudBuilder.Columns * HudBuilder.Rows; i++)
            {
                inventory.AddItemByItemDataNoLimit(registry.GetItem(i % registry.ItemsList.Length), 3, -1, -1);
            }
            hud.OpenPanelByName(PlayerHUDCanvas.InventoryPage);
        }
        world.Tick(Dt);
        world.Tick(Dt);
    }

    [Benchmark(Baseline = true)]
    public void Steady() => world.Tick(Dt);

    [Benchmark]
    public void InventoryChangingEveryFrame()
    {
        inventory.UpdateCount++;
        world.Tick(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
