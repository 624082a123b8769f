using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Game.Creatures;
using Ashfields.Game.Scenes.Templates.Creatures;

namespace Ashfields.Game.Tests.Creatures;

/// <summary>How a creature chooses, chases, strikes and wanders, in a world without a network (it steers itself).</summary>
public sealed class CreatureSteeringTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own world and its own dice with
    /// the same default seed.
    /// </summary>
    readonly CreatureField field = new();

    public void Dispose() => field.Dispose();

    AICharacterController Ai(CreatureCharacter creature) => field.Rig.Do(() => creature.GetComponent<AICharacterController>()!);

    [Fact]
    public void With_no_player_near_a_creature_wanders_within_its_patrol_square_round_home()
    {
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Walker, new Vector3(5, 0.1f, 5));
        field.Player(new Vector3(160, 0.1f, 0)); // beyond its hearing, near enough that it does not sleep
        var ai = Ai(zombie);
        field.Rig.Step();
        // Home is read after one step, once the controller has run. The range is checked from here
        // on X and Z apart, so a goal in a corner of the square may lie farther off than
        // PatrolRange.
        var home = ai.positionTemp;
        var goals = new HashSet<Vector3>();
        for (int i = 0; i < 60 * 30; i++)
        {
            field.Rig.Step();
            Assert.Null(ai.ObjectTarget);
            var goal = ai.PositionTarget - home;
            Assert.InRange(MathF.Abs(goal.X), 0, ai.PatrolRange);
            Assert.InRange(MathF.Abs(goal.Z), 0, ai.PatrolRange);
            goals.Add(ai.PositionTarget);
        }
        // Vector3 compares by value, so the frames spent on one goal count once. More than two
        // entries means that the goal changed at least twice in the thirty seconds.
        Assert.True(goals.Count > 2, "it never picked a new wander point");
        Assert.True(CreatureField.Flat(zombie.Transform.Position, home) > 0.5f, "it never walked");
    }

    [Fact]
    public void A_zombie_comes_to_a_standing_player_and_strikes_no_faster_than_its_delay()
    {
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Walker, new Vector3(0, 0.1f, 0));
        var player = field.Player(new Vector3(0, 0.1f, 12));
        var ai = Ai(zombie);
        field.Rig.StepUntil(() => ai.Attacks > 0, "the zombie to reach the player and strike", maxFrames: 60 * 40);
        Assert.Same(player.GameObject, ai.ObjectTarget);
        Assert.True(CreatureField.Flat(zombie.Transform.Position, player.Transform.Position) <= zombie.PrimaryWeaponDistance + 0.01f);
        // a brutal zombie strikes whenever the delay allows: once per delay over ten seconds, never more
        Assert.True(ai.BrutalMode);
        int before = ai.Attacks;
        field.Rig.Step(600);
        int most = (int)(10f / ai.AttackDelay);
        // With a delay of 2 s, for example, ten seconds give most = 5 and 4 to 6 pass. The one
        // either way covers where in the delay the window opens and strikes falling on whole
        // frames.
        Assert.InRange(ai.Attacks - before, most - 1, most + 1);
    }

    [Fact]
    public void Out_of_the_attack_mood_a_creature_that_is_not_brutal_holds_its_strike()
    {
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Walker, new Vector3(0, 0.1f, 0));
        var ai = Ai(zombie);
        field.Rig.Do(() => ai.BrutalMode = false);
        field.Player(new Vector3(0, 0.1f, 1.2f));
        int outOfMood = 0;
        for (int i = 0; i < 600; i++)
        {
            int mood = ai.aiState, attacks = ai.Attacks;
            field.Rig.Step();
            // A strike counts against the creature only if the same mood other than 0 held before
            // and after the step. When the mood changes within the step, the strike could belong
            // to either, so that step is left out.
            if (mood != 0 && ai.aiState == mood && ai.Attacks > attacks)
            {
                outOfMood++;
            }
        }
        Assert.Equal(0, outOfMood);
    }

    [Fact]
    public void A_dead_player_is_dropped_never_struck_and_does_not_hide_a_live_one_behind_it()
    {
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Walker, new Vector3(0, 0.1f, 0));
        var ai = Ai(zombie);
        field.Rig.Do(() => ai.BrutalMode = true);
        var near = field.Player(new Vector3(0, 0.1f, 1.2f), "near");
        var far = field.Player(new Vector3(0, 0.1f, -15f), "far");
        field.Rig.StepUntil(() => ai.ObjectTarget == near.GameObject && ai.Attacks > 0, "the zombie to strike the near player");
        // The life is ended by hand, so the tagged body stays where it was, nearer than the live
        // player. The creature has to tell by the life, not by the object being gone.
        field.Rig.Do(() => { near.HP = 0; near.IsAlive = false; });
        int attacks = ai.Attacks;
        field.Rig.StepUntil(() => ai.ObjectTarget == far.GameObject, "the zombie to turn to the live player");
        Assert.Equal(attacks, ai.Attacks);
    }

    [Fact]
    public void A_timid_animal_runs_away_from_a_player_and_never_strikes()
    {
        var deer = field.Creature<AnimalCharacter>(CreatureTemplates.Deer, new Vector3(0, 0.1f, 0));
        var player = field.Player(new Vector3(0, 0.1f, 6));
        var ai = Ai(deer);
        field.Rig.Step(240);
        // It starts 6 m away and has 240 frames, four seconds, to open the gap past 10 m.
        Assert.True(CreatureField.Flat(deer.Transform.Position, player.Transform.Position) > 10f, "the deer did not get away");
        Assert.Equal(0, ai.Attacks);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(20)]
    public void Any_jump_rate_in_content_jumps_without_throwing(int rate)
    {
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Walker, new Vector3(0, 0.1f, 0));
        var ai = Ai(zombie);
        field.Rig.Do(() => ai.JumpRate = rate);
        field.Player(new Vector3(0, 0.1f, 8));
        // The log lies across the straight line from the zombie at 0 to the player at 8, so that
        // the chase meets an obstacle to jump at with the rate under test.
        field.Rig.Do(() => CreatureField.Box("Log", new Vector3(0, 0.3f, 2.5f), new Vector3(4, 0.6f, 0.4f)));
        field.Rig.Step(300);
        Assert.True(ai.jumpTime >= 0f);
    }

    [Fact]
    public void A_creature_that_jumped_over_a_log_lands_and_walks_on_without_jumping_again()
    {
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Walker, new Vector3(0, 0.1f, 0));
        var motor = field.Rig.Do(() => zombie.Motor!);
        field.Player(new Vector3(0, 0.1f, 24));
        field.Rig.Do(() => CreatureField.Box("Log", new Vector3(0, 0.3f, 2.5f), new Vector3(4, 0.6f, 0.4f)));
        int overTheLog = 0, beyond = 0;
        bool wasGrounded = false;
        float reached = 0f;
        // Ends at 16 m, well short of the player at 24, so no frame is spent standing and
        // striking; otherwise it gives up after thirty seconds.
        for (int i = 0; i < 60 * 30 && reached < 16f; i++)
        {
            field.Rig.Step();
            bool grounded = field.Rig.Do(() => motor.grounded);
            // Leaving the ground counts as a jump only while rising, or walking off the log's far
            // edge and falling would count too.
            bool tookOff = wasGrounded && !grounded && field.Rig.Do(() => motor.CurrentVelocity.Y) > 0f;
            wasGrounded = grounded;
            float z = zombie.Transform.Position.Z;
            reached = MathF.Max(reached, z);
            // The log spans z 2.3 to 2.7. Jumps from before its middle are aimed at it, those past
            // 4 m are on open ground and must not happen, and the stretch between is not judged.
            if (tookOff && z < 2.5f)
            {
                overTheLog++;
            }
            else if (tookOff && z > 4f)
            {
                beyond++;
            }
        }
        Assert.True(overTheLog > 0, "it never jumped at the log");
        Assert.True(reached >= 16f, $"it got no farther than {reached:0.0} m");
        Assert.Equal(0, beyond);
    }
}
