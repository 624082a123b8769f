/*
 * Saves and restores a player through PlayerSave and checks both the restored character and the
 * raw preference entries. Tests that need a store begin with SaveFixtures.NewSave, which builds a
 * new world with an in-memory store, an active level1 scene, the item registry, a user and the
 * save component. Player state is kept under a key made of user, scene, character key and name,
 * such as U1_level1_C1_Mara, so the literal keys here depend on the fixture's defaults. Character
 * records and the lists of users and characters have entries of their own in the same store.
 */
using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Core;
using Ashfields.Game.Save;
using Ashfields.Game.Tests.Items;

namespace Ashfields.Game.Tests.Save;

public class PlayerSaveTests
{
    /// <summary>
    /// Joins the slots in list order as item and count, for example KT1x30,KT3x12, so one string
    /// compares content and order. A slot without an item would throw here.
    /// </summary>
    static string Slots(FakeCharacter c) => string.Join(',', c.Inventory!.Items.Select(s => $"{s.Item!.ItemID}x{s.Num}"));

    [Fact]
    public void A_fresh_install_has_no_characters_and_a_loaded_player_starts_full_with_only_starter_items()
    {
        var save = SaveFixtures.NewSave(out _, out _);
        Assert.Empty(save.LoadAllCharacters());

        var character = SaveFixtures.NewCharacter();
        // The three needs start below full because the fixture's defaults are already 250, 100 and
        // 100; without this the assertion would pass even if loading filled nothing.
        character.HP = 3;
        character.Hungry = 4;
        character.Water = 5;
        save.LoadPlayer(character);

        Assert.Equal(((byte)250, (byte)100, (byte)100), (character.HP, character.Hungry, character.Water));
        Assert.Equal("KT1x30", Slots(character));
        Assert.Empty(character.SpawnedPositions);
        Assert.Same(character, save.MainCharacter);
    }

    [Fact]
    public void A_player_state_saved_is_restored_in_the_same_scene_only()
    {
        var save = SaveFixtures.NewSave(out var world, out var prefs);
        var character = SaveFixtures.NewCharacter();
        character.Transform.Position = new Vector3(1.5f, 2f, -3.25f);
        (character.HP, character.Hungry, character.Water) = (120, 40, 60);
        character.Inventory!.SetupStarterItem();
        // Fills the second slot with 12 of KT3, so the item text below has two entries in each
        // column.
        character.Inventory.AddItemByIndex(3, 12, -1);
        var equipment = character.GetComponent<FakeEquipment>()!;
        equipment.Text = "-1,3,";
        equipment.Held = 1;

        Assert.False(save.HasData("U1_level1_C1_Mara")); // a new character has nothing to load
        save.SavePlayer(character);
        Assert.True(save.HasData("U1_level1_C1_Mara"));
        // Saving also registers the user, and each identifier in the list is followed by a comma.
        Assert.Equal("U1,", prefs.GetString("PLAYERS"));
        Assert.Equal(40, prefs.GetInt("FOODU1_level1_C1_Mara"));
        // The item text has four columns divided by |, and entry n of each column belongs to slot
        // n: KT3 and 12 are both second. Changing the order of one column alone would mix up the
        // slots.
        Assert.Equal("KT1,KT3,|30,12,|-1,-1,|0,-1,", prefs.GetString("ITEM_U1_level1_C1_Mara"));

        var restored = SaveFixtures.NewCharacter();
        save.LoadPlayer(restored);
        Assert.Equal(new Vector3(1.5f, 2f, -3.25f), restored.Transform.Position);
        // Besides moving the transform, loading must report the position through SpawnedAt exactly
        // once.
        Assert.Equal([new Vector3(1.5f, 2f, -3.25f)], restored.SpawnedPositions);
        Assert.Equal(((byte)120, (byte)40, (byte)60), (restored.HP, restored.Hungry, restored.Water));
        Assert.Equal("KT1x30,KT3x12", Slots(restored));
        // Unequip calls are filtered out, leaving the order that matters: the equipment text is
        // applied first, then the held item is put in the hands. The stored index 1 counts from
        // zero, so it gives KT3, the second slot.
        Assert.Equal(["apply -1,3,", "hands KT3"], restored.GetComponent<FakeEquipment>()!.Calls.Where(c => !c.StartsWith("unequip", StringComparison.Ordinal)));

        // The same user and character now stand in level2, whose key has nothing stored. The save
        // component, account and registry are created again after the scene load, while the
        // preferences still hold the level1 state.
        world.Scenes.Register("level2", _ => { });
        world.Scenes.Load("level2");
        save = new GameObject("save").AddComponent<PlayerSave>();
        new GameObject("game manager").AddComponent<FakeAccount>();
        Ashfields.Game.Tests.Core.TestKit.AddRegistry();
        var elsewhere = SaveFixtures.NewCharacter();
        // HP of 1 shows that the fallback really fills the character, since neither this value nor
        // the 120 saved in level1 may remain.
        elsewhere.HP = 1;
        save.LoadPlayer(elsewhere);
        Assert.Equal((byte)250, elsewhere.HP);
        Assert.Equal("KT1x30", Slots(elsewhere));
    }

    [Fact]
    public void Positions_are_written_and_read_in_the_invariant_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 1.5 as 1,5, which would collide with the comma between coordinates:
        // 1.5,0,2.25 would turn into five parts instead of three.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var save = SaveFixtures.NewSave(out _, out var prefs);
            var character = SaveFixtures.NewCharacter();
            character.Transform.Position = new Vector3(1.5f, 0f, 2.25f);
            save.SavePlayer(character);
            Assert.Equal("1.5,0,2.25", prefs.GetString("POSU1_level1_C1_Mara"));

            var restored = SaveFixtures.NewCharacter();
            save.LoadPlayer(restored);
            Assert.Equal(new Vector3(1.5f, 0f, 2.25f), restored.Transform.Position);
        }
        finally
        {
            // The changed culture would outlast this test and affect later ones on the thread, so
            // it is put back even when an assertion throws.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Deleting_a_save_clears_it_to_a_fresh_start()
    {
        var save = SaveFixtures.NewSave(out _, out var prefs);
        var character = SaveFixtures.NewCharacter();
        character.HP = 10;
        save.SavePlayer(character);

        save.DeleteSave();
        Assert.Equal("", prefs.GetString("ITEM_U1_level1_C1_Mara"));
        Assert.Equal(0, prefs.GetInt("HEALTHU1_level1_C1_Mara"));

        var restored = SaveFixtures.NewCharacter();
        save.LoadPlayer(restored);
        // The deleted 10 must not come back; a cleared save counts as no save, so the character is
        // full instead of loading zeros.
        Assert.Equal((byte)250, restored.HP);
    }

    [Fact]
    public void Creating_two_characters_and_removing_the_first_keeps_only_the_second()
    {
        var w = SaveFixtures.NewSave(out var world, out var prefs);
        var first = w.CreateCharacter(new CharacterSaveData { PlayerName = "Ana", CharacterIndex = 2 });
        // Moves the world clock by a sixtieth of a second between the two creations, whose keys
        // must differ.
        world.Tick(1.0 / 60);
        var second = w.CreateCharacter(new CharacterSaveData { PlayerName = "Bo", CharacterIndex = 1 });
        Assert.True(first.IsSuccess && second.IsSuccess);
        Assert.NotEqual(first.CharacterKey, second.CharacterKey);
        // Ana has index 2 and Bo index 1, so this order shows that the list follows creation and
        // not CharacterIndex.
        Assert.Equal(["Ana", "Bo"], w.LoadAllCharacters().Select(c => c.PlayerName));
        Assert.Equal(2, w.LoadCharacter(first.CharacterKey).CharacterIndex);

        w.RemoveCharacter(w.LoadCharacter(first.CharacterKey));

        // In this list the comma stands before each key, unlike the users' list where it follows.
        // Removing the first key must take its own comma with it and leave one.
        Assert.Equal("," + second.CharacterKey, prefs.GetString("CHARACTERS"));
        Assert.False(prefs.HasKey("CHARACTER_" + first.CharacterKey));
        Assert.False(prefs.HasKey("CharacterIndex_" + first.CharacterKey));
        // An unknown key yields a record with an empty name, not null, so callers can test the
        // name.
        Assert.Equal("", w.LoadCharacter(first.CharacterKey).PlayerName);
        Assert.Equal(["Bo"], w.LoadAllCharacters().Select(c => c.PlayerName));
    }

    [Fact]
    public void A_character_key_already_taken_is_not_overwritten()
    {
        var save = SaveFixtures.NewSave(out _, out var prefs);
        Assert.True(save.SaveCharacter(new CharacterSaveData { PlayerName = "Ana", CharacterKey = "K" }));
        // The key decides, not the name: the second record is refused although its name differs,
        // and the first stays stored.
        Assert.False(save.SaveCharacter(new CharacterSaveData { PlayerName = "Bo", CharacterKey = "K" }));
        Assert.Equal("Ana", prefs.GetString("CHARACTER_K"));
    }

    [Fact]
    public void A_user_registers_once()
    {
        var save = SaveFixtures.NewSave(out _, out var prefs);
        Assert.True(save.PlayersRegister("U7"));
        Assert.False(save.PlayersRegister("U7"));
        Assert.True(save.PlayersRegister("U8"));
        Assert.False(save.PlayersRegister(""));
        // U7 appears once although it was registered twice, and the refused empty identifier
        // leaves no stray comma.
        Assert.Equal("U7,U8,", prefs.GetString("PLAYERS"));
    }

    /// <summary>
    /// The reserved signs are separators elsewhere: _ divides the save key, ^ the fields of the
    /// state text, and | and , the item text. The last name has 25 letters, one more than the
    /// longest allowed name tested below.
    /// </summary>
    [Theory]
    [InlineData("", NameRules.Empty)]
    [InlineData("   ", NameRules.Empty)]
    [InlineData("Mara_2", NameRules.Reserved)]
    [InlineData("A^B", NameRules.Reserved)]
    [InlineData("A|B", NameRules.Reserved)]
    [InlineData("A,B", NameRules.Reserved)]
    [InlineData("Tab\there", NameRules.Control)]
    [InlineData("abcdefghijklmnopqrstuvwxy", NameRules.TooLong)]
    public void Names_that_would_break_keys_or_texts_are_refused_and_create_nothing(string name, string reason)
    {
        var save = SaveFixtures.NewSave(out var world, out var prefs);
        var (ok, why) = NameRules.Check(name);
        Assert.False(ok);
        Assert.Equal(reason, why);

        // CreateCharacter applies the rules itself, so a caller that skipped the check still
        // cannot store such a name; even the character list is not created.
        Assert.False(save.CreateCharacter(new CharacterSaveData { PlayerName = name }).IsSuccess);
        Assert.False(prefs.HasKey("CHARACTERS"));
        Assert.True(world.LogCapture.Contains("Character not created"));
    }

    /// <summary>
    /// Spaces, hyphens, digits and letters outside Latin are allowed, and 24 letters is still
    /// within the limit.
    /// </summary>
    [Theory]
    [InlineData("Mara")]
    [InlineData("灰烬行者")]
    [InlineData("abcdefghijklmnopqrstuvwx")]
    [InlineData("Old Joe-2")]
    public void Ordinary_names_are_allowed(string name) => Assert.True(NameRules.Check(name).ok);

    [Fact]
    public void A_missing_user_identifier_is_reported_then_taken_from_the_store_or_made_and_stored()
    {
        var save = SaveFixtures.NewSave(out var world, out var prefs);
        var account = world.FindObjectOfType<FakeAccount>()!;
        // The identifier is blanked before the first tick, because that is when the save component
        // looks for it.
        account.UserID = "";
        world.Tick(1.0 / 60);
        Assert.True(world.LogCapture.Contains("UID is not assigned"));
        Assert.NotEqual("", account.UserID);
        Assert.Equal(account.UserID, prefs.GetString("UID"));

        var made = account.UserID;
        account.UserID = "";
        // A second component in the same world finds the user blank again and must take the stored
        // identifier instead of making another, or the user would lose the saves keyed by the
        // first.
        new GameObject("save again").AddComponent<PlayerSave>();
        world.Tick(1.0 / 60);
        Assert.Equal(made, account.UserID);
    }

    [Fact]
    public void Without_a_game_manager_or_a_character_saving_and_loading_do_nothing()
    {
        var save = SaveFixtures.NewSave(out var world, out var prefs);
        save.SavePlayer(null);
        GameObject.Destroy(world.FindObjectOfType<FakeAccount>()!.GameObject);
        var character = SaveFixtures.NewCharacter();
        save.SavePlayer(character);
        save.LoadPlayer(character);
        // Not even the users' list may be written, and the empty inventory below shows that
        // loading stops before it hands out starter items.
        Assert.Equal(0, prefs.Count);
        Assert.Empty(character.Inventory!.Items);
        Assert.Equal("", save.GetPlayerSaveToText(character));
    }
}
