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
        var fog = new FogReach((0.25f, 40f, 175f), (0.75f, 12f, 105f));
        Assert.Equal((40f, 175f), fog.Sample(0.25f));
        Assert.Equal((12f, 105f), fog.Sample(0.75f));
        var (start, end) = fog.Sample(0.5f);
        Assert.Equal(26f, start, 0.01f);
        Assert.Equal(140f, end, 0.01f);
        // just past the last key runs on towards the first, round the day
        Assert.Equal(fog.Sample(0f), fog.Sample(1f));
        Assert.InRange(fog.Sample(0.95f).Start, 12f, 40f);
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

    void LoadLevel()
    {
        rig.World.Scenes.Register(AshfieldsLevel.SceneName, AshfieldsLevel.Build);
        rig.World.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        rig.World.SetService(new TrafficLogFolder(logs));
        rig.World.Scenes.Load(AshfieldsLevel.SceneName);
    }
}
