/*
 * Holds decoded samples with the channel count and rate that time them, and rejects values that
 * would make Length divide by zero.
 */
namespace Ashfields.Engine.Audio;

/// <summary>Decoded sound: interleaved samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2 || sampleRate <= 0)
        {
            throw new ArgumentException("A clip has one or two channels and a positive sample rate.");
        }
        Name = name;
        // The array is kept, not copied, so later writes to it change the clip.
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(Channels * SampleRate);
}
