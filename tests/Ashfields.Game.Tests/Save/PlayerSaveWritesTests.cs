/*
 * Checks which preference entries a repeated character save touches and when they reach the disk.
 * PlayerSave writes into the store registered with the world, the store gathers changes, and a
 * separate Save call commits them. RecordingStore exposes the keys of each commit, while the
 * SQLite test opens a second store on the same folder to see only what was committed. The tests
 * swap the store in after SaveFixtures.NewSave, or use the in-memory one it supplies.
 */
using System.Numerics;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Save;

namespace Ashfields.Game.Tests.Save;

/// <summary>The character save every few seconds writes only what changed, and what it leaves stays whole.</summary>
public class PlayerSaveWritesTests
{
    /// <summary>Commits like the real store, and keeps the keys of the last commit.</summary>
    sealed class RecordingStore : PreferenceStoreBase
    {
        public List<string> LastCommit = [];

        public override void Save()
        {
            // The keys are copied before the journal is cleared, since clearing it would lose
            // them.
            LastCommit = [.. PendingChanges.Keys];
            ClearJournal();
        }
    }

    const string Key = "U1_level1_C1_Mara";

    [Fact]
    public void A_save_writes_only_the_fields_that_changed_and_reads_back_whole()
    {
        var save = SaveFixtures.NewSave(out var world, out _);
        var store = new RecordingStore();
        // Replaces the fixture's store after the save component exists, so the component has to
        // fetch the store from the world rather than hold on to an earlier one.
        world.SetService<IPreferenceStore>(store);
        var character = SaveFixtures.NewCharacter();
        character.Inventory!.SetupStarterItem();
        character.Transform.Position = new Vector3(1.5f, 2f, -3.25f);

        save.SavePlayer(character);
        store.Save();
        Assert.Equal(12, store.LastCommit.Count); // the users' list and the eleven fields

        save.SavePlayer(character);
        store.Save();
        // An identical second save leaves nothing pending, not even the users' list.
        Assert.Empty(store.LastCommit);

        character.Transform.Position = new Vector3(4f, 2f, -3.25f);
        save.SavePlayer(character);
        store.Save();
        Assert.Equal(["POS" + Key], store.LastCommit);

        character.Inventory.AddItemByIndex(3, 12, -1);
        character.Hungry = 41;
        save.SavePlayer(character);
        store.Save();
        // Sorted by ordinal value so the check does not depend on the order in which the journal
        // yields its keys.
        Assert.Equal(["FOOD" + Key, "ITEM_" + Key], store.LastCommit.Order(StringComparer.Ordinal));

        var read = save.ReadData(Key);
        // The record read back is pieced together from several commits: the position from the
        // third, items and food from the fourth, and water, health and level still from the first.
        Assert.Equal(("4,2,-3.25", "KT1,KT3,|30,12,|-1,-1,|0,-1,", (byte)41, (byte)100, (byte)250, "level1"),
            (read.Position, read.ItemData, read.Food, read.Water, read.Health, read.LevelName));
    }

    [Fact]
    public void A_stored_value_of_another_kind_is_written_over()
    {
        var save = SaveFixtures.NewSave(out _, out var prefs);
        // an older build wrote the food as text: the save must still put the number there
        prefs.SetString("FOOD" + Key, "40");
        var character = SaveFixtures.NewCharacter();
        // The number equals the stored text 40 on purpose: a change check that compared only the
        // printed values would find no difference and leave the text in place.
        character.Hungry = 40;

        save.SavePlayer(character);

        Assert.Equal(40, prefs.GetInt("FOOD" + Key, -1));
    }

    [Fact]
    public void A_character_at_a_position_that_is_not_a_number_keeps_its_last_save()
    {
        var save = SaveFixtures.NewSave(out var world, out var prefs);
        var character = SaveFixtures.NewCharacter();
        character.Transform.Position = new Vector3(1f, 2f, 3f);
        save.SavePlayer(character);

        character.Transform.Position = new Vector3(float.NaN, 2f, 3f);
        // Health changes along with the bad position, so the stored 250 below proves that the
        // whole save is skipped and not just the position field.
        character.HP = 7;
        save.SavePlayer(character);

        Assert.Equal("1,2,3", prefs.GetString("POS" + Key));
        Assert.Equal(250, prefs.GetInt("HEALTH" + Key));
        Assert.Equal(1, world.LogCapture.Count("Player state not saved: position"));
    }

    [Fact]
    public void A_save_cut_off_before_its_commit_leaves_the_last_save_whole_and_the_commit_brings_the_new_one_whole()
    {
        var folder = Directory.CreateTempSubdirectory("ashfields-save-").FullName;
        try
        {
            var save = SaveFixtures.NewSave(out var world, out _);
            // Declared inside the try block, so it is disposed before the finally block deletes
            // the folder it has open.
            using var store = new SqlitePreferenceStore(folder);
            world.SetService<IPreferenceStore>(store);
            var character = SaveFixtures.NewCharacter();
            character.Inventory!.SetupStarterItem();
            character.Transform.Position = new Vector3(1f, 2f, 3f);
            save.SavePlayer(character);
            store.Save();

            // the next save changes two fields; the process ends before the frame hands them over
            character.Transform.Position = new Vector3(7f, 2f, 3f);
            character.Inventory.AddItemByIndex(3, 12, -1);
            save.SavePlayer(character);
            // SavePlayer has already put both changes into the first store, but a reader on the
            // folder still gets the old position and the single slot.
            Assert.Equal(("1,2,3", "KT1,|30,|-1,|0,"), Stored(folder));

            store.SaveInBackground();
            store.Save();
            Assert.Equal(("7,2,3", "KT1,KT3,|30,12,|-1,-1,|0,-1,"), Stored(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The position and items on disk, as a process starting now reads them.</summary>
    static (string Position, string Items) Stored(string folder)
    {
        // A new store has no pending changes of the writer, so it shows only committed values.
        using var reader = new SqlitePreferenceStore(folder);
        return (reader.GetString("POS" + Key), reader.GetString("ITEM_" + Key));
    }
}
