using Ashfields.Engine.Core;

namespace Ashfields.Engine.Audio;

/// <summary>What a voice is, for the level the player gives that kind of sound.</summary>
public enum AudioBus
{
    Effects,
    Music,
}

/// <summary>
/// The levels of a world's buses, 0 to 1, applied on top of each source's own volume and under the device's
/// master volume. A change reaches every playing voice at the end of the frame it is made in.
/// </summary>
public sealed class AudioMix
{
    readonly float[] levels = [1f, 1f];

    /// <summary>Grows at every change, so sources know to push their levels again.</summary>
    public int Version { get; private set; }

    public float this[AudioBus bus]
    {
        get => levels[(int)bus];
        set
        {
            float level = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : levels[(int)bus];
            if (level != levels[(int)bus])
            {
                levels[(int)bus] = level;
                Version++;
            }
        }
    }

    public static AudioMix Of(World world) => world.EnsureService(static () => new AudioMix());
}
