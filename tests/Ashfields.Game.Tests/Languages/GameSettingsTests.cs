/*
 * Checks the player's settings from the preference store to the running world. Each test builds a
 * rig with an in-memory store and a recording display, then loads, saves or applies GameSettings
 * inside rig.Do, as Load is given no world. The last test needs no world and only steps through a
 * list of choices.
 */
using Ashfields.Engine.Audio;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Platform;
using Ashfields.Game.Shell.Settings;
using Ashfields.Game.Weapons;
using Ashfields.Testing;

namespace Ashfields.Game.Tests.Languages;

public class GameSettingsTests
{
    /// <summary>
    /// Keeps every Apply call in order, so a test can tell both what the window was set to and how
    /// often.
    /// </summary>
    sealed class FakeDisplay : IDisplay
    {
        public List<DisplaySettings> Applied { get; } = [];
        public (int Width, int Height) WindowSize => (1280, 720);
        public (int Width, int Height) MonitorSize => (1920, 1080);
        public void Apply(DisplaySettings settings) => Applied.Add(settings);
    }

    /// <summary>
    /// The caller owns the returned rig and disposes it. Both services are in place before any
    /// settings code runs.
    /// </summary>
    static (WorldRig rig, MemoryPreferenceStore prefs, FakeDisplay display) Rig()
    {
        var rig = new WorldRig();
        var prefs = new MemoryPreferenceStore();
        var display = new FakeDisplay();
        rig.World.SetService<IPreferenceStore>(prefs);
        rig.World.SetService<IDisplay>(display);
        return (rig, prefs, display);
    }

    [Fact]
    public void Broken_stored_values_read_back_bounded_or_as_their_defaults()
    {
        var (rig, prefs, _) = Rig();
        using (rig)
        {
            // Sizes outside the range go to its nearest end: 99999 becomes 7680 and -5 becomes
            // 360. The unknown mode 42 reads as Windowed, NaN as a 65 degree view, a volume of 7
            // as 1 and an infinite sensitivity as 1.
            prefs.SetInt(GameSettings.WidthKey, 99999);
            prefs.SetInt(GameSettings.HeightKey, -5);
            prefs.SetInt(GameSettings.WindowModeKey, 42);
            prefs.SetFloat(GameSettings.FieldOfViewKey, float.NaN);
            prefs.SetFloat(GameSettings.MasterVolumeKey, 7f);
            prefs.SetFloat(LookPreferences.SensitivityKey, float.PositiveInfinity);
            var read = rig.Do(GameSettings.Load);
            Assert.Equal((7680, 360, WindowMode.Windowed), (read.Width, read.Height, read.Mode));
            Assert.Equal((65f, 1f, 1f), (read.FieldOfView, read.MasterVolume, read.Sensitivity));
        }
    }

    [Fact]
    public void A_change_is_stored_put_in_force_and_the_window_is_set_only_when_a_window_setting_changed()
    {
        var (rig, prefs, display) = Rig();
        using (rig)
        {
            rig.Do(() =>
            {
                var chosen = GameSettings.Load() with { Width = 1920, Height = 1080, Mode = WindowMode.Borderless, MasterVolume = 0.5f, EffectsVolume = 0.5f, InvertPitch = true, Shadows = true };
                chosen.Save();
                chosen.Apply(rig.World);
                Assert.True(Engine.Rendering.RenderSettings.For(rig.World).Shadows);
                // Refresh rate 144 and the final true are not chosen above; they come with the
                // settings loaded from an empty store.
                Assert.Equal([new DisplaySettings(1920, 1080, WindowMode.Borderless, 144, true)], display.Applied);
                Assert.Equal(0.5f, Engine.Audio.Audio.DeviceOf(rig.World).MasterVolume, 1e-5f);
                Assert.Equal(0.5f, Engine.Audio.AudioMix.Of(rig.World)[Engine.Audio.AudioBus.Effects], 1e-5f);
                Assert.True(LookPreferences.Current.InvertPitch);
                // Equality is by value, so a setting that Save leaves out or Load misreads shows
                // up here.
                Assert.Equal(chosen, GameSettings.Load());

                // With display: false the rest is applied but the window is left alone, so the
                // list still holds the one earlier entry.
                chosen.Apply(rig.World, display: false);
                Assert.Single(display.Applied);
            });
        }
    }

    /// <summary>
    /// A value between choices snaps to the nearest before the step: 63 is 2 from 65 and 3 from 60,
    /// so it counts as 65 and one step down gives 60. At 100 a step up stays at 100.
    /// </summary>
    [Theory]
    [InlineData(65f, 1, 70f)]
    [InlineData(66f, 1, 70f)]
    [InlineData(100f, 1, 100f)]
    [InlineData(50f, -1, 50f)]
    [InlineData(63f, -1, 60f)]
    public void Stepping_moves_to_the_next_choice_from_the_nearest_and_holds_at_the_ends(float value, int direction, float expected)
    {
        float[] choices = [50, 55, 60, 65, 70, 75, 80, 85, 90, 95, 100];
        Assert.Equal(expected, SettingsPage.Next(choices, value, direction, (a, b) => MathF.Abs(a - b)));
    }
}
