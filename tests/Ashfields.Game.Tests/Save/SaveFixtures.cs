using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Items;
using Ashfields.Game.Save;
using Ashfields.Game.Tests.Core;
using Ashfields.Game.Tests.Items;

namespace Ashfields.Game.Tests.Save;

/// <summary>Stands in for the game manager's user.</summary>
public sealed class FakeAccount : Behaviour, IPlayerAccount
{
    public string UserID { get; set; } = "U1";
    public string UserName { get; set; } = "Mara";
    public string CharacterKey { get; set; } = "C1";
}

/// <summary>Stands in for a living character: health, hunger, thirst, an inventory and its equipment.</summary>
public sealed class FakeCharacter : Behaviour, ISavedCharacter, ISurvivalNeeds
{
    public readonly List<Vector3> SpawnedPositions = [];

    public string CharacterKey { get; set; } = "C1";
    public byte HP { get; set; } = 250;
    public byte HPmax { get; set; } = 250;
    public byte Hungry { get; set; } = 100;
    public byte HungryMax { get; set; } = 100;
    public byte Water { get; set; } = 100;
    public byte WaterMax { get; set; } = 100;
    public ISurvivalNeeds? Living => this;
    public CharacterInventory? Inventory => GetComponent<CharacterInventory>();

    public void SpawnedAt(Vector3 position) => SpawnedPositions.Add(position);
}

static class SaveFixtures
{
    /// <summary>A world in scene <paramref name="scene"/> with a preference store, the small item table, a user and a player save.</summary>
    public static PlayerSave NewSave(out World world, out MemoryPreferenceStore prefs, string scene = "level1")
    {
        world = TestKit.NewWorld(out prefs);
        world.Scenes.Register(scene, _ => { });
        world.Scenes.Load(scene);
        TestKit.AddRegistry();
        new GameObject("game manager").AddComponent<FakeAccount>();
        return new GameObject("save").AddComponent<PlayerSave>();
    }

    /// <summary>A character whose starter items are 30 rounds of ammunition (KT1).</summary>
    public static FakeCharacter NewCharacter()
    {
        var go = new GameObject("player");
        go.AddComponent<FakeEquipment>();
        var inventory = go.AddComponent<CharacterInventory>();
        inventory.StarterItems = [new ItemDataPackage { item = Ashfields.Game.Core.Drova.itemManager!.GetItem(1), Num = 30 }];
        return go.AddComponent<FakeCharacter>();
    }
}
