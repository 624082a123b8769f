/*
 * Checks the animator by stepping a small world in fixed ticks and reading the state name, the
 * pose of one hand and the events heard. A typical test makes a world with NewWorld, then a
 * controller with its parameters, states and transitions, and last a body through Character, whose
 * parts match the path that Swing animates. The world comes first because the objects are
 * constructed without naming one. Time moves only through Tick and Run, so the expected values
 * follow from the number of ticks.
 */
using System.Numerics;
using Ashfields.Engine.Animation;
using Ashfields.Engine.Core;
using Ashfields.Engine.Mathematics;

namespace Ashfields.Engine.Tests.Animation;

/// <summary>Counts the clip events it receives by message.</summary>
public class StepListener : Behaviour
{
    public List<string> Heard = [];

    /// <summary>
    /// Nothing here calls this method directly: it is reached by the message given to
    /// AnimationClip.Event, so its name must stay equal to that string.
    /// </summary>
    void Footstep() => Heard.Add("Footstep");

    void Closed() => Heard.Add("Closed");
}

public class AnimatorTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so ticks add up without rounding: eight make
    /// exactly 1 s, and tests can pin the very tick on which an exit time or event is reached.
    /// </summary>
    const float Dt = 0.125f;

    static World NewWorld()
    {
        var w = new World();
        w.MakeCurrent();
        return w;
    }

    /// <summary>A body with an arm and a hand below it, and an animator on the body.</summary>
    static (GameObject Body, Transform Hand, Animator Animator) Character(AnimatorController controller)
    {
        var body = new GameObject("Body");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0, -1, 0);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        return (body, hand.Transform, animator);
    }

    /// <summary>
    /// Pitch goes from 0 to 90 degrees and height from -1 to -2 over the clip, so with a length of
    /// 1 s the pose at 0.5 s is 45 degrees and -1.5.
    /// </summary>
    static AnimationClip Swing(float length = 1f, bool loop = true) =>
        new AnimationClip("Swing", length, loop)
            .Rotation("Arm/Hand", (0f, Vector3.Zero), (length, new Vector3(90, 0, 0)))
            .Position("Arm/Hand", (0f, new Vector3(0, -1, 0)), (length, new Vector3(0, -2, 0)));

    static float PitchOf(Transform t) => Rotation.ToEuler(t.LocalRotation).X;

    [Fact]
    public void Bool_moves_between_states_and_a_trigger_is_consumed_by_one_transition()
    {
        var w = NewWorld();
        var c = new AnimatorController("Soldier").AddBool("Walk").AddTrigger("shoot");
        c.AddState("Idle");
        c.AddState("Walk", Swing());
        c.AddState("Shoot", new AnimationClip("Shoot", 0.25f));
        c.AddTransition("Idle", "Walk").WhenTrue("Walk");
        c.AddTransition("Walk", "Idle").WhenFalse("Walk");
        c.AddAnyStateTransition("Shoot").OnTrigger("shoot");
        c.AddTransition("Shoot", "Idle").AfterExitTime(1f);
        var (_, _, a) = Character(c);
        var entered = new List<string>();
        // Subscribed before the first tick, since entering the default state is reported as well
        // and the list must begin with Idle.
        a.StateEntered += entered.Add;

        w.Tick(Dt);
        a.SetBool("Walk", true);
        w.Tick(Dt);
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetBool("Walk", false);
        w.Tick(Dt);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("shoot");
        w.Tick(Dt);
        Assert.Equal("Shoot", a.CurrentStateName);
        Assert.False(a.GetTrigger("shoot"));
        // Shoot lasts 0.25 s, so two ticks reach its exit time of 1; the other ticks would show a
        // second shot if the trigger had not been consumed.
        w.Run(6, Dt);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(["Idle", "Walk", "Idle", "Shoot", "Idle"], entered);
    }

    [Theory]
    // a one-shot clip leaves when its time reaches the exit time and not a frame before
    [InlineData(false, 1f, 3, 4)]
    [InlineData(false, 0.5f, 1, 2)]
    // a looping clip offers its exit once per pass: a condition that comes true late waits for the next pass
    [InlineData(true, 0.5f, 5, 6)]
    public void Exit_time_gates_the_transition(bool loop, float exitTime, int framesStillIn, int framesOut)
    {
        var w = NewWorld();
        // One-shot rows hold the condition from the start, so only the exit time decides; the
        // looping row starts with it false to let the first crossing pass unused.
        var c = new AnimatorController("Door").AddBool("Go", !loop);
        // Each tick is a quarter of this 0.5 s clip. A one-shot reaches exit time 1 on tick 4 and
        // 0.5 on tick 2, while the loop crosses 0.5 on ticks 2 and 6, and Go is set after tick 3.
        c.AddState("Open", new AnimationClip("Open", 0.5f, loop));
        c.AddState("Closed");
        c.AddTransition("Open", "Closed").WhenTrue("Go").AfterExitTime(exitTime);
        var (_, _, a) = Character(c);
        if (loop)
        {
            // 0.75 passes in: the crossing at 0.5 has gone by before the condition holds
            w.Run(3, Dt);
            a.SetBool("Go", true);
            w.Run(framesStillIn - 3, Dt);
        }
        else
        {
            w.Run(framesStillIn, Dt);
        }
        Assert.Equal("Open", a.CurrentStateName);
        w.Run(framesOut - framesStillIn, Dt);
        Assert.Equal("Closed", a.CurrentStateName);
    }

    [Fact]
    public void Clip_events_reach_behaviours_by_name_and_the_event_each_pass()
    {
        var w = NewWorld();
        var walk = Swing(length: 1f).Event(0.5f, "Footstep").Event(0f, "Closed");
        var c = new AnimatorController("Walker");
        c.AddState("Walk", walk);
        var (body, _, a) = Character(c);
        var listener = body.AddComponent<StepListener>();
        var raised = new List<float>();
        a.EventRaised += e => raised.Add(e.Time);

        // Seven ticks reach 0.875 s: the event at 0 fires as the clip starts and the one at 0.5 on
        // tick 4, in time order although they were added the other way round.
        w.Run(7, Dt);
        Assert.Equal(["Closed", "Footstep"], listener.Heard);
        // the second pass begins exactly at 1 s, with its event at 0
        w.Run(8, Dt);
        Assert.Equal(["Closed", "Footstep", "Closed", "Footstep"], listener.Heard);
        Assert.Equal([0f, 0.5f, 0f, 0.5f], raised);
    }

    [Fact]
    public void Clip_poses_the_part_on_its_path_and_a_state_without_curves_returns_it_to_rest()
    {
        var w = NewWorld();
        var c = new AnimatorController("Arm").AddBool("Rest");
        c.AddState("Swing", Swing(loop: false));
        c.AddState("Still");
        c.AddTransition("Swing", "Still").WhenTrue("Rest");
        var (_, hand, a) = Character(c);

        w.Run(4, Dt);
        Assert.Equal(45f, PitchOf(hand), 0.01f);
        Assert.Equal(-1.5f, hand.LocalPosition.Y, 1e-4f);
        // Twelve ticks make 1.5 s, past the end of the 1 s clip, which does not loop and so holds
        // its last pose.
        w.Run(8, Dt);
        Assert.Equal(90f, PitchOf(hand), 0.01f);
        a.SetBool("Rest", true);
        w.Tick(Dt);
        Assert.Equal(0f, PitchOf(hand), 0.01f);
        Assert.Equal(new Vector3(0, -1, 0), hand.LocalPosition);
    }

    [Fact]
    public void Speed_zero_stops_time_events_and_exit_times()
    {
        var w = NewWorld();
        var c = new AnimatorController("Frozen");
        c.AddState("Swing", Swing(loop: false).Event(0.5f, "Footstep"));
        c.AddState("After");
        c.AddTransition("Swing", "After").AfterExitTime(1f);
        var (body, hand, a) = Character(c);
        var listener = body.AddComponent<StepListener>();
        // Stops at 0.25 s, ahead of both the event at 0.5 and the exit at 1; the 20 ticks that
        // follow would add 2.5 s at normal speed and pass both.
        w.Run(2, Dt);
        float pitch = PitchOf(hand);
        a.Speed = 0f;
        w.Run(20, Dt);
        Assert.Equal(0.25f, a.NormalizedTime, 1e-5f);
        Assert.Equal(pitch, PitchOf(hand), 1e-4f);
        Assert.Empty(listener.Heard);
        Assert.Equal("Swing", a.CurrentStateName);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void Time_scale_zero_holds_normal_animators_and_not_unscaled_ones(AnimatorUpdateMode mode, float expected)
    {
        var w = NewWorld();
        var c = new AnimatorController("Menu");
        c.AddState("Open", Swing(loop: false));
        var (_, _, a) = Character(c);
        a.UpdateMode = mode;
        w.Tick(Dt);
        w.Clock.TimeScale = 0f;
        w.Run(4, Dt);
        // The one tick at normal time scale gives 0.125 in both modes; the four at scale zero add
        // 0.5 only to the unscaled animator, for 0.625.
        Assert.Equal(0.125f + expected, a.NormalizedTime, 1e-5f);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_ignored_with_one_warning_each()
    {
        var w = NewWorld();
        var c = new AnimatorController("Page").AddBool("Open");
        c.AddState("Idle");
        var (_, _, a) = Character(c);
        a.SetBool("Opn", true);
        a.SetBool("Opn", true);
        a.SetFloat("Open", 1f);
        a.Play("Nowhere");
        w.Tick(Dt);
        Assert.False(a.GetBool("Open"));
        Assert.Equal(1, w.LogCapture.Count("no parameter 'Opn'"));
        Assert.Equal(1, w.LogCapture.Count("is a Bool, not a Float"));
        Assert.Equal(1, w.LogCapture.Count("no state 'Nowhere'"));
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_copy_of_a_template_animates_its_own_parts()
    {
        var w = NewWorld();
        var c = new AnimatorController("Zombie");
        c.AddState("Swing", Swing(loop: false));
        var template = GameObject.CreateTemplate("Zombie");
        var arm = GameObject.CreateTemplate("Arm");
        arm.Transform.SetParent(template.Transform, false);
        var hand = GameObject.CreateTemplate("Hand");
        hand.Transform.SetParent(arm.Transform, false);
        template.AddComponent<Animator>().Controller = c;

        var copy = w.Instantiate(template);
        w.Run(8, Dt);
        Assert.Equal(90f, PitchOf(copy.Transform.Find("Arm/Hand")!), 0.01f);
        // The template's own hand must not move: the path Arm/Hand is resolved below the copy,
        // even though the controller was set on the template.
        Assert.Equal(Quaternion.Identity, hand.Transform.LocalRotation);
    }

    [Fact]
    public void Disabling_puts_the_parts_back_and_the_next_enable_starts_from_the_default_state()
    {
        var w = NewWorld();
        var c = new AnimatorController("Page").AddBool("Open");
        c.AddState("Closed");
        c.AddState("Opening", Swing(loop: false));
        c.AddTransition("Closed", "Opening").WhenTrue("Open");
        var (_, hand, a) = Character(c);
        a.SetBool("Open", true);
        w.Run(4, Dt);
        Assert.Equal("Opening", a.CurrentStateName);
        a.Enabled = false;
        Assert.Equal(Quaternion.Identity, hand.LocalRotation);
        a.Enabled = true;
        w.Tick(Dt);
        Assert.Equal("Closed", a.CurrentStateName);
        // The parameter is back at its default too; were Open still true, the tick above would
        // have moved on to Opening.
        Assert.False(a.GetBool("Open"));
    }

    [Fact]
    public void Broken_definitions_fail_where_they_are_written()
    {
        // Mistakes in a definition throw at once, unlike unknown names at run time, which only log
        // a warning. Speed is a Float, so WhenTrue rejects it, and an event at 2 s lies outside a
        // 1 s clip.
        var c = new AnimatorController("Bad").AddFloat("Speed");
        c.AddState("A");
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "Missing"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "A").WhenTrue("Speed"));
        Assert.Throws<ArgumentException>(() => c.AddTransition("A", "A").When("Nope", ConditionMode.Greater, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c", 1f).Event(2f, "late"));
    }
}
