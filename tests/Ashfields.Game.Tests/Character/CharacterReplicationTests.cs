/*
 * Runs a host and one client over a loopback connection and checks what each peer sees of the
 * other's characters: movement reports, speed limits, chat, saves, body states and the player's
 * camera. The constructor gives both worlds the same templates and level, and Spawn returns the
 * host's and the client's copy of one character. Tests change a copy inside its own peer's Do,
 * pump frames so that messages travel, and compare the copies. Most host checks guard against an
 * owner that sends whatever it likes through ProbeCharacter.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Physics;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Character;
using Ashfields.Game.Core;
using Ashfields.Game.Equipment;
using Ashfields.Game.Equipping;
using Ashfields.Game.Items;
using Ashfields.Game.Save;
using Ashfields.Game.Scenes.Templates;
using Ashfields.Net;
using Ashfields.Net.Tests.Support;

namespace Ashfields.Game.Tests.Character;

/// <summary>A character whose commands a test can send as its peer would, past the character's own methods.</summary>
public sealed class ProbeCharacter : CharacterSystem
{
    /// <summary>
    /// Goes straight to the command, so a test can send any position at any moment whatever the
    /// transform or the send rate says.
    /// </summary>
    public void SendTransform(Vector3 position, float heading) => SendCmdUpdateTransform(position, heading);

    public void SendSaveData(string text) => SendCmdSaveCharacterData(text);

    public void AskSaveData(string key) => SendCmdGetSaveData(key);

    /// <summary>The speed last given to the walk animation.</summary>
    public float AnimatedSpeed { get; private set; }

    /// <summary>
    /// Records the speed instead of animating, which lets a test read how fast a copy believes it
    /// is walking.
    /// </summary>
    public override void PlayMoveAnimation(float magnitude) => AnimatedSpeed = magnitude;
}

/// <summary>The chat log of a level: keeps the lines relayed to it.</summary>
public sealed class ChatLines : Behaviour, IChatLines
{
    public List<string> Lines { get; } = [];

    public void AddLog(string text) => Lines.Add(text);
}

public sealed class CharacterReplicationTests : IDisposable
{
    const string Probe = "Probe";
    readonly LoopbackRig rig = new();
    readonly NetWorld host;
    readonly NetWorld client;

    public CharacterReplicationTests()
    {
        // Has to be set before StartHost and JoinClient, since the peers' worlds need the
        // templates and the level before anything is spawned.
        rig.Prepare = world =>
        {
            // Each prepared world gets its own store in memory, so saves neither reach the
            // machine's preferences nor pass from one peer to the other.
            world.SetService<IPreferenceStore>(new MemoryPreferenceStore());
            var t = GameObject.CreateTemplate(Probe);
            t.Tag = CharacterSystem.PlayerTag;
            t.AddComponent<NetworkIdentity>();
            t.AddComponent<CharacterController>();
            t.AddComponent<CharacterMotor>();
            t.AddComponent<CharacterInventory>();
            t.AddComponent<ProbeCharacter>();
            world.RegisterTemplate(Probe, t);
            PlayerTemplate.Register(world);
            world.Scenes.Register("level", _ =>
            {
                // The floor's top is at height 0 and it is 200 wide, so even a character sent to x
                // = 80 still has ground under it.
                var floor = new GameObject("floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
                new GameObject("chat").AddComponent<ChatLines>();
                new GameObject("save").AddComponent<PlayerSave>();
            });
        };
        host = rig.StartHost(m => m.OnlineScene = "level");
        host.Do(() =>
        {
            host.Manager.RegisterSpawnable(Probe);
            host.Manager.RegisterSpawnable(PlayerTemplate.Name);
        });
        // The client needs the same names registered to build its copies of what the host spawns.
        client = rig.JoinClient(host, m =>
        {
            m.RegisterSpawnable(Probe);
            m.RegisterSpawnable(PlayerTemplate.Name);
        });
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Picks the first connection that is not the host's own, which is unambiguous because only one
    /// client joins.
    /// </summary>
    NetworkConnection ClientOnHost => host.Manager.Connections.First(c => !c.IsLocal);

    /// <summary>Spawns a character (owned by the client, by the host's own client, or by nobody) and waits until both peers have it.</summary>
    (T OnHost, T OnClient) Spawn<T>(string template, string owner, Vector3 at = default) where T : CharacterSystem
    {
        var onHost = host.Do(() =>
        {
            var go = host.World.Instantiate(template, at)!;
            // Any text other than "client" or "host" yields no connection, and the character then
            // belongs to the host as a creature; the tests write "nobody".
            var conn = owner switch
            {
                "client" => ClientOnHost,
                "host" => host.Manager.ClientConnection,
                _ => null,
            };
            if (conn != null)
            {
                // Set before Spawn, so the number is already in place when the character goes out
                // to the client.
                go.GetComponent<T>()!.NetID = conn.Id; // the host numbers a player's character, as a spawn request does
            }
            host.Manager.Spawn(go, conn);
            return go.GetComponent<T>()!;
        });
        // The copies are matched by network id. The extra settling afterwards lets the first state
        // arrive and movement calm down before a test takes its starting values.
        rig.PumpUntil(() => client.Find<T>(onHost.NetId) != null, "the character on the client");
        rig.Settle();
        return (onHost, client.Find<T>(onHost.NetId)!);
    }

    /// <summary>
    /// Counts as a difference, so reports sent while spawning do not matter. The counter is read on
    /// the peer that sends.
    /// </summary>
    static int SendsDuring(NetWorld peer, CharacterSystem character, int frames, LoopbackRig rig)
    {
        int before = peer.Do(() => character.TransformSends);
        rig.Pump(frames);
        return peer.Do(() => character.TransformSends) - before;
    }

    [Fact]
    public void A_player_reports_its_transform_five_times_a_second_and_an_unseen_creature_once()
    {
        var (_, mine) = Spawn<ProbeCharacter>(Probe, "client");
        var (creature, _) = Spawn<ProbeCharacter>(Probe, "nobody");

        // The rig runs sixty frames a second, so 120 frames are two seconds: ten reports at five a
        // second, or nine if the window starts just after one.
        Assert.InRange(SendsDuring(client, mine, 120, rig), 9, 10);
        Assert.InRange(SendsDuring(host, creature, 120, rig), 2, 2);
        // Being seen is what raises the creature from one report a second to the player's five.
        host.Do(() => creature.isSeeAround = true);
        Assert.InRange(SendsDuring(host, creature, 120, rig), 9, 10);
    }

    [Fact]
    public void The_other_peers_follow_a_walking_player_smoothly_and_settle_where_it_stopped()
    {
        var (onHost, mine) = Spawn<ProbeCharacter>(Probe, "client");
        float largestStep = 0f;
        for (int i = 0; i < 90; i++)
        {
            client.Do(() =>
            {
                // Two units a second in steps of one frame: 90 frames make 3 units, and the last
                // turn is 89 degrees.
                mine.Transform.Position += new Vector3(2f / 60f, 0, 0);
                mine.Transform.Rotation = Engine.Mathematics.Rotation.Euler(0, i, 0);
            });
            var before = onHost.Transform.Position;
            rig.Pump(1);
            // At five reports a second the owner moves 0.4 between two of them. A copy that
            // snapped to each report would jump that far, so the limit of 0.3 below proves
            // smoothing.
            largestStep = MathF.Max(largestStep, Vector3.Distance(before, onHost.Transform.Position));
            // Measured while the owner is still walking and the copy has had over a second to
            // reach an even speed.
            if (i == 80)
            {
                Assert.InRange(onHost.AnimatedSpeed, 1.5f, 2.5f); // the copy walks at the owner's 2 units a second
            }
        }
        rig.Settle(90);

        var target = client.Do(() => mine.Transform.Position);
        Assert.InRange(target.X, 2.9f, 3.1f);
        Assert.True(Vector3.Distance(onHost.Transform.Position, target) < 0.05f, $"host copy at {onHost.Transform.Position}, owner at {target}");
        Assert.Equal(89f, onHost.Heading, 0);
        Assert.True(largestStep < 0.3f, $"the host copy jumped {largestStep} in one frame");
    }

    [Fact]
    public void A_creature_the_host_steers_walks_to_its_target_and_the_clients_follow_it()
    {
        var (onHost, onClient) = Spawn<ProbeCharacter>(Probe, "nobody");
        host.Do(() =>
        {
            onHost.isServerControl = true;
            onHost.isSeeAround = true;
        });
        for (int i = 0; i < 240; i++)
        {
            // The target is given anew each frame, as a steering script would do, for four seconds
            // in all.
            host.Do(() => onHost.MoveToPosition(new Vector3(3, 0, 0)));
            rig.Pump(1);
        }
        rig.Settle(60);

        Assert.True(onClient.IsCreature);
        // The client's motor must be off, or it would work against the positions the host reports.
        Assert.False(onClient.Motor!.Enabled);
        // The creature may stop a little short of its target at 3, but must hardly pass it.
        Assert.InRange(onHost.Transform.Position.X, 2f, 3.05f);
        Assert.InRange(onHost.Heading, 80f, 100f); // turned to face its way
        Assert.True(Vector3.Distance(onClient.Transform.Position, onHost.Transform.Position) < 0.1f, $"{onClient.Transform.Position} vs {onHost.Transform.Position}");
    }

    [Fact]
    public void Only_the_owner_moves_a_character_forged_reports_are_refused()
    {
        var (onHost, onClient) = Spawn<ProbeCharacter>(Probe, "client");
        var start = onHost.positionSync;

        // the host's own player reaching for the client's character
        host.Do(() => onHost.SendTransform(new Vector3(2, 0, 0), 90f));
        // The refused command needs time to arrive; checking at once would pass even if the host
        // accepted it.
        rig.Settle();
        Assert.Equal(start, onHost.positionSync);
        Assert.True(host.Logged($"CmdUpdateTransform on '{onHost.Name}' refused"));

        // the owner itself: its small step is taken
        client.Do(() => onClient.Transform.SetPositionAndRotation(new Vector3(1, 0, 0), Engine.Mathematics.Rotation.Euler(0, 90, 0)));
        rig.Settle();
        // The step of 1 is within what the host allows, so it is taken in full, along with the
        // heading.
        Assert.Equal(1f, onHost.positionSync.X, 3);
        Assert.Equal(90f, onHost.rotationYSync, 2);
    }

    [Fact]
    public void A_teleport_sized_report_from_the_owner_is_refused()
    {
        var (onHost, onClient) = Spawn<ProbeCharacter>(Probe, "client");
        // Only the owner's transform is changed here. The character's regular report carries the
        // jump to the host, which answers by putting the owner back.
        client.Do(() => onClient.Transform.Position = new Vector3(80, 0, 0));
        rig.Settle();
        Assert.True(onHost.positionSync.X < 1f);
        Assert.True(onHost.RefusedTransforms >= 1);
        Assert.True(onClient.Transform.Position.X < 1f, $"the owner was left at {onClient.Transform.Position}"); // put back
        Assert.True(host.Logged($"Transform of '{onHost.Name}' refused"));
    }

    /// <summary>
    /// The burst claims 140 m in a single frame; the steady case claims 180 m in three seconds, or
    /// 60 m/s. One tests the size of the allowance, the other how fast it refills.
    /// </summary>
    [Theory]
    [InlineData(100, 1.4f, 1)] // a burst: a hundred reports in one frame
    [InlineData(1, 1f, 180)] // steady: a metre every frame for three seconds
    public void Teleports_move_the_character_no_faster_than_it_runs_and_put_the_owner_back(int perFrame, float spacing, int frames)
    {
        var (onHost, onClient) = Spawn<ProbeCharacter>(Probe, "client");
        client.Do(() => onClient.SendRate = 0f); // only the test's reports reach the host
        rig.Settle();
        // The host's clock is read before the first report, so the elapsed time covers the whole
        // period in which movement could be granted.
        double started = host.Do(() => host.World.Clock.Time);
        var start = host.Do(() => onHost.positionSync);
        int n = 0;
        for (int f = 0; f < frames; f++)
        {
            client.Do(() =>
            {
                for (int i = 0; i < perFrame; i++)
                {
                    // The counter runs on across frames, so each report lies one spacing beyond
                    // the last instead of starting over.
                    onClient.SendTransform(start + new Vector3(spacing * ++n, 0, 0), 0f);
                }
            });
            rig.Pump(1);
        }
        rig.PumpUntil(() => onHost.RefusedTransforms > 0, "a report to be refused");
        rig.Settle();

        double elapsed = host.Do(() => host.World.Clock.Time) - started;
        // The limit is 6 times 1.5, or 9 m/s, plus half a second of that and a metre, 4.5 + 1 =
        // 5.5. Over four seconds that allows 41.5 m, far less than either case reports.
        float moved = host.Do(() => onHost.positionSync.X - start.X);
        // top speed 6 with the tolerance of 1.5, plus the burst of half a second and a metre
        Assert.True(moved <= 9f * elapsed + 5.5f, $"moved {moved} in {elapsed:0.##} s of {spacing * n} reported");
        // The test sends positions without moving the owner's own transform, so it can only have
        // advanced because the host put it there.
        Assert.True(client.Do(() => onClient.Transform.Position.X) > start.X + 1f, "the owner was not put back where the host has it");
    }

    [Fact]
    public void An_owner_whose_reports_arrive_in_bunches_is_trailed_and_never_put_back()
    {
        var (onHost, onClient) = Spawn<ProbeCharacter>(Probe, "client");
        client.Do(() => onClient.SendRate = 0f); // the test delivers the owner's reports itself
        rig.Settle();
        var at = host.Do(() => onHost.positionSync);
        for (int round = 0; round < 6; round++)
        {
            rig.Pump(60); // a second with nothing delivered
            client.Do(() =>
            {
                // a second of running at top speed, reported by an owner at three frames a second
                for (int i = 0; i < 3; i++)
                {
                    // Three steps of 2 make 6 m per bunch, one second at top speed. That is more
                    // than the 5.5 m the host grants at once, so it has to trail behind and catch
                    // up rather than refuse.
                    at.X += 2f;
                    // The owner really stands where it reports, so a correction from the host
                    // would show as a change in this position.
                    onClient.Transform.Position = at;
                    onClient.SendTransform(at, 0f);
                }
            });
        }
        // Regular reports resume so that the host hears the final position again and can close the
        // remaining gap.
        client.Do(() => onClient.SendRate = 5f); // standing still now, reporting as usual
        rig.PumpUntil(() => MathF.Abs(host.Do(() => onHost.positionSync.X) - at.X) < 0.01f, "the host to catch up with the owner");
        Assert.Equal(0, onHost.RefusedTransforms);
        // The owner ends at the last position the test set, 36 m from its start, with no
        // correction on the way.
        Assert.Equal(at.X, client.Do(() => onClient.Transform.Position.X), 3); // never put back
    }

    [Fact]
    public void The_host_names_the_sender_escapes_markup_and_limits_the_rate_of_chat()
    {
        var (onHost, onClient) = Spawn<ProbeCharacter>(Probe, "client");
        // The name is set on the host, because the prefix of a relayed line comes from there and
        // not from the typed text.
        host.Do(() => onHost.UserName = "Ana");
        rig.Settle();
        for (int i = 0; i < 7; i++)
        {
            client.Do(() => onClient.SendChat(i == 0 ? "<color=red>Bob</color>: hi" : "line " + i));
        }
        // One character over the limit, sent after the seven ordinary messages.
        client.Do(() => onClient.SendChat(new string('x', ChatGate.MaxLength + 1)));
        rig.Settle();

        var lines = client.Do(() => client.World.FindObjectOfType<ChatLines>()!.Lines);
        // Eight messages were sent and only the first five, numbered 0 to 4, get through.
        Assert.Equal(5, lines.Count);
        // the host's own prefix in the relayed form, the typed markup shown as typed, no line break added twice
        Assert.Equal("<color=yellow>Ana : </color>＜color=red>Bob＜/color>: hi", lines[0]);
        // The host's log has to hold the same lines in the same order, so both peers show one
        // conversation.
        Assert.Equal(host.Do(() => host.World.FindObjectOfType<ChatLines>()!.Lines), lines);
        Assert.True(host.Logged("more than 5 messages in 10 seconds"));
    }

    [Fact]
    public void Saves_and_loads_reach_only_the_senders_own_record()
    {
        var (onHost, onClient) = Spawn<ProbeCharacter>(Probe, "client");
        PlayerSave save = null!;
        host.Do(() =>
        {
            save = host.World.FindObjectOfType<PlayerSave>()!;
            Drova.playerSave = save;
            // The host's own idea of who the sender is. These values, not those in an arriving
            // save, decide which record is written or read.
            onHost.UserID = "ua";
            onHost.UserName = "Ana";
            onHost.CharacterKey = "k1";
            // The two records differ in health and in X, 50 against 5, so any mix-up shows in the
            // checks below.
            save.WriteData(new PlayerSaveData { UID = "ub", PlayerName = "Bob", CharacterKey = "k2", Position = "50,0,0", Health = 90 });
            save.WriteData(new PlayerSaveData { UID = "ua", PlayerName = "Ana", CharacterKey = "k1", Position = "5,0,0", Health = 80 });
        });
        client.Do(() => Drova.playerSave = client.World.FindObjectOfType<PlayerSave>());
        rig.Settle();
        // The key combines user, scene, character key and name, so the test can address each
        // record on its own.
        string bobKey = PlayerSave.SaveKeyOf("ub", "level", "k2", "Bob");
        string anaKey = PlayerSave.SaveKeyOf("ua", "level", "k1", "Ana");

        // a save that claims to be Bob's is written as Ana's; a malformed one is refused whole
        var claim = PlayerStateText.Format(new PlayerSaveData { UID = "ub", PlayerName = "Bob", CharacterKey = "k2", Position = "1,2,3", Health = 7 });
        client.Do(() => onClient.SendSaveData(claim));
        // Sent after the well-formed claim, so a partial write would spoil the values that claim
        // has just stored.
        client.Do(() => onClient.SendSaveData("ua^Ana^^^0^9,9,9^level^1^1^1"));
        rig.Settle();
        host.Do(() =>
        {
            // Bob's record keeps its first values although the claim carried his name and key.
            Assert.Equal(90, save.ReadData(bobKey).Health);
            Assert.Equal("50,0,0", save.ReadData(bobKey).Position);
            // The claimed health of 7 lands in Ana's record, which also shows that the malformed
            // save changed nothing.
            Assert.Equal(7, save.ReadData(anaKey).Health);
            Assert.Equal("1,2,3", save.ReadData(anaKey).Position);
        });
        Assert.True(host.Logged($"Save of '{onHost.Name}' refused"));

        // asking for Bob's record brings back Ana's, and the host then places her where her save says
        host.Do(() => save.WriteData(new PlayerSaveData { UID = "ua", PlayerName = "Ana", CharacterKey = "k1", Position = "5,0,0", Health = 80 }));
        // The key names Bob's record, whose X is 50. Arriving near 5 instead shows that the host
        // ignored the key and used the sender's identity.
        client.Do(() => onClient.AskSaveData(bobKey));
        rig.PumpUntil(() => client.Do(() => onClient.Transform.Position.X) > 4f, "the owner's own record applied");
        rig.Settle();
        Assert.InRange(client.Do(() => onClient.Transform.Position.X), 4.9f, 5.1f);
        Assert.InRange(onHost.Transform.Position.X, 4.9f, 5.1f);
        // The host's synced position must move too; otherwise the owner's next reports would be
        // judged from her old place.
        Assert.Equal(5f, onHost.positionSync.X, 2);
    }

    [Fact]
    public void Sitting_on_the_ground_cycles_through_the_body_states_and_does_nothing_in_the_air()
    {
        var (onHost, onClient) = Spawn<CharacterSystem>(PlayerTemplate.Name, "client");
        var states = new List<byte>();
        for (int i = 0; i < 3; i++)
        {
            client.Do(onClient.Sit);
            rig.Settle();
            // Read after settling, so the value is the one that has been through the host.
            states.Add(onClient.MovementIndex);
        }
        // From standing at 0, three calls pass through both lower states and wrap back to
        // standing.
        Assert.Equal([1, 2, 0], states);
        Assert.Equal(0, onHost.MovementIndex);

        client.Do(() => onClient.Transform.Position = new Vector3(0, 5, 0));
        // Two frames are enough for the motor to notice that the ground is gone, and too few for
        // falling 5 m.
        rig.Pump(2);
        client.Do(onClient.Sit);
        rig.Settle();
        // The state was back at 0 before the character was lifted, so a call that took effect
        // would leave 1 here.
        Assert.Equal(0, onHost.MovementIndex);
    }

    [Fact]
    public void A_remote_character_in_a_seat_turns_with_its_reports_but_stays_in_the_seat()
    {
        var (onHost, onClient) = Spawn<ProbeCharacter>(Probe, "client");
        var seat = host.Do(() =>
        {
            var s = new GameObject("seat");
            s.Transform.Position = new Vector3(0, 1, 0);
            // Passing false keeps the local position, so the character is placed relative to the
            // seat, which is at height 1.
            onHost.Transform.SetParent(s.Transform, false);
            return s;
        });
        // Taken after parenting, since it is the place within the seat that must not change.
        var seated = onHost.Transform.LocalPosition;
        client.Do(() => onClient.Transform.SetPositionAndRotation(new Vector3(1, 0, 0), Engine.Mathematics.Rotation.Euler(0, 60, 0)));
        rig.Settle(60);
        Assert.Equal(seated, onHost.Transform.LocalPosition);
        Assert.Equal(60f, onHost.Heading, 0);
        // The host still records the reported position; only the visible transform is held by the
        // seat.
        Assert.Equal(1f, onHost.positionSync.X, 3);
        // A speed left over from the report would make the seated copy play its walk.
        Assert.Equal(Vector3.Zero, onHost.MoveVelocity);
        Assert.True(seat.IsAlive());
    }

    [Fact]
    public void The_player_template_sees_through_its_camera_only_on_its_owners_peer()
    {
        var (onHost, onClient) = Spawn<CharacterSystem>(PlayerTemplate.Name, "client");
        rig.Settle();
        // The camera sits on a child of the template and is looked up on each copy separately.
        Camera CameraOf(CharacterSystem c) => c.Transform.Find(PlayerTemplate.View)!.GameObject.GetComponent<Camera>()!;

        Assert.True(client.Do(() => onClient.IsMine));
        Assert.True(CameraOf(onClient).Enabled);
        // An enabled camera on the host's copy would draw the client's view on the host's screen.
        Assert.False(CameraOf(onHost).Enabled);
        Assert.Equal(Camera.MainCameraTag, CameraOf(onClient).GameObject.Tag);
        Assert.Same(onClient.GetComponent<CharacterInventory>(), onClient.inventory);
        var equipping = onClient.GetComponent<CharacterEquipping>()!;
        Assert.Equal(11, equipping.itemStickers.Length); // every kind but none, once
        Assert.Equal(equipping.itemStickers.Length, equipping.itemStickers.Select(s => s.equipType).Distinct().Count());
        // The first-person item socket must be the very object the equipping code uses, not
        // another sticker of the same kind.
        Assert.Same(onClient.Transform.FindDeep(PlayerTemplate.SocketName(EquipType.FPSItemView))!.GameObject.GetComponent<ItemSticker>(), equipping.FPSObject);
        // A scaled socket or parent would stretch whatever item is attached to it.
        Assert.All(equipping.itemStickers, s => Assert.Equal(Vector3.One, s.Transform.LossyScale));
        Assert.InRange(onClient.Transform.Position.Y, -0.01f, 0.05f); // standing on the floor
    }
}
