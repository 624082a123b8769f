using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Core;
using Ashfields.Game.Items;

namespace Ashfields.Game.Tests.Core;

/// <summary>Worlds and small fixtures the game's tests share.</summary>
static class TestKit
{
    /// <summary>A fresh world, current on this thread.</summary>
    public static World NewWorld()
    {
        var w = new World();
        w.MakeCurrent();
        return w;
    }

    /// <summary>A fresh world with an in-memory preference store.</summary>
    public static World NewWorld(out MemoryPreferenceStore prefs)
    {
        var w = NewWorld();
        prefs = new MemoryPreferenceStore();
        w.SetService<IPreferenceStore>(prefs);
        return w;
    }

    /// <summary>
    /// Five kinds: KT0 a gun that equips when added by index, KT1 stacking ammunition, KT2 a helmet that
    /// equips when added, KT3 stacking wood, KT4 a note that neither stacks nor equips.
    /// </summary>
    public const string SmallTable = """
        name   | stack | equip      | auto
        Rifle  | no    | PrimaryGun | toggle
        Ammo   | yes   | -          | -
        Helmet | no    | Head       | equip
        Wood   | yes   | -          | -
        Note   | no    | -          | -
        """;

    /// <summary>An item registry holding <paramref name="table"/> (the shipped table when none), in the registry.</summary>
    public static ItemManager AddRegistry(string? table = SmallTable)
    {
        var go = new GameObject("items");
        go.World!.SuspendAwake();
        var registry = go.AddComponent<ItemManager>();
        if (table != null)
        {
            registry.ItemsList = ItemTable.Parse(table);
        }
        go.World.ResumeAwake();
        Drova.itemManager = registry;
        return registry;
    }
}
