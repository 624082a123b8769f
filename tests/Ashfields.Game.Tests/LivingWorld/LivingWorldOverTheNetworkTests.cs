/*
 * Plays the level with a host and one or two clients and checks that what one peer does shows up
 * on the others. The constructor brings Ann in before a test body runs, so Bob, where a test needs
 * him, joins later. A test acts through a player's own character or through the host's objects,
 * then pumps the rig until another peer's copy agrees, and asserts the rest. Each peer holds its
 * own objects, so a character or door has to be looked up again on the peer whose view is being
 * checked.
 */
using System.Numerics;
using Ashfields.Game.Character;
using Ashfields.Game.Combat;
using Ashfields.Game.Environment;
using Ashfields.Game.Interactables;
using Ashfields.Game.Player;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Tests.Combat;
using Ashfields.Game.Tests.Net;
using Ashfields.Game.Vehicles;
using Ashfields.Net;
using static Ashfields.Game.Tests.Combat.LevelPlay;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.LivingWorld;

/// <summary>
/// The real level on a host without a player of its own, with Ann joined: trees, doors and the car as
/// every peer sees them, a second client joining where needed.
/// </summary>
public sealed class LivingWorldOverTheNetworkTests : IDisposable
{
    /// <summary>
    /// The game owns the rig and the peers. The fields below are shortcuts into it, so disposing
    /// the game is the one clean-up step.
    /// </summary>
    readonly LevelGame game = new("world");
    readonly GameNetRig rig;
    readonly GamePeer host;
    readonly GamePeer ann;
    readonly CharacterSystem annsOwn;

    public LivingWorldOverTheNetworkTests()
    {
        (rig, host) = (game.Rig, game.Host);
        // Ann has to be in before her own character can be looked up, so the order of these two
        // lines matters.
        ann = Join("Ann");
        annsOwn = Own(ann);
    }

    public void Dispose() => game.Dispose();

    GamePeer Join(string userName) => game.Join(userName);

    /// <summary>
    /// The null check is suppressed, so if the peer has no such object the failure shows up at the
    /// first use of the result, not here.
    /// </summary>
    static T One<T>(GamePeer peer) where T : class => peer.Do(() => peer.World.FindObjectOfType<T>()!);

    static TerrainComponent Terrain(GamePeer peer) => One<TerrainComponent>(peer);

    /// <summary>Puts <paramref name="character"/> on the ground at <paramref name="at"/> by the host, and waits for its owner to stand there.</summary>
    void Place(CharacterSystem character, Vector3 at)
    {
        // The move is made on the host's copy and reaches the owner over the network. The height
        // passed in is replaced by the host's ground height plus 0.2, so callers need to get just
        // X and Z right.
        var onHost = CopyOf(host, character);
        host.Do(() => onHost.PlaceAt(at with { Y = Terrain(host).SampleWorldHeight(at) + 0.2f }));
        // Height is left out of the comparison because the character was put at the ground's
        // height, not at that of the requested point.
        rig.PumpUntil(() => Flat(character.Transform.Position - at).Length() < 0.3f, "the owner to stand where the host put it");
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Trees are compared by exact position and without regard to order. Two trees on one spot
    /// would collapse into one entry, so the counts checked below rely on distinct positions.
    /// </summary>
    static HashSet<Vector3> Standing(GamePeer peer) => peer.Do(() => Terrain(peer).Trees.Select(t => t.Position).ToHashSet());

    [Fact]
    public void A_tree_felled_on_the_host_is_gone_for_the_client_that_saw_it_and_for_one_that_joins_afterwards()
    {
        var trees = One<TreesManager>(host);
        int index = 7;
        // The position is read from the backup list before the cut, because afterwards the terrain
        // no longer holds the tree.
        var felled = host.Do(() => trees.treesBackup[index].Position);
        var annsFalls = new List<int>();
        // Ann's listener is attached before the first hit, so a fall announced twice, or under
        // another index, would show in the list.
        ann.Do(() => One<TreesManager>(ann).TreeRemoved += (i, _) => annsFalls.Add(i));
        host.Do(() =>
        {
            var at = trees.TreeWorldPosition(index);
            Assert.Equal(-1, trees.Cuttree(at, 50)); // the first hit only marks the tree
            // With the marking hit before and the felling hit after, these three make five hits of
            // 50. Cuttree answers -1 until the tree falls and then gives its index.
            for (int hit = 0; hit < 3; hit++)
            {
                Assert.Equal(-1, trees.Cuttree(at, 50));
            }
            Assert.Equal(index, trees.Cuttree(at, 50));
        });
        Assert.DoesNotContain(felled, Standing(host));
        rig.PumpUntil(() => !Standing(ann).Contains(felled), "Ann's terrain to lose the tree");
        Assert.Equal([index], annsFalls);
        Assert.Equal(LevelGround.TreeCount - 1, Standing(ann).Count);

        var bob = Join("Bob");
        // Bob joined after the fall, so he has to learn of it from the stored list. One felled
        // tree with index 7 reads "7,", with the comma after the last entry too.
        rig.PumpUntil(() => One<EnvironmentManager>(bob).TreesCutData == $"{index},", "Bob to hear of the felled tree");
        Assert.DoesNotContain(felled, Standing(bob));
        Assert.Equal(LevelGround.TreeCount - 1, Standing(bob).Count);
        // Comparing whole sets catches a wrong tree missing on Bob's side, which the count alone
        // would let through.
        Assert.Equal(Standing(host), Standing(bob));
    }

    [Fact]
    public void The_time_of_day_follows_the_host_on_every_client()
    {
        var hostDay = One<DayNightCycle>(host);
        host.Do(() => hostDay.Timer = 0.7f);
        var annsDay = One<DayNightCycle>(ann);
        // The clocks are compared within 0.01 and read afresh on each pass, so the test holds even
        // if the host's clock moves on while the value travels.
        rig.PumpUntil(() => MathF.Abs(annsDay.Timer - hostDay.Timer) < 0.01f, "Ann's clock to follow the host's");
    }

    [Fact]
    public void A_door_opened_by_one_client_is_open_for_the_other_and_a_player_out_of_reach_cannot_use_it()
    {
        var bob = Join("Bob");
        var bobsOwn = Own(bob);
        var door = host.Do(() => host.World.FindObjectsOfType<Door>().First());
        // The point is given in the door's own space and turned into world space, so it stays in
        // front of the door however the level has rotated it.
        var outside = host.Do(() => door.Transform.TransformPoint(new Vector3(0.6f, 0f, 1.6f)));
        Place(annsOwn, outside);
        Place(bobsOwn, outside + new Vector3(20, 0, 0));

        // Bob goes first, while the door is still closed, and aims straight at the leaf. His
        // distance of 20 units is then what keeps the door shut.
        UseWhatIsAt(bob, bobsOwn, LeafOf(bob, door));
        // There is no event to wait for when nothing should happen, so a few frames are given for
        // a wrong opening to arrive.
        rig.Settle(5);
        Assert.False(door.IsOpen);

        UseWhatIsAt(ann, annsOwn, LeafOf(ann, door));
        rig.PumpUntil(() => DoorOf(bob, door).IsOpen, "the door to open on Bob's screen");
        Assert.True(door.IsOpen);
        // The open flag comes first and the leaf swings after it. The exact comparison works only
        // if the swing ends on OpenAngle itself.
        rig.PumpUntil(() => DoorOf(bob, door).Angle == door.OpenAngle, "the door to swing open for Bob");

        // a second use within the cooldown does nothing; after it the door closes again
        UseWhatIsAt(ann, annsOwn, LeafOf(ann, door));
        rig.Settle(5);
        Assert.True(door.IsOpen);
    }

    /// <summary>
    /// The host's door object does not exist on a client, so the peer's own copy is found by the
    /// network id they share.
    /// </summary>
    static Door DoorOf(GamePeer peer, Door onHost) => peer.All<Door>().First(d => d.NetId == onHost.NetId);

    static Vector3 LeafOf(GamePeer peer, Door onHost) => peer.Do(() => DoorOf(peer, onHost).GetComponentInChildren<DoorOpener>()!.Transform.Position);

    /// <summary>The player presses the interact key looking from its eyes at <paramref name="point"/>.</summary>
    static void UseWhatIsAt(GamePeer peer, CharacterSystem own, Vector3 point) => peer.Do(() =>
    {
        // The direction is not normalised: its length is the distance from the eye to the point.
        var eye = CharacterCombat.EyeOf(own, own.Transform);
        own.GetComponent<CharacterInteraction>()!.Interactive(eye, point - eye);
    });

    [Fact]
    public void A_car_driven_by_a_client_moves_on_the_host_and_on_the_other_client_and_lets_its_driver_out()
    {
        var bob = Join("Bob");
        var car = One<CarController>(host);
        var start = host.Do(() => car.Transform.Position);
        // The exit point of seat 0 serves as a spot close enough to the car to use it.
        Place(annsOwn, host.Do(() => car.ExitPoint(0)));
        var annsCar = ann.All<CarController>().Single();
        UseWhatIsAt(ann, annsOwn, annsCar.Transform.Position);
        var annsDriver = annsOwn.GetComponent<CharacterDriver>()!;
        rig.PumpUntil(() => annsDriver.IsSeated, "Ann to sit in the car");
        Assert.Equal(0, annsDriver.Seat);
        Assert.True(annsOwn.WalkingSuspended);

        // Ann holds the throttle down for a while
        rig.PumpUntil(() =>
        {
            // The controls are sent again on each pass, like a key held down, until the host's car
            // is more than 8 units from its start.
            ann.Do(() => annsDriver.SendControls(1f, 0f));
            return Vector3.Distance(host.Do(() => car.Transform.Position), start) > 8f;
        }, "the host's car to drive off");
        Assert.True(car.Fuel < car.FuelMax, "driving burnt no fuel");
        var bobsCar = bob.All<CarController>().Single();
        ann.Do(() => annsDriver.SendControls(0f, 0f));
        // The parked position is read only after the speed is exactly zero, otherwise Bob's car
        // would be compared with a spot the host's car has already left.
        rig.PumpUntil(() => host.Do(() => car.Speed) == 0f, "the car to roll to a stop");
        var parked = host.Do(() => car.Transform.Position);
        rig.PumpUntil(() => Vector3.Distance(bobsCar.Transform.Position, parked) < 0.1f, "Bob to see the car where the host has it");
        // the driver sits in the car on the other screen too
        var annOnBob = CopyOf(bob, annsOwn);
        rig.PumpUntil(() => Vector3.Distance(annOnBob.Transform.Position, parked) < 2f, "Bob to see Ann in the car");

        ann.Do(() => annsDriver.GetOut());
        // Both Ann's own driver and the host's copy must be free, so a seat given up on one side
        // alone does not pass.
        rig.PumpUntil(() => !annsDriver.IsSeated && !CopyOf(host, annsOwn).GetComponent<CharacterDriver>()!.IsSeated, "Ann to get out");
        Assert.False(annsOwn.WalkingSuspended);
        // The exit point is asked for again here because it moved along with the car.
        var beside = host.Do(() => car.ExitPoint(0));
        rig.PumpUntil(() => Flat(annsOwn.Transform.Position - beside).Length() < 0.5f, "Ann to stand beside the car");
    }

    [Fact]
    public void A_car_driven_into_a_player_hurts_it_for_every_peer_and_takes_a_share_itself()
    {
        var bob = Join("Bob");
        var bobsOwn = Own(bob);
        var car = One<CarController>(host);
        var (start, ahead) = host.Do(() => (car.Transform.Position, car.Forward));
        Place(annsOwn, host.Do(() => car.ExitPoint(0)));
        // Bob stands 12 units down the car's forward direction, so full throttle without steering
        // is enough to hit him.
        Place(bobsOwn, start + ahead * 12f);
        UseWhatIsAt(ann, annsOwn, ann.All<CarController>().Single().Transform.Position);
        var annsDriver = annsOwn.GetComponent<CharacterDriver>()!;
        rig.PumpUntil(() => annsDriver.IsSeated, "Ann to sit in the car");
        var bobOnHost = CopyOf(host, bobsOwn);
        // Health is noted before the drive, so that any drop counts as the hit, whatever the full
        // value is.
        byte full = host.Do(() => bobOnHost.HP);
        rig.PumpUntil(() =>
        {
            ann.Do(() => annsDriver.SendControls(1f, 0f));
            return host.Do(() => bobOnHost.HP) < full;
        }, "the car to run into Bob");
        Assert.True(host.Do(() => car.Health) < car.HealthMax, "the car took no damage of its own");
        rig.PumpUntil(() => bobsOwn.HP == host.Do(() => bobOnHost.HP), "Bob's own copy to hear of the hit");
    }

    [Fact]
    public void Only_the_driver_steers_the_car()
    {
        var bob = Join("Bob");
        var bobsOwn = Own(bob);
        var car = One<CarController>(host);
        Place(annsOwn, host.Do(() => car.ExitPoint(0)));
        Place(bobsOwn, host.Do(() => car.ExitPoint(1)));
        UseWhatIsAt(ann, annsOwn, ann.All<CarController>().Single().Transform.Position);
        // The driver's seat must be seen as taken on the host before Bob uses the car, or he could
        // end up in seat 0 himself.
        rig.PumpUntil(() => host.Do(() => car.Occupant(0)) == annsOwn.NetId, "Ann to take the driver's seat");
        UseWhatIsAt(bob, bobsOwn, bob.All<CarController>().Single().Transform.Position);
        rig.PumpUntil(() => host.Do(() => car.Occupant(1)) == bobsOwn.NetId, "Bob to take the other seat");
        var start = host.Do(() => car.Transform.Position);
        var bobsDriver = bobsOwn.GetComponent<CharacterDriver>()!;
        // A car that stays put gives nothing to wait for, so Bob pushes throttle and steering for
        // sixty pumps while Ann sends nothing.
        for (int i = 0; i < 60; i++)
        {
            bob.Do(() => bobsDriver.SendControls(1f, 1f));
            rig.Pump();
        }
        // The positions must be identical: even a slight nudge from Bob's input fails the test.
        Assert.Equal(start, host.Do(() => car.Transform.Position));
    }
}
