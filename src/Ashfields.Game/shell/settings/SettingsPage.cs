using System.Globalization;
using Ashfields.Engine.Core;
using Ashfields.Engine.Platform;
using Ashfields.Engine.UI;
using Ashfields.Game.Shell.Localization;

namespace Ashfields.Game.Shell.Settings;

/// <summary>
/// The settings page's rows: each steps one setting through its choices, stores the result and puts it in
/// force at once. The shown values are written again when a value or the language changes.
/// </summary>
public sealed class SettingsPage : Behaviour
{
    /// <summary>One setting: how to show it and how to step it (-1 back, +1 on).</summary>
    public sealed record Row(Text Value, Func<GameSettings, string> Show, Func<GameSettings, int, GameSettings> Step);

    readonly List<Row> rows = [];
    GameSettings current = GameSettings.Defaults;
    int shownRevision = -1;

    public IReadOnlyList<Row> Rows => rows;

    /// <summary>The settings the page shows.</summary>
    public GameSettings Current => current;

    public void Add(Row row) => rows.Add(row);

    protected override void OnEnable()
    {
        current = GameSettings.Load();
        shownRevision = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    /// <summary>Steps row <paramref name="index"/> by <paramref name="direction"/>.</summary>
    public void Step(int index, int direction) => Change(rows[index].Step(current, direction), display: false);

    /// <summary>Back to the defaults (the language stays the player's: it is chosen on its own row).</summary>
    public void ResetToDefaults() => Change(GameSettings.Defaults with { Language = current.Language }, display: true);

    void Change(GameSettings next, bool display)
    {
        display |= next.Width != current.Width || next.Height != current.Height || next.Mode != current.Mode || next.FrameCap != current.FrameCap || next.VSync != current.VSync;
        current = next;
        current.Save();
        current.Apply(World!, display);
        shownRevision = -1;
    }

    void Refresh()
    {
        int revision = LocalizationManager.GetInstance.Revision;
        if (revision == shownRevision)
        {
            return;
        }
        shownRevision = revision;
        foreach (var row in rows)
        {
            row.Value.Value = row.Show(current);
        }
    }

    // ---------------------------------------------------------------- the choices of each row

    static string T(string key) => LocalizationManager.GetInstance.Text(key);

    static string OnOff(bool on) => T(on ? "settings.on" : "settings.off");

    static string Percent(float volume) => MathF.Round(volume * 100f).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>The next of <paramref name="choices"/> after the one nearest <paramref name="value"/>, held at the ends.</summary>
    public static T Next<T>(IReadOnlyList<T> choices, T value, int direction, Func<T, T, float> distance)
    {
        int nearest = 0;
        for (int i = 1; i < choices.Count; i++)
        {
            if (distance(choices[i], value) < distance(choices[nearest], value))
            {
                nearest = i;
            }
        }
        return choices[Math.Clamp(nearest + Math.Sign(direction), 0, choices.Count - 1)];
    }

    static readonly float[] FieldsOfView = [50, 55, 60, 65, 70, 75, 80, 85, 90, 95, 100];
    static readonly float[] Sensitivities = [0.1f, 0.25f, 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f, 3f, 4f, 5f, 7.5f, 10f];
    static readonly float[] Volumes = [0f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1f];

    static float Gap(float a, float b) => MathF.Abs(a - b);

    /// <summary>The rows in the order the page lists them: the table key of the name, how it shows, how it steps.</summary>
    public static readonly (string key, Func<GameSettings, string> show, Func<GameSettings, int, GameSettings> step)[] Choices =
    [
        ("settings.resolution", s => GameSettings.SizeText(s.Width, s.Height), (s, d) =>
        {
            var next = Next(GameSettings.Resolutions, (s.Width, s.Height), d, (a, b) => MathF.Abs(a.Width * a.Height - b.Item1 * b.Item2));
            return s with { Width = next.Width, Height = next.Height };
        }),
        ("settings.window_mode", s => T(s.Mode switch { WindowMode.Borderless => "settings.borderless", WindowMode.Fullscreen => "settings.fullscreen", _ => "settings.window" }),
            (s, d) => s with { Mode = (WindowMode)(((int)s.Mode + d + 3) % 3) }),
        ("settings.frame_cap", s => s.FrameCap == 0 ? T("settings.unlimited") : s.FrameCap.ToString(CultureInfo.InvariantCulture),
            (s, d) => s with { FrameCap = Next(GameSettings.FrameCaps, s.FrameCap, d, (a, b) => a == b ? 0 : a == 0 || b == 0 ? 10000 : MathF.Abs(a - b)) }),
        ("settings.vsync", s => OnOff(s.VSync), (s, _) => s with { VSync = !s.VSync }),
        ("render.shadows", s => OnOff(s.Shadows), (s, _) => s with { Shadows = !s.Shadows }),
        ("settings.fov", s => s.FieldOfView.ToString("0", CultureInfo.InvariantCulture) + "°", (s, d) => s with { FieldOfView = Next(FieldsOfView, s.FieldOfView, d, Gap) }),
        ("settings.sensitivity", s => s.Sensitivity.ToString("0.##", CultureInfo.InvariantCulture), (s, d) => s with { Sensitivity = Next(Sensitivities, s.Sensitivity, d, Gap) }),
        ("settings.invert", s => OnOff(s.InvertPitch), (s, _) => s with { InvertPitch = !s.InvertPitch }),
        ("settings.master", s => Percent(s.MasterVolume), (s, d) => s with { MasterVolume = Next(Volumes, s.MasterVolume, d, Gap) }),
        ("settings.effects", s => Percent(s.EffectsVolume), (s, d) => s with { EffectsVolume = Next(Volumes, s.EffectsVolume, d, Gap) }),
        ("settings.music", s => Percent(s.MusicVolume), (s, d) => s with { MusicVolume = Next(Volumes, s.MusicVolume, d, Gap) }),
        ("settings.language", s => T("settings.language_value"),
            (s, _) => s with { Language = s.Language == LocalizationManager.chinese ? LocalizationManager.english : LocalizationManager.chinese }),
        ("settings.touch", s => OnOff(s.TouchControls), (s, _) => s with { TouchControls = !s.TouchControls }),
        ("people.autofire", s => OnOff(s.AutoFire), (s, _) => s with { AutoFire = !s.AutoFire }),
    ];
}
