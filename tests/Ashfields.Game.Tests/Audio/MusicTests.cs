using System.Numerics;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Game.Audio;
using Ashfields.Game.Shell.Settings;

namespace Ashfields.Game.Tests.Audio;

public class MusicTests
{
    const double Frame = 1.0 / 60;

    /// <summary>A sound card that keeps what each voice was last told: its clip and level.</summary>
    sealed class Mixer : IAudioDevice
    {
        readonly Dictionary<int, (string Clip, float Volume)> voices = [];
        int next;

        public float MasterVolume { get; set; } = 1f;

        /// <summary>What a listener hears of a clip now: its voice's level under the master volume (0 when stopped).</summary>
        public float Heard(AudioClip clip) => voices.Values.Where(v => v.Clip == clip.Name).Sum(v => v.Volume) * MasterVolume;

        public int Play(AudioClip clip, in AudioPlayback playback)
        {
            voices[++next] = (clip.Name, playback.Volume);
            return next;
        }

        public void Update(int voice, in AudioPlayback playback)
        {
            if (voices.TryGetValue(voice, out var v))
            {
                voices[voice] = (v.Clip, playback.Volume);
            }
        }

        public void Pause(int voice, bool paused)
        {
        }

        public void Stop(int voice) => voices.Remove(voice);

        public void SetListener(Vector3 position, Quaternion rotation)
        {
        }
    }

    static (World w, Mixer mixer, MusicPlayer music) Menu()
    {
        // made before the first frame, so the player starts at once instead of waiting for its worker
        _ = MusicThemes.MenuTheme;
        _ = MusicThemes.LevelBed;
        var w = new World();
        w.MakeCurrent();
        var mixer = new Mixer();
        w.SetService<IAudioDevice>(mixer);
        w.SetService<IPreferenceStore>(new MemoryPreferenceStore());
        w.Scenes.Register("mainmenu", _ => { });
        w.Scenes.Register("ashfields", _ => { });
        w.Scenes.Load("mainmenu");
        var bridge = new GameObject("Bridge");
        bridge.KeepAcrossLoads();
        var music = bridge.AddComponent<MusicPlayer>();
        w.Run((int)(MusicPlayer.FadeSeconds * 60) + 5, Frame);
        return (w, mixer, music);
    }

    [Fact]
    public void The_music_volume_and_the_master_volume_reach_the_playing_theme_in_the_frame_they_are_set_and_effects_keep_their_own()
    {
        var (w, mixer, _) = Menu();
        Assert.Equal(MusicPlayer.MenuLevel, mixer.Heard(MusicThemes.MenuTheme), 1e-4f);
        var effect = new GameObject("Effect").AddComponent<AudioSource>();
        effect.Clip = WorldSounds.WindLoop;
        effect.Loop = true;
        effect.Volume = 0.5f;
        effect.Play();
        w.Tick(Frame);

        (GameSettings.Defaults with { MasterVolume = 0.8f, MusicVolume = 0.25f, EffectsVolume = 1f }).Apply(w, display: false);
        w.Tick(Frame);
        Assert.Equal(MusicPlayer.MenuLevel * 0.25f * 0.8f, mixer.Heard(MusicThemes.MenuTheme), 1e-4f);
        Assert.Equal(0.5f * 0.8f, mixer.Heard(WorldSounds.WindLoop), 1e-4f);

        (GameSettings.Defaults with { MasterVolume = 0.8f, MusicVolume = 0f, EffectsVolume = 0.5f }).Apply(w, display: false);
        w.Tick(Frame);
        Assert.Equal(0f, mixer.Heard(MusicThemes.MenuTheme));
        Assert.Equal(0.5f * 0.5f * 0.8f, mixer.Heard(WorldSounds.WindLoop), 1e-4f);
    }

    [Fact]
    public void A_level_fades_the_menu_theme_out_and_the_quiet_bed_in_and_the_menu_brings_its_theme_back()
    {
        var (w, mixer, music) = Menu();
        (GameSettings.Defaults with { MusicVolume = 0.5f }).Apply(w, display: false);
        w.Scenes.Load("ashfields");
        w.Tick(Frame);
        Assert.Equal(MusicTheme.Level, music.Wanted);
        Assert.True(mixer.Heard(MusicThemes.MenuTheme) > 0f, "the menu theme stopped dead instead of fading");

        w.Run((int)(MusicPlayer.FadeSeconds * 60) + 5, Frame);
        Assert.Equal(0f, mixer.Heard(MusicThemes.MenuTheme));
        Assert.False(music.MenuVoice!.IsPlaying);
        Assert.Equal(MusicPlayer.LevelLevel * 0.5f, mixer.Heard(MusicThemes.LevelBed), 1e-4f);

        w.Scenes.Load("mainmenu");
        w.Run((int)(MusicPlayer.FadeSeconds * 60) + 5, Frame);
        Assert.Equal(MusicPlayer.MenuLevel * 0.5f, mixer.Heard(MusicThemes.MenuTheme), 1e-4f);
        Assert.Equal(0f, mixer.Heard(MusicThemes.LevelBed));
    }

    [Fact]
    public void A_world_without_a_sound_device_makes_no_music()
    {
        var w = new World();
        w.MakeCurrent();
        var music = new GameObject("Bridge").AddComponent<MusicPlayer>();
        w.Run(10, Frame);
        Assert.Null(music.MenuVoice);
        Assert.Equal(0, ((SilentAudioDevice)Engine.Audio.Audio.DeviceOf(w)).ActiveVoices);
    }

    public static TheoryData<string> Themes() => new(["menu", "level"]);

    [Theory]
    [MemberData(nameof(Themes))]
    public void Each_theme_is_audible_never_clips_and_loops_without_a_seam(string name)
    {
        var clip = name == "menu" ? MusicThemes.MenuTheme : MusicThemes.LevelBed;
        Assert.InRange(clip.Length, 20f, 40f);
        var s = clip.Samples;
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.InRange(s.Max(MathF.Abs), 0.3f, 1f);
        // the step from the last sample to the first is no bigger than the clip's ordinary steps
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"the seam jumps {MathF.Abs(s[0] - s[^1])}, the clip at most {largestStep}");
        // a calm theme: no long silence inside it
        int window = MusicThemes.Rate / 2;
        for (int at = 0; at + window <= s.Length; at += window)
        {
            float loudest = 0f;
            for (int i = at; i < at + window; i++)
            {
                loudest = MathF.Max(loudest, MathF.Abs(s[i]));
            }
            Assert.True(loudest > 0.02f, $"{name} is silent at {at / (float)MusicThemes.Rate:0.0} s");
        }
    }
}
