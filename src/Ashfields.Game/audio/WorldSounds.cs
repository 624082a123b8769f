using Ashfields.Engine.Audio;

namespace Ashfields.Game.Audio;

/// <summary>
/// The world's sounds, synthesised once by code and shared (a clip never changes): a wind bed of slowly
/// swelling filtered noise, bird chirps that sweep up and down, a night bed of pulsing insects, footsteps on
/// ground (a soft low scuff) and on wood (a hollow knock), an item picked up (a rising blip) or dropped (a
/// falling thud), and the click of a button. Loops end where they begin, so they repeat without a seam.
/// </summary>
public static class WorldSounds
{
    public const int Rate = 22050;

    static readonly Lazy<AudioClip> wind = new(Wind);
    static readonly Lazy<AudioClip> insects = new(Insects);
    static readonly Lazy<AudioClip[]> birds = new(() => [Bird("Bird_A", 3, 2600f, 1400f, 0.07f), Bird("Bird_B", 2, 3400f, -900f, 0.1f), Bird("Bird_C", 5, 4200f, 600f, 0.04f)]);
    static readonly Lazy<AudioClip[]> groundSteps = new(() => [Step("Step_Ground_A", 1, false), Step("Step_Ground_B", 2, false), Step("Step_Ground_C", 3, false)]);
    static readonly Lazy<AudioClip[]> woodSteps = new(() => [Step("Step_Wood_A", 4, true), Step("Step_Wood_B", 5, true), Step("Step_Wood_C", 6, true)]);
    static readonly Lazy<AudioClip> pickUp = new(() => Blip("Item_PickUp", 520f, 980f, 0.12f));
    static readonly Lazy<AudioClip> drop = new(Drop);
    static readonly Lazy<AudioClip> click = new(() => Blip("Button_Click", 1500f, 1100f, 0.035f));

    public static AudioClip WindLoop => wind.Value;
    public static AudioClip InsectLoop => insects.Value;
    public static IReadOnlyList<AudioClip> Birds => birds.Value;
    public static AudioClip PickUp => pickUp.Value;
    public static AudioClip DropItem => drop.Value;
    public static AudioClip Click => click.Value;

    /// <summary>The steps on a surface, several so a walk does not repeat one sound.</summary>
    public static IReadOnlyList<AudioClip> StepsOn(Surface surface) => surface == Surface.Wood ? woodSteps.Value : groundSteps.Value;

    /// <summary>A small, fast, repeatable noise source (the same sound every run).</summary>
    internal struct Noise(uint seed)
    {
        uint state = seed * 747796405u + 2891336453u;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    static AudioClip Wind()
    {
        const float seconds = 8f;
        int n = (int)(Rate * seconds);
        var samples = new float[n];
        var noise = new Noise(11);
        float low = 0f, band = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // swells whose periods divide the loop's length, so its end meets its start
            float swell = 0.55f + 0.3f * MathF.Sin(2 * MathF.PI * t / seconds) + 0.15f * MathF.Sin(2 * MathF.PI * 3 * t / seconds + 1f);
            low += (noise.Next() - low) * 0.02f;
            band += (low - band) * 0.15f;
            samples[i] = (low - band * 0.5f) * swell * 2.2f;
        }
        FadeEnds(samples, Rate / 20);
        return Normalised("Wind", samples, 0.5f);
    }

    static AudioClip Insects()
    {
        const float seconds = 4f;
        int n = (int)(Rate * seconds);
        var samples = new float[n];
        var noise = new Noise(23);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // two crickets chirping at 4 and 5 pulses a second, each pulse a few milliseconds of 4.4 / 5.1 kHz
            float a = Pulse(t, 4f, 0.05f) * MathF.Sin(2 * MathF.PI * 4400f * t);
            float b = Pulse(t + 0.11f, 5f, 0.04f) * MathF.Sin(2 * MathF.PI * 5100f * t);
            samples[i] = a * 0.6f + b * 0.45f + noise.Next() * 0.02f;
        }
        FadeEnds(samples, Rate / 50);
        return Normalised("Insects", samples, 0.35f);
    }

    static float Pulse(float t, float perSecond, float width)
    {
        float phase = t * perSecond % 1f;
        return phase < width ? MathF.Sin(MathF.PI * phase / width) : 0f;
    }

    static AudioClip Bird(string name, int notes, float pitch, float sweep, float noteLength)
    {
        float gap = noteLength * 0.6f;
        int n = (int)(Rate * (notes * (noteLength + gap)));
        var samples = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float inNote = t % (noteLength + gap);
            if (inNote > noteLength)
            {
                continue;
            }
            float u = inNote / noteLength;
            float f = pitch + sweep * u + 180f * MathF.Sin(2 * MathF.PI * 30f * t);
            phase += 2 * MathF.PI * f / Rate;
            samples[i] = MathF.Sin(phase) * MathF.Sin(MathF.PI * u);
        }
        return Normalised(name, samples, 0.5f);
    }

    static AudioClip Step(string name, uint seed, bool wood)
    {
        int n = Rate / (wood ? 7 : 9);
        var samples = new float[n];
        var noise = new Noise(seed);
        float low = 0f;
        float body = wood ? 190f + seed * 9f : 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            low += (noise.Next() - low) * (wood ? 0.5f : 0.12f);
            float scuff = low * MathF.Exp(-t * (wood ? 60f : 28f));
            // a board rings at its own low note; the ground only thumps
            float knock = wood ? MathF.Sin(2 * MathF.PI * body * t) * MathF.Exp(-t * 30f) * 0.8f : MathF.Sin(2 * MathF.PI * 70f * t) * MathF.Exp(-t * 45f) * 0.5f;
            samples[i] = (scuff + knock) * Attack(t);
        }
        return Normalised(name, samples, wood ? 0.7f : 0.5f);
    }

    static AudioClip Blip(string name, float from, float to, float seconds)
    {
        int n = (int)(Rate * seconds);
        var samples = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            phase += 2 * MathF.PI * (from + (to - from) * u) / Rate;
            samples[i] = MathF.Sin(phase) * MathF.Exp(-u * 4f) * MathF.Min(1f, u * 40f);
        }
        return Normalised(name, samples, 0.45f);
    }

    static AudioClip Drop()
    {
        int n = Rate / 5;
        var samples = new float[n];
        var noise = new Noise(41);
        float low = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            low += (noise.Next() - low) * 0.2f;
            float thud = MathF.Sin(2 * MathF.PI * (160f - 260f * t) * t) * MathF.Exp(-t * 22f);
            samples[i] = (thud + low * MathF.Exp(-t * 40f) * 0.6f) * Attack(t);
        }
        return Normalised("Item_Drop", samples, 0.6f);
    }

    /// <summary>A 3 ms rise, so a sound that starts loud does not crack.</summary>
    static float Attack(float t) => MathF.Min(1f, t / 0.003f);

    static void FadeEnds(float[] samples, int length)
    {
        for (int i = 0; i < length && i < samples.Length / 2; i++)
        {
            float g = i / (float)length;
            samples[i] *= g;
            samples[^(i + 1)] *= g;
        }
    }

    internal static AudioClip Normalised(string name, float[] samples, float peak)
    {
        float max = 0f;
        foreach (float s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }
        if (max > 0f)
        {
            float g = peak / max;
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= g;
            }
        }
        return new AudioClip(name, samples, 1, Rate);
    }
}

/// <summary>What a character stands on, for the sound of its steps.</summary>
public enum Surface
{
    Ground,
    Wood,
}
