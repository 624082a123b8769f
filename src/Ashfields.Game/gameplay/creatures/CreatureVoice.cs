using Ashfields.Engine.Audio;

namespace Ashfields.Game.Creatures;

/// <summary>
/// The creatures' sounds, synthesised once: a zombie's low groan, a runner's rasping shriek, a deer's bleat,
/// a wolf's growl, and short cries of pain and strikes. Clips are immutable and shared by every world.
/// </summary>
public static class CreatureVoice
{
    const int Rate = 22050;

    static readonly Lazy<AudioClip> groan = new(() => Tone("zombie groan", 0.9f, 85f, 0.35f, 4f, 0.25f));
    static readonly Lazy<AudioClip> shriek = new(() => Tone("runner shriek", 0.5f, 420f, 0.2f, 11f, 0.45f));
    static readonly Lazy<AudioClip> bleat = new(() => Tone("deer bleat", 0.35f, 520f, 0.08f, 18f, 0.05f));
    static readonly Lazy<AudioClip> growl = new(() => Tone("wolf growl", 0.7f, 70f, 0.1f, 24f, 0.55f));
    static readonly Lazy<AudioClip> pain = new(() => Tone("creature pain", 0.25f, 300f, 0.3f, 30f, 0.3f, falling: true));
    static readonly Lazy<AudioClip> thud = new(() => Tone("creature strike", 0.15f, 60f, 0f, 0f, 0.8f, falling: true));

    public static AudioClip Groan => groan.Value;
    public static AudioClip Shriek => shriek.Value;
    public static AudioClip Bleat => bleat.Value;
    public static AudioClip Growl => growl.Value;
    public static AudioClip Pain => pain.Value;
    public static AudioClip Thud => thud.Value;

    /// <summary>
    /// A voiced tone of <paramref name="seconds"/>: a base pitch wavering by <paramref name="vibrato"/> (a share
    /// of the pitch) at <paramref name="wobble"/> Hz, with a share of noise for breath, under a soft envelope.
    /// The same numbers give the same clip (a fixed noise seed).
    /// </summary>
    static AudioClip Tone(string name, float seconds, float pitch, float vibrato, float wobble, float noise, bool falling = false)
    {
        int count = (int)(seconds * Rate);
        var samples = new float[count];
        var rng = new Random(count);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float u = t / seconds;
            float f = pitch * (1f + vibrato * MathF.Sin(MathF.Tau * wobble * t)) * (falling ? 1f - 0.5f * u : 1f);
            phase += MathF.Tau * f / Rate;
            float voiced = 0.6f * MathF.Sin((float)phase) + 0.3f * MathF.Sin((float)(2 * phase)) + 0.1f * MathF.Sin((float)(3 * phase));
            float breath = (float)(rng.NextDouble() * 2 - 1);
            float envelope = MathF.Min(1f, u * 12f) * MathF.Pow(1f - u, 1.5f);
            samples[i] = 0.5f * envelope * ((1f - noise) * voiced + noise * breath);
        }
        return new AudioClip(name, samples, 1, Rate);
    }
}
