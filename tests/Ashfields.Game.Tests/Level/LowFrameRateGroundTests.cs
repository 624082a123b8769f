/*
 * Hosts a game in the real level and ticks its world by hand in very long frames, to see whether a
 * running, jumping character is ever carried through the ground. The rig pumps until the host's
 * character exists, and from then on the test presses the keys and advances the world itself. The
 * lowest height of the feet over the terrain is kept over the whole run and checked once at the
 * end, so a failure names the worst spot.
 */
using System.Numerics;
using Ashfields.Engine.Input;
using Ashfields.Engine.Mathematics;
using Ashfields.Game.Character;
using Ashfields.Game.Scenes.Level;
using Ashfields.Game.Tests.Net;
using TerrainComponent = Ashfields.Engine.Terrain.Terrain;

namespace Ashfields.Game.Tests.Level;

/// <summary>The host's own player in the level, on a machine so loaded that the host steps a few frames a second.</summary>
public sealed class LowFrameRateGroundTests : IDisposable
{
    readonly string logs = Directory.CreateTempSubdirectory("ashfields-ground-").FullName;

    public void Dispose() => Directory.Delete(logs, recursive: true);

    [Theory]
    [InlineData(1.0 / 5.0)]
    [InlineData(1.0 / 3.0)]
    public void A_player_running_and_jumping_for_a_minute_stays_on_the_ground(double frame)
    {
        using var rig = new GameNetRig { StandIn = false, Scene = AshfieldsLevel.Build };
        var host = rig.NewPeer("host", "Ann", "");
        LevelPeers.Prepare(host, logs);
        Assert.True(host.Do(host.Network.StartHost));
        rig.PumpUntil(() => host.All<CharacterSystem>().Count == 1, "the host's character");
        var character = host.All<CharacterSystem>().Single();
        var keys = Input.StateOf(host.World);
        var terrain = host.Do(() => host.World.FindObjectOfType<TerrainComponent>()!);
        var start = new Vector3(0, terrain.SampleWorldHeight(Vector3.Zero) + 1f, 0);

        float lowest = float.MaxValue;
        var lowestAt = Vector3.Zero;
        // Fifteen seconds for each heading: 75 frames at a fifth of a second, 45 at a third.
        // Rounding keeps a quotient just under a whole number from losing a frame.
        int frames = (int)Math.Round(15 / frame);
        // running out from the middle of the level along a fan of headings, a minute in all
        for (int heading = 20; heading < 360; heading += 90)
        {
            host.Do(() =>
            {
                // Each run begins again in the middle, a metre above the ground, so one run's end
                // does not shift the next.
                character.PlaceAt(start);
                character.Transform.Rotation = Rotation.Euler(0, heading, 0);
            });
            for (int i = 0; i < frames; i++)
            {
                keys.SetKey(KeyCode.W, true);
                keys.SetKey(KeyCode.LeftShift, true);
                // Space is down for one frame in seven and up for the other six, so each jump is a
                // new press. That is one every 1.4 s at the shorter frame.
                keys.SetKey(KeyCode.Space, i % 7 == 0);
                host.World.Tick(frame);
                var feet = character.Transform.Position;
                // Negative when the feet are below the terrain at their own spot.
                float above = feet.Y - terrain.SampleWorldHeight(feet);
                if (above < lowest)
                {
                    lowest = above;
                    lowestAt = feet;
                }
            }
        }

        // Up to 10 cm under the sampled height is tolerated.
        Assert.True(lowest > -0.1f, $"the feet went {-lowest:0.00} under the ground at {lowestAt}");
    }
}
