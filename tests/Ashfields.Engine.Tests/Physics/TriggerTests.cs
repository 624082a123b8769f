/*
 * Checks which enter, stay and exit messages trigger volumes send as colliders move, sleep, change
 * shape or leave the world. The usual path is to open a world, place a trigger at the origin with
 * Volume, add other shapes, step with Run and read the ContactJournal. A journal line is a verb
 * plus the name of the other object, such as "enter crate", so object names matter to the asserts.
 * NewWorld comes first in each test because the helpers that build shapes are not handed a world.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Physics;
using static Ashfields.Engine.Tests.Physics.PhysicsFixture;

namespace Ashfields.Engine.Tests.Physics;

using Physics = Ashfields.Engine.Physics.Physics;

public class TriggerTests
{
    /// <summary>A 2-unit trigger volume at the origin with a journal on it.</summary>
    static (BoxCollider Volume, ContactJournal Journal) Volume(string name = "volume", int layer = 0)
    {
        var volume = Box(name, Vector3.Zero, new Vector3(2, 2, 2), layer);
        volume.IsTrigger = true;
        return (volume, volume.GameObject.AddComponent<ContactJournal>());
    }

    [Fact]
    public void A_static_collider_moved_through_a_trigger_enters_stays_and_exits_on_both_objects()
    {
        using var w = NewWorld();
        var (_, volumeLog) = Volume();
        var crate = Box("crate", new Vector3(-5, 0, 0), Vector3.One);
        var crateLog = crate.GameObject.AddComponent<ContactJournal>();
        // a step of 0.25 units per frame carries the crate across the volume and out again
        Run(w, 60, () => crate.Transform.Position += new Vector3(0.25f, 0, 0));

        // The volume reaches 1 unit from the origin and the crate 0.5 from its own centre, so they
        // overlap while the crate's X is strictly between -1.5 and 1.5.
        Assert.Equal(1, volumeLog.Count("enter crate"));
        Assert.Equal(1, volumeLog.Count("exit crate"));
        // At 0.25 a frame there are 11 positions inside, from -1.25 to 1.25. The first is the
        // enter, which leaves at most 10 stays.
        Assert.InRange(volumeLog.Count("stay crate"), 3, 10);
        Assert.Equal(["enter volume", "exit volume"], crateLog.Lines.Where(l => !l.StartsWith("stay")));
        int enter = volumeLog.Lines.IndexOf("enter crate");
        int exit = volumeLog.Lines.IndexOf("exit crate");
        // Nothing but stays may stand between the enter and the exit, so the order is checked as
        // well as the counts.
        Assert.True(volumeLog.Lines.Skip(enter + 1).Take(exit - enter - 1).All(l => l == "stay crate"));
    }

    [Fact]
    public void A_sleeping_body_inside_a_trigger_keeps_its_overlap()
    {
        using var w = NewWorld();
        // The floor's top is at 0 and its slab reaches into the volume too, so the asserts count
        // lines by the ball's name instead of the whole journal.
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var (_, log) = Volume();
        var ball = Sphere("ball", new Vector3(0, 0.6f, 0), 0.5f);
        var rb = Body(ball);
        // The ball drops only 0.1 before it rests, and the long run gives the body time to fall
        // asleep.
        Run(w, 250);

        Assert.True(rb.IsSleeping);
        Assert.Equal(1, log.Count("enter ball"));
        Assert.Equal(0, log.Count("exit ball"));
        int stays = log.Count("stay ball");
        Run(w, 5);
        // Sleeping must not silence the trigger: five more steps add exactly five stays.
        Assert.Equal(stays + 5, log.Count("stay ball"));
    }

    [Fact]
    public void A_character_walking_through_a_trigger_fires_enter_and_exit()
    {
        using var w = NewWorld();
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var (_, log) = Volume();
        var walker = Character("walker", new Vector3(-6, 0, 0));
        Run(w, 150, () => walker.SimpleMove(new Vector3(4, 0, 0)));

        // The far side of the volume is at X = 1, so a position past 4 proves the walker went
        // right through before the exit is counted.
        Assert.True(walker.Transform.Position.X > 4f);
        Assert.Equal(1, log.Count("enter walker"));
        Assert.Equal(1, log.Count("exit walker"));
    }

    public enum Removal
    {
        Disable,
        Deactivate,
        Destroy,
    }

    /// <summary>
    /// The three removals share one expectation, a single exit, and differ only in whether the
    /// collider still counts as part of the world.
    /// </summary>
    [Theory]
    [InlineData(Removal.Disable)]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    public void Taking_a_collider_out_of_the_world_ends_its_overlap_with_an_exit(Removal removal)
    {
        using var w = NewWorld();
        var (_, log) = Volume();
        var crate = Box("crate", new Vector3(0.5f, 0, 0), Vector3.One);
        Run(w, 3);
        Assert.Equal(1, log.Count("enter crate"));

        switch (removal)
        {
            case Removal.Disable:
                crate.Enabled = false;
                break;
            case Removal.Deactivate:
                crate.GameObject.SetActive(false);
                break;
            default:
                GameObject.Destroy(crate.GameObject);
                break;
        }
        Run(w, 3);
        Assert.Equal(1, log.Count("exit crate"));
        // The exit has to be the last line, so no stay may follow it in the remaining steps.
        Assert.Equal("exit crate", log.Lines[^1]);
        // A disabled or deactivated collider stays in the count, giving 2 with the volume. Only a
        // destroyed one drops out, leaving 1.
        Assert.Equal(removal == Removal.Destroy ? 1 : 2, PhysicsWorld.For(w).ColliderCount);
    }

    [Fact]
    public void Reshaping_a_collider_inside_a_trigger_keeps_the_overlap()
    {
        using var w = NewWorld();
        var (_, log) = Volume();
        // from the feet at 0.5 up to 2.5, partly inside the volume
        var crouching = Character("crouching", new Vector3(0, 0.5f, 0));
        Run(w, 3);
        // With height 1.2 and centre 0.6 the capsule spans 0.5 to 1.7. It still dips below the
        // volume's top at 1, so the change must not show up as an exit and a second enter.
        crouching.Height = 1.2f;
        crouching.Center = new Vector3(0, 0.6f, 0);
        Run(w, 3);
        Assert.Equal(1, log.Count("enter crouching"));
        Assert.Equal(0, log.Count("exit crouching"));

        // raised clear of the volume (1.3 to 2.5) it leaves
        crouching.Center = new Vector3(0, 1.4f, 0);
        Run(w, 3);
        Assert.Equal(1, log.Count("exit crouching"));
    }

    [Fact]
    public void Disabling_the_trigger_itself_reports_the_exit_to_the_other_side()
    {
        using var w = NewWorld();
        var (volume, _) = Volume();
        // The crate spans X from 0 to 1, wholly within the volume's width, so only disabling the
        // volume can end the overlap.
        var crate = Box("crate", new Vector3(0.5f, 0, 0), Vector3.One);
        var crateLog = crate.GameObject.AddComponent<ContactJournal>();
        Run(w, 3);
        volume.Enabled = false;
        Run(w, 3);
        Assert.Equal(["enter volume", "exit volume"], crateLog.Lines.Where(l => !l.StartsWith("stay")));
    }

    [Fact]
    public void Ignored_layers_and_colliders_of_the_same_body_do_not_trigger()
    {
        using var w = NewWorld();
        Physics.IgnoreLayerCollision(6, 7);
        // The pair is set as (6, 7) and read back as (7, 6): the rule has no direction.
        Assert.True(Physics.GetIgnoreLayerCollision(7, 6));
        var (_, log) = Volume(layer: 6);
        Box("ghost", new Vector3(0.5f, 0, 0), Vector3.One, layer: 7);

        // a trigger child of a rigid body: the body's own box never triggers it, a foreign box does
        var carrier = Box("carrier", new Vector3(10, 0, 0), Vector3.One);
        var rb = Body(carrier);
        // Without gravity the carrier stays at its height beside the visitor for the whole run.
        rb.UseGravity = false;
        var carrierLog = carrier.GameObject.AddComponent<ContactJournal>();
        var sensor = new GameObject("sensor").AddComponent<SphereCollider>();
        sensor.Radius = 1.5f;
        sensor.IsTrigger = true;
        // Passing false keeps the sensor's local position, so it ends up centred on the carrier
        // instead of staying at the world origin.
        sensor.Transform.SetParent(carrier.Transform, false);
        Box("visitor", new Vector3(11.5f, 0, 0), Vector3.One);
        Run(w, 5);

        Assert.Empty(log.Lines);
        // The sensor reaches from 10 to 11.5 and the visitor starts at 11, while the carrier's own
        // box ends at 10.5. The enter therefore comes from the sensor, yet it lands in the journal
        // on the body's object.
        Assert.Contains("enter visitor", carrierLog.Lines);
        Assert.DoesNotContain("enter carrier", carrierLog.Lines);
        Assert.Same(rb, sensor.AttachedRigidbody);
    }

    [Fact]
    public void Two_triggers_report_each_other_once()
    {
        using var w = NewWorld();
        var (_, a) = Volume("a");
        var (_, b) = Volume("b");
        Run(w, 3);
        Assert.Equal(1, a.Count("enter b"));
        Assert.Equal(1, b.Count("enter a"));
        // Both sides of the pair must hear the same number of stays, whatever that number is.
        Assert.Equal(a.Count("stay b"), b.Count("stay a"));
    }
}
