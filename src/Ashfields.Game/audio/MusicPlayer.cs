using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Timing;

namespace Ashfields.Game.Audio;

/// <summary>
/// The music of the whole run, on the object kept across loads: the menu theme on the startup scenes and
/// the menu, the quiet bed in a level, one fading into the other. Both play on the music bus, so the
/// player's music volume (under the master volume) reaches them at once. A world without a sound device
/// (a host without a window, <c>--mute</c>) makes no music at all.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    /// <summary>The scenes that are menus; every other scene is a level.</summary>
    public static readonly string[] MenuScenes = [Shell.Health.SceneName, "LoadScene", "mainmenu"];

    /// <summary>The level of each theme at full music volume: the menu in front, the bed well behind the world.</summary>
    public const float MenuLevel = 0.55f, LevelLevel = 0.3f;

    /// <summary>Seconds a theme takes to fade in or out.</summary>
    public const float FadeSeconds = 2f;

    AudioSource? menu;
    AudioSource? level;
    bool silent;

    /// <summary>The theme the scene asks for now.</summary>
    public MusicTheme Wanted { get; private set; }

    public AudioSource? MenuVoice => menu;
    public AudioSource? LevelVoice => level;

    protected override void Awake()
    {
        silent = Engine.Audio.Audio.DeviceOf(World!) is SilentAudioDevice;
        if (silent)
        {
            return;
        }
        menu = Voice("MenuMusic");
        level = Voice("LevelMusic");
        // made on a worker, so the first menu frame does not wait for the synthesis
        foreach (var theme in (ReadOnlySpan<MusicTheme>)[MusicTheme.Menu, MusicTheme.Level])
        {
            if (!MusicThemes.IsMade(theme))
            {
                Task.Run(() => MusicThemes.Of(theme));
            }
        }
    }

    AudioSource Voice(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Bus = AudioBus.Music;
        source.SpatialBlend = 0f;
        source.Loop = true;
        source.Volume = 0f;
        return source;
    }

    protected override void Update()
    {
        if (silent)
        {
            return;
        }
        Wanted = Array.IndexOf(MenuScenes, World!.Scenes.ActiveSceneName) >= 0 ? MusicTheme.Menu : MusicTheme.Level;
        float step = Time.UnscaledDelta / FadeSeconds;
        Fade(menu, MusicTheme.Menu, Wanted == MusicTheme.Menu ? MenuLevel : 0f, step * MenuLevel);
        Fade(level, MusicTheme.Level, Wanted == MusicTheme.Level ? LevelLevel : 0f, step * LevelLevel);
    }

    static void Fade(AudioSource? voice, MusicTheme theme, float target, float step)
    {
        if (!voice.IsAlive())
        {
            return;
        }
        if (target > 0f && !voice.IsPlaying && MusicThemes.IsMade(theme))
        {
            voice.Clip = MusicThemes.Of(theme);
            voice.Play();
        }
        float volume = voice.Volume;
        if (volume != target)
        {
            voice.Volume = volume < target ? MathF.Min(target, volume + step) : MathF.Max(target, volume - step);
        }
        if (voice.Volume == 0f && target == 0f && voice.IsPlaying)
        {
            voice.Stop(); // a theme faded out starts from its beginning when it comes back
        }
    }
}
