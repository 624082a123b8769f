/*
 * Checks that saved buildings survive the trip through text and back into a running level. The
 * first three tests work on WorldSaveText alone: parallel lists of identifiers, unique
 * identifiers, positions, rotations and data, matched by index. The last one writes such lists
 * into a host's preferences before the server starts, then follows the restored objects to a
 * joined client.
 */
using System.Globalization;
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Building;
using Ashfields.Game.Items;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Tests.Combat;
using Ashfields.Game.Tests.Core;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.WorldSave;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Building;

/// <summary>The world save's texts, and a level that puts its saved buildings back when the host starts it.</summary>
public sealed class WorldSaveTests
{
    /// <summary>
    /// Identifiers, unique identifiers and data end in commas, positions and rotations in bars, and
    /// entry n of each list belongs to the same object. A bad or missing position, an empty
    /// identifier or a repeated unique identifier drops that entry alone; a missing unique
    /// identifier, rotation or a bad data text does not. With positions "1,2|4,5,6|" the first
    /// entry lacks a number, so only KT29 is read.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string[], string> Saves => new()
    {
        // ids, unique ids, positions, rotations, data; the identifiers read back, and what the case is
        { "KT27,KT29,", "A-1-1,B-1-1,", "1,2,3|4,5,6|", "0,0,0,1|0,1,0,0|", ",,", ["KT27", "KT29"], "a save of two" },
        { "KT27,KT29,", "A-1-1,B-1-1,", "1,2,3|", "0,0,0,1|", "", ["KT27"], "fewer positions than identifiers" },
        { "KT27,KT29,", "A-1-1,B-1-1,", "1,2|4,5,6|", "", "", ["KT29"], "a position of two numbers" },
        { "KT27,KT29,", "A-1-1,B-1-1,", "1,x,3|4,5,6|", "", "", ["KT29"], "a position that is not a number" },
        { "KT27,KT29,", "A-1-1,B-1-1,", "1,NaN,3|4,5,6|", "", "", ["KT29"], "a position that is no finite number" },
        { "KT27,KT29,", "A-1-1,A-1-1,", "1,2,3|4,5,6|", "", "", ["KT27"], "one unique identifier twice" },
        { ",KT29,", ",B-1-1,", "1,2,3|4,5,6|", "", "", ["KT29"], "an empty identifier" },
        { "", "", "", "", "", [], "nothing saved" },
        { "KT27,", "", "1,2,3|", "", "%zz,", ["KT27"], "a state text that does not unescape" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_save_reads_back_tolerantly_skipping_only_the_entries_it_cannot_read(string ids, string uids, string positions, string rotations, string data, string[] read, string what)
    {
        var objects = WorldSaveText.Read(ids, uids, positions, rotations, data);
        // SequenceEqual also holds the surviving entries to their saved order.
        Assert.True(read.SequenceEqual(objects.Select(o => o.ItemID)), what);
    }

    [Fact]
    public void A_bad_rotation_reads_as_no_turn_and_a_good_one_comes_back_normalised()
    {
        // Both unique identifiers are empty here, yet both objects are read, so empty ones do not
        // count as duplicates. The second rotation has length 2 and comes back as 0,1,0,0.
        var objects = WorldSaveText.Read("KT27,KT29,", ",,", "1,2,3|4,5,6|", "0,0,x,1|0,2,0,0|", "");
        Assert.Equal(Quaternion.Identity, objects[0].Rotation);
        Assert.Equal(new Quaternion(0, 1, 0, 0), objects[1].Rotation);
    }

    [Fact]
    public void A_save_is_written_in_the_invariant_culture_and_reads_back_exactly_whatever_the_machines_language()
    {
        var world = TestKit.NewWorld();
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes decimals with a comma, which is also the separator between
            // coordinates: -11.125 written that way would split into two numbers.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var text = new WorldSaveText();
            // 1e-3 has no exact binary form, so the equality below holds only if the text carries
            // enough digits to restore the same float.
            var at = new Vector3(-11.125f, 3.0625f, 1e-3f);
            var turn = Quaternion.Normalize(new Quaternion(0, 0.38268343f, 0, 0.9238795f));
            var (objects, changed, again) = world.Do(() =>
            {
                var go = new GameObject("Box");
                go.Transform.Position = at;
                go.Transform.Rotation = turn;
                var placed = go.AddComponent<ObjectPlacing>();
                placed.Setup("KT34", "");
                // The contents text is itself full of commas and bars, the separators of the save,
                // and must come back unbroken as one entry.
                placed.SetItemData("KT8,|3,|-1,|-1,");
                IReadOnlyList<ObjectPlacing> list = [placed];
                // Write returns whether the texts changed: true for the first call, false for the
                // second with the same list.
                return (list, text.Write(list), text.Write(list));
            });
            Assert.True(changed);
            Assert.False(again);
            Assert.DoesNotContain(";", text.Positions);
            var read = WorldSaveText.Read(text.Ids, text.Uids, text.Positions, text.Rotations, text.Data).Single();
            Assert.Equal(("KT34", objects[0].ItemUID, at, "KT8,|3,|-1,|-1,"), (read.ItemID, read.ItemUID, read.Position, read.ItemData));
            // The rotation is compared by dot product because normalising on reading may shift its
            // last digits.
            Assert.True(Quaternion.Dot(turn, read.Rotation) > 0.99999f);
        }
        finally
        {
            // The culture outlives the test on its thread, so it is put back even when an
            // assertion fails.
            CultureInfo.CurrentCulture = before;
            world.Dispose();
        }
    }

    [Fact]
    public void The_host_puts_the_saved_buildings_and_a_boxs_contents_back_at_level_start_and_a_client_sees_them()
    {
        var logs = Directory.CreateTempSubdirectory("ashfields-save-").FullName;
        using var rig = new GameNetRig { StandIn = false, Scene = AshfieldsLevel.Build };
        try
        {
            var host = rig.NewPeer("host", "", "");
            LevelPeers.Prepare(host, logs);
            var site = AshfieldsLevel.BuildingSites[1];
            const string scene = AshfieldsLevel.SceneName;
            host.Do(() =>
            {
                // The keys are the scene's name plus a suffix, and they must be filled before
                // StartServer because the level restores its buildings as it starts.
                Prefs.SetString(scene + SceneSave.IdKey, "KT27,KT34,KT29,");
                Prefs.SetString(scene + SceneSave.UidKey, "F-1-1,B-1-1,W-1-1,");
                // The third position has only two numbers, so KT29 is to be skipped and two of the
                // three buildings remain. The site's Y is used as the world's Z.
                Prefs.SetString(scene + SceneSave.PositionKey, string.Create(CultureInfo.InvariantCulture, $"{site.X},30,{site.Y}|{site.X + 1},30.4,{site.Y}|1,2|"));
                Prefs.SetString(scene + SceneSave.RotationKey, "0,0,0,1|0,0,0,1|0,0,0,1|");
                // Escaping hides the commas inside the box's contents from the list's own commas.
                // The empty texts around it keep the contents at index 1, beside KT34.
                Prefs.SetString(scene + SceneSave.DataKey, "," + Uri.EscapeDataString("KT36,|2,|-1,|-1,") + ",,");
            });
            Assert.True(host.Do(host.Network.StartServer), "the host did not start");
            rig.PumpUntil(() => host.All<ObjectPlacing>().Count == 2, "the saved buildings on the host");
            // Entries are counted from zero in the log, so the third one is entry 2.
            Assert.True(host.Logged("entry 2 (KT29): its position is not three numbers"));

            var bob = rig.NewPeer("Bob", "Bob", "");
            LevelPeers.Prepare(bob, logs);
            // Bob's own preferences name a different building. Seeing the host's two objects shows
            // that his level did not build from his own save.
            bob.Do(() => Prefs.SetString(scene + SceneSave.IdKey, "KT30,"));
            LevelPlay.Join(rig, host, bob);
            rig.PumpUntil(() => bob.All<ObjectPlacing>().Count == 2, "the saved buildings on Bob's screen");
            var box = bob.All<ObjectPlacing>().Single(p => p.ItemID == "KT34");
            Assert.Equal("B-1-1", box.ItemUID);
            // The 2 comes from the second bar-separated field of the saved contents and has to
            // pass from preferences through the host's inventory to Bob's.
            rig.PumpUntil(() => box.GetComponent<CharacterInventory>()!.Items.Any(s => s.Item?.ItemID == "KT36" && s.Num == 2), "the box's meat on Bob's screen");

            // a client's level never clears the save, even when its level would start empty
            bob.Do(() =>
            {
                var save = bob.World.FindObjectOfType<SceneSave>()!;
                // Both conditions for clearing are forced on the client, and the check below still
                // expects his text KT30 to be there.
                save.ClearEveryplay = true;
                save.LevelIsLoaded();
            });
            Assert.Equal("KT30,", bob.Do(() => Prefs.GetString(scene + SceneSave.IdKey)));
            Assert.Equal(2, host.All<ObjectPlacing>().Count);
        }
        finally
        {
            // The peers are shut down before the directory they were prepared with is deleted. The
            // using declaration disposes the rig once more on the way out, so Dispose has to bear
            // a second call.
            rig.Dispose();
            Directory.Delete(logs, recursive: true);
        }
    }
}
