/*
 * Covers the text form of a player's state, in which eleven fields are joined by ^.
 * PlayerStateText parses and formats it, and PlayerSave uses it to store a received text, to apply
 * one to a character and to give out a stored record as text. A text is accepted whole or refused
 * whole, so the refusal cases check that neither the stored record nor the character has changed.
 */
using Ashfields.Game.Save;

namespace Ashfields.Game.Tests.Save;

public class PlayerStateTextTests
{
    /// <summary>
    /// In order: user, name, items, equipment, held index, position, level, food, water, health and
    /// character key. Items, equipment and position contain commas and | themselves, which is why ^
    /// divides the fields.
    /// </summary>
    const string Whole = "U1^Mara^KT1,|30,|-1,|0,^-1,3,^1^1.5,2,-3^level1^40^60^120^C1";

    /// <summary>
    /// Shares user, name and character key with Whole but differs in the other values, so a refused
    /// text that leaked through would show.
    /// </summary>
    static PlayerSaveData Stored => new()
    {
        UID = "U1",
        PlayerName = "Mara",
        CharacterKey = "C1",
        ItemData = "KT3,|5,|-1,|-1,",
        Position = "9,9,9",
        Food = 1,
        Water = 2,
        Health = 3,
    };

    [Fact]
    public void The_text_form_joins_the_eleven_fields_in_order_and_reads_back_the_same_record()
    {
        Assert.True(PlayerStateText.TryParse(Whole, out var record, out _));
        Assert.Equal(("U1", "Mara", "KT1,|30,|-1,|0,", "-1,3,", 1), (record!.UID, record.PlayerName, record.ItemData, record.EquipData, record.FPSItemIndex));
        Assert.Equal(("1.5,2,-3", "level1", (byte)40, (byte)60, (byte)120, "C1"), (record.Position, record.LevelName, record.Food, record.Water, record.Health, record.CharacterKey));
        Assert.Equal(Whole, PlayerStateText.Format(record));
    }

    /// <summary>
    /// Numbers must fit a byte, so 300 and -1 fail; a position needs three finite parts, so 1,2 and
    /// NaN fail although each part parses as a float.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("U1^Mara^KT1,|30,|-1,|0,^-1,3,^1^1.5,2,-3^level1^40^60^120")] // ten parts
    [InlineData("U1^Mara^KT1,|30,|-1,|0,^-1,3,^1^1.5,2,-3^level1^40^60^120^C1^extra")]
    [InlineData("U1^Mara^^^one^^level1^40^60^120^C1")]
    [InlineData("U1^Mara^^^1^^level1^forty^60^120^C1")]
    [InlineData("U1^Mara^^^1^^level1^40^60^300^C1")]
    [InlineData("U1^Mara^^^1^^level1^-1^60^120^C1")]
    [InlineData("U1^Mara^^^1^1,5;2^level1^40^60^120^C1")] // a position written in another culture
    [InlineData("U1^Mara^^^1^1,2^level1^40^60^120^C1")]
    [InlineData("U1^Mara^^^1^NaN,0,0^level1^40^60^120^C1")]
    [InlineData("U1^Ma_ra^^^1^^level1^40^60^120^C1")] // a name that would merge save keys
    public void A_short_or_malformed_text_is_refused_whole_and_the_stored_state_stays(string text)
    {
        var save = SaveFixtures.NewSave(out var world, out _);
        save.WriteData(Stored);
        var key = PlayerSave.SaveKeyOf("U1", "level1", "C1", "Mara");

        Assert.False(save.SaveToLocal(text));
        // The stored record named no level, yet it is found under the key for level1, the
        // fixture's active scene; the level itself reads back as empty.
        Assert.Equal(Stored with { LevelName = "" }, save.ReadData(key));
        Assert.True(world.LogCapture.Contains("Player state text refused"));

        var character = SaveFixtures.NewCharacter();
        Assert.False(save.ReceiveDataAndApply(text, character));
        Assert.Empty(character.Inventory!.Items);
    }

    [Fact]
    public void A_whole_text_is_stored_and_read_back_in_text_form()
    {
        var save = SaveFixtures.NewSave(out _, out _);
        Assert.True(save.SaveToLocal(Whole));
        Assert.Equal(Whole, save.GetDataFromLocal(PlayerSave.SaveKeyOf("U1", "level1", "C1", "Mara")));
    }

    [Fact]
    public void A_received_whole_text_is_applied_to_the_character()
    {
        var save = SaveFixtures.NewSave(out _, out _);
        var character = SaveFixtures.NewCharacter();
        Assert.True(save.ReceiveDataAndApply(Whole, character));
        Assert.Equal((byte)120, character.HP);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 2f, -3f), character.Transform.Position);
    }
}
