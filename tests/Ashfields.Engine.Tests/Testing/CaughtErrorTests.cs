/*
 * Checks that WorldRig turns errors the engine catches into test failures, since the engine itself
 * carries on after them. Faulty throws in the place named by its Place property, and
 * CaughtErrorTests puts one in a rig, runs frames with Step and looks at the FailException. An
 * error caught during a step fails that step, one caught between steps fails Dispose, and
 * ExpectError lets a matching one through.
 */
using System.Collections;
using Ashfields.Engine.Core;
using Ashfields.Engine.Diagnostics;
using Ashfields.Testing;
using Xunit.Sdk;

namespace Ashfields.Engine.Tests.Testing;

/// <summary>Faults in each place the engine guards: the frame goes on, and the kit's world fails the test.</summary>
public class Faulty : Behaviour
{
    /// <summary>
    /// Also supplies the theory's cases, so each name needs a matching branch in Start or Update.
    /// </summary>
    public static readonly string[] Places = ["Update", "routine", "message", "timer"];

    /// <summary>
    /// An empty place causes no fault. Start reads this once, so it must be set before the first
    /// frame.
    /// </summary>
    public string Place { get; set; } = "";

    public int Updates { get; private set; }

    protected internal override void Start()
    {
        if (Place == "routine")
        {
            StartRoutine(Fails());
        }
        else if (Place == "timer")
        {
            Invoke(() => throw new InvalidOperationException("the timer broke"), 0f);
        }
    }

    protected internal override void Update()
    {
        // Counted before the fault, so a frame whose Update throws still counts.
        Updates++;
        if (Place == "Update")
        {
            Assert.Fail("checked inside Update");
        }
        else if (Place == "message")
        {
            SendMessage("Receive");
        }
    }

    IEnumerator Fails()
    {
        // Moves the throw to a later resume of the routine, away from the call that starts it.
        yield return null;
        throw new InvalidOperationException("the routine broke");
    }

    /// <summary>
    /// Found by its name through SendMessage, so renaming it breaks the callers' strings.
    /// </summary>
    void Receive() => throw new InvalidOperationException("the receiver broke");
}

public class CaughtErrorTests
{
    public static TheoryData<string> Places => [.. Faulty.Places];

    static Faulty Place(WorldRig rig, string place) => rig.Do(() =>
    {
        var faulty = new GameObject("faulty").AddComponent<Faulty>();
        faulty.Place = place;
        return faulty;
    });

    [Theory]
    [MemberData(nameof(Places))]
    public void A_fault_the_engine_swallows_fails_the_step_that_caught_it(string place)
    {
        using var rig = new WorldRig("faults");
        Place(rig, place);

        // Five frames leave time for the routine and timer to fire. Update would throw in each of
        // them, yet the message counts one error, so the step stops at the first.
        var failure = Assert.Throws<FailException>(() => rig.Step(5));

        Assert.Contains("the engine caught 1 error(s) the test did not expect", failure.Message);
        Assert.Contains("[faults]", failure.Message);
    }

    [Fact]
    public void An_assertion_inside_Update_fails_with_its_own_message_and_the_behaviour_named()
    {
        using var rig = new WorldRig();
        Place(rig, "Update");

        var failure = Assert.Throws<FailException>(() => rig.Step());

        Assert.Contains("Faulty.Update on 'faulty'", failure.Message);
        Assert.Contains("checked inside Update", failure.Message);
    }

    [Fact]
    public void An_expected_error_lets_the_frames_go_on_and_an_other_one_still_fails()
    {
        using var rig = new WorldRig();
        var faulty = Place(rig, "Update");
        rig.ExpectError("checked inside Update");

        rig.Step(3);
        Assert.Equal(3, faulty.Updates);

        // The new fault has a different text, which the expectation does not cover.
        rig.Do(() => faulty.Place = "message");
        Assert.Throws<FailException>(() => rig.Step());
    }

    [Fact]
    public void An_error_caught_outside_a_step_fails_at_dispose_and_a_logged_error_line_does_not()
    {
        // Has no using, because Dispose is the call expected to throw.
        var rig = new WorldRig();
        rig.Do(() => Log.Error("a plain error line is the game's to report"));
        rig.Step();
        // Caught between steps, and no step follows to report it.
        rig.Do(() => new GameObject("r").AddComponent<Faulty>().SendMessage("Receive"));

        var failure = Assert.Throws<FailException>(rig.Dispose);
        Assert.Contains("the receiver broke", failure.Message);
        // The world is disposed even though Dispose threw.
        Assert.True(rig.World.IsDisposed);
    }

    [Fact]
    public void A_caught_error_is_reported_once()
    {
        using var rig = new WorldRig();
        var faulty = Place(rig, "Update");
        Assert.Throws<FailException>(() => rig.Step());
        rig.Do(() => faulty.Place = "");

        // With the fault switched off, neither these frames nor the closing Dispose may raise the
        // reported error again.
        rig.Step(2);
    }
}
