/*
 * Checks the lists of targets the creature manager keeps, one for each tag asked for. The first
 * FindTargetTag for a tag only sets the list up and returns null; later calls return the entry and
 * refresh its Targets when enough time has passed. Most tests therefore ask once to set the list
 * up and a second time to read it, and move the clock with field.Rig.Step.
 */
using System.Numerics;
using Ashfields.Game.Character;

namespace Ashfields.Game.Tests.Creatures;

/// <summary>The creature manager's shared lists of what creatures hunt.</summary>
public sealed class TargetCacheTests : IDisposable
{
    readonly CreatureField field = new();

    public void Dispose() => field.Dispose();

    [Fact]
    public void The_first_request_makes_the_list_and_answers_none_then_it_is_refreshed_at_most_every_tenth_of_a_second()
    {
        var manager = field.Manager;
        field.Player(new Vector3(1, 0, 0), "ann");
        field.Rig.Step();
        Assert.Null(field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag)));
        // The second request comes in the same step and already holds ann, so callers have to cope
        // with null only on a tag's first request.
        var players = field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag))!;
        Assert.Single(players.Targets);
        field.Player(new Vector3(2, 0, 0), "bob");
        field.Rig.Step(2); // a thirtieth of a second: the list is not searched again yet
        Assert.Single(field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag))!.Targets);
        // Ten steps have now passed since the list was filled, about 0.17 s, so the next request
        // searches again and finds bob.
        field.Rig.Step(8);
        Assert.Equal(2, field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag))!.Targets.Count);
        Assert.Equal(1, manager.TargetTypeCount);
    }

    [Fact]
    public void A_wanted_list_is_refilled_in_place_and_follows_who_comes()
    {
        // a hundred creatures read it ten times a second: a new list each time would be garbage every refresh
        var manager = field.Manager;
        field.Player(new Vector3(1, 0, 0), "ann");
        field.Rig.Step();
        field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag));
        var players = field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag))!;
        // Holds the list itself and not a copy, so Assert.Same below fails if a refresh swaps in a
        // new one.
        var kept = players.Targets;
        field.Player(new Vector3(2, 0, 0), "bob");
        // Thirty steps are half a second, time for several refreshes while the list is being asked
        // for.
        for (int i = 0; i < 30; i++)
        {
            field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag));
            field.Rig.Step();
        }
        Assert.Same(kept, players.Targets);
        Assert.Equal(2, kept.Count);
    }

    /// <summary>
    /// The two rows stand 0.1 to either side of the radius of 10; the exact edge is left open.
    /// </summary>
    [Theory]
    [InlineData(9.9f, true)]
    [InlineData(10.1f, false)]
    public void A_player_is_around_within_the_distance(float away, bool around)
    {
        field.Player(new Vector3(away, 0, 0));
        field.Rig.Step();
        Assert.Equal(around, field.Rig.Do(() => field.Manager.IsPlayerAround(Vector3.Zero, 10f)));
    }

    [Fact]
    public void Clear_forgets_every_list()
    {
        var manager = field.Manager;
        field.Player(Vector3.Zero);
        field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag));
        var old = field.Rig.Do(() => manager.FindTargetTag(CharacterSystem.PlayerTag))!;
        field.Rig.Do(manager.Clear);
        // The list is emptied in place, so a creature that still holds the old entry does not go
        // on hunting what was in it.
        Assert.Empty(old.Targets);
        Assert.Empty(manager.TargetList);
    }
}
