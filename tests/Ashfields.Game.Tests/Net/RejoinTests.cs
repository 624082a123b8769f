using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Items;
using Ashfields.Game.Living;
using Ashfields.Game.Player;
using Ashfields.Game.Save;
using Ashfields.Game.Tests.Combat;

namespace Ashfields.Game.Tests.Net;

/// <summary>
/// A player who keeps its own save leaves the real level and comes back: the host's copy of its character,
/// the one that counts, takes the saved place, pack, food and water, and takes them only once.
/// </summary>
public sealed class RejoinTests : IDisposable
{
    readonly LevelGame game = new("rejoin");
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;

    public RejoinTests()
    {
        (rig, host) = (game.Rig, game.Host);
        ann = game.Join("Ann");
    }

    public void Dispose() => game.Dispose();

    CharacterSystem OnHost() => host.All<CharacterSystem>().Single(c => c.IsAlive() && c.Owner is { IsLocal: false });

    static string Items(CharacterSystem character) => character.GetComponent<CharacterInventory>()!.GetItemDataText();

    static CharacterLiving Living(CharacterSystem character) => character.GetComponent<CharacterLiving>()!;

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void A_player_back_with_its_own_save_stands_where_it_saved_with_its_pack_on_the_hosts_copy_too()
    {
        Assert.False(ann.Do(() => ann.World.FindObjectOfType<PlayerManager>()!.SaveToServer), "this player keeps its own save");
        var first = OnHost();
        LevelPlay.Place(host, first, 24, -18);
        var saved = host.Do(() =>
        {
            Living(first).Hungry = 40;
            Living(first).Water = 30;
            return first.Transform.Position;
        });
        var own = LevelPlay.Own(ann);
        rig.PumpUntil(() => Flat(own.Transform.Position, saved) < 0.5f, "Ann's character where the host put it");
        // the pack Ann keeps in her own save, which the host's copy has never had
        string pack = ann.Do(() =>
        {
            own.GetComponent<CharacterInventory>()!.AddItemByIndex(3, 5, 0);
            return Items(own);
        });
        Assert.NotEqual(pack, host.Do(() => Items(first)));
        rig.PumpUntil(() => ann.Do(() => Living(own).Hungry) < 50, "Ann's hunger as the host has it");
        Assert.True(PlayerStateText.TryParse(ann.Do(() => Drova.playerSave!.GetPlayerSaveToText(own)), out var record, out _));
        ann.Do(() => own.SaveCharacterData(saveToHost: false));

        ann.Do(ann.Network.StopClient);
        rig.PumpUntil(() => !host.All<CharacterSystem>().Any(c => c.IsAlive() && c.Owner is { IsLocal: false }), "Ann's character to leave the host");
        LevelPlay.Join(rig, host, ann);

        rig.PumpUntil(() => host.All<CharacterSystem>().Any(c => c.IsAlive() && c.Owner is { IsLocal: false } && host.Do(() => Items(c)) == pack),
            "the host's copy to take Ann's saved pack");
        var back = OnHost();
        Assert.True(Flat(host.Do(() => back.Transform.Position), saved) < 0.5f, $"the host has Ann at {back.Transform.Position}, she saved at {saved}");
        // hunger and thirst go on falling as the game runs: near what was saved, far from a fresh start's
        Assert.InRange(host.Do(() => Living(back).Hungry), record.Food - 2, (int)record.Food);
        Assert.InRange(host.Do(() => Living(back).Water), record.Water - 2, (int)record.Water);
        Assert.True(host.Logged("'Ann' is back as its own save had it"));

        // a second record for the same character is refused: the save is taken once, as the player comes back
        var mine = LevelPlay.Own(ann);
        ann.Do(() =>
        {
            var save = Drova.playerSave!;
            save.SaveToLocal(save.GetPlayerSaveToText(mine).Replace(pack, ""));
            mine.LoadCharacterData(saveToHost: false);
        });
        rig.PumpUntil(() => host.Logged("the character took its saved state already"), "the host to refuse the second record");
        Assert.Equal(pack, host.Do(() => Items(back)));
    }
}
