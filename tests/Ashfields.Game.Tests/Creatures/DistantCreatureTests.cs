using System.Numerics;
using Ashfields.Engine.Core;
using Ashfields.Engine.Terrain;
using Ashfields.Game.Creatures;
using Ashfields.Game.Scenes.Templates.Creatures;

namespace Ashfields.Game.Tests.Creatures;

/// <summary>How often a creature far from every player thinks and steps, and that it still comes all the way.</summary>
public sealed class DistantCreatureTests : IDisposable
{
    readonly CreatureField field = new();

    public DistantCreatureTests() => field.Rig.Do(() =>
    {
        // far creatures walk the level's ground directly: the field gets a flat terrain over its floor
        var data = new TerrainData(33, new Vector3(320, 10, 320));
        var ground = new GameObject("terrain");
        // The terrain extends 320 m from its corner, so this centres it on the origin and leaves
        // 40 m beyond the zombie's start at z = 120. Its height of 0 meets the top of the field's
        // floor.
        ground.Transform.Position = new Vector3(-160, 0, -160);
        ground.AddComponent<Terrain>().Data = data;
        ground.AddComponent<TerrainCollider>();
    });

    public void Dispose() => field.Dispose();

    [Fact]
    public void A_rushing_zombie_steps_a_few_times_a_second_while_distant_twenty_while_far_and_still_strikes()
    {
        var player = field.Player(new Vector3(0, 0.1f, 0));
        var zombie = field.Creature<HumanCharacter>(CreatureTemplates.Runner, new Vector3(0, 0.1f, 120));
        var ai = field.Rig.Do(() =>
        {
            var a = zombie.GetComponent<AICharacterController>()!;
            a.RushMode = true;
            return a;
        });
        int distantFrames = 0, distantSteps = 0, farFrames = 0, farSteps = 0;
        var last = zombie.Transform.Position;
        for (int i = 0; i < 60 * 60 && ai.Attacks == 0; i++)
        {
            float away = CreatureField.Flat(last, player.Transform.Position);
            field.Rig.Step();
            var now = zombie.Transform.Position;
            bool stepped = now != last;
            last = now;
            // The distance is the one before the step. A metre on either side of a border is left
            // out, so frames where the rate may be changing count in neither band.
            if (away > ai.DistantDistance + 1f)
            {
                distantFrames++;
                distantSteps += stepped ? 1 : 0;
            }
            else if (away > ai.NearDistance + 1f && away < ai.DistantDistance - 1f)
            {
                farFrames++;
                farSteps += stepped ? 1 : 0;
            }
        }
        Assert.True(ai.Attacks > 0, $"it never struck; it stands {CreatureField.Flat(last, player.Transform.Position):0.0} m off");
        Assert.Same(player.GameObject, ai.ObjectTarget);
        // beyond sixty metres every 0.2 to 0.3 s, nearer twenty times a second (every third frame)
        double distantSeconds = distantFrames / 60.0, farSeconds = farFrames / 60.0;
        // Guards the rate below against resting on a handful of frames or dividing by zero.
        Assert.True(distantSeconds > 3, $"it was distant only {distantSeconds:0.0} s");
        // One step every 0.2 to 0.3 s is 3.3 to 5 a second, and the bounds add a little slack.
        Assert.InRange(distantSteps / distantSeconds, 3.0, 5.5);
        Assert.InRange(farSteps / farSeconds, 17.0, 21.0);
    }
}
