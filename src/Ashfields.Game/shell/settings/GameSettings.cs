using System.Globalization;
using Ashfields.Engine.Audio;
using Ashfields.Engine.Core;
using Ashfields.Engine.Persistence;
using Ashfields.Engine.Platform;
using Ashfields.Game.Shell.Localization;
using Ashfields.Game.Weapons;

namespace Ashfields.Game.Shell.Settings;

/// <summary>
/// The player's settings, kept in the profile's preference store. Values read back are bounded, so a
/// broken or edited profile plays with sane values. The look and touch keys are the ones the controller reads.
/// </summary>
public sealed record GameSettings
{
    public const string WidthKey = "ScreenWidth", HeightKey = "ScreenHeight", WindowModeKey = "WindowMode";
    public const string FrameCapKey = "FrameCap", VSyncKey = "VSync", FieldOfViewKey = "FieldOfView";
    public const string ShadowsKey = "Shadows";
    public const string MasterVolumeKey = "MasterVolume", EffectsVolumeKey = "EffectsVolume", MusicVolumeKey = "MusicVolume";

    public const float MinFieldOfView = 50f, MaxFieldOfView = 100f;

    /// <summary>The window sizes offered, smallest first.</summary>
    public static readonly (int Width, int Height)[] Resolutions = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>The frame caps offered; 0 leaves the pace to vertical sync.</summary>
    public static readonly int[] FrameCaps = [30, 60, 90, 120, 144, 240, 0];

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public WindowMode Mode { get; init; } = WindowMode.Windowed;
    public int FrameCap { get; init; } = 144;
    public bool VSync { get; init; } = true;
    public float FieldOfView { get; init; } = 65f;
    public float Sensitivity { get; init; } = 1f;
    public bool InvertPitch { get; init; }

    /// <summary>The sun's shadows near the player. Off by default: under software drawing they cost a fifth of the frame or more.</summary>
    public bool Shadows { get; init; }

    /// <summary>Volumes from 0 to 1.</summary>
    public float MasterVolume { get; init; } = 1f;
    public float EffectsVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 0.8f;

    /// <summary>The table language, "zh" or "en".</summary>
    public string Language { get; init; } = LocalizationManager.chinese;

    public bool TouchControls { get; init; }

    /// <summary>A gun held over an enemy fires by itself.</summary>
    public bool AutoFire { get; init; }

    /// <summary>The defaults, in the table language the player's channel starts with.</summary>
    public static GameSettings Defaults => new();

    /// <summary>The stored settings, each bounded; a missing one takes its default.</summary>
    public static GameSettings Load()
    {
        var d = Defaults;
        int mode = Prefs.GetInt(WindowModeKey, (int)d.Mode);
        return new GameSettings
        {
            Width = Math.Clamp(Prefs.GetInt(WidthKey, d.Width), 640, 7680),
            Height = Math.Clamp(Prefs.GetInt(HeightKey, d.Height), 360, 4320),
            Mode = Enum.IsDefined((WindowMode)mode) ? (WindowMode)mode : d.Mode,
            FrameCap = Math.Clamp(Prefs.GetInt(FrameCapKey, d.FrameCap), 0, 1000),
            VSync = Prefs.GetInt(VSyncKey, d.VSync ? 1 : 0) == 1,
            FieldOfView = StoredFieldOfView,
            Sensitivity = LookPreferences.Current.Sensitivity,
            InvertPitch = LookPreferences.Current.InvertPitch,
            Shadows = Prefs.GetInt(ShadowsKey, d.Shadows ? 1 : 0) == 1,
            MasterVolume = Bounded(Prefs.GetFloat(MasterVolumeKey, d.MasterVolume), 0f, 1f, d.MasterVolume),
            EffectsVolume = Bounded(Prefs.GetFloat(EffectsVolumeKey, d.EffectsVolume), 0f, 1f, d.EffectsVolume),
            MusicVolume = Bounded(Prefs.GetFloat(MusicVolumeKey, d.MusicVolume), 0f, 1f, d.MusicVolume),
            Language = LocalizationManager.GetInstance.language,
            TouchControls = TouchControlsSetting.On,
            AutoFire = AutoFireSetting.On,
        };
    }

    /// <summary>The stored field of view in degrees, bounded.</summary>
    public static float StoredFieldOfView => Bounded(Prefs.GetFloat(FieldOfViewKey, Defaults.FieldOfView), MinFieldOfView, MaxFieldOfView, Defaults.FieldOfView);

    static float Bounded(float value, float min, float max, float fallback) => float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;

    /// <summary>Stores every setting.</summary>
    public void Save()
    {
        Prefs.SetInt(WidthKey, Width);
        Prefs.SetInt(HeightKey, Height);
        Prefs.SetInt(WindowModeKey, (int)Mode);
        Prefs.SetInt(FrameCapKey, FrameCap);
        Prefs.SetInt(VSyncKey, VSync ? 1 : 0);
        Prefs.SetInt(ShadowsKey, Shadows ? 1 : 0);
        Prefs.SetFloat(FieldOfViewKey, FieldOfView);
        Prefs.SetFloat(LookPreferences.SensitivityKey, Sensitivity);
        Prefs.SetInt(LookPreferences.InvertKey, InvertPitch ? 1 : 0);
        Prefs.SetFloat(MasterVolumeKey, MasterVolume);
        Prefs.SetFloat(EffectsVolumeKey, EffectsVolume);
        Prefs.SetFloat(MusicVolumeKey, MusicVolume);
        Prefs.SetInt(TouchControlsSetting.Key, TouchControls ? 1 : 0);
        Prefs.SetInt(AutoFireSetting.Key, AutoFire ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>Whether the profile holds a window choice (else the command line's window stays as opened).</summary>
    public static bool HasDisplayChoice => Prefs.HasKey(WindowModeKey);

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> displayApplied = [];

    /// <summary>
    /// The stored settings in force as a menu starts; the window is set once per world (and only when the
    /// player chose one), so coming back to the menu does not resize it.
    /// </summary>
    public static void ApplyAtStart(World world)
    {
        bool display = HasDisplayChoice && displayApplied.TryAdd(world, world);
        Load().Apply(world, display);
    }

    /// <summary>
    /// Puts the settings in force in <paramref name="world"/>: the window, the shadows, the sound, the language and the
    /// field of view of the cameras the player looks through. The look and touch settings are read by the
    /// controller as it runs.
    /// </summary>
    public void Apply(World world, bool display = true)
    {
        if (display)
        {
            world.GetService<IDisplay>()?.Apply(new DisplaySettings(Width, Height, Mode, FrameCap, VSync));
        }
        Engine.Rendering.RenderSettings.For(world).Shadows = Shadows;
        ApplySound(world);
        if (LocalizationManager.GetInstance.language != Language)
        {
            LangHelper.Switch(Language);
        }
        foreach (var view in world.FindObjectsOfType<FPSController>(includeInactive: true))
        {
            view.SetBaseFieldOfView(FieldOfView);
        }
    }

    /// <summary>The master volume on the device, the effects and music volumes on their buses: each heard at once.</summary>
    public void ApplySound(World world)
    {
        Engine.Audio.Audio.DeviceOf(world).MasterVolume = MasterVolume;
        var mix = AudioMix.Of(world);
        mix[AudioBus.Effects] = EffectsVolume;
        mix[AudioBus.Music] = MusicVolume;
    }

    /// <summary>"1920 x 1080".</summary>
    public static string SizeText(int width, int height) =>
        width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture);
}
