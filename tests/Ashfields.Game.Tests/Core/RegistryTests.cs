/*
 * Checks how the Drova registry gets and loses its entries. A DrovaManager fills them from the
 * managers present in the current world, a scene load starts them afresh, and a destroyed manager
 * reads as null. The scene tests register small builders, load them in turn and compare the
 * entries with the objects they created. The last test works on a DrovaEntry directly, without a
 * bootstrap, to follow its lookup on demand.
 */
using Ashfields.Engine.Core;
using Ashfields.Engine.Platform;
using Ashfields.Game.Core;
using Ashfields.Game.Items;
using Ashfields.Game.Save;

namespace Ashfields.Game.Tests.Core;

/// <summary>Reads the registry in its own creation step, as the few early consumers do.</summary>
public sealed class EarlyReader : Behaviour
{
    /// <summary>
    /// Keeps what the registry held during Awake; reading Drova after the load would not show
    /// whether the entry was filled in time.
    /// </summary>
    public PlayerSave? SeenInAwake;

    protected override void Awake() => SeenInAwake = Drova.playerSave;
}

/// <summary>Stands in for the network gameplay object, which registers itself or is looked up on demand.</summary>
public sealed class SyncStandIn : Behaviour
{
}

public class RegistryTests
{
    static void AddBootstrap() => new GameObject("bootstrap").AddComponent<DrovaManager>();

    [Fact]
    public void Bootstrap_fills_each_entry_and_a_later_scene_without_that_manager_leaves_it_empty()
    {
        var w = TestKit.NewWorld();
        w.Scenes.Register("menu", _ =>
        {
            new GameObject("items").AddComponent<ItemManager>();
            new GameObject("save").AddComponent<PlayerSave>();
            AddBootstrap();
        });
        w.Scenes.Register("level", _ =>
        {
            new GameObject("save").AddComponent<PlayerSave>();
            AddBootstrap();
        });

        w.Scenes.Load("menu");
        // Held in a local because the entry is empty after the next load, and the old object is
        // still needed to check that it was destroyed.
        var menuItems = Drova.itemManager;
        Assert.NotNull(menuItems);
        Assert.NotNull(Drova.playerSave);

        w.Scenes.Load("level");
        Assert.Null(Drova.itemManager);
        Assert.NotNull(Drova.playerSave);
        Assert.True(menuItems!.IsDestroyed);
    }

    [Fact]
    public void A_kept_manager_is_found_again_but_entries_stay_empty_in_a_scene_without_bootstrap()
    {
        var w = TestKit.NewWorld();
        PlayerSave? kept = null;
        w.Scenes.Register("menu", _ =>
        {
            kept = new GameObject("save").AddComponent<PlayerSave>();
            // The level scene below creates no PlayerSave of its own, so the entry can be filled
            // there only by finding this kept object.
            kept.GameObject.KeepAcrossLoads();
            AddBootstrap();
        });
        w.Scenes.Register("level", _ => AddBootstrap());
        w.Scenes.Register("bare", _ => new GameObject("ground"));

        w.Scenes.Load("menu");
        w.Scenes.Load("level");
        Assert.Same(kept, Drova.playerSave);

        w.Scenes.Load("bare");
        // The manager is alive and yet its entry is null: a load empties the entries even when
        // their objects survive, and only a bootstrap fills them again.
        Assert.True(kept.IsAlive());
        Assert.Null(Drova.playerSave);
    }

    [Fact]
    public void The_bootstrap_wakes_first_so_a_consumer_created_before_it_reads_the_entry_in_its_own_awake()
    {
        var w = TestKit.NewWorld();
        EarlyReader? reader = null;
        w.Scenes.Register("level", _ =>
        {
            // The reader is created first and the bootstrap last, on purpose. Its Awake can see
            // the save only if waking waits until the scene is built and DrovaManager wakes before
            // the others; with waking in creation order SeenInAwake would be null.
            reader = new GameObject("reader").AddComponent<EarlyReader>();
            new GameObject("save").AddComponent<PlayerSave>();
            AddBootstrap();
        });
        w.Scenes.Load("level");
        Assert.NotNull(reader!.SeenInAwake);
    }

    [Fact]
    public void The_version_key_is_empty_until_a_bootstrap_runs()
    {
        var w = TestKit.NewWorld();
        Assert.Equal("", Drova.GameKeyVersion);
        AddBootstrap();
        Assert.Equal(App.Version, Drova.GameKeyVersion);
        // Guards the comparison above, which would also hold if App.Version were empty and the
        // bootstrap had set nothing.
        Assert.NotEqual("", Drova.GameKeyVersion);
    }

    [Fact]
    public void A_destroyed_manager_reads_as_empty()
    {
        var w = TestKit.NewWorld();
        var registry = TestKit.AddRegistry();
        Assert.Same(registry, Drova.itemManager);
        // No load or tick follows, so the entry has to read as null as soon as its object is
        // destroyed.
        GameObject.Destroy(registry.GameObject);
        Assert.Null(Drova.itemManager);
    }

    [Fact]
    public void Each_world_has_its_own_entries()
    {
        var host = TestKit.NewWorld();
        var registry = TestKit.AddRegistry();
        // A new world becomes the current one, so the null below is read from the client. Inside
        // host.Enter() the host is current again and its entry is still there.
        var client = TestKit.NewWorld();
        Assert.Null(Drova.itemManager);
        using (host.Enter())
        {
            Assert.Same(registry, Drova.itemManager);
        }
    }

    [Fact]
    public void An_on_demand_entry_looks_again_while_empty_and_keeps_what_registered_itself()
    {
        var w = TestKit.NewWorld();
        var entry = new DrovaEntry<SyncStandIn>();
        // Asked twice while nothing exists: a miss must not be remembered, or the object created
        // next would not be found.
        Assert.Null(entry.GetOrFind());
        Assert.Null(entry.GetOrFind());

        var found = new GameObject("sync a").AddComponent<SyncStandIn>();
        Assert.Same(found, entry.GetOrFind());

        // a second object that registers itself is returned from then on, without a new lookup
        var registered = new GameObject("sync b").AddComponent<SyncStandIn>();
        entry.Set(registered);
        Assert.Same(registered, entry.GetOrFind());

        // With the registered object gone the entry counts as empty and looks again, which leads
        // back to "sync a", the one still in the world.
        GameObject.Destroy(registered.GameObject);
        Assert.Same(found, entry.GetOrFind());
    }
}
