/*
 * Checks a character's movement speeds and the preferences it touches on creation, then the host's
 * gates for reported positions and chat lines. xUnit builds a new instance for each case, so each
 * one starts with its own World and an empty in-memory preference store. The speed tests go
 * through Character, which gives the component two body states, standing at index 0 and crouching
 * at index 1. The gates are plain objects that take the time as an argument, so their tests need
 * no frames.
 */
using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Character;
using Ashfields.Game.Items;

namespace Ashfields.Game.Tests.Character;

public sealed class CharacterRulesTests : IDisposable
{
    readonly World world = new();
    readonly MemoryPreferenceStore prefs = new();

    public CharacterRulesTests()
    {
        // The GameObject constructor is given no world, so this one has to be current before
        // Character builds anything.
        world.MakeCurrent();
        world.SetService<IPreferenceStore>(prefs);
    }

    public void Dispose() => world.Dispose();

    CharacterSystem Character(string tag)
    {
        var go = new GameObject("someone") { Tag = tag };
        var c = go.AddComponent<CharacterSystem>();
        c.MovementPreset = [new BodyStatePreset { MoveSpeed = 0.7f, MoveSpeedMax = 1.5f }, new BodyStatePreset { MoveSpeed = 0.3f, MoveSpeedMax = 0.4f }];
        return c;
    }

    [Theory]
    [InlineData("Player", false, 2f)]
    [InlineData("Player", true, 2.5f)]
    [InlineData("Untagged", false, 0.7f)] // a creature ignores the stored skin speed
    [InlineData("Untagged", true, 1.5f)]
    public void The_players_standing_speeds_come_from_the_stored_skin_speed(string tag, bool sprint, float speed)
    {
        // With 2 stored, a Player expects 2 walking and 2.5 sprinting in place of the preset's 0.7
        // and 1.5.
        prefs.SetFloat(CharacterSystem.SpeedKey, 2f);
        var c = Character(tag);
        c.Sprint = sprint;
        Assert.Equal(speed, c.GetCurrentMoveSpeed(), 3);
    }

    [Fact]
    public void Without_a_stored_skin_speed_the_body_state_keeps_its_own_and_crouching_is_slower()
    {
        var c = Character("Player");
        Assert.Equal(0.7f, c.GetCurrentMoveSpeed(), 3);
        // A stored 2 must not leak into crouching: index 1 still answers with its preset's 0.3.
        prefs.SetFloat(CharacterSystem.SpeedKey, 2f);
        world.Tick(1.0 / 60);
        c.MovementIndex = 1; // not spawned: the value is written locally
        Assert.Equal(0.3f, c.GetCurrentMoveSpeed(), 3);
        Assert.Equal(0.4f, c.CurrentMoveSpeedMax, 3);
    }

    [Fact]
    public void Creation_marks_damage_as_dealt_and_reads_the_weapon_bonus()
    {
        // No frame runs between creating the component and reading Dano, so the bonus has to be
        // stored first.
        prefs.SetInt(CharacterSystem.DamageKey, 12);
        var c = Character("Player");
        Assert.Equal(1, prefs.GetInt(CharacterSystem.InvulnerableKey));
        Assert.Equal(12, c.Dano);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0.2, true)] // a walking step
    [InlineData(4f, 0f, 0f, 0.2, false)] // faster than it can run
    [InlineData(3f, 0f, 0f, 1.0, true)] // a run over a second
    [InlineData(0f, -6f, 0f, 0.2, true)] // a fall
    [InlineData(0f, 8f, 0f, 0.2, false)] // flying up
    [InlineData(80f, 0f, 0f, 0.2, false)] // a teleport
    [InlineData(float.NaN, 0f, 0f, 0.2, false)]
    [InlineData(0f, float.PositiveInfinity, 0f, 0.2, false)]
    public void The_host_takes_only_reachable_finite_places(float x, float y, float z, double after, bool taken)
    {
        var gate = new TransformGate();
        gate.Reset(Vector3.Zero, 10);
        Assert.Equal(taken, gate.Accept(new Vector3(x, y, z), 0f, 10 + after, topSpeed: 1.5f, out var reason));
        Assert.Equal(taken, reason.Length == 0);
        // A place that is not taken leaves LastAccepted where Reset put it, here the origin.
        Assert.Equal(taken ? new Vector3(x, y, z) : Vector3.Zero, gate.LastAccepted);
    }

    [Fact]
    public void A_non_finite_heading_is_refused()
    {
        var gate = new TransformGate();
        Assert.False(gate.Accept(Vector3.Zero, float.NaN, 1, 1.5f, out _));
    }

    [Fact]
    public void Chat_allows_five_lines_in_ten_seconds_per_sender_and_no_long_or_empty_ones()
    {
        var gate = new ChatGate();
        // The loop index doubles as the time, so the lines arrive at seconds 0 to 4 and are all
        // still counted at 9.9.
        for (int i = 0; i < ChatGate.MaxMessages; i++)
        {
            Assert.NotNull(gate.Admit("hi", "Ana", i, out _));
        }
        Assert.Null(gate.Admit("hi", "Ana", 9.9, out var reason));
        Assert.Contains("more than 5 messages", reason);
        Assert.NotNull(gate.Admit("hi", "Ana", 10.0, out _)); // the first line has left the window
        // At second 100 the earlier lines have left the window, so length and blankness alone
        // decide these refusals.
        Assert.Null(gate.Admit(new string('x', ChatGate.MaxLength + 1), "Ana", 100, out _));
        Assert.Null(gate.Admit("   ", "Ana", 100, out _));
        // The sender's opening bracket comes back as a full-width character and so starts no tag,
        // while the gate's own colour tag stays intact.
        Assert.Equal("<color=yellow>Ana : </color>＜size=90>big", gate.Admit("<size=90>big", "Ana", 100, out _));
    }
}
