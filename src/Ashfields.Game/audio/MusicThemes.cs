using Ashfields.Engine.Audio;

namespace Ashfields.Game.Audio;

/// <summary>
/// The game's music, synthesised by code like its sounds, the same notes every run (seeded): a calm theme
/// for the menus (soft pads over a slow minor progression, a bass note a bar and a bell melody picked from
/// the scale) and a quiet bed for the levels (a low drone, slowly breathing air and a distant tone now and
/// then). Each is written round a circle, so what rings past the end sounds again at the start and the
/// loop has no seam.
/// </summary>
public static class MusicThemes
{
    public const int Rate = WorldSounds.Rate;

    /// <summary>The menu theme: eight bars of four seconds.</summary>
    public const float MenuSeconds = 32f;

    /// <summary>The level bed.</summary>
    public const float LevelSeconds = 30f;

    static readonly Lazy<AudioClip> menu = new(() => Menu(seed: 7));
    static readonly Lazy<AudioClip> level = new(() => Level(seed: 13));

    public static AudioClip MenuTheme => menu.Value;
    public static AudioClip LevelBed => level.Value;

    /// <summary>Whether the clip is made, so a player can start it without a pause in the frame.</summary>
    public static bool IsMade(MusicTheme theme) => (theme == MusicTheme.Menu ? menu : level).IsValueCreated;

    /// <summary>The clip of a theme, made on first use (it takes a moment: ask on a worker thread first).</summary>
    public static AudioClip Of(MusicTheme theme) => theme == MusicTheme.Menu ? menu.Value : level.Value;

    /// <summary>The frequency of a note counted in semitones from A4 (440 Hz).</summary>
    static float Note(int semitones) => 440f * MathF.Pow(2f, semitones / 12f);

    // A minor: Am, F, C, G, then Am, F, Dm, E; each chord as semitones from A4
    static readonly int[][] Chords =
    [
        [-12, -9, -5], [-16, -12, -9], [-9, -5, -2], [-14, -10, -7],
        [-12, -9, -5], [-16, -12, -9], [-19, -16, -12], [-17, -13, -10],
    ];

    // A minor pentatonic over two octaves, for the bell
    static readonly int[] Pentatonic = [0, 3, 5, 7, 10, 12, 15, 17, 19];

    static AudioClip Menu(int seed)
    {
        const float bar = MenuSeconds / 8;
        int n = (int)(Rate * MenuSeconds);
        var samples = new float[n];
        var pick = new Random(seed);
        int previous = 2;
        for (int b = 0; b < Chords.Length; b++)
        {
            float start = b * bar;
            foreach (int note in Chords[b])
            {
                Pad(samples, start, bar, Note(note), 0.16f);
            }
            Pluck(samples, start, Note(Chords[b][0] - 12), 2.6f, 0.32f, 2f);
            // two to four bell notes a bar, stepping mostly to a neighbour of the scale
            for (float beat = 0; beat < 4; beat += 0.5f)
            {
                bool strong = beat % 2 == 0;
                if (pick.NextDouble() > (strong ? 0.75 : 0.25))
                {
                    continue;
                }
                previous = Math.Clamp(previous + pick.Next(-2, 3), 0, Pentatonic.Length - 1);
                Pluck(samples, start + beat * bar / 4, Note(Pentatonic[previous]), 1.8f, strong ? 0.2f : 0.13f, 3f);
            }
        }
        return WorldSounds.Normalised("Music_Menu", samples, 0.6f);
    }

    static AudioClip Level(int seed)
    {
        int n = (int)(Rate * LevelSeconds);
        var samples = new float[n];
        var pick = new Random(seed);
        // whole cycles in the loop, so the drone meets itself at the seam
        float d2 = Looped(Note(-31)), a2 = Looped(Note(-24)), d3 = Looped(Note(-19));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // the drone breathes at periods that divide the loop
            float breath = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * t / 10f);
            float drone = MathF.Sin(2 * MathF.PI * d2 * t) * 0.5f
                + MathF.Sin(2 * MathF.PI * a2 * t) * 0.3f * (0.6f + 0.4f * MathF.Sin(2 * MathF.PI * t / 6f))
                + MathF.Sin(2 * MathF.PI * d3 * t) * 0.12f * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / 15f + 1f));
            samples[i] = drone * breath * 0.6f;
        }
        // air: noise run past the end and faded into the start, so it flows on across the seam
        int overlap = Rate;
        var air0 = new float[overlap];
        float low = 0f, band = 0f;
        var noise = new WorldSounds.Noise((uint)seed);
        for (int i = 0; i < n + overlap; i++)
        {
            float t = i / (float)Rate;
            low += (noise.Next() - low) * 0.05f;
            band += (low - band) * 0.2f;
            float air = (low - band) * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * t / 7.5f)) * 0.9f;
            if (i >= n)
            {
                float k = (i - n) / (float)overlap;
                samples[i - n] = samples[i - n] - air0[i - n] * (1f - k) + air * (1f - k);
            }
            else
            {
                samples[i] += air;
                if (i < overlap)
                {
                    air0[i] = air;
                }
            }
        }
        // a distant tone every few seconds, from D minor pentatonic
        int[] tones = [-7, -4, -2, 0, 3, 5];
        for (float at = 2f; at < LevelSeconds; at += 4f + 3f * (float)pick.NextDouble())
        {
            Pad(samples, at, 2.5f, Note(tones[pick.Next(tones.Length)]), 0.09f);
        }
        return WorldSounds.Normalised("Music_Level", samples, 0.45f);
    }

    static float Looped(float frequency) => MathF.Round(frequency * LevelSeconds) / LevelSeconds;

    /// <summary>A soft chord voice: two slightly detuned sines with a slow rise and a long fall past its end.</summary>
    static void Pad(float[] samples, float start, float length, float frequency, float level)
    {
        const float attack = 0.9f, release = 1.6f;
        int from = (int)(start * Rate);
        int count = (int)((length + release) * Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float envelope = t < attack ? t / attack : t < length ? 1f : 1f - (t - length) / release;
            float tone = MathF.Sin(2 * MathF.PI * frequency * 0.9985f * t) + MathF.Sin(2 * MathF.PI * frequency * 1.0015f * t)
                + 0.25f * MathF.Sin(2 * MathF.PI * frequency * 2f * t);
            samples[(from + i) % samples.Length] += tone * envelope * envelope * level;
        }
    }

    /// <summary>A struck note (bell or bass): a quick rise, then a fall whose overtone dies first.</summary>
    static void Pluck(float[] samples, float start, float frequency, float length, float level, float decay)
    {
        int from = (int)(start * Rate);
        int count = (int)(length * Rate);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float rise = MathF.Min(1f, t / 0.006f);
            float fade = 1f - t / length; // reaches silence at its length, whatever the decay
            float tone = MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * decay)
                + 0.3f * MathF.Sin(2 * MathF.PI * frequency * 2f * t) * MathF.Exp(-t * decay * 2.5f);
            samples[(from + i) % samples.Length] += tone * rise * fade * level;
        }
    }
}

/// <summary>Which music plays.</summary>
public enum MusicTheme
{
    Menu,
    Level,
}
