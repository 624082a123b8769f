using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Economy;
using Ashfields.Game.Hud.InGame;
using Ashfields.Game.Player;
using Ashfields.Game.Rewards;
using Ashfields.Game.Tests.Combat;
using Ashfields.Game.Tests.Net;

using static Ashfields.Game.Tests.Combat.LevelPlay;

namespace Ashfields.Game.Tests.Player;

/// <summary>
/// Ann dies in the real level, with Bob playing beside her, and comes back by each way the game offers,
/// as a client of a host without a player of its own or as the host that plays: her one character lives
/// again on every peer, no second one is made and no dead one is left lying, and Bob plays on untouched.
/// </summary>
public sealed class RespawnOverTheNetworkTests : IDisposable
{
    LevelGame? game;
    GameNetRig rig = null!;
    GamePeer host = null!;
    GamePeer ann = null!;
    GamePeer bob = null!;
    CharacterSystem annsOwn = null!;
    CharacterSystem annOnHost = null!;
    CharacterSystem bobOnHost = null!;

    void Start(bool annHosts)
    {
        game = new LevelGame("respawn", hostPlayer: annHosts ? "Ann" : "");
        (rig, host) = (game.Rig, game.Host);
        ann = annHosts ? host : game.Join("Ann");
        bob = game.Join("Bob");
        annsOwn = Own(ann);
        annOnHost = CopyOf(host, annsOwn);
        bobOnHost = CopyOf(host, Own(bob));
        Place(host, annOnHost, 20, -30);
        Place(host, bobOnHost, 24, -30);
        rig.PumpUntil(() => Near(annsOwn, annOnHost) && Near(CopyOf(bob, bobOnHost), bobOnHost), "Ann and Bob placed");
    }

    GamePeer[] Peers => ann == host ? [host, bob] : [host, ann, bob];

    public void Dispose() => game?.Dispose();

    public enum Way { ReviveForGold, PlainRespawn, Retry }

    static AfterDeadHUD AfterDeath(GamePeer peer) => peer.Do(() => Drova.Hud!.FindPage(PlayerHUDCanvas.AfterDeadPage)!.GetComponent<AfterDeadHUD>()!);

    static bool Opened(GamePeer peer, string page) => peer.Do(() => Drova.Hud!.IsPanelOpened(page));

    /// <summary>The players' characters this peer holds, by user name, with whether each lives and shows its body.</summary>
    static List<(string User, bool Alive, bool Shown)> Players(GamePeer peer) => peer.Do(() => peer.World.FindObjectsOfType<CharacterSystem>()
        .Where(c => !c.IsCreature)
        .Select(c => (c.UserName, c.IsAlive, c.Transform.Children.All(part => part.GameObject.ActiveSelf)))
        .OrderBy(c => c.UserName, StringComparer.Ordinal)
        .ToList());

    [Theory]
    [InlineData(Way.ReviveForGold, false)]
    [InlineData(Way.PlainRespawn, false)]
    [InlineData(Way.Retry, false)]
    [InlineData(Way.ReviveForGold, true)]
    [InlineData(Way.PlainRespawn, true)]
    [InlineData(Way.Retry, true)]
    public void Ann_comes_back_as_her_one_character_on_every_peer_and_leaves_no_body_behind(Way way, bool annHosts)
    {
        Start(annHosts);
        int byBob = host.Do(() => bobOnHost.NetID);
        host.Do(() => annOnHost.ApplyDamage(byte.MaxValue, Vector3.UnitX, byBob, 0));
        rig.PumpUntil(() => Opened(ann, PlayerManager.AfterDeadPage), "Ann's after-death page");
        Assert.All(Peers, p => Assert.Contains(("Ann", false, false), Players(p)));

        switch (way)
        {
            case Way.ReviveForGold:
                ann.Do(() => GoldWallet.Add(AfterDeadHUD.ReviveCost));
                ann.Do(() => AfterDeath(ann).ImmediateResurrection());
                break;
            case Way.PlainRespawn:
                ann.Do(() => AfterDeath(ann).ReSpawn());
                break;
            case Way.Retry:
                // nobody revives her in time: the game is over, and she plays the level again
                rig.PumpUntil(() => Opened(ann, PlayerManager.GameOverPage), "Ann's game-over page", maxFrames: 1200);
                ann.Do(() => ann.World.FindObjectOfType<OverPanel>(includeInactive: true)!.RetryClick());
                break;
        }
        rig.PumpUntil(() => Peers.All(p => CopyOf(p, annsOwn).IsAlive), "Ann alive on every peer");
        rig.Settle(60);

        foreach (var peer in Peers)
        {
            Assert.Equal([("Ann", true, true), ("Bob", true, true)], Players(peer));
        }
        Assert.Same(annsOwn, Own(ann));
        Assert.False(Opened(ann, PlayerManager.AfterDeadPage));
        Assert.False(Opened(ann, PlayerManager.GameOverPage));
    }
}
