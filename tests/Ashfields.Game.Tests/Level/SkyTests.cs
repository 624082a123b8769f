/*
 * Checks the day's fog, sky colours and light by putting the clock at chosen times instead of
 * waiting for them. A test sets the cycle's Timer and calls Apply, then reads what was written
 * into the world's render settings and the directional light. The timer runs from 0 to 1 over a
 * day, with noon at 0.25, sunset near 0.5 and midnight at 0.75. The fog keys are tested by
 * themselves and need no level, so the others load it through LoadLevel.
 */
using Ashfields.Engine.Mathematics;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Rendering;
using Ashfields.Game.Environment;
using Ashfields.Game.Net;
using Ashfields.Game.Scenes.Level;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Level;

/// <summary>The level's air by time of day: a clear far noon, a warm dusk, a dark blue night whose near ground still shows.</summary>
public sealed class SkyTests : IDisposable
{
    readonly WorldRig rig = new("sky");
    readonly string logs = Directory.CreateTempSubdirectory("ashfields-sky-").FullName;

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(logs, recursive: true);
    }

    [Fact]
    public void Fog_keys_ease_between_times_and_wrap_past_midnight()
    {
        // Each key is a time of day with the fog's start and end distances.
        var fog = new FogReach((0.25f, 40f, 175f), (0.75f, 12f, 105f));
        Assert.Equal((40f, 175f), fog.Sample(0.25f));
        Assert.Equal((12f, 105f), fog.Sample(0.75f));
        // Halfway between the keys, easing gives the plain average: 40 and 12 make 26, 175 and 105
        // make 140.
        var (start, end) = fog.Sample(0.5f);
        Assert.Equal(26f, start, 0.01f);
        Assert.Equal(140f, end, 0.01f);
        // just past the last key runs on towards the first, round the day
        Assert.Equal(fog.Sample(0f), fog.Sample(1f));
        // From 0.75 round to 0.25 is half a day, so 0.95 is two fifths of the way and must lie
        // between the two start distances.
        Assert.InRange(fog.Sample(0.95f).Start, 12f, 40f);
        // Keys have to be given in order of time, and the constructor refuses any that run
        // backwards.
        Assert.Throws<ArgumentException>(() => new FogReach((0.5f, 1f, 2f), (0.2f, 1f, 2f)));
    }

    [Fact]
    public void Noon_is_clear_and_far_dusk_warm_and_night_dark_blue_with_the_near_ground_lit()
    {
        var (noon, dusk, night) = rig.Do(() =>
        {
            LoadLevel();
            var cycle = rig.World.FindObjectOfType<DayNightCycle>()!;
            var settings = RenderSettings.For(rig.World);
            (Color Fog, Color Top, Color Ambient, float End) At(float t)
            {
                cycle.Timer = t;
                cycle.Apply();
                // The values are copied out at once, because the next call writes over the same
                // settings object.
                return (settings.FogColor, settings.SkyTop, settings.AmbientColor, settings.FogEnd);
            }
            return (At(0.25f), At(0.48f), At(0.75f));
        });
        Assert.True(noon.End > dusk.End && dusk.End > night.End, "the fog closes in from noon to night");
        Assert.True(noon.Top.B > noon.Top.R + 0.2f, "a blue noon sky");
        Assert.True(dusk.Fog.R > dusk.Fog.B + 0.15f, "a warm dusk haze");
        Assert.True(night.Top.B > night.Top.R && night.Top.B < 0.35f, "a dark blue night sky");
        Assert.True(night.Ambient.B > 0.2f, "enough light at night for the near ground");
    }

    [Fact]
    public void The_sun_sets_below_the_ground_while_the_moon_rises_opposite_and_the_light_changes_hands_dimmed()
    {
        var steps = rig.Do(() =>
        {
            LoadLevel();
            var cycle = rig.World.FindObjectOfType<DayNightCycle>()!;
            var settings = RenderSettings.For(rig.World);
            var sun = cycle.DirectionLight!;
            var list = new List<(float Time, System.Numerics.Vector3 ToSun, System.Numerics.Vector3 ToMoon, System.Numerics.Vector3 Light, float Intensity)>();
            // Sweeps across sunset in small steps, so that a jump between two neighbouring samples
            // can be told from ordinary movement.
            for (float t = 0.40f; t <= 0.60f; t += 0.0025f)
            {
                cycle.Timer = t;
                cycle.Apply();
                list.Add((t, settings.SunDirection, settings.MoonDirection, sun.Direction, sun.Intensity));
            }
            // Noon and midnight are taken after the sweep, as the full strength of the sun and of
            // the moon.
            cycle.Timer = 0.25f;
            cycle.Apply();
            float noon = sun.Intensity;
            cycle.Timer = 0.75f;
            cycle.Apply();
            return (list, noon, midnight: sun.Intensity);
        });
        var (list, noon, midnight) = steps;
        // At the sweep's ends one body is clearly up and the other clearly down, which proves the
        // changeover lies between them.
        Assert.True(list[0].ToSun.Y > 0.3f && list[^1].ToSun.Y < -0.3f, "the sun goes down below the ground");
        Assert.True(list[0].ToMoon.Y < -0.3f && list[^1].ToMoon.Y > 0.3f, "the moon comes up");
        // One light serves for both sun and moon, and it is as strong at midnight as at noon, to
        // three decimals.
        Assert.Equal(noon, midnight, 3);
        for (int i = 1; i < list.Count; i++)
        {
            // the discs move on their paths, never jumping across the sky
            Assert.True(System.Numerics.Vector3.Distance(list[i].ToSun, list[i - 1].ToSun) < 0.03f, $"the sun jumps at {list[i].Time}");
            // Sun and moon stand opposite each other, so their X parts differ only in sign.
            Assert.Equal(-list[i].ToSun.X, list[i].ToMoon.X, 4);
            // the light comes from whichever stands above the ground
            Assert.True(list[i].Light.Y <= 0.0001f, $"the light shines up from below at {list[i].Time}");
            // where it swaps sides the light is a fraction of its noon strength, and it never jumps in strength
            if (MathF.Abs(list[i].Light.X - list[i - 1].Light.X) > 0.3f || MathF.Abs(list[i].Light.Z - list[i - 1].Light.Z) > 0.3f)
            {
                // A large change in the light's horizontal direction marks the swap. The samples
                // on both sides of it must be below a fifth of noon strength, so the shadows do
                // not flip in full light.
                Assert.True(list[i].Intensity < noon * 0.2f && list[i - 1].Intensity < noon * 0.2f, $"the light swaps sides at full strength at {list[i].Time}");
            }
            // No step may change the strength by 12 percent of noon or more, so the dimming itself
            // has to be gradual.
            Assert.True(MathF.Abs(list[i].Intensity - list[i - 1].Intensity) < noon * 0.12f, $"the light's strength jumps at {list[i].Time}");
        }
    }

    /// <summary>
    /// Callers are already inside rig.Do. The services are set before Load, so they are there when
    /// the level is built.
    /// </summary>
    void LoadLevel()
    {
        rig.World.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
        rig.World.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        rig.World.SetService(new TrafficLogFolder(logs));
        rig.World.Scenes.Load(AshfieldsLevel.SceneName);
    }
}
